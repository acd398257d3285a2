namespace Vantorel.Framework;

/// <summary>CRC-32 (IEEE 802.3, reflected, as in zip and PNG).</summary>
internal static class Crc32
{
    private static readonly uint[] s_Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> bytes) => Append(0u, bytes);

    /// <summary>Continues <paramref name="crc"/> (a value returned by this class) over more bytes.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        uint value = ~crc;
        foreach (byte b in bytes)
        {
            value = s_Table[(value ^ b) & 0xFF] ^ (value >> 8);
        }

        return ~value;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint value = i;
            for (int bit = 0; bit < 8; bit++)
            {
                value = (value & 1) != 0 ? 0xEDB88320u ^ (value >> 1) : value >> 1;
            }

            table[i] = value;
        }

        return table;
    }
}
