/*
 * Decodes typed values from a binary data row, each read moving the position held in the reader
 * that is passed by reference. Fixed-width values take their bytes through ReadSpan, which checks
 * the range, while 7-bit numbers and characters work on the bytes and position directly because
 * their size is known only after decoding. Array reads get a checked count from ReadCount and then
 * run the scalar read once per element. The bytes carry no field names or types, so calls must
 * follow the order and the forms in which BinaryWriterExtension wrote the row.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Vantorel.Engine;

namespace Vantorel;

/// <summary>
/// The binary value forms of data rows, read from a <see cref="DataRowReader"/>: 7-bit encoded integers, fixed-width
/// little-endian numbers, UTF-8 strings and arrays (a 7-bit count, then the elements). Every corrupt or short
/// input raises a <see cref="FrameworkException"/>.
/// </summary>
public static class BinaryReaderExtension
{
    /// <summary>
    /// The position goes in by reference because the length of the encoded number is not known up
    /// front, so ReadSpan can not be asked for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Read7BitEncodedInt32(this ref DataRowReader binaryReader) =>
        SevenBitEncoding.ReadInt32(binaryReader.m_Bytes, ref binaryReader.m_Position);

    /// <summary>
    /// Reinterprets the bits of the signed read, undoing the cast in Write7BitEncodedUInt32: a
    /// stored -1 comes back as 4294967295.
    /// </summary>
    public static uint Read7BitEncodedUInt32(this ref DataRowReader binaryReader) => (uint)Read7BitEncodedInt32(ref binaryReader);

    public static long Read7BitEncodedInt64(this ref DataRowReader binaryReader) =>
        SevenBitEncoding.ReadInt64(binaryReader.m_Bytes, ref binaryReader.m_Position);

    /// <summary>
    /// The same bit-for-bit cast as the 32-bit form: a stored -1 comes back as
    /// 18446744073709551615.
    /// </summary>
    public static ulong Read7BitEncodedUInt64(this ref DataRowReader binaryReader) => (ulong)Read7BitEncodedInt64(ref binaryReader);

    /// <summary>One byte: 0 is false, any other value is true.</summary>
    public static bool ReadBoolean(this ref DataRowReader binaryReader) => binaryReader.ReadSpan(1)[0] != 0;

    public static byte ReadByte(this ref DataRowReader binaryReader) => binaryReader.ReadSpan(1)[0];

    /// <summary>
    /// Keeps the eight bits and changes only their meaning, so the byte 0xFF is read as -1.
    /// </summary>
    public static sbyte ReadSByte(this ref DataRowReader binaryReader) => (sbyte)binaryReader.ReadSpan(1)[0];

    /// <summary>
    /// Short integers are stored at full width, not 7-bit encoded. The byte order is fixed, so the
    /// bytes 01 02 give 0x0201 on any machine.
    /// </summary>
    public static short ReadInt16(this ref DataRowReader binaryReader) => BinaryPrimitives.ReadInt16LittleEndian(binaryReader.ReadSpan(2));

    public static ushort ReadUInt16(this ref DataRowReader binaryReader) => BinaryPrimitives.ReadUInt16LittleEndian(binaryReader.ReadSpan(2));

    public static float ReadSingle(this ref DataRowReader binaryReader) => BinaryPrimitives.ReadSingleLittleEndian(binaryReader.ReadSpan(4));

    public static double ReadDouble(this ref DataRowReader binaryReader) => BinaryPrimitives.ReadDoubleLittleEndian(binaryReader.ReadSpan(8));

    /// <summary>The three words of the 96-bit magnitude from low to high, then the flags word (scale, sign).</summary>
    public static decimal ReadDecimal(this ref DataRowReader binaryReader)
    {
        // One range check covers the whole value, so a short row fails here before any word is
        // decoded.
        ReadOnlySpan<byte> s = binaryReader.ReadSpan(16);
        int lo = BinaryPrimitives.ReadInt32LittleEndian(s);
        int mid = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        int hi = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        int flags = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
        // Bits 16 to 23 hold the number of digits after the decimal point: 1.25 is the magnitude
        // 125 with flags 0x00020000, which gives scale 2.
        int scale = (flags >> 16) & 0xFF;
        // The mask covers bits 0 to 15 and 24 to 30, which must be zero; only the scale byte and
        // the sign in bit 31 may be set. A scale above 28 would make the decimal constructor throw
        // its own ArgumentOutOfRangeException, so it is refused here as a FrameworkException.
        if ((flags & 0x7F00FFFF) != 0 || scale > 28)
        {
            throw new FrameworkException(Text.Format("Decimal flags '{0}' are invalid.", flags));
        }

        // The sign is the top bit of the flags word, so a negative int means a negative decimal.
        return new decimal(lo, mid, hi, flags < 0, (byte)scale);
    }

    /// <summary>One UTF-16 character stored as its UTF-8 bytes (1 to 3).</summary>
    public static char ReadChar(this ref DataRowReader binaryReader)
    {
        // Decodes from a view of the unread bytes without moving the position, which advances only
        // after both checks below have passed.
        ReadOnlySpan<byte> rest = binaryReader.m_Bytes[binaryReader.m_Position..];
        OperationStatus status = Rune.DecodeFromUtf8(rest, out Rune rune, out int consumed);
        // Both an empty rest and a sequence cut off by the end of the row give this status, so
        // they are reported like any other short read.
        if (status == OperationStatus.NeedMoreData)
        {
            throw new FrameworkException(SevenBitEncoding.EndOfDataMessage);
        }

        // A four-byte sequence such as the one for U+1F600 is valid UTF-8 but needs two chars, so
        // it is refused together with malformed bytes.
        if (status != OperationStatus.Done || !rune.IsBmp)
        {
            throw new FrameworkException("Char is invalid.");
        }

        binaryReader.m_Position += consumed;
        return (char)rune.Value;
    }

    /// <summary>A 7-bit byte count N, then N bytes of UTF-8.</summary>
    public static string ReadString(this ref DataRowReader binaryReader)
    {
        int length = Read7BitEncodedInt32(ref binaryReader);
        // The encoding can yield a negative int, which is named here as a bad length. A length
        // beyond the row is left to ReadSpan, which throws before a string is made.
        if (length < 0)
        {
            throw new FrameworkException(Text.Format("String length '{0}' is invalid.", length));
        }

        return length == 0 ? string.Empty : Encoding.UTF8.GetString(binaryReader.ReadSpan(length));
    }

    /// <summary>Signed 64-bit ticks since 0001-01-01, kind unspecified.</summary>
    public static DateTime ReadDateTime(this ref DataRowReader binaryReader)
    {
        long ticks = BinaryPrimitives.ReadInt64LittleEndian(binaryReader.ReadSpan(8));
        // As a ulong a negative count becomes huge, so one comparison refuses values on both sides
        // of the valid range: -1 turns into 18446744073709551615. Without it the DateTime
        // constructor would throw its own exception type.
        if ((ulong)ticks > (ulong)DateTime.MaxValue.Ticks)
        {
            throw new FrameworkException(Text.Format("Date time ticks '{0}' are invalid.", ticks));
        }

        return new DateTime(ticks, DateTimeKind.Unspecified);
    }

    public static Vector2 ReadVector2(this ref DataRowReader binaryReader)
    {
        // Takes all components with one range check, then picks each float by its byte offset; the
        // larger vectors and the types below work the same way.
        ReadOnlySpan<byte> s = binaryReader.ReadSpan(8);
        return new Vector2(F(s, 0), F(s, 4));
    }

    public static Vector3 ReadVector3(this ref DataRowReader binaryReader)
    {
        ReadOnlySpan<byte> s = binaryReader.ReadSpan(12);
        return new Vector3(F(s, 0), F(s, 4), F(s, 8));
    }

    public static Vector4 ReadVector4(this ref DataRowReader binaryReader)
    {
        ReadOnlySpan<byte> s = binaryReader.ReadSpan(16);
        return new Vector4(F(s, 0), F(s, 4), F(s, 8), F(s, 12));
    }

    public static Quaternion ReadQuaternion(this ref DataRowReader binaryReader)
    {
        // The order is x, y, z, w, as WriteQuaternion writes it. A swapped pair would raise no
        // error and only give a wrong rotation.
        ReadOnlySpan<byte> s = binaryReader.ReadSpan(16);
        return new Quaternion(F(s, 0), F(s, 4), F(s, 8), F(s, 12));
    }

    /// <summary>x, y, width, height.</summary>
    public static Rect ReadRect(this ref DataRowReader binaryReader)
    {
        ReadOnlySpan<byte> s = binaryReader.ReadSpan(16);
        return new Rect(F(s, 0), F(s, 4), F(s, 8), F(s, 12));
    }

    public static Color ReadColor(this ref DataRowReader binaryReader)
    {
        // Four floats in the order r, g, b, a, passed on as read with no range check here.
        ReadOnlySpan<byte> s = binaryReader.ReadSpan(16);
        return new Color(F(s, 0), F(s, 4), F(s, 8), F(s, 12));
    }

    public static Color32 ReadColor32(this ref DataRowReader binaryReader)
    {
        // One byte per channel, so 4 bytes against the 16 of ReadColor; the two forms are not
        // interchangeable in a row.
        ReadOnlySpan<byte> s = binaryReader.ReadSpan(4);
        return new Color32(s[0], s[1], s[2], s[3]);
    }

    /// <summary>
    /// A 7-bit element count, then the elements read by <paramref name="readElement"/>; one element takes at least
    /// <paramref name="minElementSize"/> bytes, which bounds the count by the bytes left.
    /// </summary>
    public static T[] ReadArray<T>(this ref DataRowReader binaryReader, int minElementSize, RowValueReader<T> readElement)
    {
        // Checked before the count is read, so a missing delegate leaves the position where it
        // was.
        ArgumentNullException.ThrowIfNull(readElement);
        int count = ReadCount(ref binaryReader, minElementSize);
        if (count == 0)
        {
            return [];
        }

        var values = new T[count];
        for (int i = 0; i < values.Length; i++)
        {
            // Each call moves the shared position to the next element, so the delegate must
            // consume exactly one element. An exception from it ends the whole read and no partial
            // array is returned.
            values[i] = readElement(ref binaryReader);
        }

        return values;
    }

    /// <summary>
    /// In these wrappers the number is the smallest size one element can have: the full width for
    /// fixed-width types, and 1 for 7-bit numbers, characters and strings, as an empty string is
    /// just its count byte. A number above the true minimum would refuse valid arrays.
    /// </summary>
    public static bool[] ReadBooleanArray(this ref DataRowReader binaryReader) => ReadArray<bool>(ref binaryReader, 1, ReadBoolean);

    public static byte[] ReadByteArray(this ref DataRowReader binaryReader) => ReadArray<byte>(ref binaryReader, 1, ReadByte);

    public static sbyte[] ReadSByteArray(this ref DataRowReader binaryReader) => ReadArray<sbyte>(ref binaryReader, 1, ReadSByte);

    public static short[] ReadInt16Array(this ref DataRowReader binaryReader) => ReadArray<short>(ref binaryReader, 2, ReadInt16);

    public static ushort[] ReadUInt16Array(this ref DataRowReader binaryReader) => ReadArray<ushort>(ref binaryReader, 2, ReadUInt16);

    public static int[] ReadInt32Array(this ref DataRowReader binaryReader) => ReadArray<int>(ref binaryReader, 1, Read7BitEncodedInt32);

    public static uint[] ReadUInt32Array(this ref DataRowReader binaryReader) => ReadArray<uint>(ref binaryReader, 1, Read7BitEncodedUInt32);

    public static long[] ReadInt64Array(this ref DataRowReader binaryReader) => ReadArray<long>(ref binaryReader, 1, Read7BitEncodedInt64);

    public static ulong[] ReadUInt64Array(this ref DataRowReader binaryReader) => ReadArray<ulong>(ref binaryReader, 1, Read7BitEncodedUInt64);

    public static float[] ReadSingleArray(this ref DataRowReader binaryReader) => ReadArray<float>(ref binaryReader, 4, ReadSingle);

    public static double[] ReadDoubleArray(this ref DataRowReader binaryReader) => ReadArray<double>(ref binaryReader, 8, ReadDouble);

    public static decimal[] ReadDecimalArray(this ref DataRowReader binaryReader) => ReadArray<decimal>(ref binaryReader, 16, ReadDecimal);

    public static char[] ReadCharArray(this ref DataRowReader binaryReader) => ReadArray<char>(ref binaryReader, 1, ReadChar);

    public static string[] ReadStringArray(this ref DataRowReader binaryReader) => ReadArray<string>(ref binaryReader, 1, ReadString);

    public static DateTime[] ReadDateTimeArray(this ref DataRowReader binaryReader) => ReadArray<DateTime>(ref binaryReader, 8, ReadDateTime);

    public static Vector2[] ReadVector2Array(this ref DataRowReader binaryReader) => ReadArray<Vector2>(ref binaryReader, 8, ReadVector2);

    public static Vector3[] ReadVector3Array(this ref DataRowReader binaryReader) => ReadArray<Vector3>(ref binaryReader, 12, ReadVector3);

    public static Vector4[] ReadVector4Array(this ref DataRowReader binaryReader) => ReadArray<Vector4>(ref binaryReader, 16, ReadVector4);

    public static Quaternion[] ReadQuaternionArray(this ref DataRowReader binaryReader) => ReadArray<Quaternion>(ref binaryReader, 16, ReadQuaternion);

    public static Rect[] ReadRectArray(this ref DataRowReader binaryReader) => ReadArray<Rect>(ref binaryReader, 16, ReadRect);

    public static Color[] ReadColorArray(this ref DataRowReader binaryReader) => ReadArray<Color>(ref binaryReader, 16, ReadColor);

    public static Color32[] ReadColor32Array(this ref DataRowReader binaryReader) => ReadArray<Color32>(ref binaryReader, 4, ReadColor32);

    /// <summary>
    /// An array's element count: never negative, and never more elements than the bytes left in the row could
    /// hold, so a corrupt count can not make the reader allocate.
    /// </summary>
    private static int ReadCount(ref DataRowReader binaryReader, int minElementSize)
    {
        int count = Read7BitEncodedInt32(ref binaryReader);
        // Remaining is measured after the count itself has been read. With 10 bytes left and
        // 4-byte elements, 10 / 4 gives 2, so a count of 3 is refused. The element size must be
        // above zero, because the division would otherwise throw.
        if (count < 0 || count > binaryReader.Remaining / minElementSize)
        {
            throw new FrameworkException(Text.Format("Array count '{0}' is invalid.", count));
        }

        return count;
    }

    /// <summary>
    /// Reads the four bytes that start at the given byte offset, so component n of a value sits at
    /// offset 4 * n.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float F(ReadOnlySpan<byte> s, int offset) => BinaryPrimitives.ReadSingleLittleEndian(s[offset..]);
}
