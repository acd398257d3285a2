/*
 * Checks what scripts can reach and how far they can go: blocked library functions, working ones,
 * the time limit and the memory limit. Each test creates its own environment because the limits
 * are set through the constructor options. Exceeding a limit must surface as a LuaScriptException
 * and leave the environment usable for the next call.
 */
namespace Vantorel.Scripting.Tests;

public sealed class SandboxTests
{
    /// <summary>
    /// A null expectation means the chunk must yield nil without raising an error. The two load
    /// rows pass text starting with the escape byte 27, which marks a precompiled Lua chunk: asking
    /// for mode 'b' raises an error, while the default mode returns nil and a message, hence
    /// select(2, ...).
    /// </summary>
    [Theory]
    [InlineData("return io", null)]
    [InlineData("return os.execute", null)]
    [InlineData("return os.exit", null)]
    [InlineData("return os.remove", null)]
    [InlineData("return os.getenv", null)]
    [InlineData("return dofile", null)]
    [InlineData("return loadfile", null)]
    [InlineData("return package.loadlib", null)]
    [InlineData("return debug.getinfo", null)]
    [InlineData("return debug.sethook", null)]
    [InlineData("return debug.getregistry", null)]
    [InlineData("return string.dump", null)]
    [InlineData("return require('io')", "module 'io' not found")]
    [InlineData("return require('debug').getinfo", null)]
    [InlineData("return require('os').execute", null)]
    [InlineData("return load('\\27Lua', 'x', 'b')", "scripts load text chunks only")]
    [InlineData("return select(2, load('\\27LuaT\\0', 'x'))", "attempt to load a binary chunk")]
    public void OnlyThePureLibrariesAreReachable(string chunk, string? expected)
    {
        using var env = new LuaEnv();

        object? result;
        try
        {
            result = env.DoString(chunk).FirstOrDefault();
        }
        catch (LuaScriptException e)
        {
            // The message takes the place of the result, so raised and returned errors are checked
            // alike below.
            result = e.Message;
        }

        if (expected is null)
        {
            Assert.Null(result);
        }
        else
        {
            Assert.Contains(expected, Assert.IsType<string>(result));
        }
    }

    [Theory]
    [InlineData("return type(os.time()), type(os.clock()), type(os.date('%Y'))", "number", "number", "string")]
    [InlineData("return type(debug.traceback()), type(coroutine.wrap), type(utf8.char), type(string.format)", "string", "function", "function", "function")]
    [InlineData("return select(2, pcall(error, 'x')), type(load('return 1'))", "x", "function", null)]
    public void TheSafeLibrariesWork(string chunk, string first, string second, string? third, string? fourth = null)
    {
        using var env = new LuaEnv();

        object?[] results = env.DoString(chunk);

        // Rows expect two to four values. The list is padded with null, so it is cut to the number
        // of results before the comparison.
        Assert.Equal(new object?[] { first, second, third, fourth }.Take(results.Length), results);
    }

    /// <summary>
    /// Beyond the plain loop, the rows hide the work in coroutines or catch errors with pcall and
    /// go on looping. The stop must get through all of these, and it must warn once per call, not
    /// once per caught error.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local co = coroutine.create(function() while true do end end) coroutine.resume(co) while true do end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end")]
    [InlineData("local t = setmetatable({}, { __index = function(t, k) return t[k + 1] end }) while true do pcall(function() return t[1] end) end")]
    public void ARunawayScriptIsStoppedWithAnErrorAndAWarning(string chunk)
    {
        var warnings = new List<string>();
        using var env = new LuaEnv(new LuaEnvOptions { CallTimeLimit = TimeSpan.FromMilliseconds(50) }) { Warning = warnings.Add };

        var error = Assert.Throws<LuaScriptException>(() => env.DoString(chunk));

        Assert.Contains("script stopped", error.Message);
        Assert.Single(warnings);
        // The next call from the host gets a fresh budget.
        Assert.Equal(new object?[] { 3L }, env.DoString("local n = 0 for i = 1, 1000000 do n = n + 1 end return 3"));
    }

    [Fact]
    public void AScriptPastTheMemoryLimitFailsAndTheStateStaysUsable()
    {
        var warnings = new List<string>();
        using var env = new LuaEnv(new LuaEnvOptions { MemoryLimitBytes = 8L << 20 }) { Warning = warnings.Add };

        // The first script grows in many small steps, while the second asks for 1 GB (1 << 30
        // bytes) in one request, so both ways of crossing the 8 MB limit are covered.
        var error = Assert.Throws<LuaScriptException>(() => env.DoString("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 64) .. i end"));
        var huge = Assert.Throws<LuaScriptException>(() => env.DoString("return string.rep('x', 1 << 30)"));

        Assert.Contains("memory limit of 8 MB", error.Message);
        Assert.Contains("memory limit", huge.Message);
        Assert.NotEmpty(warnings);
        // Frees what the failed scripts left behind, so that the usage checked below reflects live
        // data.
        env.DoString("collectgarbage()");
        Assert.Equal(new object?[] { "ok" }, env.DoString("return 'ok'"));
        Assert.True(env.MemoryUsed < 8L << 20);
    }

    [Fact]
    public void ScriptsCatchingTheMemoryErrorSeeIt()
    {
        using var env = new LuaEnv(new LuaEnvOptions { MemoryLimitBytes = 4L << 20 });

        object?[] results = env.DoString("local ok, e = pcall(string.rep, 'x', 1 << 30) return ok, e");

        // Inside the script pcall receives Lua's standard message, without the size of the limit
        // that the host sees in its exception.
        Assert.Equal(new object?[] { false, "not enough memory" }, results);
    }
}
