using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Vantorel.Framework;

/// <summary>
/// Many named files inside one host stream. Layout: a 20-byte header, the block table, the name table, then a
/// data area of 4096-byte clusters. An update writes new content only into clusters the tables do not refer to,
/// then appends a journal of its table changes after the data area, applies them and cuts the journal off again.
/// Stopped at any byte, the stream therefore loads as before the update (no complete journal) or after it (the
/// journal is replayed on load).
/// </summary>
public sealed class FileSystem : IFileSystem
{
    private const int HeaderSize = 20;
    private const int BlockEntrySize = 12;
    private const int NameEntrySize = 256;
    private const int MaxNameByteCount = NameEntrySize - 1;
    private const int MaxNameLength = 255;
    private const int ClusterSize = 4096;
    private const int NameKeySize = 4;
    private const int ChecksumSize = 4;

    // Version 1 adds a CRC-32 in the last four bytes of every name entry whose name leaves room for it.
    private const byte FormatVersion = 1;
    private const int MaxCheckedNameByteCount = NameEntrySize - 1 - ChecksumSize;
    private const int FreeNameIndex = -1;

    // Journal: "VFSJ", its own offset (int64), the record count (int32), records of offset (int64), length (int32)
    // and bytes, then the CRC-32 of everything before it, the total length (int32) and "VFSj".
    private const int JournalHeadSize = 16;
    private const int JournalTailSize = 12;
    private const int JournalRecordHeadSize = 12;

    /// <summary>Largest block, in clusters, whose byte length still fits the 32-bit length field.</summary>
    private const int MaxBlockClusters = int.MaxValue / ClusterSize;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ReadOnlySpan<byte> Signature => "VFS"u8;

    private static ReadOnlySpan<byte> JournalHeadMark => "VFSJ"u8;

    private static ReadOnlySpan<byte> JournalTailMark => "VFSj"u8;

    private readonly byte[] _nameKey;
    private readonly long _nameTableOffset;

    // Block-table entries in table order; entry i is stored at HeaderSize + i * BlockEntrySize.
    private readonly List<BlockEntry> _blocks = new();

    // Indexes over _blocks, kept in step by SetEntry/AddEntry/RemoveEntry.
    private readonly Dictionary<string, int> _fileBlocks = new(StringComparer.Ordinal);
    private readonly SortedSet<(int Clusters, int Start)> _freeBySize = new();
    private readonly Dictionary<int, int> _freeByStart = new();
    private readonly Dictionary<int, int> _freeByEnd = new();

    // Name-table entries in use; unused indexes below _nameWatermark are kept in _freeNameIndexes.
    private readonly Dictionary<int, string> _names = new();
    private readonly SortedSet<int> _freeNameIndexes = new();
    private int _nameWatermark;

    // Table changes of the update in progress, in the order they apply.
    private readonly List<(long Offset, byte[] Bytes)> _staged = new();

    private IFileSystemStream? _stream;
    private int _endCluster;
    private byte _version = FormatVersion;

    // A journal that is complete in the stream but not yet applied: finished before the next update.
    private (List<(long Offset, byte[] Bytes)> Records, long Offset)? _unapplied;

    private FileSystem(string fullPath, FileSystemAccess access, IFileSystemStream stream, byte[] nameKey, int maxFileCount, int maxBlockCount)
    {
        FullPath = fullPath;
        Access = access;
        _stream = stream;
        _nameKey = nameKey;
        MaxFileCount = maxFileCount;
        MaxBlockCount = maxBlockCount;
        _nameTableOffset = HeaderSize + (long)BlockEntrySize * maxBlockCount;
    }

    public string FullPath { get; }

    public FileSystemAccess Access { get; }

    public int FileCount => _fileBlocks.Count;

    public int MaxFileCount { get; }

    public int MaxBlockCount { get; }

