/*
 * Turns single values and arrays into the compact binary form of data rows. Nothing written names
 * its type or field, so a reader must ask for the same types in the same order. Numbers of 32 and
 * 64 bits go through the 7-bit encoding and take a varying number of bytes, while the smaller
 * integers and the floating-point types have a fixed width. Strings and arrays start with a 7-bit
 * encoded length, and the array methods then call the single-value method for each element, so a
 * change to one value form changes its array form too.
 */
using System.Numerics;
using System.Text;
using Vantorel.Engine;

namespace Vantorel;

/// <summary>The counterpart of <see cref="BinaryReaderExtension"/>: writes the binary value forms of data rows.</summary>
public static class BinaryWriterExtension
{
    /// <summary>
    /// The base of the variable-length forms: unsigned values, string lengths and array counts end
    /// up here as well.
    /// </summary>
    public static void Write7BitEncodedInt32(this BinaryWriter binaryWriter, int value)
    {
        // Five bytes carry 5 x 7 = 35 bits, enough for 32; four would carry only 28.
        Span<byte> buffer = stackalloc byte[5];
        // The encoder runs first, filling the buffer and returning the number of bytes used; the
        // slice then passes on just those bytes.
        binaryWriter.Write(buffer[..SevenBitEncoding.WriteInt32(buffer, value)]);
    }

    /// <summary>
    /// The cast keeps the 32 bits and changes only their reading: 4294967295 goes out as -1, and a
    /// reader has to cast back to uint.
    /// </summary>
    public static void Write7BitEncodedUInt32(this BinaryWriter binaryWriter, uint value) => Write7BitEncodedInt32(binaryWriter, (int)value);

    /// <summary>
    /// BinaryWriter has an instance method of the same name, which wins in a call written on the
    /// writer. The calls in this class use the static form and so reach this one.
    /// </summary>
    public static void Write7BitEncodedInt64(this BinaryWriter binaryWriter, long value)
    {
        // Ten bytes carry 70 bits, enough for 64; nine would carry only 63.
        Span<byte> buffer = stackalloc byte[10];
        binaryWriter.Write(buffer[..SevenBitEncoding.WriteInt64(buffer, value)]);
    }

    /// <summary>
    /// As with uint, the bits stay the same: the largest ulong goes out as -1.
    /// </summary>
    public static void Write7BitEncodedUInt64(this BinaryWriter binaryWriter, ulong value) => Write7BitEncodedInt64(binaryWriter, (long)value);

    /// <summary>
    /// One byte, 1 for true and 0 for false.
    /// </summary>
    public static void WriteBoolean(this BinaryWriter binaryWriter, bool value) => binaryWriter.Write((byte)(value ? 1 : 0));

    public static void WriteByte(this BinaryWriter binaryWriter, byte value) => binaryWriter.Write(value);

    /// <summary>
    /// The byte holds the two's complement, so -1 is written as 0xFF.
    /// </summary>
    public static void WriteSByte(this BinaryWriter binaryWriter, sbyte value) => binaryWriter.Write(value);

    /// <summary>
    /// Two bytes, low byte first, without the 7-bit encoding: 258 becomes 02 01.
    /// </summary>
    public static void WriteInt16(this BinaryWriter binaryWriter, short value) => binaryWriter.Write(value);

    public static void WriteUInt16(this BinaryWriter binaryWriter, ushort value) => binaryWriter.Write(value);

    /// <summary>
    /// Four bytes holding the value's exact bits, so no digits are lost as they could be in text.
    /// </summary>
    public static void WriteSingle(this BinaryWriter binaryWriter, float value) => binaryWriter.Write(value);

    public static void WriteDouble(this BinaryWriter binaryWriter, double value) => binaryWriter.Write(value);

    /// <summary>Low, middle and high word of the magnitude, then the flags word.</summary>
    public static void WriteDecimal(this BinaryWriter binaryWriter, decimal value)
    {
        // A decimal is 16 bytes in all. For -1.5 the words are 15, 0, 0 and 0x80010000: the digits
        // without the point, then the sign in the top bit and a scale of 1. The scale is kept, so
        // 1.0 and 1.00 stay distinct.
        Span<int> bits = stackalloc int[4];
        decimal.GetBits(value, bits);
        foreach (int word in bits)
        {
            binaryWriter.Write(word);
        }
    }

