/*
 * Checks that Lua functions fetched from a table or cast from a wrapper work as typed C#
 * delegates. The constructor loads a script whose Game functions append lines to a global log;
 * tests call them through delegates, and Log reads the lines back so that arguments and call order
 * can be compared.
 */
namespace Vantorel.Scripting.Tests;

public sealed class DelegateTests : IDisposable
{
    private readonly LuaEnv m_Env = new();

    public DelegateTests()
    {
        // The record function is local to the chunk but lives on as an upvalue of the Game
        // functions, while log has to stay global for Log to find it.
        m_Env.DoString("""
            log = {}
            local function record(...) log[#log + 1] = table.concat({ ... }, ',') end
            Game = {
              Start = function() record('start') end,
              Damage = function(amount) record('damage', amount) end,
              UpdateBeat = function(dt, time) record('beat', dt, time) end,
              Say = function(id, text) record('say', id, text) end,
              Sum = function(a, b) return a + b end,
              Fail = function() error('script exploded') end,
              Count = 42,
            }
            """);
    }

    public void Dispose() => m_Env.Dispose();

    private string[] Log()
    {
        using var log = m_Env.GetGlobal<LuaTable>("log")!;
        // Lua sequences start at 1, and ToArray runs the lazy query before the using declaration
        // disposes the table.
        return Enumerable.Range(1, log.Length).Select(i => log.Get<string>(i)!).ToArray();
    }

    [Fact]
    public void TypedDelegatesPassArgumentsInOrder()
    {
        using var game = m_Env.GetGlobal<LuaTable>("Game")!;

        game.Get<Action>("Start")!();
        game.Get<Action<int>>("Damage")!(12);
        var beat = game.Get<Action<float, float>>("UpdateBeat")!;
        beat(0.5f, 2f);
        beat(0.25f, 3f);
        game.Get<Action<int, string>>("Say")!(7, "你好");

        // Float arguments stay Lua floats, so 2f is joined as 2.0, while the int 12 has no decimal
        // part.
        Assert.Equal(new[] { "start", "damage,12", "beat,0.5,2.0", "beat,0.25,3.0", "say,7,你好" }, Log());
        Assert.Equal(5, game.Get<Func<int, int, int>>("Sum")!(2, 3));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Count")]
    public void DelegateFieldIsNullUnlessItHoldsAFunction(string field)
    {
        using var game = m_Env.GetGlobal<LuaTable>("Game")!;

        Assert.Null(game.Get<Action<float, float>>(field));
    }

    [Fact]
    public void DelegateErrorsCarryTheLuaTraceback()
    {
        using var game = m_Env.GetGlobal<LuaTable>("Game")!;
        var fail = game.Get<Action>("Fail")!;

        var error = Assert.Throws<LuaScriptException>(() => fail());

        Assert.Contains("script exploded", error.LuaMessage);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Fact]
    public void CastDelegateOutlivesTheWrapperItCameFrom()
    {
        var function = (LuaFunction)m_Env.DoString("return function(x) last = x end")[0]!;
        var action = function.Cast<Action<double>>();
        // The delegate must hold the function by itself, because the wrapper is gone before the
        // call.
        function.Dispose();

        action(1.25);

        Assert.Equal(1.25, m_Env.GetGlobal<double>("last"));
    }

    [Fact]
    public void UnsupportedDelegateTypesAreRejected()
    {
        using var function = (LuaFunction)m_Env.DoString("return function() end")[0]!;

        Assert.Throws<NotSupportedException>(() => function.Cast<EventHandler>());
    }
}
