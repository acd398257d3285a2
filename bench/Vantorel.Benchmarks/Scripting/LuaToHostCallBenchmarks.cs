/*
 * Three Lua states each run the same loop template around a different call expression, so the
 * benchmarks differ in the binding and not in the Lua code around it. Setup registers the host
 * objects and functions, then compiles the loops into delegates, function objects or registry
 * references. Each benchmark runs one loop and returns its sum. The static fields receive what the
 * C functions read, because those functions are static and get only the Lua state. Cleanup
 * disposes all three states.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Vantorel.Scripting;
using Vantorel.Scripting.Interop;

namespace Vantorel.Benchmarks.Scripting;

/// <summary>A widget-like host object: a setter taking two numbers and a path, a property, a callback holder.</summary>
[ScriptType]
public sealed class BenchWidget
{
    private LuaFunction? m_Callback;

    public float X { get; private set; }

    public float Y { get; private set; }

    public string? Path { get; private set; }

    public int Count { get; } = 42;

    public void SetPosition(string path, float x, float y)
    {
        Path = path;
        X = x;
        Y = y;
    }

    public void SetCallback(LuaFunction? callback)
    {
        // The widget owns the callback it holds, so the old one is released before being replaced;
        // passing null only releases it.
        m_Callback?.Dispose();
        m_Callback = callback;
    }
}

/// <summary>The same widget for the reflection binding, whose callbacks arrive as its own function type.</summary>
public sealed class ReflectionWidget
{
    private NLua.LuaFunction? m_Callback;

    public float X { get; private set; }

    public float Y { get; private set; }

    public string? Path { get; private set; }

    public int Count { get; } = 42;

    public void SetPosition(string path, float x, float y)
    {
        Path = path;
        X = x;
        Y = y;
    }

    public void SetCallback(NLua.LuaFunction? callback)
    {
        m_Callback?.Dispose();
        m_Callback = callback;
    }
}

/// <summary>
/// One Lua-to-host call, measured as a Lua loop of <see cref="Calls"/> calls, for three kinds of call (a setter
/// with two numbers and a string, a property read, a call passing a Lua function) through the generated
/// bindings, a general reflection binding (on its own state), a KeraLua C function doing the same reads through
/// KeraLua's API (on a plain KeraLua state), and a bare unmanaged C function reading only the raw values (no host
/// string, no checks, no error handling).
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaToHostCallBenchmarks
{
    private const int Calls = 10_000;

    private static float s_X;
    private static float s_Y;
    /// <summary>
    /// Points at memory owned by Lua, valid only while Lua keeps that string alive; it is stored
    /// but not dereferenced.
    /// </summary>
    private static nint s_Path;
    /// <summary>
    /// The value -2 marks that no registry reference is held yet, so the first call has nothing to
    /// release. It equals Lua's LUA_NOREF.
    /// </summary>
    private static int s_CallbackRef = -2;

    private LuaEnv m_Env = null!;
    private NLua.Lua m_Reflection = null!;
    private Func<int, double> m_GeneratedSetter = null!;
    private Func<int, double> m_GeneratedProperty = null!;
    private Func<int, double> m_GeneratedCallback = null!;
    private Func<int, double> m_RawSetter = null!;
    private Func<int, double> m_RawProperty = null!;
    private Func<int, double> m_RawCallback = null!;
    private KeraLua.Lua m_Kera = null!;
    private int m_KeraSetter;
    private int m_KeraProperty;
    private int m_KeraCallback;
    /// <summary>
    /// Keeps the registered delegates reachable. Lua holds only a native function pointer, which
    /// does not stop the garbage collector from reclaiming the delegate behind it.
    /// </summary>
    private readonly List<KeraLua.LuaFunction> m_KeraFunctions = [];
    private static string? s_KeraPath;
    private static int s_KeraCallbackRef = -2;
    private NLua.LuaFunction m_ReflectionSetter = null!;
    private NLua.LuaFunction m_ReflectionProperty = null!;
    private NLua.LuaFunction m_ReflectionCallback = null!;

    /// <summary>
    /// These expressions are pasted into the loop in Body and may use its locals: w, s, f and the
    /// index i.
    /// </summary>
    private const string Setter = "w:SetPosition('Card/Title', i, 2)";
    private const string Property = "s = s + w.Count";
    private const string Callback = "w:SetCallback(f)";

    [GlobalSetup]
    public void Setup()
    {
        m_Env = new LuaEnv();
        m_Env.SetGlobal("w", new BenchWidget());
        // The globals are set before the loops are built, because the chunk in Loop copies w into
        // a local as it runs.
        m_Env.SetRawFunction("raw_set", &RawSetPosition);
        m_Env.SetRawFunction("raw_count", &RawCount);
        m_Env.SetRawFunction("raw_callback", &RawSetCallback);
        m_GeneratedSetter = Loop(Setter);
        m_GeneratedProperty = Loop(Property);
        m_GeneratedCallback = Loop(Callback);
        m_RawSetter = Loop("raw_set(w, 'Card/Title', i, 2)");
        m_RawProperty = Loop("s = s + raw_count(w)");
        m_RawCallback = Loop("raw_callback(w, f)");
        m_Kera = new KeraLua.Lua();
        // An empty table is enough for w here, since the KeraLua functions do not read their first
        // argument.
        m_Kera.NewTable();
        m_Kera.SetGlobal("w");
        SetKeraFunction("kera_set", KeraSetPosition);
        SetKeraFunction("kera_count", KeraCount);
        SetKeraFunction("kera_callback", KeraSetCallback);
        m_KeraSetter = KeraLoop("kera_set(w, 'Card/Title', i, 2)");
        m_KeraProperty = KeraLoop("s = s + kera_count(w)");
        m_KeraCallback = KeraLoop("kera_callback(w, f)");

        m_Reflection = new NLua.Lua();
        m_Reflection["w"] = new ReflectionWidget();
        m_ReflectionSetter = ReflectionLoop(Setter);
        m_ReflectionProperty = ReflectionLoop(Property);
        m_ReflectionCallback = ReflectionLoop(Callback);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Env.Dispose();
        m_Reflection.Dispose();
        m_Kera.Dispose();
    }

    /// <summary>
    /// The closure f is created once per run, outside the loop, so each iteration passes the same
    /// function. The sum s stays 0 for the setter and callback loops; for the property loop, n =
    /// 10,000 gives 42 * 10,000 = 420,000.
    /// </summary>
    private static string Body(string call) =>
        $"return function(n) local w, s, f = w, 0, function() end for i = 1, n do {call} end return s end";

    private Func<int, double> Loop(string call)
    {
        // The chunk's first result is the loop function. Its wrapper is disposed on return, so the
        // delegate made by Cast has to hold the function by itself.
        using var function = (LuaFunction)m_Env.DoString("local w = w " + Body(call))[0]!;
        return function.Cast<Func<int, double>>();
    }

    private NLua.LuaFunction ReflectionLoop(string call) => (NLua.LuaFunction)m_Reflection.DoString(Body(call))[0];

    private void SetKeraFunction(string name, KeraLua.LuaFunction function)
    {
        m_KeraFunctions.Add(function);
        m_Kera.Register(name, function);
    }

    /// <summary>A loop function on the KeraLua state, kept in its registry.</summary>
    private int KeraLoop(string call)
    {
        // DoString returns true on failure and leaves the error message on top of the stack. On
        // success the loop function is on top, and Ref pops it and returns its registry key.
        if (m_Kera.DoString(Body(call)))
        {
            throw new InvalidOperationException(m_Kera.ToString(-1));
        }

        return m_Kera.Ref(KeraLua.LuaRegistry.Index);
    }

    private double RunKera(int loop)
    {
        // Pushes the function, then its argument, as Lua's calling order requires; Call replaces
        // both with one result. Without the final Pop, each invocation would leave a value on the
        // stack.
        m_Kera.RawGetInteger(KeraLua.LuaRegistry.Index, loop);
        m_Kera.PushInteger(Calls);
        m_Kera.Call(1, 1);
        double result = m_Kera.ToNumber(-1);
        m_Kera.Pop(1);
        return result;
    }

    private static int KeraSetPosition(nint state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        // Argument 1 is w, so the path is at 2 and the numbers at 3 and 4. ToString creates a
        // managed string on each call.
        s_KeraPath = L.ToString(2);
        s_X = (float)L.ToNumber(3);
        s_Y = (float)L.ToNumber(4);
        return 0;
    }

    private static int KeraCount(nint state)
    {
        // The constant matches the Count property of the widgets, so the property loops return
        // equal sums. The return value tells Lua how many results were pushed.
        KeraLua.Lua.FromIntPtr(state).PushInteger(42);
        return 1;
    }

    private static int KeraSetCallback(nint state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        if (s_KeraCallbackRef != -2)
        {
            // Releasing the old reference first lets Ref reuse its slot, so the registry does not
            // grow by one entry per call.
            L.Unref(KeraLua.LuaRegistry.Index, s_KeraCallbackRef);
        }

        // Ref pops the value it stores, so a copy of the argument is pushed for it.
        L.PushCopy(2);
        s_KeraCallbackRef = L.Ref(KeraLua.LuaRegistry.Index);
        return 0;
    }

    /// <summary>
    /// The attribute allows the address to be taken as an unmanaged function pointer, without a
    /// delegate. Such a method cannot be called from C# directly, and no exception may escape it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RawSetPosition(nint L)
    {
        nuint length;
        // Returns a pointer to Lua's own bytes without copying them. The length is received but
        // not used.
        s_Path = (nint)LuaNative.lua_tolstring(L, 2, &length);
        s_X = (float)LuaNative.lua_tonumberx(L, 3, null);
        s_Y = (float)LuaNative.lua_tonumberx(L, 4, null);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RawCount(nint L)
    {
        LuaNative.lua_pushinteger(L, 42);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RawSetCallback(nint L)
    {
        if (s_CallbackRef != -2)
        {
            LuaNative.luaL_unref(L, LuaNative.RegistryIndex, s_CallbackRef);
        }

        LuaNative.lua_pushvalue(L, 2);
        s_CallbackRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        return 0;
    }

    /// <summary>
    /// The reported time is divided by Calls, giving the cost of one loop iteration. The benchmarks
    /// are not grouped by category, so the property and callback ratios are also relative to this
    /// setter.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    public double SetterKeraLuaCFunction() => RunKera(m_KeraSetter);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double SetterBareCFunction() => m_RawSetter(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double SetterGenerated() => m_GeneratedSetter(Calls);

    /// <summary>
    /// Call takes its arguments and returns its results as object arrays, but that happens once per
    /// 10,000 iterations.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object SetterReflection() => m_ReflectionSetter.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public double PropertyKeraLuaCFunction() => RunKera(m_KeraProperty);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double PropertyBareCFunction() => m_RawProperty(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double PropertyGenerated() => m_GeneratedProperty(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object PropertyReflection() => m_ReflectionProperty.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public double CallbackKeraLuaCFunction() => RunKera(m_KeraCallback);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double CallbackBareCFunction() => m_RawCallback(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double CallbackGenerated() => m_GeneratedCallback(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object CallbackReflection() => m_ReflectionCallback.Call(Calls)[0];
}
