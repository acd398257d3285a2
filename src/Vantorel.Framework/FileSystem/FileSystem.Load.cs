/*
 * Rebuilds a container's block and name tables from its stream and keeps its checksums. LoadCore
 * checks the header, reads the table area into one array, lays a pending journal over it and
 * passes it to ReadTables, which admits blocks one by one through AcceptLoadedBlock and then
 * verifies checksums. ReadTables also serves Abandon, which returns a live instance to what the
 * stream holds. UpgradeToChecksums and StageChecksum belong to the write path: they only stage
 * changes, which reach the stream when the update commits.
 */
using System.Buffers.Binary;
using System.Text;
using static Vantorel.Framework.FileSystemFormat;

namespace Vantorel.Framework;

// Reading the tables back: the header, a pending journal, every entry checked against the file, the checksums, and
// the upgrade that gives a version-0 container its checksums.
public sealed partial class FileSystem
{
    private static FileSystem LoadCore(string fullPath, FileSystemAccess access, IFileSystemStream stream)
    {
        long fileLength = stream.Length;
        if (fileLength < HeaderSize)
        {
            throw new InvalidDataException("File is shorter than the header.");
        }

        Span<byte> header = stackalloc byte[HeaderSize];
        stream.Position = 0L;
        ReadExactly(stream, header);
        int maxFileCount = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        int maxBlockCount = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        int blockCount = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        // Older versions pass and newer ones are refused. Each file needs a block entry of its
        // own, so there can't be more files than blocks.
        if (!header[..3].SequenceEqual(Signature) || header[3] > FormatVersion
            || maxFileCount < 1 || maxBlockCount < 1 || maxFileCount > maxBlockCount
            || blockCount < 0 || blockCount > maxBlockCount)
        {
            throw new InvalidDataException("Header is not accepted.");
        }

        long tablesEnd = GetTablesEnd(maxFileCount, maxBlockCount);
        if (fileLength < tablesEnd)
        {
            throw new InvalidDataException("File is shorter than its tables.");
        }

        if (tablesEnd > Array.MaxLength)
        {
            throw new InvalidDataException("Tables are too large.");
        }

        long dataOffset = GetDataOffset(maxFileCount, maxBlockCount);
        // Cluster numbers are kept as int, so the length, rounded up to whole clusters, has to fit
        // one.
        if ((fileLength + ClusterSize - 1) / ClusterSize > int.MaxValue)
        {
            throw new InvalidDataException("File is too large.");
        }

        // The image starts at stream position 0, so a stream offset is also an index into the
        // array; journal records are copied in on that basis.
        var tables = new byte[tablesEnd];
        stream.Position = 0L;
        ReadExactly(stream, tables);

        // A complete journal at the end belongs to an update that was stopped before it was cut off: it wins.
        FileSystemJournal? journal = FileSystemJournal.Read(stream, fileLength, dataOffset, tablesEnd);
        if (journal is { } found)
        {
            foreach ((long offset, byte[] bytes) in found.Records)
            {
                bytes.CopyTo(tables, offset);
            }

            // The journal begins where the data area ends, so blocks are bounded by its offset and
            // cannot reach into it.
            fileLength = found.Offset;
        }

        var fileSystem = new FileSystem(fullPath, access, stream, header.Slice(4, NameKeySize).ToArray(), maxFileCount, maxBlockCount);
        fileSystem.ReadTables(tables, fileLength);
        // Runs after ReadTables has accepted the patched image, so a journal that leads to invalid
        // tables throws before anything is written to the stream.
        if (journal is not null && (access & FileSystemAccess.Write) != 0)
        {
            fileSystem.m_Unapplied = journal;
            fileSystem.FinishUnapplied(stream);
        }

        return fileSystem;
    }

