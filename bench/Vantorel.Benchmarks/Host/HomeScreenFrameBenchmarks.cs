using BenchmarkDotNet.Attributes;

namespace Vantorel.Benchmarks.Host;

/// <summary>One frame of the idle home screen through the whole frame loop: script beats, UI, layout and submission.</summary>
[MemoryDiagnoser]
[BenchmarkCategory("FrameHitches")]
public class HomeScreenFrameBenchmarks
{
    private DemoGame m_Game = null!;

    [GlobalSetup]
    public void Setup() => m_Game = new DemoGame();

    [Benchmark]
    public bool IdleHomeScreenFrame() => m_Game.Frame();

    [GlobalCleanup]
    public void Cleanup() => m_Game.Dispose();
}
