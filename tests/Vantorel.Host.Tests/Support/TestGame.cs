using Vantorel.Engine;

namespace Vantorel.Host.Tests;

/// <summary>
/// Boots the real host headless on a copy of the demo assets (or on assets a test writes) with a temporary
/// data folder and deterministic time, and runs frames until a condition holds.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly bool m_OwnsData;

    public TestGame(string? assetRoot = null, string? dataDir = null, Action<string>? editAssets = null, Action<GameOptions>? configure = null, int width = 450, int height = 900)
    {
        AssetRoot = assetRoot ?? CopyDemoAssets();
        editAssets?.Invoke(AssetRoot);
        m_OwnsData = dataDir is null;
        DataDir = dataDir ?? NewTempFolder("data");
        Log = new LogCapture();
        Options = new GameOptions
        {
            AssetRoot = AssetRoot,
            DataDir = DataDir,
            FixedDelta = 1f / 60f,
            Headless = true,
            LogToFile = false,
            LogLevel = LogLevel.Fatal,
        };
        configure?.Invoke(Options);
        App = new GameApplication(Options, new HeadlessDisplay(width, height));
        App.Boot();
    }

    public string AssetRoot { get; }

    public string DataDir { get; }

    public GameOptions Options { get; }

    public GameApplication App { get; }

    public LogCapture Log { get; }

    public World World => App.World;

    /// <summary>The repository's demo assets folder.</summary>
    public static string DemoAssets => Vantorel.Engine.AssetRoots.RequireRepositoryAssets();

    public static string NewTempFolder(string label)
    {
        string path = Path.Combine(Path.GetTempPath(), "vantorel-tests", label + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    public static string CopyDemoAssets()
    {
        string target = NewTempFolder("assets");
        string source = DemoAssets;
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }

        return target;
    }

    /// <summary>Writes a Lua module into the asset tree under its module name.</summary>
    public static void WriteScript(string assetRoot, string moduleName, string source)
    {
        string path = Path.Combine(assetRoot, "Assets", "GameMain", "Lua", moduleName + ".lua.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && App.RunFrame(); i++)
        {
        }
    }

    /// <summary>Runs frames until the condition holds; fails with the log when the budget runs out.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            if (!App.RunFrame())
            {
                break;
            }

            if (i % 4 == 3)
            {
                Thread.Sleep(1);
            }
        }

        if (!condition())
        {
            throw new Xunit.Sdk.XunitException($"Condition '{what ?? "?"}' did not hold within {maxFrames} frames. Log:{Environment.NewLine}{Log.Dump()}");
        }
    }

    public void Dispose()
    {
        App.Dispose();
        Log.Dispose();
        if (m_OwnsData)
        {
            TryDelete(DataDir);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
