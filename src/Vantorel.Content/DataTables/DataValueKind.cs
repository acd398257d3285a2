namespace Vantorel;

/// <summary>The value type of a row column; a column holds one value or an array of them.</summary>
public enum DataValueKind
{
    Int32,
    UInt32,
    Int64,
    UInt64,
    Int16,
    UInt16,
    Byte,
    SByte,
    Single,
    Double,
    Decimal,
    Boolean,
    Char,
    String,
    DateTime,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Rect,
    Color,
    Color32,
}