    /// <summary>Builds the in-memory tables from an image of the table area; <paramref name="fileLength"/> bounds the blocks.</summary>
    private void ReadTables(byte[] tables, long fileLength)
    {
        // Abandon calls this on an instance already in use, so the old entries must go first.
        m_Blocks.Clear();
        m_Names.Clear();
        m_Version = tables[3];

        // Taken from the image, not from the header read earlier, because a replayed journal may
        // have changed the count.
        int blockCount = BinaryPrimitives.ReadInt32LittleEndian(tables.AsSpan(16));
        int dataStartCluster = (int)(GetDataOffset(MaxFileCount, MaxBlockCount) / ClusterSize);
        int fileClusters = Math.Max(dataStartCluster, (int)((fileLength + ClusterSize - 1) / ClusterSize));
        var extents = new List<(int Start, int End)>();
        int referencedEnd = dataStartCluster;
        for (int i = 0; i < blockCount; i++)
        {
            FileSystemBlock block = DecodeBlockEntry(tables.AsSpan((int)BlockEntryOffset(i), BlockEntrySize));
            AcceptLoadedBlock(block, dataStartCluster, fileClusters, fileLength, tables);
            // Blocks without clusters, those of empty files, take no space and so cannot overlap
            // anything.
            if (block.Clusters > 0)
            {
                extents.Add((block.Start, block.End));
            }

            referencedEnd = Math.Max(referencedEnd, block.End);
        }

        // Once sorted by start, comparing neighbours is enough. The end is exclusive: (4,7) and
        // (7,9) pass, while (4,7) and (6,9) fail because 6 is less than 7.
        extents.Sort();
        for (int i = 1; i < extents.Count; i++)
        {
            if (extents[i].Start < extents[i - 1].End)
            {
                throw new InvalidDataException("Blocks overlap.");
            }
        }

        m_Blocks.FinishLoad();
        m_Names.FinishLoad();

        // Clusters past the last block are left-overs of an update that never committed; new blocks reuse them.
        m_EndCluster = referencedEnd;
        // Version 0 stores no checksums, so there is nothing to compare until the first update
        // adds them.
        if (m_Version >= 1)
        {
            VerifyChecksums(tables);
        }
    }

    /// <summary>Every named entry belongs to a block, and every block with room for a checksum matches it.</summary>
    private void VerifyChecksums(byte[] tables)
    {
        for (int nameIndex = 0; nameIndex < MaxFileCount; nameIndex++)
        {
            if (tables[NameEntryOffset(nameIndex)] != 0 && !m_Names.Contains(nameIndex))
            {
                throw new InvalidDataException($"Name entry {nameIndex} belongs to no file.");
            }
        }

        IFileSystemStream stream = Stream();
        foreach (FileSystemBlock block in m_Blocks.Blocks)
        {
            if (block.IsFree)
            {
                continue;
            }

            string name = m_Names[block.NameIndex];
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            // The checksum takes the last bytes of the name entry. A longer name needs those bytes
            // itself, so its file loads unchecked.
            if (nameBytes.Length > MaxCheckedNameByteCount)
            {
                continue;
            }

            // Reads the whole content, so loading a checked container takes time in proportion to
            // the data it holds.
            var content = new byte[block.Length];
            stream.Position = block.Offset;
            ReadExactly(stream, content);
            int stored = (int)NameEntryOffset(block.NameIndex) + NameEntrySize - ChecksumSize;
            if (BinaryPrimitives.ReadUInt32LittleEndian(tables.AsSpan(stored)) != Checksum(nameBytes, block, content))
            {
                throw new InvalidDataException($"File '{name}' does not match its checksum.");
            }
        }
    }

    /// <summary>
    /// The checksum covers the name, the block and the content, so it must be staged anew when any
    /// of them changes. For a new file, call this after ClaimNameEntry: that stages the full entry,
    /// records apply in order, and an earlier checksum would be overwritten.
    /// </summary>
    private void StageChecksum(byte[] nameBytes, FileSystemBlock block, ReadOnlySpan<byte> content)
    {
        if (nameBytes.Length <= MaxCheckedNameByteCount)
        {
            Span<byte> raw = stackalloc byte[ChecksumSize];
            BinaryPrimitives.WriteUInt32LittleEndian(raw, Checksum(nameBytes, block, content));
            Stage(NameEntryOffset(block.NameIndex) + NameEntrySize - ChecksumSize, raw);
        }
    }

