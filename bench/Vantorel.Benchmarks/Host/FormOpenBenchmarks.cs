using BenchmarkDotNet.Attributes;

namespace Vantorel.Benchmarks.Host;

/// <summary>
/// Opening a demo form the way its script does over the settled home screen, to its first drawn frame, and closing it
/// again: from the instance pool, and as a new instance of the already loaded template.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("FrameHitches")]
public class FormOpenBenchmarks
{
    private DemoGame m_Game = null!;
    private string m_Open = "";
    private string m_Close = "";

    /// <summary>
    /// Ids of the UIForm table, one per form template that opens on the home screen: an app's stand-in form (Default
    /// group; ids 3 to 8 share its template), the settings (Popup group) and the novice guide (Guide group).
    /// </summary>
    [Params(2, 9, 12)]
    public int FormId { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Game = new DemoGame();
        m_Open = FormId switch
        {
            9 => "require('Game/Settings').Open()",
            12 => "local guide = require('Game/NoviceGuide'); guide.Show(guide.FindStep(1, 0), 0, 0)",
            _ => $"require('Game/AppPlaceholder').Open({FormId}, 'Blog 微博', nil, nil)",
        };
        m_Close = $"require('Game/Forms').Close({FormId}, nil)";
        OpenAndClose(pooled: true);
    }

    [Benchmark]
    public bool OpenPooledAndClose() => OpenAndClose(pooled: true);

    [Benchmark]
    public bool OpenNewInstanceAndClose() => OpenAndClose(pooled: false);

    [GlobalCleanup]
    public void Cleanup() => m_Game.Dispose();

    private bool OpenAndClose(bool pooled)
    {
        m_Game.Lua(m_Open);
        for (int i = 0; !IsOpen(); i++)
        {
            if (i == 600)
            {
                throw new InvalidOperationException($"Form {FormId} did not open.");
            }

            m_Game.Frame();
        }

        m_Game.Frame();
        m_Game.Lua(m_Close);
        m_Game.Frame();
        if (!pooled)
        {
            GameEntry.UI!.ReleaseAllUnusedUIForms();
        }

        return IsOpen();
    }

    private bool IsOpen() => m_Game.Lua($"return require('Game/Forms').IsOpen({FormId})")[0] is true;
}
