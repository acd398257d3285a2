using System.Security.Cryptography;
using System.Text;
using static Vantorel.Framework.FileSystemFormat;

namespace Vantorel.Framework;

/// <summary>
/// Many named files inside one host stream, laid out as <see cref="FileSystemFormat"/> describes. An update writes
/// new content only into clusters the tables do not refer to, then appends a <see cref="FileSystemJournal"/> of its
/// table changes after the data area, applies them and cuts the journal off again. Stopped at any byte, the stream therefore loads as before the update (no complete journal) or after it (the
/// journal is replayed on load).
/// </summary>
public sealed partial class FileSystem : IFileSystem
{
    private readonly byte[] m_NameKey;
    private readonly long m_NameTableOffset;

    // Table changes of the update in progress, in the order they apply.
    private readonly List<(long Offset, byte[] Bytes)> m_Staged = new();

    private readonly FileSystemNameTable m_Names = new();
    private readonly FileSystemBlockTable m_Blocks;

    private IFileSystemStream? m_Stream;
    private int m_EndCluster;
    private byte m_Version = FormatVersion;

    // A journal that is complete in the stream but not yet applied: finished before the next update.
    private FileSystemJournal? m_Unapplied;

    private FileSystem(string fullPath, FileSystemAccess access, IFileSystemStream stream, byte[] nameKey, int maxFileCount, int maxBlockCount)
    {
        FullPath = fullPath;
        Access = access;
        m_Stream = stream;
        m_NameKey = nameKey;
        MaxFileCount = maxFileCount;
        MaxBlockCount = maxBlockCount;
        m_NameTableOffset = GetNameTableOffset(maxBlockCount);
        m_Blocks = new FileSystemBlockTable(m_Names, m_Staged);
    }

    public string FullPath { get; }

    public FileSystemAccess Access { get; }

    public int FileCount => m_Blocks.FileCount;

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
            WriteHeader(header, nameKey, maxFileCount, maxBlockCount);