    /// <summary>The character's UTF-8 bytes; a lone surrogate has none and is refused.</summary>
    public static void WriteChar(this BinaryWriter binaryWriter, char value)
    {
        // Has to come before the Rune is made, whose constructor throws its own exception for a
        // surrogate. A character above U+FFFF takes two surrogates, so it can be written only as
        // part of a string.
        if (char.IsSurrogate(value))
        {
            throw new FrameworkException(Text.Format("Char '\\u{0:X4}' can not be written.", (int)value));
        }

        // Three bytes are enough for a single char: 'A' takes one, 'é' two and '€' three. No
        // length is written, since the first UTF-8 byte tells how many follow.
        Span<byte> buffer = stackalloc byte[3];
        binaryWriter.Write(buffer[..new Rune(value).EncodeToUtf8(buffer)]);
    }

    public static void WriteString(this BinaryWriter binaryWriter, string? value)
    {
        // Null and empty both become a length of 0, so a reader can't tell them apart.
        value ??= string.Empty;
        // The length counts UTF-8 bytes, not characters: "€5" has two characters but a length of
        // 4. A lone surrogate is not refused here as in WriteChar; the encoding replaces it with
        // U+FFFD, which counts as three bytes.
        int length = Encoding.UTF8.GetByteCount(value);
        Write7BitEncodedInt32(binaryWriter, length);
        if (length > 0)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(value);
            // This overload writes the bare bytes; BinaryWriter's own string overload would add a
            // second length.
            binaryWriter.Write(bytes);
        }
    }

    /// <summary>
    /// Eight bytes of ticks. The Kind is not written, so a reader can't tell UTC from local time,
    /// and no conversion takes place.
    /// </summary>
    public static void WriteDateTime(this BinaryWriter binaryWriter, DateTime value) => binaryWriter.Write(value.Ticks);

    /// <summary>
    /// The components follow each other without a count, here 8 bytes; swapping two lines would
    /// swap the values for a reader.
    /// </summary>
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

    /// <summary>
    /// X, Y, Z and then W, the scalar part, last. The values are written as they are, without
    /// normalizing.
    /// </summary>
    public static void WriteQuaternion(this BinaryWriter binaryWriter, Quaternion value)
    {
        binaryWriter.Write(value.X);
        binaryWriter.Write(value.Y);
        binaryWriter.Write(value.Z);
        binaryWriter.Write(value.W);
    }

    /// <summary>
    /// Position first, then size, not the opposite corner.
    /// </summary>
    public static void WriteRect(this BinaryWriter binaryWriter, Rect value)
    {
        binaryWriter.Write(value.X);
        binaryWriter.Write(value.Y);
        binaryWriter.Write(value.Width);
        binaryWriter.Write(value.Height);
    }

    /// <summary>
    /// Alpha comes last. The declared type of the components picks the Write overload, so changing
    /// that type would change the bytes in the data.
    /// </summary>
    public static void WriteColor(this BinaryWriter binaryWriter, Color value)
    {
        binaryWriter.Write(value.R);
        binaryWriter.Write(value.G);
        binaryWriter.Write(value.B);
        binaryWriter.Write(value.A);
    }

    /// <summary>
    /// Same order as WriteColor, but the two forms are interchangeable only if their component
    /// types are, so a reader must know which one was written.
    /// </summary>
    public static void WriteColor32(this BinaryWriter binaryWriter, Color32 value)
    {
        binaryWriter.Write(value.R);
        binaryWriter.Write(value.G);
        binaryWriter.Write(value.B);
        binaryWriter.Write(value.A);
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteBooleanArray(this BinaryWriter binaryWriter, bool[]? values)
    {
        // The count is written before the null check, so a null array still leaves a 0 for the
        // reader. The array { true, false } becomes the count 2 and the bytes 1 and 0.
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (bool value in values)
            {
                WriteBoolean(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteByteArray(this BinaryWriter binaryWriter, byte[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (byte value in values)
            {
                // The bytes follow the count unchanged, one for each element.
                WriteByte(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteSByteArray(this BinaryWriter binaryWriter, sbyte[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (sbyte value in values)
            {
                WriteSByte(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteInt16Array(this BinaryWriter binaryWriter, short[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (short value in values)
            {
                // Fixed width: three elements add 6 bytes after the count.
                WriteInt16(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteUInt16Array(this BinaryWriter binaryWriter, ushort[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (ushort value in values)
            {
                WriteUInt16(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteInt32Array(this BinaryWriter binaryWriter, int[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (int value in values)
            {
                // Elements are 7-bit encoded like the count, so the array's size in bytes can't be
                // worked out from its count, and a reader has to decode the elements in turn.
                Write7BitEncodedInt32(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteUInt32Array(this BinaryWriter binaryWriter, uint[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (uint value in values)
            {
                // Goes through the cast to int, so the elements have the same form as in an int
                // array with the same bits.
                Write7BitEncodedUInt32(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteInt64Array(this BinaryWriter binaryWriter, long[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (long value in values)
            {
                // Each element takes up to ten bytes.
                Write7BitEncodedInt64(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteUInt64Array(this BinaryWriter binaryWriter, ulong[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (ulong value in values)
            {
                Write7BitEncodedUInt64(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteSingleArray(this BinaryWriter binaryWriter, float[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (float value in values)
            {
                // Four bytes an element; NaN and the infinities need no special case.
                WriteSingle(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteDoubleArray(this BinaryWriter binaryWriter, double[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (double value in values)
            {
                WriteDouble(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteDecimalArray(this BinaryWriter binaryWriter, decimal[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (decimal value in values)
            {
                // Sixteen bytes an element, so three elements add 48 after the count.
                WriteDecimal(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteCharArray(this BinaryWriter binaryWriter, char[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (char value in values)
            {
                // A surrogate makes this throw midway, with the count and the earlier characters
                // already written, so the output is then incomplete. Elements take one to three
                // bytes each.
                WriteChar(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteStringArray(this BinaryWriter binaryWriter, string[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (string value in values)
            {
                // Each string brings its own length, and a null element is written as an empty
                // string: { "a", null } gives the count 2, the length 1, the byte of "a" and the
                // length 0.
                WriteString(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteDateTimeArray(this BinaryWriter binaryWriter, DateTime[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (DateTime value in values)
            {
                // The Kind of each element is lost, as for a single value.
                WriteDateTime(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteVector2Array(this BinaryWriter binaryWriter, Vector2[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (Vector2 value in values)
            {
                // The count is the number of vectors, not of floats: two vectors give a count of 2
                // and four floats.
                WriteVector2(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteVector3Array(this BinaryWriter binaryWriter, Vector3[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (Vector3 value in values)
            {
                // Vectors are written whole, one after another, not as all X values followed by
                // all Y values.
                WriteVector3(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteVector4Array(this BinaryWriter binaryWriter, Vector4[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (Vector4 value in values)
            {
                WriteVector4(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteQuaternionArray(this BinaryWriter binaryWriter, Quaternion[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (Quaternion value in values)
            {
                // Sixteen bytes an element, laid out as in a Vector4 array.
                WriteQuaternion(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteRectArray(this BinaryWriter binaryWriter, Rect[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (Rect value in values)
            {
                WriteRect(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteColorArray(this BinaryWriter binaryWriter, Color[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (Color value in values)
            {
                WriteColor(binaryWriter, value);
            }
        }
    }

    /// <summary>A null array is written as an empty one.</summary>
    public static void WriteColor32Array(this BinaryWriter binaryWriter, Color32[]? values)
    {
        Write7BitEncodedInt32(binaryWriter, values?.Length ?? 0);
        if (values is not null)
        {
            foreach (Color32 value in values)
            {
                // The element form is WriteColor32's, so a row column must not switch between this
                // and WriteColorArray without its data being written anew.
                WriteColor32(binaryWriter, value);
            }
        }
    }
}
