/*
 * Checks that boot code reads its assets through the IAssetSource it is given. The first test
 * hands a source to StartScene.Build, the second swaps one into a running TestGame before its
 * first script launch. Both use RecordingSource, which answers from a delegate and keeps the names
 * read for the assertions.
 */
using System.Collections.Concurrent;
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public class AssetSourceBootTests
{
    [Fact]
    public void TheStartSceneReadsItsTextAssetsFromTheResourceSource()
    {
        // The registry is static and shared between tests, so it is emptied before the scene is
        // built and again in the finally block, even when an assertion fails.
        FrameworkRegistry.Clear();
        var source = new RecordingSource(name => name switch
        {
            StartScene.BuildInfoAsset => """{ "GameVersion": "7.3.1", "InternalGameVersion": 4, "CheckVersionUrl": "" }"""u8.ToArray(),
            StartScene.DefaultDictionaryAsset => "<Dictionaries/>"u8.ToArray(),
            _ => null,
        });
        // A fresh random name that is not created here, so the texts asserted below have to come
        // from the source.
        string nowhere = Path.Combine(Path.GetTempPath(), "vantorel-tests", "no-assets-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            SceneObject root = StartScene.Build(nowhere, ResourceMode.Editor, assets: source);

            Assert.Same(source, root.GetComponent<ResourceComponent>()!.AssetSource);
            BuiltinDataComponent data = root.Find("Customs")!.GetComponent<BuiltinDataComponent>()!;
            data.InitBuildInfo();
            Assert.Equal("7.3.1", data.BuildInfo!.GameVersion);
            Assert.Equal("<Dictionaries/>", data.DefaultDictionaryTextAsset!.Text);
            // Demands exactly these two reads in this order; a repeated or additional read fails.
            Assert.Equal([StartScene.BuildInfoAsset, StartScene.DefaultDictionaryAsset], source.Reads);
        }
        finally
        {
            FrameworkRegistry.Clear();
        }
    }

    [Fact]
    public void TheScriptHostReadsTheLaunchScriptFromTheResourceSource()
    {
        using var game = new TestGame();
        ResourceComponent resource = game.App.Root!.GetComponent<ResourceComponent>()!;
        // Wraps the game's real asset folder, so the scripts still load while their names are
        // recorded.
        var source = new RecordingSource(new FolderAssetSource(game.AssetRoot).ReadAllBytes);
        // Must come before the run below, or the launch script could be read from the earlier
        // source.
        resource.SetAssetSource(source);

        game.RunUntil(() => game.Log.Has("launch #1"), what: "first launch");

        Assert.Contains(AssetUtility.GetLuaScriptAsset("Base/LuaLaunch"), source.Reads);
    }

    /// <summary>Serves what <paramref name="read"/> gives (null: missing) and records every name read.</summary>
    private sealed class RecordingSource(Func<string, byte[]?> read) : IAssetSource
    {
        /// <summary>
        /// A concurrent queue keeps the order of reads and accepts them from several threads.
        /// </summary>
        public ConcurrentQueue<string> Reads { get; } = new();

        public string Location => "recording";

        public bool IsAvailable => true;

        public string Locate(string assetName) => "recording:" + assetName;

        /// <summary>
        /// Exists and GetLength ask the delegate directly, so a mere query does not show up in
        /// Reads.
        /// </summary>
        public bool Exists(string assetName) => read(assetName) is not null;

        public long GetLength(string assetName) => read(assetName)?.Length ?? -1;

        public byte[]? ReadAllBytes(string assetName)
        {
            Reads.Enqueue(assetName);
            return read(assetName);
        }

        /// <summary>
        /// Goes through ReadAllBytes, as the async version does, so each way of fetching content is
        /// recorded.
        /// </summary>
        public Stream? OpenRead(string assetName) => ReadAllBytes(assetName) is { } bytes ? new MemoryStream(bytes, writable: false) : null;

        public Task<byte[]?> ReadAllBytesAsync(string assetName, CancellationToken cancellationToken = default) =>
            Task.FromResult(ReadAllBytes(assetName));
    }
}
