/*
 * Setup defines two Lua functions and fetches them as host callables, which the benchmarks invoke
 * with constant arguments until Cleanup disposes the state.
 */
using BenchmarkDotNet.Attributes;
using Vantorel.Scripting;

namespace Vantorel.Benchmarks.Scripting;

/// <summary>Per-frame style calls from the host into Lua: typed delegates versus the general object[] call.</summary>
[MemoryDiagnoser]
public class HostToLuaCallBenchmarks
{
    private LuaEnv m_Env = null!;
    private LuaFunction m_Function = null!;
    private Action<float, float> m_UpdateBeat = null!;
    private Action<int, string> m_Say = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Env = new LuaEnv();
        // Say adds the id and the byte length of the text, so Say(7, "hello") adds 7 + 5 = 12 to
        // total.
        m_Env.DoString("""
            total = 0
            function UpdateBeat(dt, time) total = total + dt end
            function Say(id, text) total = total + id + #text end
            """);
        // UpdateBeat is fetched twice, untyped and typed, so both benchmarks run the same Lua
        // body.
        m_Function = m_Env.GetGlobal<LuaFunction>("UpdateBeat")!;
        m_UpdateBeat = m_Env.GetGlobal<Action<float, float>>("UpdateBeat")!;
        m_Say = m_Env.GetGlobal<Action<int, string>>("Say")!;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    [Benchmark(Baseline = true)]
    public void TypedActionFloatFloat() => m_UpdateBeat(0.016f, 1.5f);

    [Benchmark]
    public void TypedActionIntString() => m_Say(7, "hello");

    /// <summary>
    /// Both floats are boxed into an argument array here, unlike in the typed call.
    /// </summary>
    [Benchmark]
    public object?[] GeneralCall() => m_Function.Call(0.016f, 1.5f);
}
