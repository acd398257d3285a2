namespace Vantorel;

/// <summary>Reads one value of a binary row and moves the reader past it.</summary>
public delegate T RowValueReader<out T>(ref DataRowReader binaryReader);