    /// <summary>
    /// A container of version 0 gains its checksums with the first update, in the same journal: every file's
    /// checksum, names no file refers to cleared, and the version mark.
    /// </summary>
    private void UpgradeToChecksums(IFileSystemStream stream)
    {
        if (m_Version >= FormatVersion)
        {
            return;
        }

        // Names come from the stream, not from memory, so FinishUnapplied has to run before this
        // method.
        var names = new byte[NameEntrySize * MaxFileCount];
        stream.Position = m_NameTableOffset;
        ReadExactly(stream, names);
        for (int nameIndex = 0; nameIndex < MaxFileCount; nameIndex++)
        {
            if (names[NameEntrySize * nameIndex] != 0 && !m_Names.Contains(nameIndex))
            {
                // Zeroing the length byte is enough to mark the entry unused. Left as it was, the
                // entry would make VerifyChecksums refuse the container once it carries the new
                // version.
                Stage(NameEntryOffset(nameIndex), [0]);
            }
        }

        // These checksums describe the files before the current update. The update stages its own
        // changes later, so for a file being rewritten the newer checksum wins.
        foreach (FileSystemBlock block in m_Blocks.Blocks)
        {
            if (!block.IsFree)
            {
                var content = new byte[block.Length];
                stream.Position = block.Offset;
                ReadExactly(stream, content);
                StageChecksum(Encoding.UTF8.GetBytes(m_Names[block.NameIndex]), block, content);
            }
        }

        Stage(VersionOffset, [FormatVersion]);
        // Set ahead of the commit; if the update fails before its journal is complete, Abandon
        // reads the old version back through ReadTables.
        m_Version = FormatVersion;
    }

    /// <summary>
    /// Checks one block entry and, for a file, its name, and adds them to the tables only when all
    /// checks pass. Blocks accepted earlier take part, since a name index or a name may be used
    /// only once.
    /// </summary>
    private void AcceptLoadedBlock(FileSystemBlock block, int dataStartCluster, int endCluster, long fileLength, byte[] tables)
    {
        if (block.Start < dataStartCluster || block.Length < 0)
        {
            throw new InvalidDataException("Block is out of range.");
        }

        if (block.IsFree)
        {
            // A free block has no name and covers a whole, non-zero number of clusters.
            if (block.NameIndex != FreeNameIndex || block.Length == 0 || block.Length % ClusterSize != 0)
            {
                throw new InvalidDataException("Free block is invalid.");
            }
        }
        else if (block.NameIndex >= MaxFileCount || m_Names.Contains(block.NameIndex))
        {
            throw new InvalidDataException("Name index is invalid.");
        }

        // An empty file may sit exactly at the end, where WriteFile puts it: with an end cluster
        // of 9, start 9 passes and 10 fails. Other blocks are measured in bytes, so the stream may
        // stop inside the last cluster as long as the content is complete.
        if (block.Clusters == 0 ? block.Start > endCluster : block.Offset + block.Length > fileLength)
        {
            throw new InvalidDataException("Block exceeds the file.");
        }

        string? name = null;
        if (!block.IsFree)
        {
            // XorName changes the bytes in place, so it works on a copy and the table image stays
            // as read.
            Span<byte> nameEntry = tables.AsSpan((int)NameEntryOffset(block.NameIndex), NameEntrySize).ToArray();
            int byteCount = nameEntry[0];
            if (byteCount == 0)
            {
                throw new InvalidDataException("Name is empty.");
            }

            // Malformed UTF-8 throws DecoderFallbackException here, which Load reports as invalid
            // data.
            name = StrictUtf8.GetString(XorName(nameEntry.Slice(1, byteCount), m_NameKey));
            if (m_Blocks.TryGetFile(name, out _))
            {
                throw new InvalidDataException("Name is duplicated.");
            }

            m_Names.AddLoaded(block.NameIndex, name);
        }

        m_Blocks.AddLoaded(block, name);
    }
}
