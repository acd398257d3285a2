/*
 * Simulates a process dying at each possible point of a container update. Every case first runs
 * the update without a limit to learn the final state and its cost in units, then repeats it from
 * the same starting bytes with a budget of 0, 1, 2 and so on up to that cost. After each cut the
 * surviving bytes are opened again and their files compared with the states before and after. The
 * recovered container must also accept a further write.
 */
using static Vantorel.Framework.Tests.FileSystem.FileSystemTestData;
using Container = Vantorel.Framework.FileSystem;

namespace Vantorel.Framework.Tests.FileSystem;

/// <summary>An update stopped at any byte leaves a container that loads with either all or none of the update.</summary>
public sealed class FileSystemCrashTests
{
    [Theory]
    [InlineData("grow past the end")]
    [InlineData("shrink into a free block")]
    [InlineData("new name")]
    [InlineData("new name past the end")]
    [InlineData("same size")]
    [InlineData("empty content")]
    [InlineData("delete next to free space")]
    [InlineData("delete last")]
    public void UpdateCutAtEveryUnitLeavesTheOldOrTheNewState(string update)
    {
        byte[] initial = Fixture();
        Dictionary<string, byte[]> before = Snapshot(Open(initial));
        var complete = new CuttingFileSystemStream(initial);
        Apply(Container.Load("memory", FileSystemAccess.ReadWrite, complete), update);
        Dictionary<string, byte[]> after = Snapshot(Open(complete.ToArray()));
        // If the update changed nothing, old and new would be indistinguishable and the loop would
        // prove nothing.
        Assert.False(SameState(before, after));

        int sawOld = 0, sawNew = 0;
        // The upper bound is inclusive, so the last round lets all units land. Even then the
        // budget is 0 and a later Flush throws.
        for (long cut = 0; cut <= complete.Spent; cut++)
        {
            var stream = new CuttingFileSystemStream(initial);
            Container fs = Container.Load("memory", FileSystemAccess.ReadWrite, stream);
            // The limit is set only after loading, so cuts fall within the update itself.
            stream.Budget = cut;
            try
            {
                Apply(fs, update);
            }
            catch (FrameworkException)
            {
            }

            byte[] crashed = stream.ToArray();
            // The read-only open gets its own copy of the bytes and cannot profit from anything
            // the writable open below does to its stream.
            Dictionary<string, byte[]> readOnly = Snapshot(Container.Load("memory", FileSystemAccess.Read, new CuttingFileSystemStream(crashed)));
            var reopened = new CuttingFileSystemStream(crashed);
            Container recovered = Container.Load("memory", FileSystemAccess.ReadWrite, reopened);
            Dictionary<string, byte[]> state = Snapshot(recovered);
            bool isOld = SameState(before, state), isNew = SameState(after, state);
            Assert.True(isOld || isNew, $"cut after {cut} of {complete.Spent} units: neither the old nor the new state");
            Assert.True(SameState(state, readOnly), $"cut after {cut}: a read-only open sees another state");
            // The container that met the failure is still open, and what it reports must match
            // what a new one reads from the stream.
            Assert.True(SameState(state, Snapshot(fs)), $"cut after {cut}: the open container and the stream disagree");
            sawOld += isOld ? 1 : 0;
            sawNew += isNew ? 1 : 0;

            // The recovered container keeps working.
            Assert.True(recovered.WriteFile("z", Bytes(5000, 7), 0, 5000));
            // The extra file is added to the expected state, which is then compared with a fresh
            // load. After an update that adds "d" this is the fifth name, exactly the fixture's
            // limit.
            state["z"] = Bytes(5000, 7);
            Assert.True(SameState(state, Snapshot(Open(reopened.ToArray()))), $"cut after {cut}: a write after recovery was lost");
        }

        // Both outcomes must occur at least once; otherwise the cuts missed the point where the
        // update takes effect.
        Assert.True(sawOld > 0 && sawNew > 0);
    }

    // max file count 5, max block count 10: "a" (1 cluster), a free cluster, "b" (2 clusters), "c" (1 cluster).
    private static byte[] Fixture()
    {
        var stream = new CuttingFileSystemStream([]);
        var fs = Container.Create("memory", FileSystemAccess.ReadWrite, stream, 5, 10);
        Assert.True(fs.WriteFile("a", Bytes(300, 1), 0, 300));
        Assert.True(fs.WriteFile("gap", Bytes(Cluster, 2), 0, Cluster));
        Assert.True(fs.WriteFile("b", Bytes(Cluster + 10, 3), 0, Cluster + 10));
        Assert.True(fs.WriteFile("c", Bytes(20, 4), 0, 20));
        // "gap" is deleted only after "b" and "c" are in place; earlier, its cluster would have
        // been reused and no hole would remain.
        Assert.True(fs.DeleteFile("gap"));
        return stream.ToArray();
    }

    private static void Apply(IFileSystem fs, string update)
    {
        // The sizes choose the path. 2 * Cluster + 5 bytes need three clusters and cannot fit the
        // single free one, so the stream grows, while 100 or 200 bytes fit into it.
        bool done = update switch
        {
            "grow past the end" => fs.WriteFile("a", Bytes(2 * Cluster + 5, 10), 0, 2 * Cluster + 5),
            "shrink into a free block" => fs.WriteFile("b", Bytes(100, 11), 0, 100),
            "new name" => fs.WriteFile("d", Bytes(200, 12), 0, 200),
            "new name past the end" => fs.WriteFile("d", Bytes(3 * Cluster, 13), 0, 3 * Cluster),
            "same size" => fs.WriteFile("c", Bytes(20, 14), 0, 20),
            "empty content" => fs.WriteFile("a", [], 0, 0),
            "delete next to free space" => fs.DeleteFile("a"),
            "delete last" => fs.DeleteFile("c"),
            _ => throw new ArgumentOutOfRangeException(nameof(update)),
        };
        Assert.True(done);
    }

    private static Container Open(byte[] bytes) => Container.Load("memory", FileSystemAccess.Read, new CuttingFileSystemStream(bytes));

    private static Dictionary<string, byte[]> Snapshot(IFileSystem fs) =>
        fs.GetAllFileInfos().ToDictionary(i => i.Name, i => fs.ReadFile(i.Name)!);

    /// <summary>
    /// Equal counts plus a match for each expected name rule out extra files as well as missing or
    /// changed ones.
    /// </summary>
    private static bool SameState(Dictionary<string, byte[]> expected, Dictionary<string, byte[]> actual) =>
        expected.Count == actual.Count && expected.All(p => actual.TryGetValue(p.Key, out byte[]? c) && c.AsSpan().SequenceEqual(p.Value));
}
