using System.Buffers.Binary;
using System.Text;

namespace Vantorel.Framework;

/// <summary>
/// The container's layout: a 20-byte header ("VFS", version, name key, file and block capacity, block count), the
/// block table of 12-byte entries, the name table of 256-byte entries, then a data area of 4096-byte clusters.
/// </summary>
internal static class FileSystemFormat
{
    public const int HeaderSize = 20;
    public const int BlockEntrySize = 12;
    public const int NameEntrySize = 256;
    public const int MaxNameByteCount = NameEntrySize - 1;
    public const int MaxNameLength = 255;
    public const int ClusterSize = 4096;
    public const int NameKeySize = 4;
    public const int ChecksumSize = 4;

    // Version 1 adds a CRC-32 in the last four bytes of every name entry whose name leaves room for it.
    public const byte FormatVersion = 1;
    public const int MaxCheckedNameByteCount = NameEntrySize - 1 - ChecksumSize;
    public const int FreeNameIndex = -1;

    public const long VersionOffset = 3L;
    public const long BlockCountOffset = 16L;

    /// <summary>Largest block, in clusters, whose byte length still fits the 32-bit length field.</summary>
    public const int MaxBlockClusters = int.MaxValue / ClusterSize;

    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static ReadOnlySpan<byte> Signature => "VFS"u8;

    public static void WriteHeader(Span<byte> header, byte[] nameKey, int maxFileCount, int maxBlockCount)
    {
        Signature.CopyTo(header);
        header[3] = FormatVersion;
        nameKey.CopyTo(header[4..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], maxFileCount);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], maxBlockCount);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 0);
    }

    public static long GetNameTableOffset(int maxBlockCount) => HeaderSize + (long)BlockEntrySize * maxBlockCount;

    public static long GetTablesEnd(int maxFileCount, int maxBlockCount) =>
        GetNameTableOffset(maxBlockCount) + (long)NameEntrySize * maxFileCount;

    public static long GetDataOffset(int maxFileCount, int maxBlockCount) =>
        (GetTablesEnd(maxFileCount, maxBlockCount) + ClusterSize - 1) / ClusterSize * ClusterSize;

    public static int ClustersFor(int length) => (int)((length + (long)ClusterSize - 1) / ClusterSize);

    public static long BlockEntryOffset(int index) => HeaderSize + ((long)BlockEntrySize * index);

    public static byte[] EncodeBlockEntry(FileSystemBlock entry)
    {
        var raw = new byte[BlockEntrySize];
        BinaryPrimitives.WriteInt32LittleEndian(raw, entry.NameIndex);
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(4), entry.Start);
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(8), entry.Length);
        return raw;
    }

    public static FileSystemBlock DecodeBlockEntry(ReadOnlySpan<byte> raw) => new(
        BinaryPrimitives.ReadInt32LittleEndian(raw),
        BinaryPrimitives.ReadInt32LittleEndian(raw[4..]),
        BinaryPrimitives.ReadInt32LittleEndian(raw[8..]));

    public static byte[] EncodeInt32(int value)
    {
        var raw = new byte[sizeof(int)];
        BinaryPrimitives.WriteInt32LittleEndian(raw, value);
        return raw;
    }

    /// <summary>The checksum of a file: its name index, name, place, length and content.</summary>
    public static uint Checksum(byte[] nameBytes, FileSystemBlock block, ReadOnlySpan<byte> content)
    {
        Span<byte> fields = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(fields, block.NameIndex);
        BinaryPrimitives.WriteInt32LittleEndian(fields[4..], block.Start);
        BinaryPrimitives.WriteInt32LittleEndian(fields[8..], block.Length);
        return Crc32.Append(Crc32.Append(Crc32.Compute(fields), nameBytes), content);
    }

    /// <summary>Names are stored XOR-ed with the container's four-byte key; the same call decodes them.</summary>
    public static Span<byte> XorName(Span<byte> bytes, byte[] nameKey)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= nameKey[i % NameKeySize];
        }

        return bytes;
    }

    public static void ReadExactly(IFileSystemStream stream, Span<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            int read = stream.Read(buffer);
            if (read <= 0)
            {
                throw new EndOfStreamException();
            }

            buffer = buffer[read..];
        }
    }
}
