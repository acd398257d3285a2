using BenchmarkDotNet.Attributes;
using Vantorel.Scripting;

namespace Vantorel.Benchmarks.Scripting;

/// <summary>
/// Cost of one Lua-to-host call, measured as a Lua loop of <see cref="Calls"/> calls:
/// NLua reflection (method lookup cached, overload matching per call), our error-safe
/// <see cref="LuaCFunction"/>, a bare KeraLua C function, and a plain Lua function for reference.
/// </summary>
[MemoryDiagnoser]
public class LuaToHostCallBenchmarks
{
    private const int Calls = 10_000;

    public sealed class Calculator
    {
        public long Add(long a, long b) => a + b;
    }

    private LuaEnv _env = null!;
    private Func<int, long> _reflection = null!;
    private Func<int, long> _safeCFunction = null!;
    private Func<int, long> _rawCFunction = null!;
    private Func<int, long> _luaFunction = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.SetGlobal("calc", new Calculator());
        _env.SetGlobal("safe_add", (LuaCFunction)(L =>
        {
            L.PushInteger(L.ToInteger(1) + L.ToInteger(2));
            return 1;
        }));
        _env.SetRawFunction("raw_add", RawAdd);
        _env.DoString("function lua_add(a, b) return a + b end");

        _reflection = Loop("local calc = calc", "calc:Add(s, 1)");
        _safeCFunction = Loop("local add = safe_add", "add(s, 1)");
        _rawCFunction = Loop("local add = raw_add", "add(s, 1)");
        _luaFunction = Loop("local add = lua_add", "add(s, 1)");
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    private static int RawAdd(nint state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        L.PushInteger(L.ToInteger(1) + L.ToInteger(2));
        return 1;
    }

    private Func<int, long> Loop(string prologue, string call)
    {
        using var function = (LuaFunction)_env.DoString(
            $"{prologue} return function(n) local s = 0 for i = 1, n do s = {call} end return s end")[0]!;
        return function.Cast<Func<int, long>>();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public long NLuaReflection() => _reflection(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public long SafeCFunction() => _safeCFunction(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public long RawKeraLuaCFunction() => _rawCFunction(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    public long PlainLuaFunction() => _luaFunction(Calls);
}