            stream.SetLength(0L);
            stream.Position = 0L;
            stream.Write(header);
            stream.SetLength(dataOffset);
            stream.Flush();
            return new FileSystem(fullPath, access, stream, nameKey, maxFileCount, maxBlockCount) { m_EndCluster = (int)(dataOffset / ClusterSize) };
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
        return m_Blocks.TryGetFile(name, out int index) ? ToFileInfo(name, m_Blocks[index]) : default;
    }

    public FileSystemFileInfo[] GetAllFileInfos()
    {
        Stream();
        var infos = new FileSystemFileInfo[m_Blocks.FileCount];
        int i = 0;
        foreach (KeyValuePair<string, int> pair in m_Blocks.Files)
        {
            infos[i++] = ToFileInfo(pair.Key, m_Blocks[pair.Value]);
        }

        Array.Sort(infos, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return infos;
    }

    public bool HasFile(string name)
    {
        CheckName(name);
        Stream();
        return m_Blocks.TryGetFile(name, out _);
    }

    public int ReadFile(string name, byte[] buffer, int startIndex, int length)
    {
        CheckName(name);
        CheckBuffer(buffer, startIndex, length);
        IFileSystemStream stream = Stream();
        if ((Access & FileSystemAccess.Read) == 0 || !m_Blocks.TryGetFile(name, out int index))
        {
            return 0;
        }

        FileSystemBlock block = m_Blocks[index];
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
        if ((Access & FileSystemAccess.Read) == 0 || !m_Blocks.TryGetFile(name, out int index))
        {
            return null;
        }

        var content = new byte[m_Blocks[index].Length];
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

        bool exists = m_Blocks.TryGetFile(name, out int oldIndex);
        if (!exists && m_Blocks.FileCount >= MaxFileCount)
        {
            return false;
        }

        int freeIndex = -1;
        int start;
        if (clusters == 0)
        {
            start = m_EndCluster;
        }
        else if (m_Blocks.TryFindFree(clusters, out freeIndex))
        {
            start = m_Blocks[freeIndex].Start;
        }
        else
        {
            if ((long)m_EndCluster + clusters > int.MaxValue)
            {
                return false;
            }

            start = m_EndCluster;
        }

        // An exactly fitting free block turns into the file's entry; anything else needs one more entry.
        bool exactFit = freeIndex >= 0 && m_Blocks[freeIndex].Clusters == clusters;
        if (!exactFit && m_Blocks.Count >= MaxBlockCount)
        {
            return false;
        }

        try
        {
            FinishUnapplied(stream);
            UpgradeToChecksums(stream);
            WriteContent(stream, start, clusters, extend: clusters > 0 && freeIndex < 0, buffer.AsSpan(startIndex, length));

            int nameIndex = exists ? m_Blocks[oldIndex].NameIndex : ClaimNameEntry(name, nameBytes);
            var entry = new FileSystemBlock(nameIndex, start, length);
            StageChecksum(nameBytes, entry, buffer.AsSpan(startIndex, length));
            if (exactFit)
            {
                m_Blocks.Set(freeIndex, entry);
            }
            else
            {
                if (freeIndex >= 0)
                {
                    // Shrink the free block first: until the file's entry is added its clusters are merely unreferenced.
                    FileSystemBlock free = m_Blocks[freeIndex];
                    m_Blocks.Set(freeIndex, FileSystemBlock.Free(free.Start + clusters, free.Clusters - clusters));
                }

                m_Blocks.Add(entry);
            }

            if (exists)
            {
                m_Blocks.Release(oldIndex);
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
        if ((Access & FileSystemAccess.Write) == 0 || !m_Blocks.TryGetFile(name, out int index))
        {
            return false;
        }

        try
        {
            FinishUnapplied(stream);
            UpgradeToChecksums(stream);
            int nameIndex = m_Blocks[index].NameIndex;
            m_Blocks.Release(index);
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
        IFileSystemStream? stream = m_Stream;
        m_Stream = null;
        stream?.Dispose();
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

    private static FileSystemFileInfo ToFileInfo(string name, FileSystemBlock block) => new(name, block.Offset, block.Length);

    private IFileSystemStream Stream() => m_Stream ?? throw new FrameworkException($"File system '{FullPath}' is closed.");

    private long NameEntryOffset(int nameIndex) => m_NameTableOffset + (long)NameEntrySize * nameIndex;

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
            m_EndCluster = start + clusters;
        }
    }

    private int ClaimNameEntry(string name, byte[] nameBytes)
    {
        int nameIndex = m_Names.NextIndex;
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
        XorName(entry.AsSpan(1, nameBytes.Length), m_NameKey);
        Stage(offset, entry);

        return m_Names.Claim(name);
    }

    private void ReleaseNameEntry(int nameIndex)
    {
        Stage(NameEntryOffset(nameIndex), [0]);
        m_Names.Release(nameIndex);
    }

    private void Stage(long offset, ReadOnlySpan<byte> bytes) => m_Staged.Add((offset, bytes.ToArray()));

    /// <summary>
    /// Makes the staged table changes durable: the journal goes after the data area (past every cluster the new
    /// tables refer to), then the changes are applied in place and the journal is cut off.
    /// </summary>
    private void Commit(IFileSystemStream stream)
    {
        long offset = (long)m_EndCluster * ClusterSize;
        var pending = new FileSystemJournal(new List<(long Offset, byte[] Bytes)>(m_Staged), offset);
        byte[] journal = pending.Encode();
        m_Staged.Clear();

        // Content must be on disk before a journal that refers to it.
        stream.Flush();
        if (stream.Length != offset)
        {
            stream.SetLength(offset);
        }

        stream.Position = offset;
        stream.Write(journal);
        m_Unapplied = pending;
        stream.Flush();
        FinishUnapplied(stream);
    }

    /// <summary>Applies a complete journal's changes in place and cuts the journal off; replaying twice is harmless.</summary>
    private void FinishUnapplied(IFileSystemStream stream)
    {
        if (m_Unapplied is not { } pending)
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
        m_Unapplied = null;
    }

    /// <summary>After a failed update: keeps a committed one in memory, otherwise goes back to the tables in the stream.</summary>
    private void Abandon(IFileSystemStream stream)
    {
        m_Staged.Clear();
        if (m_Unapplied is not null)
        {
            return;
        }

        try
        {
            var tables = new byte[GetTablesEnd(MaxFileCount, MaxBlockCount)];
            stream.Position = 0L;
            ReadExactly(stream, tables);
            ReadTables(tables, stream.Length);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or DecoderFallbackException)
        {
            // Memory no longer matches the stream; refuse further use rather than guess.
            Log.Debug("File system '{0}' closed after a failed update: {1}", FullPath, exception.Message);
            m_Stream = null;
            stream.Dispose();
        }
    }
}
