/*
 * Sets up a world whose Framework object carries the resource, event and scene components, and
 * turns scene events into lists that tests can compare. The constructor empties the static
 * registry, wires the components and subscribes before a test makes its first request, so no
 * outcome is missed. Time moves only when a test runs frames, with 1/60 second for each. Dispose
 * takes the set-up apart again and empties the registry for the next world.
 */
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.Scene;

/// <summary>
/// A world with the resource manager (scratch asset root, deterministic loads), the event pool and the scene
/// manager; scene outcomes are recorded as "load ok Name.scn userData" and the like, the log kept.
/// </summary>
internal sealed class SceneWorld : IDisposable, ILogSink
{
    private readonly List<string> m_Log = [];

    public SceneWorld()
    {
        // The registry is static, so entries left by an earlier world are removed before new
        // components are created.
        FrameworkRegistry.Clear();
        AssetRoot = Directory.CreateTempSubdirectory("vscene-tests-").FullName;
        World = new World(new FixedStepClock(1f / 60f));
        var root = new SceneObject("Framework");
        Resource = root.AddComponent<ResourceComponent>();
        Resource.AssetRoot = AssetRoot;
        Resource.DeterministicLoads = true;
        Resource.RegisterDecoder(".scn", new SceneAssetDecoder());
        Resource.RegisterDecoder(".png", new ImageAssetDecoder());
        EventComponent events = root.AddComponent<EventComponent>();
        Scenes = root.AddComponent<SceneComponent>();
        // The object joins the world once its components exist and the asset root and decoders are
        // set, so no frame runs with a half-configured resource manager.
        World.Scene.Add(root);
        events.Subscribe(LoadSceneSuccessEventArgs.EventId, (_, e) => Record("load ok", ((LoadSceneSuccessEventArgs)e).SceneAssetName, e, null));
        events.Subscribe(LoadSceneFailureEventArgs.EventId, (_, e) => Record("load fail", ((LoadSceneFailureEventArgs)e).SceneAssetName, e, ((LoadSceneFailureEventArgs)e).ErrorMessage));
        // Progress goes to its own list and so does not count as an outcome in RunUntilOutcome.
        events.Subscribe(LoadSceneUpdateEventArgs.EventId, (_, e) => Progress.Add(((LoadSceneUpdateEventArgs)e).Progress));
        events.Subscribe(UnloadSceneSuccessEventArgs.EventId, (_, e) => Record("unload ok", ((UnloadSceneSuccessEventArgs)e).SceneAssetName, e, null));
        events.Subscribe(UnloadSceneFailureEventArgs.EventId, (_, e) => Record("unload fail", ((UnloadSceneFailureEventArgs)e).SceneAssetName, e, ((UnloadSceneFailureEventArgs)e).ErrorMessage));
        Debug.AddSink(this);
    }

    public string AssetRoot { get; }

    public World World { get; }

    public ResourceComponent Resource { get; }

    public SceneComponent Scenes { get; }

    public List<string> Outcomes { get; } = [];

    public List<float> Progress { get; } = [];

    public IReadOnlyList<string> Log => m_Log;

    /// <summary>
    /// Asset names contain folders, so these are created first; existing ones are left alone. An
    /// existing file is overwritten, which lets a test replace a broken scene.
    /// </summary>
    public void Write(string assetName, string text)
    {
        string path = Path.Combine(AssetRoot, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Write(string assetName, byte[] bytes)
    {
        string path = Path.Combine(AssetRoot, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Runs frames until <paramref name="count"/> outcomes have arrived.</summary>
    public void RunUntilOutcome(int count = 1) => World.RunUntil(() => Outcomes.Count >= count, $"{count} scene outcomes", 20);

    void ILogSink.Write(LogLevel level, string message)
    {
        // Messages may be logged from more than one thread, and a List does not support concurrent
        // adds.
        lock (m_Log)
        {
            m_Log.Add(message);
        }
    }

    public void Dispose()
    {
        // The sink goes first, so messages logged during shutdown are not collected.
        Debug.RemoveSink(this);
        World.Shutdown();
        FrameworkRegistry.Clear();
        try
        {
            Directory.Delete(AssetRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Writes lines such as "load fail Missing.scn 7: message"; without an error the colon part is
    /// left out. The last branch casts without a test, so an event of a fifth kind would throw
    /// here.
    /// </summary>
    private void Record(string kind, string assetName, GameEventArgs e, string? error)
    {
        object? userData = e is LoadSceneSuccessEventArgs s ? s.UserData
            : e is LoadSceneFailureEventArgs f ? f.UserData
            : e is UnloadSceneSuccessEventArgs us ? us.UserData
            : ((UnloadSceneFailureEventArgs)e).UserData;
        Outcomes.Add($"{kind} {Path.GetFileName(assetName)} {userData}{(error is null ? string.Empty : ": " + error)}");
    }
}
