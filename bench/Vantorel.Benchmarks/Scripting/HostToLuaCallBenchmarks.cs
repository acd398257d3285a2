using BenchmarkDotNet.Attributes;
using Vantorel.Scripting;

namespace Vantorel.Benchmarks.Scripting;

/// <summary>Per-frame style calls from the host into Lua: typed delegates versus the general object[] call.</summary>
[MemoryDiagnoser]
public class HostToLuaCallBenchmarks
{
    private LuaEnv _env = null!;
    private LuaFunction _function = null!;
    private Action<float, float> _updateBeat = null!;
    private Action<int, string> _say = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.DoString("""
            total = 0
            function UpdateBeat(dt, time) total = total + dt end
            function Say(id, text) total = total + id + #text end
            """);
        _function = _env.GetGlobal<LuaFunction>("UpdateBeat")!;
        _updateBeat = _env.GetGlobal<Action<float, float>>("UpdateBeat")!;
        _say = _env.GetGlobal<Action<int, string>>("Say")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true)]
    public void TypedActionFloatFloat() => _updateBeat(0.016f, 1.5f);

    [Benchmark]
    public void TypedActionIntString() => _say(7, "hello");

    [Benchmark]
    public object?[] GeneralCall() => _function.Call(0.016f, 1.5f);
}
