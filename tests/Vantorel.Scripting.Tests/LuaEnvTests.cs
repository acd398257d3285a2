/*
 * Exercises a scripting environment end to end from the host side: values crossing in both
 * directions, chunk compilation, error reports, table access and disposal. xUnit builds a new
 * instance of the class for each test, so the environment in the field starts fresh and is closed
 * by Dispose. Most tests run a chunk and check the returned array, where Lua integers arrive as
 * long and floats as double, so the expected literals need the matching type.
 */
using System.Text;

namespace Vantorel.Scripting.Tests;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv m_Env = new();

    public void Dispose() => m_Env.Dispose();

    [Fact]
    public void ChineseTextSurvivesHostToLuaToHost()
    {
        m_Env.SetGlobal("s", "中文测试");

        var results = m_Env.DoString("return #s, s .. '，好', '汉字'");

        // Lua's # counts bytes, not characters: four characters of three UTF-8 bytes each give 12.
        Assert.Equal(12L, results[0]);
        Assert.Equal("中文测试，好", results[1]);
        Assert.Equal("汉字", results[2]);
    }

    [Fact]
    public void ResultsKeepLuaTypes()
    {
        var results = m_Env.DoString("return nil, true, 3, 2.5, 'x', {}, print");

        Assert.Null(results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(3L, results[2]);
        Assert.Equal(2.5, results[3]);
        Assert.Equal("x", results[4]);
        Assert.IsType<LuaTable>(results[5]);
        Assert.IsType<LuaFunction>(results[6]);
    }

    [Fact]
    public void EnvTableReceivesWritesAndFallsBackToGlobalsForReads()
    {
        using var sandbox = m_Env.NewTable();
        using var meta = m_Env.NewTable();
        meta.Set("__index", m_Env.Global);
        sandbox.SetMetaTable(meta);

        // With sandbox as the chunk's environment the three assignments land in that table, while
        // math, type and print are missing there and are found through __index in the globals.
        m_Env.DoString("x = 42; y = math.floor(2.5); z = type(print)", "sandbox", sandbox);

        Assert.Equal(42L, sandbox.Get<long>("x"));
        Assert.Equal(2L, sandbox.Get<long>("y"));
        Assert.Equal("function", sandbox.Get<string>("z"));
        Assert.Null(m_Env.GetGlobal<object>("x"));
        using var math = sandbox.Get<LuaTable>("math");
        Assert.NotNull(math);
    }

    [Fact]
    public void DoBufferCompilesOnlyTheGivenLength()
    {
        byte[] buffer = Encoding.UTF8.GetBytes("return 40 + 2 this part is not Lua");

        // The length is 13 bytes, so compilation stops right after the 2; reading further would
        // meet a syntax error.
        var results = m_Env.DoBuffer(buffer, "return 40 + 2".Length, "@partial");

        Assert.Equal(42L, results[0]);
    }

    [Fact]
    public void RuntimeErrorCarriesMessageAndTraceback()
    {
        var error = Assert.Throws<LuaScriptException>(() =>
            m_Env.DoString("local function inner() error('failed here') end\ninner()", "@Game/Main"));

        Assert.StartsWith("Game/Main:1: failed here", error.LuaMessage);
        Assert.NotNull(error.LuaTraceback);
        Assert.Contains("in local 'inner'", error.LuaTraceback);
        Assert.Contains(error.LuaTraceback!, error.Message);
    }

    [Fact]
    public void SyntaxErrorNamesTheChunk()
    {
        var error = Assert.Throws<LuaScriptException>(() => m_Env.DoString("local = 1", "broken"));

        Assert.Contains("[string \"broken\"]:1:", error.Message);
    }

    [Fact]
    public void StackIsBalancedAfterErrors()
    {
        for (int i = 0; i < 1000; i++)
        {
            Assert.Throws<LuaScriptException>(() => m_Env.DoString("error('x')"));
        }

        // An unbalanced stack would overflow long before this many iterations.
        Assert.Equal(1L, m_Env.DoString("return 1")[0]);
    }

    [Fact]
    public void TablesEnumerateAndIndexByNumberAndString()
    {
        using var table = (LuaTable)m_Env.DoString("return { 10, 20, 30, name = 'n' }")[0]!;

        Assert.Equal(3, table.Length);
        Assert.Equal(20L, table[2]);
        Assert.Equal("n", table["name"]);
        table[4] = 40;
        table["extra"] = true;
        var pairs = table.ToDictionary(p => p.Key, p => p.Value);
        // Three list items, name, the new index 4 and extra make 6.
        Assert.Equal(6, pairs.Count);
        Assert.Equal(40L, pairs[4L]);
        Assert.Equal(true, pairs["extra"]);
    }

    [Fact]
    public void HostReadsHonourMetamethodsAndSurfaceTheirErrors()
    {
        using var strict = (LuaTable)m_Env.DoString(
            "return setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })")[0]!;

        var error = Assert.Throws<LuaScriptException>(() => strict.Get<object>("missing"));

        Assert.Contains("no field missing", error.Message);
    }

    [Fact]
    public void DisposedEnvironmentRejectsUseWithoutCrashing()
    {
        var env = new LuaEnv();
        var table = env.NewTable();
        var function = (LuaFunction)env.DoString("return function() end")[0]!;

        // Disposing twice must be harmless, and the table and function wrappers outlive their
        // environment: using them throws, while their own Dispose and a late Tick return quietly.
        env.Dispose();
        env.Dispose();

        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => table.Get<int>("x"));
        Assert.Throws<ObjectDisposedException>(() => function.Call());
        table.Dispose();
        function.Dispose();
        env.Tick();
    }
}
