using Vantorel.Framework;

namespace Vantorel.Content.Tests.DataTables;

/// <summary>Builds rows of generated row types from text cells and moves them through the binary form.</summary>
internal static class RowText
{
    /// <summary>A text row with the given cells at their column indexes (others empty), column 0 empty.</summary>
    public static string Line(params (int Column, string Text)[] cells)
    {
        var columns = new string[cells.Max(c => c.Column) + 1];
        Array.Fill(columns, string.Empty);
        foreach ((int column, string text) in cells)
        {
            columns[column] = text;
        }

        return string.Join('\t', columns);
    }

    public static T Parse<T>(string line) where T : DataRowBase, new()
    {
        var row = new T();
        Assert.True(row.ParseDataRow(line, null));
        return row;
    }

    public static byte[] Write(DataRowBase row)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream))
        {
            ((IDeclaredDataRow)row).WriteDataRow(writer);
        }

        return stream.ToArray();
    }

    public static T FromBytes<T>(byte[] bytes) where T : DataRowBase, new()
    {
        var row = new T();
        Assert.True(row.ParseDataRow(bytes, 0, bytes.Length, null));
        return row;
    }

    /// <summary>Every declared property value of a row, by property name.</summary>
    public static Dictionary<string, object?> Values(DataRowBase row) =>
        ((IDeclaredDataRow)row).Schema.Columns.ToDictionary(c => c.PropertyName, c => row.GetType().GetProperty(c.PropertyName)!.GetValue(row));
}
