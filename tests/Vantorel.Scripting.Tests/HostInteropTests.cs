/*
 * Exercises the bridge that lets Lua scripts use C# objects, static types, operators, delegates
 * and raw callbacks. The constructor publishes the fixture types as globals, and the tests then
 * run short scripts against them and compare the returned values or the state left in the shared
 * player. Failure tests follow a host exception both ways out: caught by pcall as a message
 * string, or uncaught as a LuaScriptException. The last tests cover garbage collection during live
 * Lua frames and callbacks made from coroutines.
 */
namespace Vantorel.Scripting.Tests;

public sealed class Player
{
    public string Name { get; set; } = "hero";
    public int Level { get; set; } = 1;
    public float Speed = 2.5f;
    public LuaTable? Config { get; set; }
    public LuaFunction? Handler { get; private set; }
    public int Broken => throw new InvalidOperationException("getter failed");

    public int Add(int a, int b) => a + b;
    public double Scale(double value, float factor) => value * factor;
    public string Greet(string who) => "你好 " + who;
    /// <summary>
    /// Counts entries by enumeration, so { a = 1, b = 2, 3 } gives 3, where Lua's # operator would
    /// give 1.
    /// </summary>
    public int CountFields(LuaTable table) => table.Count();
    public void OnEvent(LuaFunction handler) => Handler = handler;
    /// <summary>
    /// The runtime type name shows which C# type a Lua value was converted to when the parameter
    /// itself asks for nothing more specific than object.
    /// </summary>
    public string Describe(object? value) => value?.GetType().Name ?? "null";
    public Player Child() => new() { Name = "child" };
    public byte[] Packet() => new byte[] { 0, 0xFF, 0 };
    public void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>Allocates enough to trigger collections while Lua frames are live.</summary>
    public int Churn()
    {
        // The list keeps the arrays reachable until the loop ends, and the explicit collection
        // then runs while the calling script is still on the stack.
        var garbage = new List<byte[]>();
        for (int i = 0; i < 64; i++) garbage.Add(new byte[4096]);
        GC.Collect();
        return garbage.Count;
    }
}

public readonly struct Vec(double x)
{
    public double X { get; } = x;
    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X);
}

/// <summary>
/// Gives tostring(faulty) a host method that throws, so the error starts in a conversion rather
/// than in a call written by the script.
/// </summary>
public sealed class Faulty
{
    public override string ToString() => throw new FormatException("cannot describe");
}

public static class GameFacade
{
    public static int Version => 3;
    public static int Twice(int x) => 2 * x;
    public static void Crash(string why) => throw new ArgumentException(why);
}

