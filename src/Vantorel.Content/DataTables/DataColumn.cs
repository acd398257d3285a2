/*
 * Describes one field of a row type and turns its text cells into values. ParseText first splits
 * on IsArray, and then a switch on Kind picks the matching DataTableExtension parser for a single
 * value or a whole array. TypeName combines the same two properties into the declared type's name,
 * which ToString uses in its description. The properties are set once by the constructor, so a
 * column gives the same answers for its whole life.
 */
namespace Vantorel;

/// <summary>One field of a row type: its text column, property and value type.</summary>
public sealed class DataColumn(int columnIndex, string propertyName, DataValueKind kind, bool isArray)
{
    public int ColumnIndex { get; } = columnIndex;

    public string PropertyName { get; } = propertyName;

    /// <summary>
    /// For an array column this is the kind of one element: float[] is Single with IsArray set.
    /// </summary>
    public DataValueKind Kind { get; } = kind;

    public bool IsArray { get; } = isArray;

    /// <summary>The value type as written in the row declaration: "int", "float[]", "Vector2" ...</summary>
    public string TypeName => IsArray ? KindName(Kind) + "[]" : KindName(Kind);

    /// <summary>Parses one cell with this column's text form; raises <see cref="FormatException"/> or <see cref="OverflowException"/>.</summary>
    public object? ParseText(string value) => IsArray ? ParseArray(value) : ParseScalar(value);

    /// <summary>
    /// Gives text such as "float[] Speeds (column 3)".
    /// </summary>
    public override string ToString() => Text.Format("{0} {1} (column {2})", TypeName, PropertyName, ColumnIndex);

    /// <summary>
    /// Kinds with a C# keyword get that keyword. The others, such as DateTime and Vector2, fall
    /// through to the enum member's name, which is also the type's name. A value outside the enum
    /// gives its number as text instead of throwing, unlike the two parse switches below.
    /// </summary>
    public static string KindName(DataValueKind kind) => kind switch
    {
        DataValueKind.Int32 => "int",
        DataValueKind.UInt32 => "uint",
        DataValueKind.Int64 => "long",
        DataValueKind.UInt64 => "ulong",
        DataValueKind.Int16 => "short",
        DataValueKind.UInt16 => "ushort",
        DataValueKind.Byte => "byte",
        DataValueKind.SByte => "sbyte",
        DataValueKind.Single => "float",
        DataValueKind.Double => "double",
        DataValueKind.Decimal => "decimal",
        DataValueKind.Boolean => "bool",
        DataValueKind.Char => "char",
        DataValueKind.String => "string",
        _ => kind.ToString(),
    };

    /// <summary>
    /// The arms have no common type, so each result is boxed as the type its parser returns and
    /// must be unboxed as exactly that type; a boxed short can not be unboxed as an int. A new kind
    /// needs an arm here and one in ParseArray, and also one in KindName if C# has a keyword for
    /// it. An unknown kind raises a FrameworkException, which sets a wrong column definition apart
    /// from a cell that fails to parse.
    /// </summary>
    private object ParseScalar(string value) => Kind switch
    {
        DataValueKind.Int32 => DataTableExtension.ParseInt32(value),
        DataValueKind.UInt32 => DataTableExtension.ParseUInt32(value),
        DataValueKind.Int64 => DataTableExtension.ParseInt64(value),
        DataValueKind.UInt64 => DataTableExtension.ParseUInt64(value),
        DataValueKind.Int16 => DataTableExtension.ParseInt16(value),
        DataValueKind.UInt16 => DataTableExtension.ParseUInt16(value),
        DataValueKind.Byte => DataTableExtension.ParseByte(value),
        DataValueKind.SByte => DataTableExtension.ParseSByte(value),
        DataValueKind.Single => DataTableExtension.ParseSingle(value),
        DataValueKind.Double => DataTableExtension.ParseDouble(value),
        DataValueKind.Decimal => DataTableExtension.ParseDecimal(value),
        DataValueKind.Boolean => DataTableExtension.ParseBoolean(value),
        DataValueKind.Char => DataTableExtension.ParseChar(value),
        DataValueKind.String => DataTableExtension.ParseString(value),
        DataValueKind.DateTime => DataTableExtension.ParseDateTime(value),
        DataValueKind.Vector2 => DataTableExtension.ParseVector2(value),
        DataValueKind.Vector3 => DataTableExtension.ParseVector3(value),
        DataValueKind.Vector4 => DataTableExtension.ParseVector4(value),
        DataValueKind.Quaternion => DataTableExtension.ParseQuaternion(value),
        DataValueKind.Rect => DataTableExtension.ParseRect(value),
        DataValueKind.Color => DataTableExtension.ParseColor(value),
        DataValueKind.Color32 => DataTableExtension.ParseColor32(value),
        _ => throw new FrameworkException(Text.Format("Data value kind '{0}' is invalid.", Kind)),
    };

    /// <summary>
    /// Mirrors ParseScalar arm for arm, but hands the whole cell to an array parser, so splitting
    /// it into elements is left to DataTableExtension. The result is typed only as Array, and the
    /// caller must cast it to the element type's own array: an int[] is not an object[]. A null
    /// from a parser is passed on, which is why ParseText can return null.
    /// </summary>
    private Array? ParseArray(string value) => Kind switch
    {
        DataValueKind.Int32 => DataTableExtension.ParseInt32Array(value),
        DataValueKind.UInt32 => DataTableExtension.ParseUInt32Array(value),
        DataValueKind.Int64 => DataTableExtension.ParseInt64Array(value),
        DataValueKind.UInt64 => DataTableExtension.ParseUInt64Array(value),
        DataValueKind.Int16 => DataTableExtension.ParseInt16Array(value),
        DataValueKind.UInt16 => DataTableExtension.ParseUInt16Array(value),
        DataValueKind.Byte => DataTableExtension.ParseByteArray(value),
        DataValueKind.SByte => DataTableExtension.ParseSByteArray(value),
        DataValueKind.Single => DataTableExtension.ParseSingleArray(value),
        DataValueKind.Double => DataTableExtension.ParseDoubleArray(value),
        DataValueKind.Decimal => DataTableExtension.ParseDecimalArray(value),
        DataValueKind.Boolean => DataTableExtension.ParseBooleanArray(value),
        DataValueKind.Char => DataTableExtension.ParseCharArray(value),
        DataValueKind.String => DataTableExtension.ParseStringArray(value),
        DataValueKind.DateTime => DataTableExtension.ParseDateTimeArray(value),
        DataValueKind.Vector2 => DataTableExtension.ParseVector2Array(value),
        DataValueKind.Vector3 => DataTableExtension.ParseVector3Array(value),
        DataValueKind.Vector4 => DataTableExtension.ParseVector4Array(value),
        DataValueKind.Quaternion => DataTableExtension.ParseQuaternionArray(value),
        DataValueKind.Rect => DataTableExtension.ParseRectArray(value),
        DataValueKind.Color => DataTableExtension.ParseColorArray(value),
        DataValueKind.Color32 => DataTableExtension.ParseColor32Array(value),
        _ => throw new FrameworkException(Text.Format("Data value kind '{0}' is invalid.", Kind)),
    };
}
