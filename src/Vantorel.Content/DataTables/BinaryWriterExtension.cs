/*
 * Writes typed values in the binary form that data rows are read from, appending each to a
 * BinaryWriter. Integers of 32 and 64 bits go through SevenBitEncoding, smaller integers and
 * floating-point numbers are written at fixed width, and strings and arrays start with a 7-bit
 * count. The array methods hand a scalar method to WriteArray, so an element has the same form as
 * a single value. Nothing in the stream marks types or fields, so a change of width or order here
 * needs the same change in BinaryReaderExtension.
 */
using System.Numerics;
using System.Text;
using Vantorel.Engine;

namespace Vantorel;

/// <summary>The counterpart of <see cref="BinaryReaderExtension"/>: writes the binary value forms of data rows.</summary>
public static class BinaryWriterExtension
{
    public static void Write7BitEncodedInt32(this BinaryWriter binaryWriter, int value)
    {
        // 32 bits at seven per byte need at most 5 bytes, as 4 * 7 = 28 is too few. WriteInt32
        // returns the number of bytes used, and only that part of the buffer is written.
        Span<byte> buffer = stackalloc byte[5];
        binaryWriter.Write(buffer[..SevenBitEncoding.WriteInt32(buffer, value)]);
    }

    /// <summary>
    /// The cast keeps the bits, so 4294967295 is written as -1 and Read7BitEncodedUInt32 casts it
    /// back.
    /// </summary>
    public static void Write7BitEncodedUInt32(this BinaryWriter binaryWriter, uint value) => Write7BitEncodedInt32(binaryWriter, (int)value);

    public static void Write7BitEncodedInt64(this BinaryWriter binaryWriter, long value)
    {
        // 64 bits need up to 10 bytes, as 9 * 7 = 63 falls one bit short.
        Span<byte> buffer = stackalloc byte[10];
        binaryWriter.Write(buffer[..SevenBitEncoding.WriteInt64(buffer, value)]);
    }

    public static void Write7BitEncodedUInt64(this BinaryWriter binaryWriter, ulong value) => Write7BitEncodedInt64(binaryWriter, (long)value);

    /// <summary>
    /// The cast to byte picks the one-byte overload. Without it the expression would be an int and
    /// take four bytes, while ReadBoolean consumes one.
    /// </summary>
    public static void WriteBoolean(this BinaryWriter binaryWriter, bool value) => binaryWriter.Write((byte)(value ? 1 : 0));

    /// <summary>
    /// Here and in the plain numeric writes below, the parameter's type picks the BinaryWriter
    /// overload and so the stored width. BinaryWriter stores numbers little-endian, which is what
    /// the reader expects.
    /// </summary>
    public static void WriteByte(this BinaryWriter binaryWriter, byte value) => binaryWriter.Write(value);

    public static void WriteSByte(this BinaryWriter binaryWriter, sbyte value) => binaryWriter.Write(value);

    public static void WriteInt16(this BinaryWriter binaryWriter, short value) => binaryWriter.Write(value);

    public static void WriteUInt16(this BinaryWriter binaryWriter, ushort value) => binaryWriter.Write(value);

    public static void WriteSingle(this BinaryWriter binaryWriter, float value) => binaryWriter.Write(value);

    public static void WriteDouble(this BinaryWriter binaryWriter, double value) => binaryWriter.Write(value);

    /// <summary>Low, middle and high word of the magnitude, then the flags word.</summary>
    public static void WriteDecimal(this BinaryWriter binaryWriter, decimal value)
    {
        Span<int> bits = stackalloc int[4];
        // GetBits fills the words in just the order ReadDecimal takes them: 1.25 gives 125, 0, 0
        // and 0x00020000, 16 bytes in all.
        decimal.GetBits(value, bits);
        foreach (int word in bits)
        {
            binaryWriter.Write(word);
        }
    }

