using System.Text;
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.Localization;

/// <summary>
/// A world with the resource manager (scratch asset root, deterministic loads), the event pool and the
/// localization manager, collecting the dictionary events and the log.
/// </summary>
internal sealed class LocalizationWorld : IDisposable, ILogSink
{
    private readonly List<(LogLevel Level, string Message)> m_Log = [];

    public LocalizationWorld()
    {
        FrameworkRegistry.Clear();
        AssetRoot = Directory.CreateTempSubdirectory("vloc-tests-").FullName;
        World = new World(new FixedStepClock(1f / 60f));
        var root = new SceneObject("Framework");
        Resource = root.AddComponent<ResourceComponent>();
        Resource.AssetRoot = AssetRoot;
        Resource.DeterministicLoads = true;
        Events = root.AddComponent<EventComponent>();
        Localization = root.AddComponent<LocalizationComponent>();
        World.Scene.Add(root);
        Events.Subscribe(LoadDictionarySuccessEventArgs.EventId, (_, e) =>
        {
            var s = (LoadDictionarySuccessEventArgs)e;
            Outcomes.Add(new Outcome(s.DictionaryAssetName, null, s.UserData, s.Duration));
        });
        Events.Subscribe(LoadDictionaryFailureEventArgs.EventId, (_, e) =>
        {
            var f = (LoadDictionaryFailureEventArgs)e;
            Outcomes.Add(new Outcome(f.DictionaryAssetName, f.ErrorMessage, f.UserData, 0f));
        });
        Debug.AddSink(this);
    }

    public string AssetRoot { get; }

    public World World { get; }

    public ResourceComponent Resource { get; }

    public EventComponent Events { get; }

    public LocalizationComponent Localization { get; }

    public List<Outcome> Outcomes { get; } = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Log
    {
        get
        {
            lock (m_Log)
            {
                return [.. m_Log];
            }
        }
    }

    /// <summary>Writes an asset under the asset root and returns its asset name.</summary>
    public string WriteAsset(string assetName, string text)
    {
        string path = Path.Combine(AssetRoot, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        return assetName;
    }

    /// <summary>Runs frames until an event has arrived (at most 20).</summary>
    public Outcome RunUntilEvent()
    {
        World.RunUntil(() => Outcomes.Count > 0, "a load event has arrived", 20);
        return Assert.Single(Outcomes);
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_Log)
        {
            m_Log.Add((level, message));
        }
    }

    public void Dispose()
    {
        Debug.RemoveSink(this);
        FrameworkRegistry.Clear();
        try
        {
            Directory.Delete(AssetRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A copy of an event's fields (the pooled event is cleared after dispatch); a null error means success.</summary>
    public sealed record Outcome(string AssetName, string? ErrorMessage, object? UserData, float Duration);
}

/// <summary>
/// A dictionary helper for the manager's tests: text and bytes alike are "key=value" lines (bytes as UTF-8);
/// it records which parse ran and fails on the first refused entry.
/// </summary>
internal sealed class LineHelper : ILocalizationHelper
{
    public List<string> Calls { get; } = [];

    public bool ParseData(LocalizationComponent localizationManager, string dictionaryString, object? userData)
    {
        Calls.Add("text");
        return AddLines(localizationManager, dictionaryString);
    }

    public bool ParseData(LocalizationComponent localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData)
    {
        Calls.Add("bytes");
        return AddLines(localizationManager, Encoding.UTF8.GetString(dictionaryBytes, startIndex, length));
    }

    private static bool AddLines(LocalizationComponent localizationManager, string text)
    {
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int separator = line.IndexOf('=', StringComparison.Ordinal);
            if (separator < 0 || !localizationManager.AddRawString(line[..separator], line[(separator + 1)..]))
            {
                return false;
            }
        }

        return true;
    }
}
