namespace Vantorel;

/// <summary>A text cell that does not hold its column's value type, or a missing column; names the cell.</summary>
public sealed class DataRowParseException : FormatException
{
    public DataRowParseException(DataColumn column, string? text, Exception? innerException = null)
        : base(Describe(column, text), innerException)
    {
        Column = column;
        Text = text;
    }

    public DataColumn Column { get; }

    public int ColumnIndex => Column.ColumnIndex;

    public string PropertyName => Column.PropertyName;

    /// <summary>The value type the column expects, as declared ("int", "float[]" ...).</summary>
    public string ExpectedType => Column.TypeName;

    /// <summary>The cell's text after quote trimming; null when the row has no such column.</summary>
    public string? Text { get; }

    /// <summary>Wraps the failure of field <paramref name="field"/> of a split text row.</summary>
    public static DataRowParseException ForCell(DataRowSchema schema, int field, string[] columnStrings, Exception innerException)
    {
        DataColumn column = schema[field];
        string? text = column.ColumnIndex < columnStrings.Length ? columnStrings[column.ColumnIndex] : null;
        return new DataRowParseException(column, text, innerException);
    }

    private static string Describe(DataColumn column, string? text) => text is null
        ? Framework.Text.Format("Column {0} '{1}' is missing: expected {2}.", column.ColumnIndex, column.PropertyName, column.TypeName)
        : Framework.Text.Format("Column {0} '{1}': expected {2}, got '{3}'.", column.ColumnIndex, column.PropertyName, column.TypeName, text);
}
