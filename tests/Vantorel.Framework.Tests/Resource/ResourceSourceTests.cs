/*
 * Tests that the resource manager reads through its IAssetSource rather than directly from the
 * disk. Most tests use OnSource, which gives the manager a MemoryAssetSource and an asset root
 * that does not exist, so data can only have come from memory. The others cover missing and
 * invalid names, the default folder source following the asset root, and package initialisation
 * depending on the source's availability.
 */
using Vantorel.Engine;
using Vantorel.Engine.Rendering;

namespace Vantorel.Framework.Tests.Resource;

public sealed class ResourceSourceTests
{
    private const string Note = "Assets/GameMain/Configs/Note.txt";
    private const string Atlas = "Assets/GameMain/UI/Atlas/Dot_scriptable.asset";
    private const string Image = "Assets/GameMain/UI/Atlas/Dot.png";

    /// <summary>A manager whose asset root is not on the disk at all, reading <paramref name="source"/>.</summary>
    private static ResourceWorld OnSource(MemoryAssetSource source)
    {
        var w = new ResourceWorld();
        w.Resource.SetAssetSource(source);
        // The scratch folder exists but this subfolder is never created, so a read that went past
        // the source would find nothing.
        w.Resource.AssetRoot = Path.Combine(w.AssetRoot, "not-there");
        return w;
    }

    [Fact]
    public void EveryReadOfTheManagerGoesThroughItsSource()
    {
        var source = new MemoryAssetSource()
            .Add(Note, "hello")
            .Add(Image, ResourceWorld.Png(1, 1, 0, [0]))
            .Add(Atlas, $$"""{ "image": "{{Image}}", "sprites": [ { "name": "Dot", "rect": [0, 0, 1, 1] } ] }""");
        using ResourceWorld w = OnSource(source);

        Assert.Equal("hello", w.LoadOk<TextAsset>(Note).Text);
        // The atlas refers to its image by name, so loading it makes the manager fetch a second
        // asset, which must come from the source as well.
        Assert.NotNull(w.LoadOk<SpriteAtlas>(Atlas).GetSprite("Dot"));
        Assert.Contains(Image, source.Reads);

        byte[]? binary = null;
        // Delivered by callback while frames run, unlike the direct calls further down.
        w.Resource.LoadBinary(Note, new LoadBinaryCallbacks((_, bytes, _, _) => binary = bytes));
        w.World.RunFrame();
        w.World.RunFrame();
        Assert.Equal("hello"u8.ToArray(), binary);

        Assert.True(w.Resource.HasAsset(Note));
        Assert.Equal(5, w.Resource.GetBinaryLength(Note));
        Assert.Equal("hello"u8.ToArray(), w.Resource.LoadBinaryFromFileSystem(Note));
        // Larger than needed, to show that only the 5 bytes from offset 2 are written: two zeros
        // before "hello" and one after it stay untouched.
        var buffer = new byte[8];
        Assert.Equal(5, w.Resource.LoadBinaryFromFileSystem(Note, buffer, 2));
        Assert.Equal("\0\0hello\0"u8.ToArray(), buffer);
        Assert.Equal("memory:" + Note, w.Resource.GetBinaryPath(Note));
    }

    [Fact]
    public void AnAssetMissingFromTheSourceFailsWithWhereItWasLookedFor()
    {
        using ResourceWorld w = OnSource(new MemoryAssetSource());
        // Write puts the file in the world's scratch root, while the manager has its own source,
        // so the file on disk must not be found.
        w.Write(Note, "on the disk, not in the source");

        var (_, status, error) = w.Load(Note);

        Assert.Equal(LoadResourceStatus.NotExist, status);
        // The callback load reports the location given by the source's Locate. The synchronous
        // load below throws a shorter message without it.
        Assert.Equal($"Can not find asset '{Note}' at 'memory:{Note}'.", error);
        Assert.False(w.Resource.HasAsset(Note));
        // Each query has its own answer for a missing asset: -1 for a length, null for the bytes,
        // and 0 bytes copied when a buffer is passed.
        Assert.Equal(-1, w.Resource.GetBinaryLength(Note));
        Assert.Null(w.Resource.LoadBinaryFromFileSystem(Note));
        Assert.Equal(0, w.Resource.LoadBinaryFromFileSystem(Note, new byte[4]));
        Assert.Equal($"Can not find asset '{Note}'.", Assert.Throws<FrameworkException>(() => w.Resource.LoadAssetNow(Note)).Message);
    }

    [Theory]
    [InlineData("../Note.txt", "it has a '..' segment")]
    [InlineData("/Assets/GameMain/Configs/Note.txt", "it is rooted")]
    public void AnUnsafeNameIsAFailedLoadAndNeverReachesTheSource(string name, string reason)
    {
        var source = new MemoryAssetSource().Add(Note, "hello");
        using ResourceWorld w = OnSource(source);
        // Both ways of loading must give this same text, one through the failure callback and the
        // other in an exception.
        string expected = $"Asset name '{name}' is invalid: {reason}.";

        var (_, status, error) = w.Load(name);

        Assert.Equal(LoadResourceStatus.NotExist, status);
        Assert.Equal(expected, error);
        Assert.Equal(expected, Assert.Throws<FrameworkException>(() => w.Resource.LoadAssetNow(name)).Message);
        // The queries do not throw for an invalid name but answer as they would for a missing
        // asset.
        Assert.False(w.Resource.HasAsset(name));
        Assert.Equal(-1, w.Resource.GetBinaryLength(name));
        Assert.Null(w.Resource.LoadBinaryFromFileSystem(name));
        Assert.Null(w.Resource.GetBinaryPath(name));
        Assert.Empty(source.Reads);
    }

    [Theory]
    [InlineData(ResourceMode.Editor)]
    [InlineData(ResourceMode.Package)]
    [InlineData(ResourceMode.Updatable)]
    public void EveryModeReadsTheFolderAtTheAssetRootAndFollowsItWhenItMoves(ResourceMode mode)
    {
        using var w = new ResourceWorld();
        w.Resource.SetResourceMode(mode);
        // When no source has been set, each mode gets a folder source on the current asset root.
        Assert.Equal(w.AssetRoot, Assert.IsType<FolderAssetSource>(w.Resource.AssetSource).Root);

        // The folder is not created, as only the source's Root is compared.
        string moved = Path.Combine(w.AssetRoot, "moved");
        w.Resource.AssetRoot = moved;
        Assert.Equal(moved, Assert.IsType<FolderAssetSource>(w.Resource.AssetSource).Root);

        var set = new MemoryAssetSource();
        w.Resource.SetAssetSource(set);
        // Once a source has been set explicitly, neither a new asset root nor a change of mode may
        // replace it.
        w.Resource.AssetRoot = w.AssetRoot;
        w.Resource.SetResourceMode(ResourceMode.Editor);
        Assert.Same(set, w.Resource.AssetSource);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PackageInitialisationWaitsForAnAvailableSource(bool available)
    {
        using ResourceWorld w = OnSource(new MemoryAssetSource { IsAvailable = available }.Add(Note, "hello"));
        w.Resource.SetResourceMode(ResourceMode.Package);
        bool completed = false;

        // Initialisation completes during frames, not within this call, so two are run before the
        // result is checked.
        w.Resource.InitResources(() => completed = true);
        w.World.RunFrame();
        w.World.RunFrame();

        // With an unavailable source the request stays pending: no callback arrives and the
        // manager does not become ready.
        Assert.Equal(available, completed);
        Assert.Equal(available, w.Resource.IsReady);
    }
}
