using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Rendering;

namespace Vantorel.Benchmarks.Host;

/// <summary>
/// The real host booted headless on the repository's demo assets, with a fixed step, a temporary data folder and a
/// renderer that only counts quads; runs until the home screen has settled (intro typed, banner decrypted, guide shown).
/// </summary>
internal sealed class DemoGame : IDisposable
{
    private readonly string m_DataDir;

    public DemoGame(int settleFrames = 900, Action<GameOptions>? configure = null)
    {
        m_DataDir = Path.Combine(Path.GetTempPath(), "vantorel-bench", Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(m_DataDir);
        var options = new GameOptions
        {
            AssetRoot = AssetRoots.RequireRepositoryAssets(),
            DataDir = m_DataDir,
            FixedDelta = 1f / 60f,
            Headless = true,
            LogToFile = false,
            LogLevel = LogLevel.Fatal,
        };
        configure?.Invoke(options);
        App = new GameApplication(options, new HeadlessDisplay(450, 900), renderer: Renderer, input: new ScriptedInputSource());
        App.Boot();
        for (int i = 0; i < settleFrames; i++)
        {
            Frame();
            if (i % 4 == 0)
            {
                Thread.Sleep(1);
            }
        }

        if (GameEntry.UI?.HasUIForm("Assets/GameMain/UI/UIForms/HomeForm.kiln") != true)
        {
            throw new InvalidOperationException("The home screen did not open.");
        }
    }

    public GameApplication App { get; }

    public RecordingRenderer Renderer { get; } = new(recordsDraws: false);

    /// <summary>One frame of the application, as the app runs it.</summary>
    public bool Frame()
    {
        Renderer.Clear();
        return App.RunFrame();
    }

    /// <summary>Runs a chunk in the scripts' environment.</summary>
    public object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk, "bench");

    public void Dispose()
    {
        App.Dispose();
        try
        {
            Directory.Delete(m_DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
