using System.Runtime.CompilerServices;

namespace Vantorel.Framework;

/// <summary>
/// Variable-length integers: groups of 7 bits, least significant first, the high bit of a byte set when another
/// follows. Signed values are stored as their two's-complement pattern.
/// </summary>
public static class SevenBitEncoding
{
    public const string InvalidMessage = "7 bit encoded int is invalid.";
    public const string EndOfDataMessage = "Can not read past the end of the data.";

    /// <summary>Reads a 32-bit value at <paramref name="position"/> and moves past it; at most 5 bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadInt32(ReadOnlySpan<byte> bytes, ref int position)
    {
        int p = position;
        if ((uint)p < (uint)bytes.Length && bytes[p] < 0x80)
        {
            position = p + 1;
            return bytes[p];
        }

        return ReadInt32Slow(bytes, ref position);
    }

    /// <summary>Reads a 64-bit value at <paramref name="position"/> and moves past it; at most 10 bytes.</summary>
    public static long ReadInt64(ReadOnlySpan<byte> bytes, ref int position)
    {
        ulong value = 0;
        int shift = 0;
        int p = position;
        byte b;
        do
        {
            if (shift == 70)
            {
                throw new FrameworkException(InvalidMessage);
            }

            if ((uint)p >= (uint)bytes.Length)
            {
                throw new FrameworkException(EndOfDataMessage);
            }

            b = bytes[p++];
            value |= (ulong)(b & 0x7F) << shift;
            shift += 7;
        }
        while ((b & 0x80) != 0);

        position = p;
        return (long)value;
    }

    /// <summary>Writes a 32-bit value; returns the number of bytes written (1 to 5).</summary>
    public static int WriteInt32(Span<byte> destination, int value)
    {
        uint v = (uint)value;
        int n = 0;
        while (v >= 0x80)
        {
            destination[n++] = (byte)(v | 0x80);
            v >>= 7;
        }

        destination[n++] = (byte)v;
        return n;
    }

    /// <summary>Writes a 64-bit value; returns the number of bytes written (1 to 10).</summary>
    public static int WriteInt64(Span<byte> destination, long value)
    {
        ulong v = (ulong)value;
        int n = 0;
        while (v >= 0x80)
        {
            destination[n++] = (byte)(v | 0x80);
            v >>= 7;
        }

        destination[n++] = (byte)v;
        return n;
    }

    private static int ReadInt32Slow(ReadOnlySpan<byte> bytes, ref int position)
    {
        uint value = 0;
        int shift = 0;
        int p = position;
        byte b;
        do
        {
            if (shift == 35)
            {
                throw new FrameworkException(InvalidMessage);
            }

            if ((uint)p >= (uint)bytes.Length)
            {
                throw new FrameworkException(EndOfDataMessage);
            }

            b = bytes[p++];
            value |= (uint)(b & 0x7F) << shift; // bits beyond bit 31 drop out
            shift += 7;
        }
        while ((b & 0x80) != 0);

        position = p;
        return (int)value;
    }
}