    /// <summary>The character's UTF-8 bytes; a lone surrogate has none and is refused.</summary>
    public static void WriteChar(this BinaryWriter binaryWriter, char value)
    {
        // Comes before the Rune constructor, which would throw ArgumentOutOfRangeException for a
        // surrogate instead of a FrameworkException that names the character.
        if (char.IsSurrogate(value))
        {
            throw new FrameworkException(Text.Format("Char '\\u{0:X4}' can not be written.", (int)value));
        }

        // Three bytes are enough because a char ends at U+FFFF: 'A' takes one byte and '€' takes
        // three. EncodeToUtf8 returns the count, which cuts the buffer to size.
        Span<byte> buffer = stackalloc byte[3];
        binaryWriter.Write(buffer[..new Rune(value).EncodeToUtf8(buffer)]);
    }

    public static void WriteString(this BinaryWriter binaryWriter, string? value)
    {
        // Null and the empty string are stored alike, so a null is read back as an empty string.
        value ??= string.Empty;
        // The prefix counts UTF-8 bytes, not characters: "né" has two characters but a length of
        // 3. A character count would make ReadString stop too early and leave the next field
        // misaligned.
        int length = Encoding.UTF8.GetByteCount(value);
        Write7BitEncodedInt32(binaryWriter, length);
        if (length > 0)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(value);
            // The byte array overload adds no length of its own, so the prefix written above is
            // the only one.
            binaryWriter.Write(bytes);
        }
    }

    /// <summary>
    /// Stores the ticks alone. The Kind is lost, so a UTC or local time is read back as Unspecified
    /// with the same clock reading.
    /// </summary>
    public static void WriteDateTime(this BinaryWriter binaryWriter, DateTime value) => binaryWriter.Write(value.Ticks);

    public static void WriteVector2(this BinaryWriter binaryWriter, Vector2 value)
    {
        binaryWriter.Write(value.X);
        binaryWriter.Write(value.Y);
    }

    public static void WriteVector3(this BinaryWriter binaryWriter, Vector3 value)
    {
        binaryWriter.Write(value.X);
        binaryWriter.Write(value.Y);
        binaryWriter.Write(value.Z);
    }

    public static void WriteVector4(this BinaryWriter binaryWriter, Vector4 value)
    {
        binaryWriter.Write(value.X);
        binaryWriter.Write(value.Y);
        binaryWriter.Write(value.Z);
        binaryWriter.Write(value.W);
    }

    public static void WriteQuaternion(this BinaryWriter binaryWriter, Quaternion value)
    {
        binaryWriter.Write(value.X);
        binaryWriter.Write(value.Y);
        binaryWriter.Write(value.Z);
        binaryWriter.Write(value.W);
    }

    /// <summary>
    /// The order must stay x, y, width, height as in ReadRect; the four values have the same width,
    /// so a swap would go unnoticed when read.
    /// </summary>
    public static void WriteRect(this BinaryWriter binaryWriter, Rect value)
    {
        binaryWriter.Write(value.X);
        binaryWriter.Write(value.Y);
        binaryWriter.Write(value.Width);
        binaryWriter.Write(value.Height);
    }

    public static void WriteColor(this BinaryWriter binaryWriter, Color value)
    {
        binaryWriter.Write(value.R);
        binaryWriter.Write(value.G);
        binaryWriter.Write(value.B);
        binaryWriter.Write(value.A);
    }

    /// <summary>
    /// The channels are bytes, so the value takes 4 bytes in the order r, g, b, a that ReadColor32
    /// indexes.
    /// </summary>
    public static void WriteColor32(this BinaryWriter binaryWriter, Color32 value)
    {
        binaryWriter.Write(value.R);
        binaryWriter.Write(value.G);
        binaryWriter.Write(value.B);
        binaryWriter.Write(value.A);
    }

    /// <summary>A 7-bit element count, then the elements written by <paramref name="writeElement"/>; a null array is written as an empty one.</summary>
    public static void WriteArray<T>(this BinaryWriter binaryWriter, T[]? values, Action<BinaryWriter, T> writeElement)
    {
        // Checked first, so a missing delegate fails before a count reaches the stream.
        ArgumentNullException.ThrowIfNull(writeElement);
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (T value in values)
            {
                // If an element is refused, as WriteChar does with a surrogate, the count and the
                // elements before it have already been written.
                writeElement(binaryWriter, value);
            }
        }
    }

    /// <summary>
    /// Each wrapper must pass the scalar method that matches the one its Read counterpart uses. The
    /// element form then agrees on both sides, and the reader's minimum element size stays true.
    /// </summary>
    public static void WriteBooleanArray(this BinaryWriter binaryWriter, bool[]? values) => WriteArray(binaryWriter, values, WriteBoolean);

    public static void WriteByteArray(this BinaryWriter binaryWriter, byte[]? values) => WriteArray(binaryWriter, values, WriteByte);

    public static void WriteSByteArray(this BinaryWriter binaryWriter, sbyte[]? values) => WriteArray(binaryWriter, values, WriteSByte);

    public static void WriteInt16Array(this BinaryWriter binaryWriter, short[]? values) => WriteArray(binaryWriter, values, WriteInt16);

    public static void WriteUInt16Array(this BinaryWriter binaryWriter, ushort[]? values) => WriteArray(binaryWriter, values, WriteUInt16);

    /// <summary>
    /// Elements of the int, uint, long and ulong arrays are 7-bit encoded and vary in length,
    /// unlike the fixed two bytes of the short and ushort arrays above.
    /// </summary>
    public static void WriteInt32Array(this BinaryWriter binaryWriter, int[]? values) => WriteArray(binaryWriter, values, Write7BitEncodedInt32);

    public static void WriteUInt32Array(this BinaryWriter binaryWriter, uint[]? values) => WriteArray(binaryWriter, values, Write7BitEncodedUInt32);

    public static void WriteInt64Array(this BinaryWriter binaryWriter, long[]? values) => WriteArray(binaryWriter, values, Write7BitEncodedInt64);

    public static void WriteUInt64Array(this BinaryWriter binaryWriter, ulong[]? values) => WriteArray(binaryWriter, values, Write7BitEncodedUInt64);

    public static void WriteSingleArray(this BinaryWriter binaryWriter, float[]? values) => WriteArray(binaryWriter, values, WriteSingle);

    public static void WriteDoubleArray(this BinaryWriter binaryWriter, double[]? values) => WriteArray(binaryWriter, values, WriteDouble);

    public static void WriteDecimalArray(this BinaryWriter binaryWriter, decimal[]? values) => WriteArray(binaryWriter, values, WriteDecimal);

    /// <summary>
    /// A surrogate pair is refused here because each char is encoded on its own; WriteString
    /// encodes the pair together and accepts it.
    /// </summary>
    public static void WriteCharArray(this BinaryWriter binaryWriter, char[]? values) => WriteArray(binaryWriter, values, WriteChar);

    /// <summary>
    /// A null element becomes an empty string through WriteString, so the count still matches the
    /// elements.
    /// </summary>
    public static void WriteStringArray(this BinaryWriter binaryWriter, string[]? values) => WriteArray(binaryWriter, values, WriteString);

    public static void WriteDateTimeArray(this BinaryWriter binaryWriter, DateTime[]? values) => WriteArray(binaryWriter, values, WriteDateTime);

    public static void WriteVector2Array(this BinaryWriter binaryWriter, Vector2[]? values) => WriteArray(binaryWriter, values, WriteVector2);

    public static void WriteVector3Array(this BinaryWriter binaryWriter, Vector3[]? values) => WriteArray(binaryWriter, values, WriteVector3);

    public static void WriteVector4Array(this BinaryWriter binaryWriter, Vector4[]? values) => WriteArray(binaryWriter, values, WriteVector4);

    public static void WriteQuaternionArray(this BinaryWriter binaryWriter, Quaternion[]? values) => WriteArray(binaryWriter, values, WriteQuaternion);

    public static void WriteRectArray(this BinaryWriter binaryWriter, Rect[]? values) => WriteArray(binaryWriter, values, WriteRect);

    public static void WriteColorArray(this BinaryWriter binaryWriter, Color[]? values) => WriteArray(binaryWriter, values, WriteColor);

    public static void WriteColor32Array(this BinaryWriter binaryWriter, Color32[]? values) => WriteArray(binaryWriter, values, WriteColor32);
}
