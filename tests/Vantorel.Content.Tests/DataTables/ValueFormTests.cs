/*
 * Pins down the text and binary forms of each column value type. The main theory parses a cell
 * through DataColumn, writes the value with ValueCodec and reads it back, comparing with literal
 * hex so that writer and reader cannot drift together unnoticed. Other tests cover cells that must
 * be refused, the rules for arrays and for splitting a line, and corrupt bytes, for which
 * DataRowReader has to raise a FrameworkException with an exact message. Changing an expected hex
 * string here means that data already written in the old form no longer reads the same.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Content.Tests.DataTables;

public sealed class ValueFormTests
{
    /// <summary>
    /// The numbers 1 to 4 as four-byte floats, lowest byte first, from which the vector, rect and
    /// colour rows are put together.
    /// </summary>
    private const string F1 = "0000803F";
    private const string F2 = "00000040";
    private const string F3 = "00004040";
    private const string F4 = "00008040";

    // Each row: the text form, and the binary form that the text value is written as and read back from.
    [Theory]
    [InlineData(DataValueKind.Int32, false, " 300 ", "AC02")]
    [InlineData(DataValueKind.Int32, false, "-1", "FFFFFFFF0F")]
    [InlineData(DataValueKind.UInt32, false, "4294967295", "FFFFFFFF0F")]
    [InlineData(DataValueKind.Int64, false, "-1", "FFFFFFFFFFFFFFFFFF01")]
    [InlineData(DataValueKind.UInt64, false, "+300", "AC02")]
    [InlineData(DataValueKind.Int16, false, "-2", "FEFF")]
    [InlineData(DataValueKind.UInt16, false, "65535", "FFFF")]
    [InlineData(DataValueKind.Byte, false, "255", "FF")]
    [InlineData(DataValueKind.SByte, false, "-128", "80")]
    [InlineData(DataValueKind.Single, false, "1.5", "0000C03F")]
    [InlineData(DataValueKind.Single, false, "2e0", F2)]
    [InlineData(DataValueKind.Double, false, "-2", "00000000000000C0")]
    [InlineData(DataValueKind.Decimal, false, "1.5", "0F000000" + "00000000" + "00000000" + "00000100")]
    [InlineData(DataValueKind.Boolean, false, " TRUE ", "01")]
    [InlineData(DataValueKind.Boolean, false, "false", "00")]
    [InlineData(DataValueKind.Char, false, "é", "C3A9")]
    [InlineData(DataValueKind.Char, false, "中", "E4B8AD")]
    [InlineData(DataValueKind.String, false, " Hé ", "05" + "2048C3A920")]
    [InlineData(DataValueKind.String, false, "", "00")]
    [InlineData(DataValueKind.DateTime, false, "2024-01-02T03:04:05", "80C0BF7A3F0BDC08")]
    [InlineData(DataValueKind.Vector2, false, "1,2,3", F1 + F2)]
    [InlineData(DataValueKind.Vector3, false, "1,2,3", F1 + F2 + F3)]
    [InlineData(DataValueKind.Vector4, false, "1,2,3,4,5", F1 + F2 + F3 + F4)]
    [InlineData(DataValueKind.Quaternion, false, "1,2,3,4", F1 + F2 + F3 + F4)]
    [InlineData(DataValueKind.Rect, false, "1,2,3,4", F1 + F2 + F3 + F4)]
    [InlineData(DataValueKind.Color, false, "1,2,3,4", F1 + F2 + F3 + F4)]
    [InlineData(DataValueKind.Color32, false, "255,128,0,1", "FF800001")]
    [InlineData(DataValueKind.Int32, true, "1,-1", "02" + "01" + "FFFFFFFF0F")]
    [InlineData(DataValueKind.UInt32, true, "128", "01" + "8001")]
    [InlineData(DataValueKind.Int64, true, "-1", "01" + "FFFFFFFFFFFFFFFFFF01")]
    [InlineData(DataValueKind.UInt64, true, "1, 2", "02" + "0102")]
    [InlineData(DataValueKind.Int16, true, "1,-1", "02" + "0100FFFF")]
    [InlineData(DataValueKind.UInt16, true, "1,2", "02" + "01000200")]
    [InlineData(DataValueKind.Byte, true, "0,255", "02" + "00FF")]
    [InlineData(DataValueKind.SByte, true, "-1,1", "02" + "FF01")]
    [InlineData(DataValueKind.Single, true, "1.5,-2", "02" + "0000C03F000000C0")]
    [InlineData(DataValueKind.Double, true, "1", "01" + "000000000000F03F")]
    [InlineData(DataValueKind.Decimal, true, "-1", "01" + "01000000" + "00000000" + "00000000" + "00000080")]
    [InlineData(DataValueKind.Boolean, true, "true,False", "02" + "0100")]
    [InlineData(DataValueKind.Char, true, "a,é", "02" + "61C3A9")]
    [InlineData(DataValueKind.String, true, "a,, b ", "03" + "0161" + "00" + "03206220")]
    [InlineData(DataValueKind.DateTime, true, "0001-01-01", "01" + "0000000000000000")]
    [InlineData(DataValueKind.Vector2, true, "1,2|3,4", "02" + F1 + F2 + F3 + F4)]
    [InlineData(DataValueKind.Vector3, true, "1,2,3", "01" + F1 + F2 + F3)]
    [InlineData(DataValueKind.Vector4, true, "1,2,3,4", "01" + F1 + F2 + F3 + F4)]
    [InlineData(DataValueKind.Quaternion, true, "1,2,3,4", "01" + F1 + F2 + F3 + F4)]
    [InlineData(DataValueKind.Rect, true, "1,2,3,4", "01" + F1 + F2 + F3 + F4)]
    [InlineData(DataValueKind.Color, true, "1,2,3,4", "01" + F1 + F2 + F3 + F4)]
    [InlineData(DataValueKind.Color32, true, "1,2,3,4|5,6,7,8", "02" + "0102030405060708")]
    public void TextAndBinaryFormsOfEveryValueType(DataValueKind kind, bool isArray, string text, string hex)
    {
        var column = new DataColumn(3, "Field", kind, isArray);
        // Text may hold more parts than the type needs: "1,2,3" read as a Vector2 keeps 1 and 2
        // and ignores the rest. Numbers and booleans may have spaces around them, while strings
        // keep theirs.
        object? value = column.ParseText(text);

        // ToHexString gives upper-case digits, so the rows must use them too. Wide integers are
        // written in groups of seven bits, lowest first, with the top bit set while more follow:
        // 300 is 2 * 128 + 44, giving AC (44 + 80 hex) and then 02. A negative Int32 takes five
        // bytes and a negative Int64 ten. Arrays put their element count in front in the same
        // encoding.
        Assert.Equal(hex, Convert.ToHexString(ValueCodec.Write(kind, isArray, value)));
        byte[] bytes = Convert.FromHexString(hex);
        Assert.Equal(value, ValueCodec.Read(kind, isArray, bytes, out int consumed));
        // Checks that the reader stops exactly at the end of the value; bytes left over or taken
        // too many would shift the fields that follow in a row.
        Assert.Equal(bytes.Length, consumed);
    }

    /// <summary>
    /// Covers out-of-range numbers (2147483648 is one above the Int32 maximum), too few vector
    /// parts and characters that need two UTF-16 units, such as the emoji. "1,5" must fail as a
    /// Single, although float.Parse with its default style and the invariant culture would take the
    /// comma as a group separator and return 15.
    /// </summary>
    [Theory]
    [InlineData(DataValueKind.Int32, "")]
    [InlineData(DataValueKind.Int32, "1.5")]
    [InlineData(DataValueKind.Int32, "12a")]
    [InlineData(DataValueKind.Int32, "2147483648")]
    [InlineData(DataValueKind.Byte, "256")]
    [InlineData(DataValueKind.Byte, "-1")]
    [InlineData(DataValueKind.Single, "")]
    [InlineData(DataValueKind.Single, "1,5")]
    [InlineData(DataValueKind.Boolean, "1")]
    [InlineData(DataValueKind.Boolean, "yes")]
    [InlineData(DataValueKind.Char, "")]
    [InlineData(DataValueKind.Char, "ab")]
    [InlineData(DataValueKind.Char, "😀")]
    [InlineData(DataValueKind.Vector2, "1")]
    [InlineData(DataValueKind.Vector3, "1,2")]
    [InlineData(DataValueKind.Color, "1,1,1")]
    [InlineData(DataValueKind.Color32, "1,2,3,256")]
    [InlineData(DataValueKind.DateTime, "tomorrow")]
    public void CellsThatDoNotParseAreFormatErrors(DataValueKind kind, string text)
    {
        Exception e = Record.Exception(() => new DataColumn(3, "Field", kind, false).ParseText(text));
        // Both exception types are accepted, since numbers out of range overflow while malformed
        // ones are format errors. Anything else fails, including an index error from a vector with
        // missing parts, or no exception.
        Assert.True(e is FormatException or OverflowException, e?.ToString());
    }

    /// <summary>
    /// The word null counts in any letter case. An empty cell is thus valid for an array column,
    /// whereas an empty Int32 or Single cell is an error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("NULL")]
    [InlineData("Null")]
    public void EmptyOrNullArrayCellsHoldNoArray(string text)
    {
        Assert.Null(DataTableExtension.ParseInt32Array(text));
        Assert.Null(DataTableExtension.ParseStringArray(text));
        Assert.Null(DataTableExtension.ParseVector3Array(text));
    }

    [Fact]
    public void ArrayPartsAreParsedEmptyOnesIncluded()
    {
        // An empty part is not skipped: it is handed to the element parser, which fails for a
        // number and gives an empty string for a string array.
        Assert.Throws<FormatException>(() => DataTableExtension.ParseInt32Array("1,,2"));
        Assert.Equal(["a", "", "b"], DataTableExtension.ParseStringArray("a,,b")!);
        // Arrays of vectors are split at | first and at commas within each part, so the surplus 9
        // is dropped from the first vector without moving the second.
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], DataTableExtension.ParseVector2Array("1,2,9|3,4")!);
        Assert.Equal(new Color(0.5f, 0f, 1f, 0.25f), DataTableExtension.ParseColor("0.5,0,1,0.25"));
        Assert.Equal(new Rect(1, 2, 3, 4), DataTableExtension.ParseRect("1,2,3,4"));
        Assert.Equal(12, DataTableExtension.ParseInt32(" 12 "));
        // Strings are not trimmed, in contrast to the number above.
        Assert.Equal(" 12 ", DataTableExtension.ParseString(" 12 "));
    }

    [Fact]
    public void ColumnsAreSplitAtTabsAndTrimmedOfQuotesOnly()
    {
        // The leading and trailing tabs give empty first and last columns. Quotes are removed from
        // both ends however many there are, so ""a"b"" becomes a"b with its inner quote kept, and
        // the spaces around x stay.
        string row = "\t\"Hello\"\t\"\"\t\"\"a\"b\"\"\t x \"\t";
        Assert.Equal(["", "Hello", "", "a\"b", " x ", ""], DataTableExtension.SplitDataRow(row));
    }

    [Fact]
    public void TheStaticDataIsTheTableConvention()
    {
        // The registry finds row classes by this prefix followed by the table name, as in
        // Vantorel.DRMusic, so the two have to stay in step.
        Assert.Equal("Vantorel.DR", DataTableExtension.DataRowClassPrefixName);
        Assert.Equal(['\t'], DataTableExtension.DataSplitSeparators);
        Assert.Equal(['"'], DataTableExtension.DataTrimSeparators);
    }

    // The binary reader stays inside the row's range and refuses counts that the bytes left can not hold.
    [Theory]
    [InlineData(DataValueKind.Int32, true, "FFFFFFFF0F", "Array count '-1' is invalid.")]
    [InlineData(DataValueKind.Int32, true, "E807010203", "Array count '1000' is invalid.")]
    [InlineData(DataValueKind.Vector3, true, "02" + F1 + F2 + F3 + F1, "Array count '2' is invalid.")]
    [InlineData(DataValueKind.String, true, "FFFFFFFF07", "Array count '2147483647' is invalid.")]
    [InlineData(DataValueKind.String, false, "FFFFFFFF0F", "String length '-1' is invalid.")]
    [InlineData(DataValueKind.String, false, "0561", SevenBitEncoding.EndOfDataMessage)]
    [InlineData(DataValueKind.Int32, false, "FFFFFFFF80", SevenBitEncoding.InvalidMessage)]
    [InlineData(DataValueKind.Int64, false, "FFFFFFFFFFFFFFFFFF80", SevenBitEncoding.InvalidMessage)]
    [InlineData(DataValueKind.Single, false, "0000C0", SevenBitEncoding.EndOfDataMessage)]
    [InlineData(DataValueKind.Char, false, "FF", "Char is invalid.")]
    [InlineData(DataValueKind.Char, false, "F09F9880", "Char is invalid.")]
    [InlineData(DataValueKind.Char, false, "E4B8", SevenBitEncoding.EndOfDataMessage)]
    [InlineData(DataValueKind.Decimal, false, "00000000" + "00000000" + "00000000" + "00001D00", "Decimal flags '1900544' are invalid.")]
    [InlineData(DataValueKind.DateTime, false, "FFFFFFFFFFFFFFFF", "Date time ticks '-1' are invalid.")]
    public void CorruptBinaryValuesRaiseFrameworkExceptions(DataValueKind kind, bool isArray, string hex, string message)
    {
        byte[] bytes = Convert.FromHexString(hex);
        // A count is checked against the bytes left: E807 decodes to 104 + 7 * 128 = 1000 with
        // only three bytes after it, and two Vector3 values need 24 bytes where 16 remain. The
        // decimal flags 1900544 are 29 * 65536, a scale of 29 where 28 is the highest. An encoded
        // Int32 may not continue after its fifth byte, nor an Int64 after its tenth.
        Assert.Equal(message, Assert.Throws<FrameworkException>(() => ValueCodec.Read(kind, isArray, bytes, out _)).Message);
    }

    [Fact]
    public void ARowReaderNeverReadsPastItsRange()
    {
        byte[] bytes = [0xEE, 0x03, 0x61, 0x62, 0x63, 0x01, 0x7A];
        // The range holds 03 61 62: a string of three bytes with only two in reach. The missing 63
        // does lie in the array, which is why the reader must check its own end and not that of
        // the array.
        var inside = new DataRowReader(bytes, 1, 3);
        Assert.Equal(SevenBitEncoding.EndOfDataMessage, ReadStringFailure(inside));

        var whole = new DataRowReader(bytes, 1, 5);
        Assert.Equal("abc", whole.ReadString());
        // Five bytes are in range, and the length byte plus "abc" use four of them.
        Assert.Equal(1, whole.Remaining);

        // Start 5 plus length 3 makes 8, beyond the seven bytes of the array. The range is checked
        // on construction, before any read.
        Assert.Throws<FrameworkException>(() => new DataRowReader(bytes, 5, 3));
        Assert.Throws<FrameworkException>(() => new DataRowReader(bytes, -1, 1));
    }

    /// <summary>
    /// Turns the failure of a reader built by the caller into its message. If nothing is thrown,
    /// the text returned matches no expected message, so the assertion fails.
    /// </summary>
    private static string ReadStringFailure(DataRowReader reader)
    {
        try
        {
            reader.ReadString();
            return "no failure";
        }
        catch (FrameworkException e)
        {
            return e.Message;
        }
    }
}
