/*
 * Exercises the file container through its public operations while also inspecting the raw bytes
 * it leaves in an in-memory stream. Tests create a container on the shared stream, write or delete
 * files, then often call Reload, which builds a second container from the same bytes and so proves
 * what was stored rather than what was remembered. Together they cover the layout, block
 * allocation and merging, full tables, failed writes, name limits and argument checks.
 */
using System.Buffers.Binary;
using System.Text;

using static Vantorel.Framework.Tests.FileSystem.FileSystemTestData;
using Container = Vantorel.Framework.FileSystem;

namespace Vantorel.Framework.Tests.FileSystem;

public sealed class FileSystemContainerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own stream.
    /// </summary>
    private readonly MemoryFileSystemStream m_Stream = new();

    private Container Create(int maxFileCount, int maxBlockCount) =>
        Container.Create("memory", FileSystemAccess.ReadWrite, m_Stream, maxFileCount, maxBlockCount);

    private Container Reload() => Container.Load("memory", FileSystemAccess.ReadWrite, m_Stream);

    private static void Write(IFileSystem fs, string name, byte[] content) => Assert.True(fs.WriteFile(name, content, 0, content.Length));

    [Theory]
    [InlineData(2, 3, 4096)]
    [InlineData(3, 617, 8192)] // tables end exactly on a cluster boundary
    [InlineData(1, 400, 8192)]
    public void NewContainerAndFirstWriteFollowTheLayout(int maxFileCount, int maxBlockCount, int dataOffset)
    {
        // The data offset is 20 header bytes, 12 per block and 256 per name, rounded up to 4096.
        // For (2, 3) that is 20 + 36 + 512 = 568, giving 4096; for (3, 617) it is 20 + 7404 + 768
        // = 8192 exactly; for (1, 400) it is 5076, giving 8192.
        Create(maxFileCount, maxBlockCount);

        byte[] empty = m_Stream.ToArray();
        Assert.Equal(dataOffset, empty.Length);
        Assert.Equal("VFS\u0001"u8.ToArray(), empty[..4]);
        Assert.Equal(maxFileCount, BinaryPrimitives.ReadInt32LittleEndian(empty.AsSpan(8)));
        Assert.Equal(maxBlockCount, BinaryPrimitives.ReadInt32LittleEndian(empty.AsSpan(12)));
        Assert.Equal(0, BlockCount(empty));
        Assert.All(empty[20..], b => Assert.Equal(0, b));

        var fs = Reload();
        byte[] content = Bytes(5000, 1);
        Write(fs, "ab", content);

        byte[] bytes = m_Stream.ToArray();
        // These four bytes are combined by XOR with the name, so the expected name bytes below
        // have to be computed from them.
        byte[] key = bytes[4..8];
        Assert.Equal(dataOffset + 2 * Cluster, bytes.Length);
        Assert.Equal(1, BlockCount(bytes));
        // The first block entry holds three integers: 0 here, then the first cluster counted from
        // the start of the stream, then the exact content length of 5000, although two clusters
        // are occupied.
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(dataOffset / Cluster, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(5000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        // Names follow the whole block table, used or not, so their position depends on the
        // maximum block count. An entry starts with its length byte.
        int nameEntry = 20 + 12 * maxBlockCount;
        Assert.Equal(2, bytes[nameEntry]);
        Assert.Equal((byte)('a' ^ key[0]), bytes[nameEntry + 1]);
        Assert.Equal((byte)('b' ^ key[1]), bytes[nameEntry + 2]);
        Assert.Equal(content, bytes[dataOffset..(dataOffset + 5000)]);
        Assert.Equal(dataOffset, fs.GetFileInfo("ab").Offset);
    }

    [Fact]
    public void SameSizeRewritesReuseFreedBlocks()
    {
        var fs = Create(4, 8);
        Write(fs, "a", Bytes(10000, 1));
        Write(fs, "a", Bytes(10000, 2));
        // The length is taken after the second write, because the first rewrite needs new space
        // while the old content still exists. From then on each rewrite can use the block the
        // previous one left.
        long length = m_Stream.Length;

        for (int seed = 3; seed < 8; seed++)
        {
            Write(fs, "a", Bytes(10000, seed));
            Assert.Equal(length, m_Stream.Length);
        }

        Assert.Equal(2, BlockCount(m_Stream.ToArray())); // the file and the block it left
        Write(fs, "a", Bytes(5000, 9));
        Assert.Equal(length, m_Stream.Length);
        Assert.Equal(Bytes(5000, 9), Reload().ReadFile("a"));
    }

    [Fact]
    public void AllocationPicksTheSmallestFreeBlockThatFitsAndSplitsIt()
    {
        var fs = Create(16, 32);
        string[] names = ["A", "X", "B", "Y", "C", "Z"];
        // X, Y and Z each keep one cluster in use between or after the others, so freeing A, B and
        // C leaves separate holes of 2, 1 and 3 clusters instead of one merged block.
        int[] clusters = [2, 1, 1, 1, 3, 1];
        for (int i = 0; i < names.Length; i++)
        {
            Write(fs, names[i], Bytes(clusters[i] * Cluster, i));
        }

        long a = fs.GetFileInfo("A").Offset, b = fs.GetFileInfo("B").Offset, c = fs.GetFileInfo("C").Offset;
        long length = m_Stream.Length;
        Assert.True(fs.DeleteFile("A") && fs.DeleteFile("B") && fs.DeleteFile("C"));

        (string Name, int Clusters, long Offset)[] expected = [("N", 1, b), ("M", 2, a), ("P", 1, c), ("Q", 2, c + Cluster)];
        // N takes the one-cluster hole at B and M the two-cluster hole at A. P then finds only C's
        // three clusters and takes the first, which leaves exactly two for Q at c + Cluster.
        foreach ((string name, int size, long offset) in expected)
        {
            // Seven bytes less than full still rounds up to the same number of clusters, so the
            // fit is judged in clusters and not bytes.
            Write(fs, name, Bytes(size * Cluster - 7, name[0]));
            Assert.Equal(offset, fs.GetFileInfo(name).Offset);
        }

        Assert.Equal(length, m_Stream.Length);
        var reloaded = Reload();
        foreach ((string name, int size, _) in expected)
        {
            Assert.Equal(Bytes(size * Cluster - 7, name[0]), reloaded.ReadFile(name));
        }

        // Y was written with seed 3, its index in the names array, and must survive the reuse of
        // the holes on both sides.
        Assert.Equal(Bytes(Cluster, 3), reloaded.ReadFile("Y"));
    }

    [Theory]
    [InlineData("ABC")]
    [InlineData("ACB")]
    [InlineData("BAC")]
    [InlineData("BCA")]
    [InlineData("CAB")]
    [InlineData("CBA")]
    public void FreedNeighboursMergeIntoOneBlock(string deleteOrder)
    {
        var fs = Create(8, 8);
        foreach (string name in new[] { "A", "B", "C", "D" })
        {
            Write(fs, name, Bytes(Cluster, name[0]));
        }

        long start = fs.GetFileInfo("A").Offset;
        long length = m_Stream.Length;
        foreach (char name in deleteOrder)
        {
            Assert.True(fs.DeleteFile(name.ToString()));
        }

        // One entry is D and the other the merged free block; in every delete order the neighbours
        // before and after have to be joined.
        Assert.Equal(2, BlockCount(m_Stream.ToArray()));
        Write(fs, "E", Bytes(3 * Cluster, 5));
        // Three clusters fit at A's old start only if the three freed blocks became one.
        Assert.Equal(start, fs.GetFileInfo("E").Offset);
        Assert.Equal(length, m_Stream.Length);
        Assert.Equal(2, BlockCount(m_Stream.ToArray()));
        Assert.Equal(Bytes(Cluster, 'D'), Reload().ReadFile("D"));
    }

    [Fact]
    public void SingleFileContainerRefusesASecondName()
    {
        var fs = Create(1, 4);
        Write(fs, "a", Bytes(10, 1));

        // The only name entry belongs to "a", so a new name is refused with false, while rewriting
        // "a" below needs no further entry.
        Assert.False(fs.WriteFile("b", Bytes(10, 2), 0, 10));
        Write(fs, "a", Bytes(20, 3));
        Assert.Equal(1, fs.FileCount);
        Assert.Equal(Bytes(20, 3), fs.ReadFile("a"));

        Assert.True(fs.DeleteFile("a"));
        Write(fs, "b", Bytes(10, 2));
        Assert.Equal(["b"], Reload().GetAllFileInfos().Select(i => i.Name));
    }

    [Fact]
    public void FullBlockTableRefusesWritesWithoutLosingContent()
    {
        var fs = Create(2, 2);
        Write(fs, "a", Bytes(100, 1));
        Write(fs, "b", Bytes(100, 2));
        byte[] before = m_Stream.ToArray();

        // Both block entries are in use, and a rewrite needs one for the new content before the
        // old is given up. Even empty content is refused, and the stream must stay byte for byte
        // the same.
        Assert.False(fs.WriteFile("a", Bytes(100, 3), 0, 100));
        Assert.False(fs.WriteFile("a", [], 0, 0));
        Assert.Equal(before, m_Stream.ToArray());

        // Freeing b leaves one free block; an exact fit reuses its entry, anything larger needs a new one.
        Assert.True(fs.DeleteFile("b"));
        Write(fs, "a", Bytes(100, 4));
        // At this point "a" holds one entry and a one-cluster free block the other. Cluster + 1
        // bytes need two clusters, which that block cannot supply.
        Assert.False(fs.WriteFile("a", Bytes(Cluster + 1, 5), 0, Cluster + 1));

        var reloaded = Reload();
        Assert.Equal(1, reloaded.FileCount);
        Assert.Equal(Bytes(100, 4), reloaded.ReadFile("a"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FailedContentWriteKeepsPreviousState(bool freeBlockAvailable)
    {
        var fs = Create(4, 8);
        Write(fs, "a", Bytes(100, 1));
        Write(fs, "b", Bytes(100, 2));
        // The two cases send the new content to different places: into the cluster freed by "c",
        // or past the current end, where the stream's growth has to be undone too.
        if (freeBlockAvailable)
        {
            Write(fs, "c", Bytes(Cluster, 3));
            Assert.True(fs.DeleteFile("c"));
        }

        byte[] before = m_Stream.ToArray();
        m_Stream.FailNextWrite = true;

        var error = Assert.Throws<FrameworkException>(() => fs.WriteFile("a", Bytes(200, 4), 0, 200));
        Assert.Equal("Write file 'a' failure.", error.Message);
        Assert.Equal(before, m_Stream.ToArray());
        Assert.Equal(Bytes(100, 1), fs.ReadFile("a"));

        // The failure must not leave the open container unusable, so the same write is repeated
        // and then checked from the stream.
        Write(fs, "a", Bytes(200, 4));
        var reloaded = Reload();
        Assert.Equal(Bytes(200, 4), reloaded.ReadFile("a"));
        Assert.Equal(Bytes(100, 2), reloaded.ReadFile("b"));
    }

    [Fact]
    public void ZeroLengthFilesAreStored()
    {
        var fs = Create(4, 8);
        Write(fs, "empty", []);
        Write(fs, "a", Bytes(50, 1));
        Write(fs, "a", []);

        var reloaded = Reload();
        Assert.Equal(2, reloaded.FileCount);
        Assert.Equal(Array.Empty<byte>(), reloaded.ReadFile("empty"));
        // An existing empty file reads as an empty array, whereas an unknown name reads as null.
        Assert.Equal(Array.Empty<byte>(), reloaded.ReadFile("a"));
        Assert.True(reloaded.GetFileInfo("empty").IsValid);
        Assert.True(reloaded.DeleteFile("empty"));
        Assert.Equal(1, Reload().FileCount);
    }

    [Theory]
    [InlineData(255, 'a', null)]
    [InlineData(256, 'a', "Name '{0}' is too long.")]
    [InlineData(127, 'é', null)]
    [InlineData(128, 'é', "String '{0}' is too long.")]
    [InlineData(85, '€', null)]
    [InlineData(86, '€', "String '{0}' is too long.")]
    [InlineData(255, 'é', "String '{0}' is too long.")]
    public void NameLengthIsBoundedByCharactersAndUtf8Bytes(int count, char c, string? error)
    {
        // Two limits apply: 255 characters and 255 UTF-8 bytes. 127 'é' take 254 bytes and pass,
        // 128 take 256 and fail; 85 '€' take 255 and pass, 86 take 258 and fail. The message tells
        // which limit was hit.
        var fs = Create(2, 4);
        string name = new(c, count);

        if (error is null)
        {
            Write(fs, name, Bytes(3, 1));
            Assert.Equal(Bytes(3, 1), Reload().ReadFile(name));
        }
        else
        {
            var exception = Assert.Throws<FrameworkException>(() => fs.WriteFile(name, Bytes(3, 1), 0, 3));
            Assert.Equal(string.Format(error, name), exception.Message);
            Assert.Equal(0, fs.FileCount);
        }
    }

    [Fact]
    public void DeletedNameEntryIsReusedAndKeepsLeftOverBytes()
    {
        var fs = Create(2, 4);
        Write(fs, "a-long-name", Bytes(1, 1));
        Assert.True(fs.DeleteFile("a-long-name"));
        int entry = 20 + 12 * 4;
        byte[] deleted = m_Stream.ToArray()[entry..(entry + 256)];
        // A length byte of 0 marks the entry as free; the rest of the old name is not wiped.
        Assert.Equal(0, deleted[0]);

        Write(fs, "b", Bytes(1, 2));
        byte[] reused = m_Stream.ToArray()[entry..(entry + 256)];
        Assert.Equal(1, reused[0]);
        // Index 0 is the new length and index 1 the one new character, so everything from index 2
        // up to the checksum must still be the old bytes.
        Assert.Equal(deleted[2..252], reused[2..252]); // the last four bytes hold the checksum
        Assert.Equal(["b"], Reload().GetAllFileInfos().Select(i => i.Name));
    }

    [Theory]
    [InlineData("null name", "Name is invalid.")]
    [InlineData("empty name", "Name is invalid.")]
    [InlineData("null buffer", "Buffer is invalid.")]
    [InlineData("negative start", "Start index is invalid.")]
    [InlineData("negative length", "Length is invalid.")]
    [InlineData("past buffer end", "Buffer is too small.")]
    public void InvalidArgumentsRaise(string @case, string message)
    {
        var fs = Create(2, 4);
        Write(fs, "a", Bytes(10, 1));
        (string name, byte[] buffer, int start, int length) = @case switch
        {
            "null name" => (null!, new byte[4], 0, 4),
            "empty name" => ("", new byte[4], 0, 4),
            "null buffer" => ("a", null!, 0, 4),
            "negative start" => ("a", new byte[4], -1, 2),
            "negative length" => ("a", new byte[4], 0, -1),
            _ => ("a", new byte[4], 2, 3),
        };

        // Writing and reading must reject the same arguments with the same message. In the last
        // case start 2 plus length 3 passes the end of a four-byte buffer.
        Assert.Equal(message, Assert.Throws<FrameworkException>(() => fs.WriteFile(name, buffer, start, length)).Message);
        Assert.Equal(message, Assert.Throws<FrameworkException>(() => fs.ReadFile(name, buffer, start, length)).Message);
        Assert.Equal(Bytes(10, 1), fs.ReadFile("a"));
    }

    [Fact]
    public void PartialReadsAndUnknownNames()
    {
        var fs = Create(2, 4);
        byte[] content = Encoding.UTF8.GetBytes("hello world");
        Write(fs, "a", content);

        var buffer = new byte[8];
        Assert.Equal(5, fs.ReadFile("a", buffer, 3, 5));
        Assert.Equal("hello", Encoding.UTF8.GetString(buffer, 3, 5));
        // The result is the number of bytes read, here 11, and not the 64 that were asked for.
        Assert.Equal(content.Length, fs.ReadFile("a", new byte[64], 0, 64));

        // The buffer overload returns 0 for an unknown name, which an empty file gives as well, so
        // HasFile or the null of the other overload is needed to tell them apart.
        Assert.Equal(0, fs.ReadFile("missing", buffer, 0, 8));
        Assert.Null(fs.ReadFile("missing"));
        Assert.False(fs.HasFile("missing"));
        Assert.False(fs.GetFileInfo("missing").IsValid);
        Assert.False(fs.DeleteFile("missing"));
    }
}