public sealed class HostInteropTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly Player _player = new();

    public HostInteropTests()
    {
        _env.SetGlobal("player", _player);
        _env.RegisterType("GameFacade", typeof(GameFacade));
        // Two ways for a callback to fail: cfail throws a C# exception, while cerror raises its
        // error through the state. Both have to end up as ordinary Lua errors.
        _env.SetGlobal("cfail", (LuaCFunction)(L => throw new InvalidOperationException("native " + L.ToString(1))));
        _env.SetGlobal("cerror", (LuaCFunction)(L => L.Error("native error " + L.ToString(1))));
        _env.SetGlobal("vec", new Vec(1));
        _env.SetGlobal("faulty", new Faulty());
        _env.SetGlobal("act", (Action<int>)(x => throw new ArgumentException("delegate " + x)));
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void ScriptsReadMembersAndCallMethodsWithMixedArguments()
    {
        var results = _env.DoString(
            "return player.Name, player.Level, player.Speed, player:Add(2, 3), player:Scale(1.5, 2), player:Greet('世界'), player:Child().Name");

        // Lua integers come back as long and floats as double, so an int property yields 1L. Scale
        // also shows an integer argument, 2, accepted for a float parameter.
        Assert.Equal(new object?[] { "hero", 1L, 2.5, 5L, 3.0, "你好 世界", "child" }, results);
    }

    [Fact]
    public void ScriptsWriteProperties()
    {
        _env.DoString("player.Level = 7; player.Name = '勇者'");

        Assert.Equal(7, _player.Level);
        Assert.Equal("勇者", _player.Name);
    }

    [Fact]
    public void LuaFunctionsReachHostMethodsAsLuaFunctionCallbacks()
    {
        _env.DoString("player:OnEvent(function(v) received = v * 2 end)");

        Assert.NotNull(_player.Handler);
        _player.Handler!.Call(21);
        Assert.Equal(42L, _env.GetGlobal<long>("received"));
    }

    [Fact]
    public void LuaTablesReachHostMethodsAsLuaTables()
    {
        Assert.Equal(3L, _env.DoString("return player:CountFields({ a = 1, b = 2, 3 })")[0]);
    }

    [Theory]
    [InlineData("{}", nameof(LuaTable))]
    [InlineData("function() end", nameof(LuaFunction))]
    [InlineData("1", nameof(Int64))]
    [InlineData("1.5", nameof(Double))]
    [InlineData("'s'", nameof(String))]
    [InlineData("true", nameof(Boolean))]
    [InlineData("player", nameof(Player))]
    [InlineData("nil", "null")]
    public void ObjectParametersReceiveOurWrapperTypes(string luaValue, string expectedType)
    {
        // The value is pasted in as Lua source, so "player" names the global and must arrive as
        // the Player object itself, not as a wrapper.
        Assert.Equal(expectedType, _env.DoString($"return player:Describe({luaValue})")[0]);
    }

    [Fact]
    public void HostReturnedTablesAndBytesArePlainLuaValues()
    {
        _player.Config = _env.NewTable();
        _player.Config.Set("volume", 0.5);

        var results = _env.DoString("return type(player.Config), player.Config.volume, type(player:Packet()), #player:Packet()");

        Assert.Equal(new object?[] { "table", 0.5, "string", 3L }, results);
    }

    [Fact]
    public void HostOperatorsWork()
    {
        // Evaluates (1 + 1) + 1, so the result of the first addition must itself be a Vec that
        // supports the operator.
        Assert.Equal(3.0, _env.DoString("return (vec + vec + vec).X")[0]);
    }

    [Fact]
    public void RegisteredTypeExposesStaticMembers()
    {
        Assert.Equal(new object?[] { 3L, 42L }, _env.DoString("return GameFacade.Version, GameFacade.Twice(21)"));
    }

    /// <summary>
    /// The "local _ =" prefix is needed where the case is a plain expression, which Lua does not
    /// accept as a statement.
    /// </summary>
    [Theory]
    [InlineData("player:Fail('bad input')", "System.InvalidOperationException: bad input")]
    [InlineData("GameFacade.Crash('static failure')", "System.ArgumentException: static failure")]
    [InlineData("player.NoSuchMember = 1", "NoSuchMember")]
    [InlineData("player:Add('x', {})", "Invalid arguments")]
    [InlineData("cfail('x')", "System.InvalidOperationException: native x")]
    [InlineData("cerror('y')", "native error y")]
    [InlineData("local _ = player.Broken", "System.InvalidOperationException: getter failed")]
    [InlineData("local _ = vec + 1", "op_Addition")]
    [InlineData("act(5)", "System.ArgumentException: delegate 5")]
    public void PcallCatchesHostErrors(string call, string expected)
    {
        var results = _env.DoString($"return pcall(function() {call} end)");

        Assert.Equal(false, results[0]);
        Assert.Contains(expected, (string)results[1]!);
        Assert.StartsWith("[string \"chunk\"]:1:", (string)results[1]!);
    }

    [Theory]
    [InlineData("player:Fail('bad input')", typeof(InvalidOperationException))]
    [InlineData("GameFacade.Crash('static failure')", typeof(ArgumentException))]
    [InlineData("cfail('x')", typeof(InvalidOperationException))]
    public void UncaughtHostExceptionsSurfaceAsLuaScriptException(string call, Type innerType)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(call));

        // The C# exception object has to survive the trip through Lua, not just its text.
        Assert.IsType(innerType, error.InnerException);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Fact]
    public void CaughtHostErrorsFollowedByGarbageCollectionKeepTheProcessAlive()
    {
        // A Lua error longjmp over managed frames corrupts the runtime on Unix; this sequence
        // (caught host error, then a collection while Lua frames are live) used to abort the process.
        var results = _env.DoString("""
            local caught = 0
            for i = 1, 200 do
              if not pcall(player.Fail, player, 'x') then caught = caught + 1 end
              if not pcall(cfail, 'y') then caught = caught + 1 end
              if not pcall(tostring, faulty) then caught = caught + 1 end
              player:Churn()
            end
            return caught
            """);

        // Three failing calls in each of 200 rounds give 600; a lower number means that an error
        // went missing.
        Assert.Equal(600L, results[0]);
    }

    [Fact]
    public void HostCallbacksInsideCoroutinesUseTheRunningThread()
    {
        _env.SetGlobal("sum", (LuaCFunction)(L =>
        {
            // L is the state of the thread making the call. Inside a coroutine its stack holds the
            // arguments, so reading from the main state would find other values.
            using var f = L.To<LuaFunction>(1)!;
            L.PushInteger((long)f.Call(L.ToInteger(2))[0]! + 1);
            return 1;
        }));

        var results = _env.DoString("""
            local co = coroutine.wrap(function(x)
              local y = coroutine.yield(sum(function(v) return v * 10 end, x))
              return player:Add(y, sum(function(v) return v end, 1))
            end)
            return co(4), co(100)
            """);

        // The first resume computes 4 * 10 + 1 = 41 and yields it. The second makes y = 100, sum
        // returns 1 + 1 = 2, and Add gives 102.
        Assert.Equal(new object?[] { 41L, 102L }, results);
    }
}
