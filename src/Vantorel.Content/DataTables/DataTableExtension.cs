/*
 * Turns table names into row types and text cells into typed values. TryResolveDataTableName
 * splits a name and asks DataRowRegistry for the type, while SplitDataRow cuts a line into the
 * cells that the public Parse methods take. Each public scalar or composite parser but ParseString
 * forwards to a private overload on a character span. The array parsers hand that same overload to
 * ParseArray, so a value follows the same rules alone and as an element. Nothing mutable is shared
 * between calls, and a bad name gives false whereas a bad cell throws.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Vantorel.Engine;

namespace Vantorel;

/// <summary>
/// Data table names ("Type" or "Type_Instance"), and the text value forms of data rows: tab-separated
/// columns trimmed of '"', invariant-culture numbers, "x,y,..." composites and separated arrays. A cell that does
/// not parse raises <see cref="FormatException"/> or <see cref="OverflowException"/>.
/// </summary>
public static class DataTableExtension
{
    /// <summary>
    /// Joined directly to the type part of a table name, so "Scene" looks up "Vantorel.DRScene".
    /// </summary>
    public const string DataRowClassPrefixName = "Vantorel.DR";

    public static readonly char[] DataSplitSeparators = ['\t'];

    public static readonly char[] DataTrimSeparators = ['"'];

    /// <summary>
    /// "Type" names the global table of row type "Vantorel.DRType"; "Type_Instance" the table named Instance.
    /// Logs the warning of an invalid name (also an empty instance name) or unknown type and returns false.
    /// </summary>
    public static bool TryResolveDataTableName(string? dataTableName, [NotNullWhen(true)] out Type? dataRowType, out string? name)
    {
        // Both results are cleared first so that the early returns below leave them null.
        dataRowType = null;
        name = null;
        if (string.IsNullOrEmpty(dataTableName))
        {
            Log.Warning("Data table name is invalid.");
            return false;
        }

        // Neither part may contain '_' itself: "Scene_A" gives two parts, while "Scene_A_B" gives
        // three and is rejected.
        string[] splitedNames = dataTableName.Split('_');
        if (splitedNames.Length > 2)
        {
            Log.Warning("Data table name is invalid.");
            return false;
        }

        // The manager keys a global table by the empty name, so "Type_" would silently reach the global table.
        if (splitedNames.Length == 2 && splitedNames[1].Length == 0)
        {
            Log.Warning("Data table name '{0}' is invalid: the instance name after '_' is empty.", dataTableName);
            dataRowType = null;
            return false;
        }

        string dataRowClassName = DataRowClassPrefixName + splitedNames[0];
        if (!DataRowRegistry.TryGetRowType(dataRowClassName, out dataRowType))
        {
            Log.Warning("Can not get data row type with class name '{0}'.", dataRowClassName);
            return false;
        }

        // A null name marks the global table; an instance name is never empty here, because that
        // case was refused above.
        name = splitedNames.Length > 1 ? splitedNames[1] : null;
        return true;
    }

    /// <summary>Splits a text row at TAB and trims every column of leading and trailing '"' (and of nothing else).</summary>
    public static string[] SplitDataRow(string dataRowString)
    {
        ArgumentNullException.ThrowIfNull(dataRowString);
        // Empty cells are kept, so column indexes stay fixed: "a", TAB, TAB, "b" gives three
        // columns. Quotes do not protect a TAB inside a cell.
        string[] columnStrings = dataRowString.Split(DataSplitSeparators);
        for (int i = 0; i < columnStrings.Length; i++)
        {
            // Removes whole runs of quotes at both ends but leaves inner ones. A space outside a
            // quote stops the trim on that side, so the quote behind it stays.
            columnStrings[i] = columnStrings[i].Trim(DataTrimSeparators);
        }

        return columnStrings;
    }

    /// <summary>
    /// A null string becomes an empty span, so this and the other numeric parsers raise
    /// FormatException for it, not ArgumentNullException.
    /// </summary>
    public static int ParseInt32(string value) => ParseInt32(value.AsSpan());

    public static uint ParseUInt32(string value) => ParseUInt32(value.AsSpan());

    public static long ParseInt64(string value) => ParseInt64(value.AsSpan());

    public static ulong ParseUInt64(string value) => ParseUInt64(value.AsSpan());

    public static short ParseInt16(string value) => ParseInt16(value.AsSpan());

    public static ushort ParseUInt16(string value) => ParseUInt16(value.AsSpan());

    public static byte ParseByte(string value) => ParseByte(value.AsSpan());

    public static sbyte ParseSByte(string value) => ParseSByte(value.AsSpan());

    public static float ParseSingle(string value) => ParseSingle(value.AsSpan());

    public static double ParseDouble(string value) => ParseDouble(value.AsSpan());

    public static decimal ParseDecimal(string value) => ParseDecimal(value.AsSpan());

    /// <summary>"true" or "false" in any letter case, white space around allowed.</summary>
    public static bool ParseBoolean(string value) => ParseBoolean(value.AsSpan());

    /// <summary>Exactly one character (not half of a surrogate pair).</summary>
    public static char ParseChar(string value) => ParseChar(value.AsSpan());

    /// <summary>The column text itself.</summary>
    public static string ParseString(string value) => value ?? string.Empty;

    public static DateTime ParseDateTime(string value) => ParseDateTime(value.AsSpan());

    /// <summary>"x,y"; further parts are ignored, fewer are an error.</summary>
    public static Vector2 ParseVector2(string value) => ParseVector2(value.AsSpan());

    /// <summary>"x,y,z".</summary>
    public static Vector3 ParseVector3(string value) => ParseVector3(value.AsSpan());

    /// <summary>"x,y,z,w".</summary>
    public static Vector4 ParseVector4(string value) => ParseVector4(value.AsSpan());

    /// <summary>"x,y,z,w".</summary>
    public static Quaternion ParseQuaternion(string value) => ParseQuaternion(value.AsSpan());

    /// <summary>"x,y,width,height".</summary>
    public static Rect ParseRect(string value) => ParseRect(value.AsSpan());

    /// <summary>"r,g,b,a", four floats; alpha is never defaulted.</summary>
    public static Color ParseColor(string value) => ParseColor(value.AsSpan());

    /// <summary>"r,g,b,a", four integers 0-255.</summary>
    public static Color32 ParseColor32(string value) => ParseColor32(value.AsSpan());

    /// <summary>
    /// Scalar arrays are cut at ',', so "true,false" gives two elements.
    /// </summary>
    public static bool[]? ParseBooleanArray(string value) => ParseArray<bool>(value, ',', ParseBoolean);

    public static byte[]? ParseByteArray(string value) => ParseArray<byte>(value, ',', ParseByte);

    public static sbyte[]? ParseSByteArray(string value) => ParseArray<sbyte>(value, ',', ParseSByte);

    public static short[]? ParseInt16Array(string value) => ParseArray<short>(value, ',', ParseInt16);

    public static ushort[]? ParseUInt16Array(string value) => ParseArray<ushort>(value, ',', ParseUInt16);

    public static int[]? ParseInt32Array(string value) => ParseArray<int>(value, ',', ParseInt32);

    public static uint[]? ParseUInt32Array(string value) => ParseArray<uint>(value, ',', ParseUInt32);

    public static long[]? ParseInt64Array(string value) => ParseArray<long>(value, ',', ParseInt64);

    public static ulong[]? ParseUInt64Array(string value) => ParseArray<ulong>(value, ',', ParseUInt64);

    public static float[]? ParseSingleArray(string value) => ParseArray<float>(value, ',', ParseSingle);

    public static double[]? ParseDoubleArray(string value) => ParseArray<double>(value, ',', ParseDouble);

    public static decimal[]? ParseDecimalArray(string value) => ParseArray<decimal>(value, ',', ParseDecimal);

    /// <summary>
    /// A comma cannot be an element, since it always separates; "a,,b" fails on its empty middle
    /// part.
    /// </summary>
    public static char[]? ParseCharArray(string value) => ParseArray<char>(value, ',', ParseChar);

    /// <summary>
    /// Empty parts are kept as empty strings, so "a,,b" gives three elements. There is no escape
    /// for a comma within an element.
    /// </summary>
    public static string[]? ParseStringArray(string value) => ParseArray<string>(value, ',', ParseString);

    public static DateTime[]? ParseDateTimeArray(string value) => ParseArray<DateTime>(value, ',', ParseDateTime);

    /// <summary>
    /// Composite arrays are cut at '|' because ',' already separates the components: "1,2|3,4"
    /// gives the vectors (1,2) and (3,4).
    /// </summary>
    public static Vector2[]? ParseVector2Array(string value) => ParseArray<Vector2>(value, '|', ParseVector2);

    public static Vector3[]? ParseVector3Array(string value) => ParseArray<Vector3>(value, '|', ParseVector3);

    public static Vector4[]? ParseVector4Array(string value) => ParseArray<Vector4>(value, '|', ParseVector4);

    public static Quaternion[]? ParseQuaternionArray(string value) => ParseArray<Quaternion>(value, '|', ParseQuaternion);

    public static Rect[]? ParseRectArray(string value) => ParseArray<Rect>(value, '|', ParseRect);

    public static Color[]? ParseColorArray(string value) => ParseArray<Color>(value, '|', ParseColor);

    public static Color32[]? ParseColor32Array(string value) => ParseArray<Color32>(value, '|', ParseColor32);

    /// <summary>An empty array cell, or "null" in any letter case, holds no array.</summary>
    public static bool IsAbsentArray(string value) => string.IsNullOrEmpty(value) || value.Equals("null", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Takes a span so that elements are parsed without a substring for each; the parameter type
    /// also makes a method group such as ParseInt32 bind to the private span overload.
    /// </summary>
    private delegate T SpanParser<T>(ReadOnlySpan<char> value);

    /// <summary>
    /// Shared by the array parsers. The result is null or has at least one element, never an empty
    /// array, so callers must test for null.
    /// </summary>
    private static T[]? ParseArray<T>(string value, char separator, SpanParser<T> parse)
    {
        // Must come before the split, as an empty cell would otherwise count as one empty element.
        // A cell of only spaces is not absent and goes on to the element parser.
        if (IsAbsentArray(value))
        {
            return null;
        }

        ReadOnlySpan<char> s = value;
        // There is one more part than separators: "1,2,3" has two commas and needs three slots. A
        // trailing comma adds an empty last part, which the number parsers reject.
        var values = new T[s.Count(separator) + 1];
        int i = 0;
        foreach (Range part in s.Split(separator))
        {
            // Split yields ranges into s, as many as there are slots. An element that fails to
            // parse throws out of the loop, so no partial array is returned.
            values[i++] = parse(s[part]);
        }

        return values;
    }

    /// <summary>
    /// NumberStyles.Integer allows outer white space and a leading sign, so "1, -2" works as an
    /// array, but "1.0" and "1,000" do not parse as one number.
    /// </summary>
    private static int ParseInt32(ReadOnlySpan<char> s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// A negative value such as "-1" raises OverflowException, as in the other unsigned parsers.
    /// </summary>
    private static uint ParseUInt32(ReadOnlySpan<char> s) => uint.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static long ParseInt64(ReadOnlySpan<char> s) => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static ulong ParseUInt64(ReadOnlySpan<char> s) => ulong.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static short ParseInt16(ReadOnlySpan<char> s) => short.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static ushort ParseUInt16(ReadOnlySpan<char> s) => ushort.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static byte ParseByte(ReadOnlySpan<char> s) => byte.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static sbyte ParseSByte(ReadOnlySpan<char> s) => sbyte.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts a decimal point and an exponent but no thousands separators. A magnitude too large
    /// for the type becomes infinity instead of raising OverflowException; ParseDouble does the
    /// same.
    /// </summary>
    private static float ParseSingle(ReadOnlySpan<char> s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static double ParseDouble(ReadOnlySpan<char> s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// The Float style lets decimals use an exponent, so "1e2" gives 100; unlike float and double,
    /// a value out of range raises OverflowException.
    /// </summary>
    private static decimal ParseDecimal(ReadOnlySpan<char> s) => decimal.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Numeric forms such as "1" and "0" raise FormatException.
    /// </summary>
    private static bool ParseBoolean(ReadOnlySpan<char> s) => bool.Parse(s);

    /// <summary>
    /// Elements are not trimmed: "a, b" gives "a" and " b".
    /// </summary>
    private static string ParseString(ReadOnlySpan<char> s) => s.IsEmpty ? string.Empty : new string(s);

    /// <summary>
    /// Counts UTF-16 units without trimming, so a single space is valid but " a" is not; a
    /// character that needs a surrogate pair has length 2 and fails.
    /// </summary>
    private static char ParseChar(ReadOnlySpan<char> s) =>
        s.Length == 1 && !char.IsSurrogate(s[0]) ? s[0] : throw new FormatException("Expected exactly one character.");

    /// <summary>
    /// Text with an offset is converted to UTC, so 08:00 at +08:00 becomes 00:00, while text
    /// without one keeps its clock time. SpecifyKind then changes only the kind, so both forms come
    /// out as Unspecified.
    /// </summary>
    private static DateTime ParseDateTime(ReadOnlySpan<char> s) =>
        DateTime.SpecifyKind(DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AdjustToUniversal), DateTimeKind.Unspecified);

    private static Vector2 ParseVector2(ReadOnlySpan<char> s)
    {
        Span<float> v = stackalloc float[2];
        ParseFloats(s, v);
        return new Vector2(v[0], v[1]);
    }

    private static Vector3 ParseVector3(ReadOnlySpan<char> s)
    {
        Span<float> v = stackalloc float[3];
        ParseFloats(s, v);
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Vector4 ParseVector4(ReadOnlySpan<char> s)
    {
        Span<float> v = stackalloc float[4];
        ParseFloats(s, v);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// The scalar part w comes last, and the four values are used as written, without normalising.
    /// </summary>
    private static Quaternion ParseQuaternion(ReadOnlySpan<char> s)
    {
        Span<float> v = stackalloc float[4];
        ParseFloats(s, v);
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    private static Rect ParseRect(ReadOnlySpan<char> s)
    {
        Span<float> v = stackalloc float[4];
        ParseFloats(s, v);
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Needs all four parts, so "1,0,0" throws; values are passed on without a range check here.
    /// </summary>
    private static Color ParseColor(ReadOnlySpan<char> s)
    {
        Span<float> v = stackalloc float[4];
        ParseFloats(s, v);
        return new Color(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Has its own loop because ParseFloats fills only floats. ParseByte enforces the range: "256"
    /// raises OverflowException and "0.5" FormatException.
    /// </summary>
    private static Color32 ParseColor32(ReadOnlySpan<char> s)
    {
        Span<byte> v = stackalloc byte[4];
        int n = 0;
        foreach (Range part in s.Split(','))
        {
            v[n++] = ParseByte(s[part]);
            // Returning at the fourth part leaves later parts unread, so even malformed extra text
            // does not fail.
            if (n == v.Length)
            {
                return new Color32(v[0], v[1], v[2], v[3]);
            }
        }

        throw new FormatException("Expected 4 parts separated by ','.");
    }

    /// <summary>Parses the first values.Length parts of a ',' separated text.</summary>
    private static void ParseFloats(ReadOnlySpan<char> s, Span<float> values)
    {
        int n = 0;
        foreach (Range part in s.Split(','))
        {
            // The length test comes after the write, so values must have at least one slot; the
            // callers pass 2, 3 or 4.
            values[n++] = ParseSingle(s[part]);
            if (n == values.Length)
            {
                return;
            }
        }

        // Reached only when the text runs out early, as with "1,2" for a Vector3.
        throw new FormatException(Text.Format("Expected {0} parts separated by ','.", values.Length));
    }
}
