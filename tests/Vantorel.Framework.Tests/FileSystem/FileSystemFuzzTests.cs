
/*
 * Replays seeded random writes, deletes and reloads against a real container file and a dictionary
 * that serves as the model. After each step the two must agree on names, order and contents, and
 * the file blocks must be aligned and disjoint. A write may be refused at the file-count limit or,
 * in the tight-table rows, for lack of block entries. The model changes on success alone, so a
 * refused overwrite must leave the old content readable.
 */
using static Vantorel.Framework.Tests.FileSystem.FileSystemTestData;

namespace Vantorel.Framework.Tests.FileSystem;

public sealed class FileSystemFuzzTests : IDisposable
{
    /// <summary>
    /// Ten names exceed the limits of 3 and 6 files, so those rows can hit the count limit; with a
    /// limit of 10, a full model already holds every name.
    /// </summary>
    private static readonly string[] s_Names = ["a", "b", "c", "dir/d", "dir/e", "f", "ğ", "h.bin", "i", "j"];

    private readonly TempDirectory m_Directory = new();

    public void Dispose() => m_Directory.Dispose();

    // With 2 × files + 2 block entries (every file, a free block between each pair, one spare) writes are refused
    // only by the file-count limit; the tight table may also refuse for lack of entries.
    [Theory]
    [InlineData(1, 6, 14, false)]
    [InlineData(2, 6, 14, false)]
    [InlineData(3, 10, 22, false)]
    [InlineData(4, 6, 7, true)]
    [InlineData(5, 3, 4, true)]
    public void RandomOperationsMatchADictionaryModel(int seed, int maxFileCount, int maxBlockCount, bool tightTable)
    {
        var random = new Random(seed);
        string path = m_Directory.File("fuzz.vfs");
        var model = new Dictionary<string, byte[]>();
        var manager = new FileSystemManager();
        IFileSystem fs = manager.CreateFileSystem(path, FileSystemAccess.ReadWrite, maxFileCount, maxBlockCount)!;
        // Measured before any write, so the length is where the tables end and the lowest offset a
        // block may have.
        long dataOffset = new FileInfo(path).Length;
        int refusedForEntries = 0;

        for (int step = 0; step < 400; step++)
        {
            string name = s_Names[random.Next(s_Names.Length)];
            int operation = random.Next(100);
            if (operation < 55)
            {
                byte[] content = Bytes(NextLength(random), random.Next());
                bool written = fs.WriteFile(name, content, 0, content.Length);
                // Must be worked out before the model changes: overwriting an existing name is
                // allowed even when the count is full.
                bool countLimited = !model.ContainsKey(name) && model.Count == maxFileCount;
                if (written)
                {
                    Assert.False(countLimited);
                    model[name] = content;
                }
                else if (!countLimited)
                {
                    Assert.True(tightTable, $"step {step}: write of '{name}' refused");
                    refusedForEntries++;
                }
            }
            else if (operation < 85)
            {
                Assert.Equal(model.Remove(name), fs.DeleteFile(name));
            }
            else
            {
                // Shutdown comes before the reload, and the fresh manager has to rebuild its state
                // from the file.
                manager.Shutdown();
                manager = new FileSystemManager();
                fs = manager.LoadFileSystem(path, FileSystemAccess.ReadWrite)!;
            }

            AssertMatches(fs, model, dataOffset);
        }

        manager.Shutdown();
        AssertMatches(new FileSystemManager().LoadFileSystem(path, FileSystemAccess.Read)!, model, dataOffset);
        if (tightTable)
        {
            // Proves that the tight rows really reached the refusal they exist to cover.
            Assert.True(refusedForEntries > 0);
        }
    }

    /// <summary>
    /// Favours edge sizes: empty, under one cluster, and exactly 4096 or 8192 bytes; otherwise up
    /// to 12287, which takes three clusters.
    /// </summary>
    private static int NextLength(Random random) => random.Next(5) switch
    {
        0 => 0,
        1 => random.Next(1, 300),
        2 => Cluster * random.Next(1, 3),
        _ => random.Next(1, 3 * Cluster),
    };

    private static void AssertMatches(IFileSystem fs, Dictionary<string, byte[]> model, long dataOffset)
    {
        Assert.Equal(model.Count, fs.FileCount);
        FileSystemFileInfo[] infos = fs.GetAllFileInfos();
        Assert.Equal(model.Keys.Order(StringComparer.Ordinal), infos.Select(i => i.Name));
        foreach ((string name, byte[] content) in model)
        {
            Assert.Equal(content, fs.ReadFile(name));
        }

        (long Start, long End)[] extents = infos
            .Where(i => i.Length > 0)
            .Select(i => (i.Offset, i.Offset + (i.Length + Cluster - 1L) / Cluster * Cluster))
            .Order()
            .ToArray();
        // Extents are sorted by start, so comparing neighbours finds any overlap. Lengths are
        // rounded up to whole clusters (4097 bytes count as 8192), and empty files are left out
        // because they occupy no range.
        for (int i = 0; i < extents.Length; i++)
        {
            Assert.True(extents[i].Start >= dataOffset && extents[i].Start % Cluster == 0);
            Assert.True(i == 0 || extents[i].Start >= extents[i - 1].End, "file blocks overlap");
        }
    }
}
