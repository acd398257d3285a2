namespace Vantorel;

/// <summary>The text column of a row field (column 0 is never read, column 1 is the row id).</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
public sealed class ColumnAttribute(int index) : Attribute
{
    public int Index { get; } = index;
}
