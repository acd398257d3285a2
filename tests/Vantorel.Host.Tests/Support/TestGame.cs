using Vantorel.Engine;
using Vantorel.Engine.Input;

namespace Vantorel.Host.Tests;

/// <summary>
/// Boots the real host headless on a copy of the demo assets (or on assets a test writes) with a temporary
/// data folder, deterministic time and scripted input, and runs frames until a condition holds.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly bool m_OwnsData;
    private readonly bool m_OwnsAssets;
    private int m_Frames;

    public TestGame(string? assetRoot = null, string? dataDir = null, Action<string>? editAssets = null, Action<GameOptions>? configure = null, int width = 450, int height = 900)
    {
        m_OwnsAssets = assetRoot is null;
        AssetRoot = assetRoot ?? DemoAssets.CopyToTemp();
        editAssets?.Invoke(AssetRoot);
        m_OwnsData = dataDir is null;
        DataDir = dataDir ?? TempFolder.Create("data");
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
        App = new GameApplication(Options, new HeadlessDisplay(width, height), input: Input);
        App.Boot();
        Frames = new FrameDriver(RunFrame, Input, describe: () => "Log:" + Environment.NewLine + Log.Dump());
    }

    public string AssetRoot { get; }

    public string DataDir { get; }

    public GameOptions Options { get; }

    public GameApplication App { get; }

    public LogCapture Log { get; }

    /// <summary>The pointer and keys the game polls (unless the options name an input script).</summary>
    public ScriptedInputSource Input { get; } = new();

    public World World => App.World;

    /// <summary>Steps the application's frames.</summary>
    public FrameDriver Frames { get; }

    public static string NewTempFolder(string label) => TempFolder.Create(label);

    /// <summary>Writes a Lua module into the asset tree under its module name.</summary>
    public static void WriteScript(string assetRoot, string moduleName, string source)
    {
        string path = Path.Combine(assetRoot, "Assets", "GameMain", "Lua", moduleName + ".lua.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    public void RunFrames(int count) => Frames.Step(count);

    /// <summary>Runs frames until the condition holds; fails with the log when the budget runs out.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = FrameDriver.DefaultFrameCap) => Frames.StepUntil(condition, what, maxFrames);

    public void Dispose()
    {
        App.Dispose();
        Log.Dispose();
        if (m_OwnsData)
        {
            TempFolder.TryDelete(DataDir);
        }

        // Each game copies the whole demo tree; left behind, a full test run fills the disk.
        if (m_OwnsAssets)
        {
            TempFolder.TryDelete(AssetRoot);
        }
    }

    /// <summary>One frame of the application; every fourth gives the loaders' worker threads a moment.</summary>
    private bool RunFrame()
    {
        bool running = App.RunFrame();
        if (++m_Frames % 4 == 0)
        {
            Thread.Sleep(1);
        }

        return running;
    }
}
