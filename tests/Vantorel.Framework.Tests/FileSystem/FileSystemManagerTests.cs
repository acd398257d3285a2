/*
 * Exercises the container manager on real files: creating, holding, reopening and rejecting
 * containers. The corruption tests build a good container through the public calls, patch bytes at
 * known offsets and expect the load to fail without altering the file. Those offsets rest on the
 * layout ValidContainer produces, which CorruptionFixtureIsValid shows to be loadable. Hashes
 * taken before and after an operation show whether it wrote to disk.
 */
using System.Buffers.Binary;
using System.Text;

using static Vantorel.Framework.Tests.FileSystem.FileSystemTestData;

namespace Vantorel.Framework.Tests.FileSystem;

public sealed class FileSystemManagerTests : IDisposable
{
    // Fixture for the corruption cases: max file count 4, max block count 8 → name table at 116, data at 4096.
    // Block 0 holds "a" (name 0, cluster 1, 5000 bytes), block 1 holds "b" (name 1, cluster 3, 10 bytes).
    private const int NameTable = 116;

    private readonly TempDirectory m_Directory = new();

    public void Dispose() => m_Directory.Dispose();

    [Fact]
    public void FilesSurviveARoundTripThroughANewManager()
    {
        // TempDirectory.File just combines paths, so creating the container must also create the
        // "packs" directory.
        string path = m_Directory.File("packs/data.vfs");
        // Covers an empty file, a partial cluster, three clusters (9000 bytes), exactly one
        // cluster, a nested name and a non-ASCII name.
        var files = new Dictionary<string, byte[]>
        {
            ["config.json"] = Bytes(300, 1),
            ["textures/stone.png"] = Bytes(9000, 2),
            ["空.txt"] = [],
            ["z"] = Bytes(Cluster, 3),
        };

        var writer = new FileSystemManager();
        IFileSystem created = writer.CreateFileSystem(path, FileSystemAccess.ReadWrite, 8, 16)!;
        foreach ((string name, byte[] content) in files)
        {
            Assert.True(created.WriteFile(name, content, 0, content.Length));
        }

        Assert.Same(created, writer.GetFileSystem(path));
        writer.Shutdown();
        Assert.Equal(0, writer.Count);
        string hash = Hash(path);

        var reader = new FileSystemManager();
        IFileSystem loaded = reader.LoadFileSystem(path, FileSystemAccess.Read)!;
        Assert.Equal((FileSystemAccess.Read, 4, 8, 16), (loaded.Access, loaded.FileCount, loaded.MaxFileCount, loaded.MaxBlockCount));
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), loaded.GetAllFileInfos().Select(i => i.Name));
        foreach ((string name, byte[] content) in files)
        {
            Assert.Equal(content, loaded.ReadFile(name));
            Assert.Equal(content.Length, loaded.GetFileInfo(name).Length);
        }

        Assert.False(loaded.WriteFile("new", [1], 0, 1));
        Assert.False(loaded.DeleteFile("z"));
        reader.DestroyFileSystem(loaded);
        // Opening for reading, the two refused changes and closing must not have altered a byte.
        Assert.Equal(hash, Hash(path));

        IFileSystem editable = reader.LoadFileSystem(path, FileSystemAccess.ReadWrite)!;
        Assert.True(editable.DeleteFile("config.json"));
        // Shrinks "z" from 4096 bytes to 10; the reload below must see the new length and no
        // remainder of the old content.
        Assert.True(editable.WriteFile("z", Bytes(10, 4), 0, 10));
        reader.Shutdown();

        IFileSystem reloaded = new FileSystemManager().LoadFileSystem(path, FileSystemAccess.Read)!;
        Assert.Equal(3, reloaded.FileCount);
        Assert.False(reloaded.HasFile("config.json"));
        Assert.Equal(Bytes(10, 4), reloaded.ReadFile("z"));
        Assert.Equal(files["textures/stone.png"], reloaded.ReadFile("textures/stone.png"));
    }

    [Fact]
    public void ContainerThatWasNeverWrittenReloads()
    {
        string path = m_Directory.File("empty.vfs");
        var manager = new FileSystemManager();
        manager.DestroyFileSystem(manager.CreateFileSystem(path, FileSystemAccess.ReadWrite, 3, 5)!);
        string hash = Hash(path);

        IFileSystem fs = manager.LoadFileSystem(path, FileSystemAccess.ReadWrite)!;
        Assert.Equal(0, fs.FileCount);
        // Opening with write access must not write by itself; the file changes with the first real
        // update.
        Assert.Equal(hash, Hash(path));

        Assert.True(fs.WriteFile("a", [1, 2, 3], 0, 3));
        manager.Shutdown();
        Assert.Equal([1, 2, 3], manager.LoadFileSystem(path, FileSystemAccess.Read)!.ReadFile("a"));
        manager.Shutdown();
    }

    [Fact]
    public void OpeningAHeldPathRaisesAlreadyExist()
    {
        string path = m_Directory.File("held.vfs");
        // Differs from the path in its separators alone. Both spellings must reach the same entry,
        // and the error quotes the forward-slash form in either case.
        string backslashed = path.Replace('/', '\\');
        var manager = new FileSystemManager();
        IFileSystem fs = manager.CreateFileSystem(path, FileSystemAccess.ReadWrite, 2, 2)!;
        string expected = $"File system '{path}' is already exist.";

        foreach (string candidate in new[] { path, backslashed })
        {
            Assert.Equal(expected, Assert.Throws<FrameworkException>(() => manager.CreateFileSystem(candidate, FileSystemAccess.ReadWrite, 2, 2)).Message);
            Assert.Equal(expected, Assert.Throws<FrameworkException>(() => manager.LoadFileSystem(candidate, FileSystemAccess.Read)).Message);
        }

        Assert.Same(fs, manager.GetFileSystem(backslashed));
        manager.DestroyFileSystem(fs);
        Assert.False(manager.HasFileSystem(path));
        // A handle kept after its file system is destroyed must throw instead of answering from
        // stale state.
        Assert.Throws<FrameworkException>(() => fs.HasFile("a"));

        Assert.NotNull(manager.LoadFileSystem(backslashed, FileSystemAccess.ReadWrite));
        Assert.Equal(1, manager.Count);
        manager.Shutdown();
    }

    [Theory]
    [InlineData(0, 4, FileSystemAccess.ReadWrite, "Max file count is invalid.")]
    [InlineData(-3, 4, FileSystemAccess.ReadWrite, "Max file count is invalid.")]
    [InlineData(2, 0, FileSystemAccess.ReadWrite, "Max block count is invalid.")]
    [InlineData(5, 4, FileSystemAccess.Write, "Max file count can not larger than max block count.")]
    [InlineData(2, 4, FileSystemAccess.Read, "Create file system requires write access.")]
    public void InvalidCreationRaisesAndLeavesTheFileAlone(int maxFileCount, int maxBlockCount, FileSystemAccess access, string message)
    {
        string path = m_Directory.File("existing.bin");
        // Existing content shows that the arguments are checked before the file is opened or
        // truncated.
        File.WriteAllText(path, "keep me");
        var manager = new FileSystemManager();

        var error = Assert.Throws<FrameworkException>(() => manager.CreateFileSystem(path, access, maxFileCount, maxBlockCount));

        Assert.Equal(message, error.Message);
        Assert.Equal(0, manager.Count);
        Assert.Equal("keep me", File.ReadAllText(path));
    }

    [Fact]
    public void LoadingAMissingFileFailsWithoutCreatingIt()
    {
        string path = m_Directory.File("missing.vfs");
        // Uses write access because that is where an open-or-create mode would leave a new file
        // behind.
        var error = Assert.Throws<FrameworkException>(() => new FileSystemManager().LoadFileSystem(path, FileSystemAccess.ReadWrite));
        Assert.Equal($"Load file system '{path}' failure.", error.Message);
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// Guards the corruption cases: if the untouched fixture failed to load, they would all pass
    /// without proving anything.
    /// </summary>
    [Fact]
    public void CorruptionFixtureIsValid()
    {
        string path = m_Directory.File("fixture.vfs");
        File.WriteAllBytes(path, ValidContainer());
        IFileSystem fs = new FileSystemManager().LoadFileSystem(path, FileSystemAccess.Read)!;
        Assert.Equal(Bytes(5000, 1), fs.ReadFile("a"));
        Assert.Equal(Bytes(10, 2), fs.ReadFile("b"));
    }

    /// <summary>
    /// Each name needs a matching case in the switch below; an unknown one ends in
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> CorruptCases() => new()
    {
        "empty", "short header", "text", "signature", "version", "max file count zero", "max block count negative",
        "file count above block count", "block count above max", "block count negative", "truncated tables",
        "truncated data", "block beyond file", "block cluster overflow", "block inside tables", "negative length",
        "name index out of range", "bad free marker", "shared name index", "duplicate name", "overlapping blocks",
        "free block partial cluster", "empty name", "invalid utf8", "content byte", "shorter length", "other name",
        "forgotten block", "checksum", "journal without records",
    };

    [Theory]
    [MemberData(nameof(CorruptCases))]
    public void CorruptContainerFailsToLoadAndStaysIntact(string @case)
    {
        byte[] bytes = ValidContainer();
        // Header counts are at 8 (max files), 12 (max blocks) and 16 (blocks). Block 0 has its
        // name index at 20, cluster at 24 and length at 28; block 1 follows at 32, 36 and 40.
        void SetInt(int offset, int value) => BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), value);
        switch (@case)
        {
            case "empty": bytes = []; break;
            case "short header": bytes = bytes[..12]; break;
            case "text": bytes = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not a container\n", 400))); break;
            case "signature": bytes[0] = (byte)'X'; break;
            case "version": bytes[3] = 2; break;
            case "max file count zero": SetInt(8, 0); break;
            case "max block count negative": SetInt(12, -1); break;
            case "file count above block count": SetInt(8, 9); break;
            case "block count above max": SetInt(16, 9); break;
            case "block count negative": SetInt(16, -1); break;
            // 600 falls inside name slot 1, which spans 372 to 627.
            case "truncated tables": bytes = bytes[..600]; break;
            // Keeps the tables whole but leaves 100 of the 5000 bytes of "a".
            case "truncated data": bytes = bytes[..(Cluster + 100)]; break;
            case "block beyond file": SetInt(24, 1000); break;
            // In 32-bit arithmetic int.MaxValue × 4096 wraps to -4096, so a bounds check has to
            // compute in 64 bits.
            case "block cluster overflow": SetInt(24, int.MaxValue); SetInt(28, int.MaxValue); break;
            case "block inside tables": SetInt(24, 0); break;
            case "negative length": SetInt(28, -1); break;
            case "name index out of range": SetInt(20, 4); break;
            // Free blocks are marked -1 and span whole clusters; the length is made valid here so
            // that the marker is what is wrong with the entry.
            case "bad free marker": SetInt(20, -2); SetInt(28, 2 * Cluster); break;
            case "shared name index": SetInt(32, 0); break;
            case "duplicate name": bytes.AsSpan(NameTable, 256).CopyTo(bytes.AsSpan(NameTable + 256)); break;
            // "a" fills clusters 1 and 2 with its 5000 bytes, so moving "b" from 3 to 2 makes them
            // collide.
            case "overlapping blocks": SetInt(36, 2); break;
            case "free block partial cluster": SetInt(20, -1); SetInt(28, 5000); break;
            case "empty name": bytes[NameTable] = 0; break;
            // Name bytes are stored XORed, the first one with header byte 4. This value decodes to
            // 0xFF, which cannot occur in UTF-8.
            case "invalid utf8": bytes[NameTable + 1] = (byte)(0xFF ^ bytes[4]); break;
            // Flips a bit in the last byte of "a" and leaves the tables consistent.
            case "content byte": bytes[Cluster + 4999] ^= 0x20; break;
            // 4998 bytes still round up to two clusters, so the block layout stays plausible.
            case "shorter length": SetInt(28, 4998); break;
            // XOR with 'a' ^ 'c' turns the stored "a" into "c" whatever the mask is, giving a
            // well-formed but different name.
            case "other name": bytes[NameTable + 1] ^= 'a' ^ 'c'; break;
            // Drops "b" from the block table while its name stays in slot 1.
            case "forgotten block": SetInt(16, 1); break;
            // The last byte of name slot 0 lies far beyond the one-letter name, so the decoded
            // name does not change.
            case "checksum": bytes[NameTable + 255] ^= 1; break;
            case "journal without records": bytes = [.. bytes, .. ForgedJournal(bytes.Length)]; break;
            default: throw new ArgumentOutOfRangeException(nameof(@case));
        }

        AssertLoadFailsAndFileIsUnchanged(bytes);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void RandomBytesFailToLoadAndStayIntact(int seed, bool withSignature)
    {
        var random = new Random(seed);
        byte[] bytes = Bytes(random.Next(1, 20000), seed);
        // The signature is followed by version 0, which carries no checksums, so the structure
        // checks have to reject the rest. CopyTo throws when the target is under 4 bytes, so a new
        // seed must yield at least that length.
        if (withSignature)
        {
            "VFS\0"u8.CopyTo(bytes);
        }

        AssertLoadFailsAndFileIsUnchanged(bytes);
    }

    [Fact]
    public void VersionZeroContainerLoadsUncheckedAndGainsChecksumsWithItsFirstUpdate()
    {
        byte[] bytes = ValidContainer();
        bytes[3] = 0;
        bytes[NameTable + 255] ^= 1; // version 0 carries no checksums: filler is not checked
        bytes[NameTable + 2 * 256] = 1; // a name left behind without a block
        string path = m_Directory.File("old.vfs");
        File.WriteAllBytes(path, bytes);
        string hash = Hash(path);

        var manager = new FileSystemManager();
        IFileSystem fs = manager.LoadFileSystem(path, FileSystemAccess.ReadWrite)!;
        Assert.Equal(Bytes(5000, 1), fs.ReadFile("a"));
        // Loading leaves the old version on disk; the deletion below is the update that raises it.
        Assert.Equal(hash, Hash(path));
        Assert.True(fs.DeleteFile("b"));
        manager.Shutdown();

        byte[] upgraded = File.ReadAllBytes(path);
        Assert.Equal(1, upgraded[3]);
        Assert.Equal(Bytes(5000, 1), new FileSystemManager().LoadFileSystem(path, FileSystemAccess.Read)!.ReadFile("a"));
        // Changes the first content byte of "a". The same container at version 0 would not be
        // checked for this; after the upgrade it must be refused.
        upgraded[Cluster] ^= 1;
        AssertLoadFailsAndFileIsUnchanged(upgraded);
    }

    // A journal with a valid frame that would change nothing must still sit past every block.
    private static byte[] ForgedJournal(int at)
    {
        // Frame layout: "VFSJ", its own file position at 4, a number at 12, the CRC of the first
        // 16 bytes at 16, the total length of 28 at 20 and "VFSj" at 24. The CRC must be computed
        // after the fields it covers are filled in.
        var journal = new byte[28];
        "VFSJ"u8.CopyTo(journal);
        BinaryPrimitives.WriteInt64LittleEndian(journal.AsSpan(4), at);
        BinaryPrimitives.WriteInt32LittleEndian(journal.AsSpan(12), -1);
        BinaryPrimitives.WriteUInt32LittleEndian(journal.AsSpan(16), Crc(journal.AsSpan(0, 16)));
        BinaryPrimitives.WriteInt32LittleEndian(journal.AsSpan(20), 28);
        "VFSj"u8.CopyTo(journal.AsSpan(24));
        return journal;
    }

    /// <summary>
    /// Standard reflected CRC-32, computed bit by bit: start with all ones, use polynomial
    /// 0xEDB88320 and invert at the end. The ASCII text "123456789" gives 0xCBF43926. It is written
    /// out here so the forged frame does not depend on the code under test.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }

    private void AssertLoadFailsAndFileIsUnchanged(byte[] bytes)
    {
        string path = m_Directory.File("corrupt.vfs");
        File.WriteAllBytes(path, bytes);
        string hash = Hash(path);
        var manager = new FileSystemManager();

        // Both attempts use one manager and one path. If the first failure left the path
        // registered, the second would report "already exist" instead of the load failure.
        foreach (FileSystemAccess access in new[] { FileSystemAccess.ReadWrite, FileSystemAccess.Read })
        {
            var error = Assert.Throws<FrameworkException>(() => manager.LoadFileSystem(path, access));
            Assert.Equal($"Load file system '{path}' failure.", error.Message);
        }

        Assert.Equal(0, manager.Count);
        Assert.Equal(hash, Hash(path));
    }

    /// <summary>
    /// The order of the writes fixes the layout the patches rely on: "a" takes block 0 at cluster
    /// 1, "b" takes block 1 at cluster 3. Shutdown must precede reading the bytes back.
    /// </summary>
    private byte[] ValidContainer()
    {
        string path = m_Directory.File("valid.vfs");
        var manager = new FileSystemManager();
        IFileSystem fs = manager.CreateFileSystem(path, FileSystemAccess.ReadWrite, 4, 8)!;
        Assert.True(fs.WriteFile("a", Bytes(5000, 1), 0, 5000));
        Assert.True(fs.WriteFile("b", Bytes(10, 2), 0, 10));
        manager.Shutdown();
        return File.ReadAllBytes(path);
    }
}
