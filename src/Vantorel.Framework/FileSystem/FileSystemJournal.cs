using System.Buffers.Binary;
using static Vantorel.Framework.FileSystemFormat;

namespace Vantorel.Framework;

/// <summary>
/// The journal of one update's table changes, written after the data area: "VFSJ", its own offset (int64), the
/// record count (int32), records of offset (int64), length (int32) and bytes, then the CRC-32 of everything before
/// it, the total length (int32) and "VFSj".
/// </summary>
internal sealed class FileSystemJournal
{
    private const int HeadSize = 16;
    private const int TailSize = 12;
    private const int RecordHeadSize = 12;

    public FileSystemJournal(List<(long Offset, byte[] Bytes)> records, long offset)
    {
        Records = records;
        Offset = offset;
    }

    private static ReadOnlySpan<byte> HeadMark => "VFSJ"u8;

    private static ReadOnlySpan<byte> TailMark => "VFSj"u8;

    /// <summary>Table changes in the order they apply.</summary>
    public List<(long Offset, byte[] Bytes)> Records { get; }

    /// <summary>Where the journal starts, which is also the stream's length once it is applied.</summary>
    public long Offset { get; }

    public byte[] Encode()
    {
        int size = HeadSize + TailSize;
        foreach ((long _, byte[] bytes) in Records)
        {
            size += RecordHeadSize + bytes.Length;
        }

        var journal = new byte[size];
        HeadMark.CopyTo(journal);
        BinaryPrimitives.WriteInt64LittleEndian(journal.AsSpan(4), Offset);
        BinaryPrimitives.WriteInt32LittleEndian(journal.AsSpan(12), Records.Count);
        int position = HeadSize;
        foreach ((long recordOffset, byte[] bytes) in Records)
        {
            BinaryPrimitives.WriteInt64LittleEndian(journal.AsSpan(position), recordOffset);
            BinaryPrimitives.WriteInt32LittleEndian(journal.AsSpan(position + 8), bytes.Length);
            bytes.CopyTo(journal, position + RecordHeadSize);
            position += RecordHeadSize + bytes.Length;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(journal.AsSpan(position), Crc32.Compute(journal.AsSpan(0, position)));
        BinaryPrimitives.WriteInt32LittleEndian(journal.AsSpan(position + 4), size);
        TailMark.CopyTo(journal.AsSpan(position + 8));
        return journal;
    }

    /// <summary>
    /// The complete journal that ends the stream, or null when there is none (an update stopped before its journal
    /// was whole). A complete journal whose records do not fit the tables is invalid data.
    /// </summary>
    public static FileSystemJournal? Read(IFileSystemStream stream, long fileLength, long dataOffset, long tablesEnd)
    {
        if (fileLength - dataOffset < HeadSize + TailSize)
        {
            return null;
        }

        Span<byte> tail = stackalloc byte[TailSize];
        stream.Position = fileLength - TailSize;
        ReadExactly(stream, tail);
        int size = BinaryPrimitives.ReadInt32LittleEndian(tail[4..]);
        long start = fileLength - size;
        if (!tail[8..].SequenceEqual(TailMark) || size < HeadSize + TailSize || start < dataOffset || start % ClusterSize != 0)
        {
            return null;
        }

        var journal = new byte[size];
        stream.Position = start;
        ReadExactly(stream, journal);
        int bodyEnd = size - TailSize;
        if (!journal.AsSpan(0, 4).SequenceEqual(HeadMark)
            || BinaryPrimitives.ReadInt64LittleEndian(journal.AsSpan(4)) != start
            || BinaryPrimitives.ReadUInt32LittleEndian(journal.AsSpan(bodyEnd)) != Crc32.Compute(journal.AsSpan(0, bodyEnd)))
        {
            return null;
        }

        int count = BinaryPrimitives.ReadInt32LittleEndian(journal.AsSpan(12));
        var records = new List<(long Offset, byte[] Bytes)>();
        int position = HeadSize;
        for (int i = 0; i < count; i++)
        {
            if (bodyEnd - position < RecordHeadSize)
            {
                throw new InvalidDataException("Journal is invalid.");
            }

            long offset = BinaryPrimitives.ReadInt64LittleEndian(journal.AsSpan(position));
            int length = BinaryPrimitives.ReadInt32LittleEndian(journal.AsSpan(position + 8));
            position += RecordHeadSize;
            bool versionMark = offset == VersionOffset && length == 1;
            if ((offset < BlockCountOffset && !versionMark) || length < 0 || offset + length > tablesEnd || bodyEnd - position < length)
            {
                throw new InvalidDataException("Journal is invalid.");
            }

            records.Add((offset, journal.AsSpan(position, length).ToArray()));
            position += length;
        }

        if (count < 0 || position != bodyEnd)
        {
            throw new InvalidDataException("Journal is invalid.");
        }

        return new FileSystemJournal(records, start);
    }
}
