namespace Vantorel.Framework;

/// <summary>One record of a data table. A row is parsed once and never changed afterwards.</summary>
public abstract class DataRowBase
{
    /// <summary>The row's key within its table.</summary>
    public abstract int Id { get; }

    /// <summary>Decodes one text row (a line of the table without its line break). Failures are raised, never returned.</summary>
    public virtual bool ParseDataRow(string dataRowString, object? userData) => false;

    /// <summary>Decodes one binary row from the byte range [startIndex, startIndex + length) of <paramref name="dataRowBytes"/>.</summary>
    public virtual bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData) => false;
}
