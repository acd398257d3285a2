/*
 * Gives the value tests one entry point for writing and one for reading any DataValueKind, as a
 * scalar or an array. Write finds the BinaryWriterExtension method by a name built from the kind,
 * while Read picks the DataRowReader method through two explicit switches. A new kind therefore
 * needs an arm in both ReadScalar and ReadArray, and writer methods that follow the naming
 * pattern.
 */
using System.Reflection;

namespace Vantorel.Content.Tests.DataTables;

/// <summary>Writes and reads one value of a column type through the binary helpers named after it.</summary>
internal static class ValueCodec
{
    public static byte[] Write(DataValueKind kind, bool isArray, object? value)
    {
        // The or pattern binds before &&, so the prefix applies to the four wide integer kinds
        // only when they are scalars: Int32 gives Write7BitEncodedInt32, but an Int32 array gives
        // WriteInt32Array.
        string stem = kind is DataValueKind.Int32 or DataValueKind.UInt32 or DataValueKind.Int64 or DataValueKind.UInt64 && !isArray
            ? "7BitEncoded" + kind
            : kind.ToString();
        // A name without a matching method yields null here and fails at the Invoke call below.
        MethodInfo write = typeof(BinaryWriterExtension).GetMethod("Write" + stem + (isArray ? "Array" : string.Empty))!;
        using var stream = new MemoryStream();
        // The writer is disposed before the bytes are taken, so that everything is flushed.
        // ToArray still works on the closed MemoryStream.
        using (var writer = new BinaryWriter(stream))
        {
            // The target is null because the extension methods are static; the writer is passed as
            // their first argument.
            write.Invoke(null, [writer, value]);
        }

        return stream.ToArray();
    }

    public static object Read(DataValueKind kind, bool isArray, byte[] bytes, out int consumed)
    {
        var reader = new DataRowReader(bytes, 0, bytes.Length);
        // The reader is passed by ref so that Position afterwards shows how far the read went.
        object value = isArray ? ReadArray(kind, ref reader) : ReadScalar(kind, ref reader);
        consumed = reader.Position;
        return value;
    }

    /// <summary>
    /// The arms have no common type, so each result is boxed as its own type: ReadByte gives a
    /// boxed byte, not an int. That lets a test compare it with the equally typed value from the
    /// text parser.
    /// </summary>
    private static object ReadScalar(DataValueKind kind, ref DataRowReader r) => kind switch
    {
        DataValueKind.Int32 => r.Read7BitEncodedInt32(),
        DataValueKind.UInt32 => r.Read7BitEncodedUInt32(),
        DataValueKind.Int64 => r.Read7BitEncodedInt64(),
        DataValueKind.UInt64 => r.Read7BitEncodedUInt64(),
        DataValueKind.Int16 => r.ReadInt16(),
        DataValueKind.UInt16 => r.ReadUInt16(),
        DataValueKind.Byte => r.ReadByte(),
        DataValueKind.SByte => r.ReadSByte(),
        DataValueKind.Single => r.ReadSingle(),
        DataValueKind.Double => r.ReadDouble(),
        DataValueKind.Decimal => r.ReadDecimal(),
        DataValueKind.Boolean => r.ReadBoolean(),
        DataValueKind.Char => r.ReadChar(),
        DataValueKind.String => r.ReadString(),
        DataValueKind.DateTime => r.ReadDateTime(),
        DataValueKind.Vector2 => r.ReadVector2(),
        DataValueKind.Vector3 => r.ReadVector3(),
        DataValueKind.Vector4 => r.ReadVector4(),
        DataValueKind.Quaternion => r.ReadQuaternion(),
        DataValueKind.Rect => r.ReadRect(),
        DataValueKind.Color => r.ReadColor(),
        DataValueKind.Color32 => r.ReadColor32(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Array counterpart of ReadScalar. Element counts come from the data itself, so the caller
    /// passes none.
    /// </summary>
    private static Array ReadArray(DataValueKind kind, ref DataRowReader r) => kind switch
    {
        DataValueKind.Int32 => r.ReadInt32Array(),
        DataValueKind.UInt32 => r.ReadUInt32Array(),
        DataValueKind.Int64 => r.ReadInt64Array(),
        DataValueKind.UInt64 => r.ReadUInt64Array(),
        DataValueKind.Int16 => r.ReadInt16Array(),
        DataValueKind.UInt16 => r.ReadUInt16Array(),
        DataValueKind.Byte => r.ReadByteArray(),
        DataValueKind.SByte => r.ReadSByteArray(),
        DataValueKind.Single => r.ReadSingleArray(),
        DataValueKind.Double => r.ReadDoubleArray(),
        DataValueKind.Decimal => r.ReadDecimalArray(),
        DataValueKind.Boolean => r.ReadBooleanArray(),
        DataValueKind.Char => r.ReadCharArray(),
        DataValueKind.String => r.ReadStringArray(),
        DataValueKind.DateTime => r.ReadDateTimeArray(),
        DataValueKind.Vector2 => r.ReadVector2Array(),
        DataValueKind.Vector3 => r.ReadVector3Array(),
        DataValueKind.Vector4 => r.ReadVector4Array(),
        DataValueKind.Quaternion => r.ReadQuaternionArray(),
        DataValueKind.Rect => r.ReadRectArray(),
        DataValueKind.Color => r.ReadColorArray(),
        DataValueKind.Color32 => r.ReadColor32Array(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
