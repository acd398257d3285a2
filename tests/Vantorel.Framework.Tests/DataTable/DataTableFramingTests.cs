/*
 * Checks how data table content is cut into rows and records before any row is parsed. Text goes
 * through EnumerateTextRows, which is flattened to "line:text" pairs so that one string covers
 * numbering and content. Binary data goes through EnumerateBinaryRecords, where a length prefix
 * precedes each body, and IsBinaryAsset decides by the asset name's suffix.
 */
namespace Vantorel.Framework.Tests.DataTable;

public sealed class DataTableFramingTests
{
    [Theory]
    [InlineData("a\nb", "1:a|2:b")]
    [InlineData("a\rb", "1:a|2:b")]
    [InlineData("a\r\nb\r\n", "1:a|2:b")]
    [InlineData("a\n\r\nb", "1:a|3:b")] // LF then CR LF: an empty line between
    [InlineData("a\r\rb", "1:a|3:b")]
    [InlineData("#\tId\n\t1\n\n#\t2 looks like a row\n\t3", "2:\t1|5:\t3")]
    [InlineData(" #\t1", "1: #\t1")] // only a '#' at the very start makes a comment
    [InlineData("", "")]
    [InlineData("\n\n", "")]
    public void TextRowsAreLinesWithoutEmptyAndCommentLines(string text, string expected)
    {
        string actual = string.Join("|", DataTableFraming.EnumerateTextRows(text).Select(r => r.LineNumber + ":" + r.Text));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void BinaryRecordsFollowEachOther()
    {
        byte[] bytes = [2, 0xAA, 0xBB, 0, 1, 0xCC];
        // Each record is its number, body start and body length. Prefix 2 at offset 0 gives (1, 1,
        // 2), prefix 0 at offset 3 gives the empty (2, 4, 0), and prefix 1 at offset 4 gives (3,
        // 5, 1).
        DataTableFraming.BinaryRecord[] expected = [new(1, 1, 2), new(2, 4, 0), new(3, 5, 1)];
        Assert.Equal(expected, DataTableFraming.EnumerateBinaryRecords(bytes).ToArray());
    }

    [Theory]
    [InlineData("03AABB", "Data row length '3' is invalid.")] // runs past the end
    [InlineData("FFFFFFFF0F", "Data row length '-1' is invalid.")]
    [InlineData("80", SevenBitEncoding.EndOfDataMessage)]
    public void BadRecordLengthsFailAtTheirRecord(string hex, string message)
    {
        // A good record comes first, so the error must surface on the second MoveNext and not when
        // enumeration starts.
        byte[] bytes = [1, 0x11, .. Convert.FromHexString(hex)];
        using IEnumerator<DataTableFraming.BinaryRecord> records = DataTableFraming.EnumerateBinaryRecords(bytes).GetEnumerator();
        Assert.True(records.MoveNext());
        Assert.Equal(message, Assert.Throws<FrameworkException>(() => records.MoveNext()).Message);
    }

    [Theory]
    [InlineData("Assets/GameMain/DataTables/Base/Music.bytes", true)]
    [InlineData("Assets/GameMain/DataTables/Base/Music.txt", false)]
    [InlineData("Assets/GameMain/DataTables/Base/Music.BYTES", false)]
    [InlineData("Assets/GameMain/DataTables/Base/Music.bytes.txt", false)]
    public void OnlyAnExactBytesSuffixIsBinary(string assetName, bool binary) => Assert.Equal(binary, DataTableFraming.IsBinaryAsset(assetName));
}