    /// <summary>Initialises <paramref name="stream"/> as an empty container, discarding its previous content.</summary>
    public static FileSystem Create(string fullPath, FileSystemAccess access, IFileSystemStream stream, int maxFileCount, int maxBlockCount)
    {
        CheckOpenArguments(fullPath, access, stream);
        if ((access & FileSystemAccess.Write) == 0)
        {
            throw new FrameworkException("Create file system requires write access.");
        }

        ValidateCapacity(maxFileCount, maxBlockCount);
        try
        {
            byte[] nameKey = RandomNumberGenerator.GetBytes(NameKeySize);
            long dataOffset = GetDataOffset(maxFileCount, maxBlockCount);
            Span<byte> header = stackalloc byte[HeaderSize];
            Signature.CopyTo(header);
            header[3] = FormatVersion;
            nameKey.CopyTo(header[4..]);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], maxFileCount);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], maxBlockCount);
            BinaryPrimitives.WriteInt32LittleEndian(header[16..], 0);

            stream.SetLength(0L);
            stream.Position = 0L;
            stream.Write(header);
            stream.SetLength(dataOffset);
            stream.Flush();
            return new FileSystem(fullPath, access, stream, nameKey, maxFileCount, maxBlockCount) { _endCluster = (int)(dataOffset / ClusterSize) };
        }
        catch (Exception exception)
        {
            Log.Debug("Create file system '{0}' failure: {1}", fullPath, exception.Message);
            throw new FrameworkException($"Create file system '{fullPath}' failure.");
        }
    }

    /// <summary>
    /// Opens the container in <paramref name="stream"/>. Writes only to finish an update that was interrupted after
    /// its journal was complete (with read access alone the journal is applied in memory). Any problem raises a load
    /// failure whose inner exception is an <see cref="InvalidDataException"/> when the bytes are not a container.
    /// </summary>
    public static FileSystem Load(string fullPath, FileSystemAccess access, IFileSystemStream stream)
    {
        CheckOpenArguments(fullPath, access, stream);
        try
        {
            return LoadCore(fullPath, access, stream);
        }
        catch (Exception exception)
        {
            Exception cause = exception switch
            {
                EndOfStreamException or DecoderFallbackException => new InvalidDataException(exception.Message, exception),
                _ => exception,
            };
            Log.Debug("Load file system '{0}' failure: {1}", fullPath, cause.Message);
            throw new FrameworkException($"Load file system '{fullPath}' failure.", cause);
        }
    }

    internal static void ValidateCapacity(int maxFileCount, int maxBlockCount)
    {
        if (maxFileCount <= 0)
        {
            throw new FrameworkException("Max file count is invalid.");
        }

        if (maxBlockCount <= 0)
        {
            throw new FrameworkException("Max block count is invalid.");
        }

        if (maxFileCount > maxBlockCount)
        {
            throw new FrameworkException("Max file count can not larger than max block count.");
        }
    }

    public FileSystemFileInfo GetFileInfo(string name)
    {
        CheckName(name);
        Stream();
        return _fileBlocks.TryGetValue(name, out int index) ? ToFileInfo(name, _blocks[index]) : default;
    }

    public FileSystemFileInfo[] GetAllFileInfos()
    {
        Stream();
        var infos = new FileSystemFileInfo[_fileBlocks.Count];
        int i = 0;
        foreach (KeyValuePair<string, int> pair in _fileBlocks)
        {
            infos[i++] = ToFileInfo(pair.Key, _blocks[pair.Value]);
        }

        Array.Sort(infos, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return infos;
    }

    public bool HasFile(string name)
    {
        CheckName(name);
        Stream();
        return _fileBlocks.ContainsKey(name);
    }

    public int ReadFile(string name, byte[] buffer, int startIndex, int length)
    {
        CheckName(name);
        CheckBuffer(buffer, startIndex, length);
        IFileSystemStream stream = Stream();
        if ((Access & FileSystemAccess.Read) == 0 || !_fileBlocks.TryGetValue(name, out int index))
        {
            return 0;
        }

        BlockEntry block = _blocks[index];
        int count = Math.Min(length, block.Length);
        try
        {
            stream.Position = block.Offset;
            ReadExactly(stream, buffer.AsSpan(startIndex, count));
        }
        catch (Exception exception)
        {
            throw new FrameworkException($"Read file '{name}' failure.", exception);
        }

        return count;
    }

    public byte[]? ReadFile(string name)
    {
        CheckName(name);
        Stream();
        if ((Access & FileSystemAccess.Read) == 0 || !_fileBlocks.TryGetValue(name, out int index))
        {
            return null;
        }

        var content = new byte[_blocks[index].Length];
        ReadFile(name, content, 0, content.Length);
        return content;
    }

    public bool WriteFile(string name, byte[] buffer, int startIndex, int length)
    {
        CheckName(name);
        CheckBuffer(buffer, startIndex, length);
        byte[] nameBytes = EncodeName(name);
        IFileSystemStream stream = Stream();
        if ((Access & FileSystemAccess.Write) == 0)
        {
            return false;
        }


        int clusters = ClustersFor(length);
        if (clusters > MaxBlockClusters)
        {
            return false;
        }

        bool exists = _fileBlocks.TryGetValue(name, out int oldIndex);
        if (!exists && _fileBlocks.Count >= MaxFileCount)
        {
            return false;
        }

        int freeIndex = -1;
        int start;
        if (clusters == 0)
        {
            start = _endCluster;
        }
        else if (TryFindFreeBlock(clusters, out freeIndex))
        {
            start = _blocks[freeIndex].Start;
        }
        else
        {
            if ((long)_endCluster + clusters > int.MaxValue)
            {
                return false;
            }

            start = _endCluster;
        }

        // An exactly fitting free block turns into the file's entry; anything else needs one more entry.
        bool exactFit = freeIndex >= 0 && _blocks[freeIndex].Clusters == clusters;
        if (!exactFit && _blocks.Count >= MaxBlockCount)
        {
            return false;
        }

        try
        {
            FinishUnapplied(stream);
            UpgradeToChecksums(stream);
            WriteContent(stream, start, clusters, extend: clusters > 0 && freeIndex < 0, buffer.AsSpan(startIndex, length));

            int nameIndex = exists ? _blocks[oldIndex].NameIndex : ClaimNameEntry(name, nameBytes);
            var entry = new BlockEntry(nameIndex, start, length);
            StageChecksum(nameBytes, entry, buffer.AsSpan(startIndex, length));
            if (exactFit)
            {
                SetEntry(freeIndex, entry);
            }
            else
            {
                if (freeIndex >= 0)
                {
                    // Shrink the free block first: until the file's entry is added its clusters are merely unreferenced.
                    BlockEntry free = _blocks[freeIndex];
                    SetEntry(freeIndex, BlockEntry.Free(free.Start + clusters, free.Clusters - clusters));
                }

                AddEntry(entry);
            }

            if (exists)
            {
                ReleaseBlock(oldIndex);
            }

            Commit(stream);
        }
        catch (Exception exception)
        {
            Abandon(stream);
            throw new FrameworkException($"Write file '{name}' failure.", exception);
        }

        return true;
    }

    public bool DeleteFile(string name)
    {
        CheckName(name);
        IFileSystemStream stream = Stream();
        if ((Access & FileSystemAccess.Write) == 0 || !_fileBlocks.TryGetValue(name, out int index))
        {
            return false;
        }

        try
        {
            FinishUnapplied(stream);
            UpgradeToChecksums(stream);
            int nameIndex = _blocks[index].NameIndex;
            ReleaseBlock(index);
            ReleaseNameEntry(nameIndex);
            Commit(stream);
        }
        catch (Exception exception)
        {
            Abandon(stream);
            throw new FrameworkException($"Delete file '{name}' failure.", exception);
        }

        return true;
    }

    /// <summary>Closes the host stream; the instance is unusable afterwards.</summary>
    internal void Close()
    {
        IFileSystemStream? stream = _stream;
        _stream = null;
        stream?.Dispose();
    }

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
        if (!header[..3].SequenceEqual(Signature) || header[3] > FormatVersion
            || maxFileCount < 1 || maxBlockCount < 1 || maxFileCount > maxBlockCount
            || blockCount < 0 || blockCount > maxBlockCount)
        {
            throw new InvalidDataException("Header is not accepted.");
        }

        long tablesEnd = HeaderSize + (long)BlockEntrySize * maxBlockCount + (long)NameEntrySize * maxFileCount;
        if (fileLength < tablesEnd)
        {
            throw new InvalidDataException("File is shorter than its tables.");
        }

        if (tablesEnd > Array.MaxLength)
        {
            throw new InvalidDataException("Tables are too large.");
        }

        long dataOffset = GetDataOffset(maxFileCount, maxBlockCount);
        if ((fileLength + ClusterSize - 1) / ClusterSize > int.MaxValue)
        {
            throw new InvalidDataException("File is too large.");
        }

        var tables = new byte[tablesEnd];
        stream.Position = 0L;
        ReadExactly(stream, tables);

        // A complete journal at the end belongs to an update that was stopped before it was cut off: it wins.
        (List<(long Offset, byte[] Bytes)> Records, long Offset)? journal = ReadJournal(stream, fileLength, dataOffset, tablesEnd);
        if (journal is { } found)
        {
            foreach ((long offset, byte[] bytes) in found.Records)
            {
                bytes.CopyTo(tables, offset);
            }

            fileLength = found.Offset;
        }

        var fileSystem = new FileSystem(fullPath, access, stream, header.Slice(4, NameKeySize).ToArray(), maxFileCount, maxBlockCount);
        fileSystem.ReadTables(tables, fileLength);
        if (journal is { } pending && (access & FileSystemAccess.Write) != 0)
        {
            fileSystem._unapplied = pending;
            fileSystem.FinishUnapplied(stream);
        }

        return fileSystem;
    }

    private static (List<(long Offset, byte[] Bytes)> Records, long Offset)? ReadJournal(IFileSystemStream stream, long fileLength, long dataOffset, long tablesEnd)
    {
        if (fileLength - dataOffset < JournalHeadSize + JournalTailSize)
        {
            return null;
        }

        Span<byte> tail = stackalloc byte[JournalTailSize];
        stream.Position = fileLength - JournalTailSize;
        ReadExactly(stream, tail);
        int size = BinaryPrimitives.ReadInt32LittleEndian(tail[4..]);
        long start = fileLength - size;
        if (!tail[8..].SequenceEqual(JournalTailMark) || size < JournalHeadSize + JournalTailSize || start < dataOffset || start % ClusterSize != 0)
        {
            return null;
        }

        var journal = new byte[size];
        stream.Position = start;
        ReadExactly(stream, journal);
        int bodyEnd = size - JournalTailSize;
        if (!journal.AsSpan(0, 4).SequenceEqual(JournalHeadMark)
            || BinaryPrimitives.ReadInt64LittleEndian(journal.AsSpan(4)) != start
            || BinaryPrimitives.ReadUInt32LittleEndian(journal.AsSpan(bodyEnd)) != Crc32.Compute(journal.AsSpan(0, bodyEnd)))
        {
            return null;
        }

        int count = BinaryPrimitives.ReadInt32LittleEndian(journal.AsSpan(12));
        var records = new List<(long Offset, byte[] Bytes)>();
        int position = JournalHeadSize;
        for (int i = 0; i < count; i++)
        {
            if (bodyEnd - position < JournalRecordHeadSize)
            {
                throw new InvalidDataException("Journal is invalid.");
            }

            long offset = BinaryPrimitives.ReadInt64LittleEndian(journal.AsSpan(position));
            int length = BinaryPrimitives.ReadInt32LittleEndian(journal.AsSpan(position + 8));
            position += JournalRecordHeadSize;
            bool versionMark = offset == 3 && length == 1;
            if ((offset < 16 && !versionMark) || length < 0 || offset + length > tablesEnd || bodyEnd - position < length)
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

        return (records, start);
    }

    /// <summary>Builds the in-memory tables from an image of the table area; <paramref name="fileLength"/> bounds the blocks.</summary>
    private void ReadTables(byte[] tables, long fileLength)
    {
        _blocks.Clear();
        _fileBlocks.Clear();
        _freeBySize.Clear();
        _freeByStart.Clear();
        _freeByEnd.Clear();
        _names.Clear();
        _freeNameIndexes.Clear();
        _nameWatermark = 0;
        _version = tables[3];

        int blockCount = BinaryPrimitives.ReadInt32LittleEndian(tables.AsSpan(16));
        int dataStartCluster = (int)(GetDataOffset(MaxFileCount, MaxBlockCount) / ClusterSize);
        int fileClusters = Math.Max(dataStartCluster, (int)((fileLength + ClusterSize - 1) / ClusterSize));
        var extents = new List<(int Start, int End)>();
        int referencedEnd = dataStartCluster;
        for (int i = 0; i < blockCount; i++)
        {
            ReadOnlySpan<byte> raw = tables.AsSpan(HeaderSize + (BlockEntrySize * i), BlockEntrySize);
            var block = new BlockEntry(
                BinaryPrimitives.ReadInt32LittleEndian(raw),
                BinaryPrimitives.ReadInt32LittleEndian(raw[4..]),
                BinaryPrimitives.ReadInt32LittleEndian(raw[8..]));
            AcceptLoadedBlock(block, dataStartCluster, fileClusters, fileLength, tables);
            if (block.Clusters > 0)
            {
                extents.Add((block.Start, block.End));
            }

            referencedEnd = Math.Max(referencedEnd, block.End);
        }

        extents.Sort();
        for (int i = 1; i < extents.Count; i++)
        {
            if (extents[i].Start < extents[i - 1].End)
            {
                throw new InvalidDataException("Blocks overlap.");
            }
        }

        for (int i = 0; i < _blocks.Count; i++)
        {
            Index(i);
        }

        foreach (int nameIndex in _names.Keys)
        {
            _nameWatermark = Math.Max(_nameWatermark, nameIndex + 1);
        }

        for (int nameIndex = 0; nameIndex < _nameWatermark; nameIndex++)
        {
            if (!_names.ContainsKey(nameIndex))
            {
                _freeNameIndexes.Add(nameIndex);
            }
        }

        // Clusters past the last block are left-overs of an update that never committed; new blocks reuse them.
        _endCluster = referencedEnd;
        if (_version >= 1)
        {
            VerifyChecksums(tables);
        }
    }

    /// <summary>Every named entry belongs to a block, and every block with room for a checksum matches it.</summary>
    private void VerifyChecksums(byte[] tables)
    {
        for (int nameIndex = 0; nameIndex < MaxFileCount; nameIndex++)
        {
            if (tables[NameEntryOffset(nameIndex)] != 0 && !_names.ContainsKey(nameIndex))
            {
                throw new InvalidDataException($"Name entry {nameIndex} belongs to no file.");
            }
        }

        IFileSystemStream stream = Stream();
        foreach (BlockEntry block in _blocks)
        {
            if (block.IsFree)
            {
                continue;
            }

            string name = _names[block.NameIndex];
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            if (nameBytes.Length > MaxCheckedNameByteCount)
            {
                continue;
            }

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

    /// <summary>The checksum of a file: its name index, name, place, length and content.</summary>
    private static uint Checksum(byte[] nameBytes, BlockEntry block, ReadOnlySpan<byte> content)
    {
        Span<byte> fields = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(fields, block.NameIndex);
        BinaryPrimitives.WriteInt32LittleEndian(fields[4..], block.Start);
        BinaryPrimitives.WriteInt32LittleEndian(fields[8..], block.Length);
        return Crc32.Append(Crc32.Append(Crc32.Compute(fields), nameBytes), content);
    }

    private void StageChecksum(byte[] nameBytes, BlockEntry block, ReadOnlySpan<byte> content)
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
        if (_version >= FormatVersion)
        {
            return;
        }

        var names = new byte[NameEntrySize * MaxFileCount];
        stream.Position = _nameTableOffset;
        ReadExactly(stream, names);
        for (int nameIndex = 0; nameIndex < MaxFileCount; nameIndex++)
        {
            if (names[NameEntrySize * nameIndex] != 0 && !_names.ContainsKey(nameIndex))
            {
                Stage(NameEntryOffset(nameIndex), [0]);
            }
        }

        foreach (BlockEntry block in _blocks)
        {
            if (!block.IsFree)
            {
                var content = new byte[block.Length];
                stream.Position = block.Offset;
                ReadExactly(stream, content);
                StageChecksum(Encoding.UTF8.GetBytes(_names[block.NameIndex]), block, content);
            }
        }

        Stage(3L, [FormatVersion]);
        _version = FormatVersion;
    }

    private void AcceptLoadedBlock(BlockEntry block, int dataStartCluster, int endCluster, long fileLength, byte[] tables)
    {
        if (block.Start < dataStartCluster || block.Length < 0)
        {
            throw new InvalidDataException("Block is out of range.");
        }

        if (block.IsFree)
        {
            if (block.NameIndex != FreeNameIndex || block.Length == 0 || block.Length % ClusterSize != 0)
            {
                throw new InvalidDataException("Free block is invalid.");
            }
        }
        else if (block.NameIndex >= MaxFileCount || _names.ContainsKey(block.NameIndex))
        {
            throw new InvalidDataException("Name index is invalid.");
        }

        if (block.Clusters == 0 ? block.Start > endCluster : block.Offset + block.Length > fileLength)
        {
            throw new InvalidDataException("Block exceeds the file.");
        }

        if (!block.IsFree)
        {
            Span<byte> nameEntry = tables.AsSpan((int)NameEntryOffset(block.NameIndex), NameEntrySize).ToArray();
            int byteCount = nameEntry[0];
            if (byteCount == 0)
            {
                throw new InvalidDataException("Name is empty.");
            }

            string name = StrictUtf8.GetString(XorName(nameEntry.Slice(1, byteCount)));
            if (_fileBlocks.ContainsKey(name))
            {
                throw new InvalidDataException("Name is duplicated.");
            }

            _names.Add(block.NameIndex, name);
            _fileBlocks.Add(name, -1);
        }

        _blocks.Add(block);
    }

    private static void CheckOpenArguments(string fullPath, FileSystemAccess access, IFileSystemStream stream)
    {
        if (string.IsNullOrEmpty(fullPath))
        {
            throw new FrameworkException("Full path is invalid.");
        }

        if (access is not (FileSystemAccess.Read or FileSystemAccess.Write or FileSystemAccess.ReadWrite))
        {
            throw new FrameworkException("File system access is invalid.");
        }

        if (stream is null)
        {
            throw new FrameworkException("Stream is invalid.");
        }
    }

    private static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new FrameworkException("Name is invalid.");
        }
    }

    private static void CheckBuffer(byte[] buffer, int startIndex, int length)
    {
        if (buffer is null)
        {
            throw new FrameworkException("Buffer is invalid.");
        }

        if (startIndex < 0)
        {
            throw new FrameworkException("Start index is invalid.");
        }

        if (length < 0)
        {
            throw new FrameworkException("Length is invalid.");
        }

        if (buffer.Length - startIndex < length)
        {
            throw new FrameworkException("Buffer is too small.");
        }
    }

    private static byte[] EncodeName(string name)
    {
        if (name.Length > MaxNameLength)
        {
            throw new FrameworkException($"Name '{name}' is too long.");
        }

        byte[] bytes = Encoding.UTF8.GetBytes(name);
        if (bytes.Length > MaxNameByteCount)
        {
            throw new FrameworkException($"String '{name}' is too long.");
        }

        return bytes;
    }

    private static long GetDataOffset(int maxFileCount, int maxBlockCount)
    {
        long tablesEnd = HeaderSize + (long)BlockEntrySize * maxBlockCount + (long)NameEntrySize * maxFileCount;
        return (tablesEnd + ClusterSize - 1) / ClusterSize * ClusterSize;
    }

    private static int ClustersFor(int length) => (int)((length + (long)ClusterSize - 1) / ClusterSize);

    private static void ReadExactly(IFileSystemStream stream, Span<byte> buffer)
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

    private static FileSystemFileInfo ToFileInfo(string name, BlockEntry block) => new(name, block.Offset, block.Length);

    private IFileSystemStream Stream() => _stream ?? throw new FrameworkException($"File system '{FullPath}' is closed.");

    private long NameEntryOffset(int nameIndex) => _nameTableOffset + (long)NameEntrySize * nameIndex;

    private Span<byte> XorName(Span<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= _nameKey[i % NameKeySize];
        }

        return bytes;
    }

    private bool TryFindFreeBlock(int clusters, out int index)
    {
        foreach ((int _, int start) in _freeBySize.GetViewBetween((clusters, int.MinValue), (int.MaxValue, int.MaxValue)))
        {
            index = _freeByStart[start];
            return true;
        }

        index = -1;
        return false;
    }

    private void WriteContent(IFileSystemStream stream, int start, int clusters, bool extend, ReadOnlySpan<byte> content)
    {
        if (content.IsEmpty)
        {
            return;
        }

        long offset = (long)start * ClusterSize;
        long previousLength = stream.Length;
        try
        {
            stream.Position = offset;
            stream.Write(content);
            if (extend)
            {
                stream.SetLength(offset + (long)clusters * ClusterSize);
            }
        }
        catch
        {
            if (extend)
            {
                try
                {
                    stream.SetLength(previousLength);
                }
                catch (IOException)
                {
                    // The tail is unreferenced either way; the original failure is what matters.
                }
            }

            throw;
        }

        if (extend)
        {
            _endCluster = start + clusters;
        }
    }

    private int ClaimNameEntry(string name, byte[] nameBytes)
    {
        int nameIndex = _freeNameIndexes.Count > 0 ? _freeNameIndexes.Min : _nameWatermark;
        IFileSystemStream stream = Stream();
        long offset = NameEntryOffset(nameIndex);

        // A never-used entry is all zero and gets random filler; a reused one keeps its left-over bytes.
        var entry = new byte[NameEntrySize];
        stream.Position = offset;
        ReadExactly(stream, entry);
        if (Array.TrueForAll(entry, static b => b == 0))
        {
            RandomNumberGenerator.Fill(entry.AsSpan(1));
        }

        entry[0] = (byte)nameBytes.Length;
        nameBytes.CopyTo(entry, 1);
        XorName(entry.AsSpan(1, nameBytes.Length));
        Stage(offset, entry);

        if (!_freeNameIndexes.Remove(nameIndex))
        {
            _nameWatermark++;
        }

        _names.Add(nameIndex, name);
        return nameIndex;
    }

    private void ReleaseNameEntry(int nameIndex)
    {
        Stage(NameEntryOffset(nameIndex), [0]);
        _names.Remove(nameIndex);
        _freeNameIndexes.Add(nameIndex);
    }

    /// <summary>Turns the file block at <paramref name="index"/> into free space, merging it with free neighbours.</summary>
    private void ReleaseBlock(int index)
    {
        BlockEntry block = _blocks[index];
        int clusters = block.Clusters;
        if (clusters == 0)
        {
            RemoveEntry(index);
            return;
        }

        int start = block.Start;
        int end = block.End;
        int leftClusters = _freeByEnd.TryGetValue(start, out int left) ? _blocks[left].Clusters : 0;
        int rightClusters = _freeByStart.TryGetValue(end, out int right) ? _blocks[right].Clusters : 0;
        bool mergeLeft = leftClusters > 0 && leftClusters + clusters <= MaxBlockClusters;
        bool mergeRight = rightClusters > 0 && (mergeLeft ? leftClusters : 0) + clusters + rightClusters <= MaxBlockClusters;
        if (!mergeLeft && !mergeRight)
        {
            SetEntry(index, BlockEntry.Free(start, clusters));
            return;
        }

        // Drop the entries being absorbed before growing the survivor, so no two entries ever cover the same cluster.
        int mergedStart = mergeLeft ? _blocks[left].Start : start;
        int mergedEnd = mergeRight ? _blocks[right].End : end;
        RemoveEntry(index);
        int survivor;
        if (mergeLeft)
        {
            if (mergeRight)
            {
                RemoveEntry(_freeByStart[end]);
            }

            survivor = _freeByEnd[start];
        }
        else
        {
            survivor = _freeByStart[end];
        }

        SetEntry(survivor, BlockEntry.Free(mergedStart, mergedEnd - mergedStart));
    }

    private void SetEntry(int index, BlockEntry entry)
    {
        WriteBlockEntry(index, entry);
        Unindex(index);
        _blocks[index] = entry;
        Index(index);
    }

    private void AddEntry(BlockEntry entry)
    {
        int index = _blocks.Count;
        WriteBlockEntry(index, entry);
        WriteBlockCount(index + 1);
        _blocks.Add(entry);
        Index(index);
    }

    /// <summary>Removes an entry, keeping the table dense by moving the last entry into its slot.</summary>
    private void RemoveEntry(int index)
    {
        int last = _blocks.Count - 1;
        if (index != last)
        {
            WriteBlockEntry(index, _blocks[last]);
            Unindex(index);
            Unindex(last);
            _blocks[index] = _blocks[last];
            Index(index);
        }
        else
        {
            Unindex(index);
        }

        WriteBlockCount(last);
        _blocks.RemoveAt(last);
    }

    private void Index(int index)
    {
        BlockEntry block = _blocks[index];
        if (block.IsFree)
        {
            _freeBySize.Add((block.Clusters, block.Start));
            _freeByStart[block.Start] = index;
            _freeByEnd[block.End] = index;
        }
        else
        {
            _fileBlocks[_names[block.NameIndex]] = index;
        }
    }

    private void Unindex(int index)
    {
        BlockEntry block = _blocks[index];
        if (block.IsFree)
        {
            _freeBySize.Remove((block.Clusters, block.Start));
            _freeByStart.Remove(block.Start);
            _freeByEnd.Remove(block.End);
        }
        else
        {
            // While a file moves, its old and new entries briefly coexist; only drop the mapping the name really has.
            string name = _names[block.NameIndex];
            if (_fileBlocks.TryGetValue(name, out int current) && current == index)
            {
                _fileBlocks.Remove(name);
            }
        }
    }

    private void WriteBlockEntry(int index, BlockEntry entry)
    {
        Span<byte> raw = stackalloc byte[BlockEntrySize];
        BinaryPrimitives.WriteInt32LittleEndian(raw, entry.NameIndex);
        BinaryPrimitives.WriteInt32LittleEndian(raw[4..], entry.Start);
        BinaryPrimitives.WriteInt32LittleEndian(raw[8..], entry.Length);
        Stage(HeaderSize + ((long)BlockEntrySize * index), raw);
    }

    private void WriteBlockCount(int blockCount)
    {
        Span<byte> raw = stackalloc byte[sizeof(int)];
        BinaryPrimitives.WriteInt32LittleEndian(raw, blockCount);
        Stage(16L, raw);
    }

    private void Stage(long offset, ReadOnlySpan<byte> bytes) => _staged.Add((offset, bytes.ToArray()));

    /// <summary>
    /// Makes the staged table changes durable: the journal goes after the data area (past every cluster the new
    /// tables refer to), then the changes are applied in place and the journal is cut off.
    /// </summary>
    private void Commit(IFileSystemStream stream)
    {
        long offset = (long)_endCluster * ClusterSize;
        byte[] journal = EncodeJournal(offset);
        var records = new List<(long Offset, byte[] Bytes)>(_staged);
        _staged.Clear();

        // Content must be on disk before a journal that refers to it.
        stream.Flush();
        if (stream.Length != offset)
        {
            stream.SetLength(offset);
        }

        stream.Position = offset;
        stream.Write(journal);
        _unapplied = (records, offset);
        stream.Flush();
        FinishUnapplied(stream);
    }

    /// <summary>Applies a complete journal's changes in place and cuts the journal off; replaying twice is harmless.</summary>
    private void FinishUnapplied(IFileSystemStream stream)
    {
        if (_unapplied is not { } pending)
        {
            return;
        }

        foreach ((long offset, byte[] bytes) in pending.Records)
        {
            stream.Position = offset;
            stream.Write(bytes);
        }

        stream.Flush();
        stream.SetLength(pending.Offset);
        _unapplied = null;
    }

    /// <summary>After a failed update: keeps a committed one in memory, otherwise goes back to the tables in the stream.</summary>
    private void Abandon(IFileSystemStream stream)
    {
        _staged.Clear();
        if (_unapplied is not null)
        {
            return;
        }

        try
        {
            var tables = new byte[_nameTableOffset + ((long)NameEntrySize * MaxFileCount)];
            stream.Position = 0L;
            ReadExactly(stream, tables);
            ReadTables(tables, stream.Length);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or DecoderFallbackException)
        {
            // Memory no longer matches the stream; refuse further use rather than guess.
            Log.Debug("File system '{0}' closed after a failed update: {1}", FullPath, exception.Message);
            _stream = null;
            stream.Dispose();
        }
    }

    private byte[] EncodeJournal(long offset)
    {
        int size = JournalHeadSize + JournalTailSize;
        foreach ((long _, byte[] bytes) in _staged)
        {
            size += JournalRecordHeadSize + bytes.Length;
        }

        var journal = new byte[size];
        JournalHeadMark.CopyTo(journal);
        BinaryPrimitives.WriteInt64LittleEndian(journal.AsSpan(4), offset);
        BinaryPrimitives.WriteInt32LittleEndian(journal.AsSpan(12), _staged.Count);
        int position = JournalHeadSize;
        foreach ((long recordOffset, byte[] bytes) in _staged)
        {
            BinaryPrimitives.WriteInt64LittleEndian(journal.AsSpan(position), recordOffset);
            BinaryPrimitives.WriteInt32LittleEndian(journal.AsSpan(position + 8), bytes.Length);
            bytes.CopyTo(journal, position + JournalRecordHeadSize);
            position += JournalRecordHeadSize + bytes.Length;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(journal.AsSpan(position), Crc32.Compute(journal.AsSpan(0, position)));
        BinaryPrimitives.WriteInt32LittleEndian(journal.AsSpan(position + 4), size);
        JournalTailMark.CopyTo(journal.AsSpan(position + 8));
        return journal;
    }

    /// <summary>A block-table entry: a file (name index ≥ 0, content length) or free space (name index -1, byte length).</summary>
    private readonly record struct BlockEntry(int NameIndex, int Start, int Length)
    {
        public bool IsFree => NameIndex < 0;

        public int Clusters => IsFree ? Length / ClusterSize : ClustersFor(Length);

        public int End => Start + Clusters;

        public long Offset => (long)Start * ClusterSize;

        public static BlockEntry Free(int start, int clusters) => new(FreeNameIndex, start, clusters * ClusterSize);
    }
}
