/*
 * Checks how require finds modules through host loaders and built-in openers, and what scripts and
 * C# callers see when that fails. Most tests register SharedBufferLoader, which serves sources
 * from a dictionary, while others use a lambda that throws or renames the chunk. A script then
 * calls require, and the test compares the returned values, the names the loader received, or the
 * resulting LuaScriptException.
 */
using System.Text;

namespace Vantorel.Scripting.Tests;

public sealed class LoaderTests : IDisposable
{
    private readonly LuaEnv m_Env = new();

    public void Dispose() => m_Env.Dispose();

    /// <summary>Serves modules from a dictionary through one shared buffer full of stale bytes.</summary>
    private sealed class SharedBufferLoader
    {
        private readonly Dictionary<string, string> m_Modules;
        /// <summary>
        /// Bytes past the returned length are '#' or the tail of an earlier, longer module, so
        /// compiling the whole buffer would break the chunk. A source over 4096 bytes makes
        /// GetBytes throw.
        /// </summary>
        private readonly byte[] m_Buffer = Enumerable.Repeat((byte)'#', 4096).ToArray();

        public SharedBufferLoader(Dictionary<string, string> modules) => m_Modules = modules;

        public List<string> Requested { get; } = new();

        /// <summary>
        /// Returning null with length 0 means the module is unknown here. Otherwise the first
        /// length bytes are the source, and they stay valid until the next call overwrites the
        /// buffer.
        /// </summary>
        public byte[]? Load(ref string name, out int length)
        {
            Requested.Add(name);
            if (!m_Modules.TryGetValue(name, out string? source))
            {
                length = 0;
                return null;
            }
            length = Encoding.UTF8.GetBytes(source, m_Buffer);
            return m_Buffer;
        }
    }

    [Fact]
    public void LoaderReceivesNamesExactlyAsWrittenAndCompilesOnlyTheReturnedLength()
    {
        var loader = new SharedBufferLoader(new()
        {
            ["Base/LuaLaunch"] = "return { id = 'launch', args = { ... } }",
            ["ui.main.Window"] = "return { id = 'window' }",
        });
        m_Env.AddLoader(loader.Load);

        var results = m_Env.DoString("""
            local a = require('Base/LuaLaunch')
            local b = require('ui.main.Window')
            return a.id, b.id, a.args[1], a.args[2], require('Base/LuaLaunch') == a
            """);

        // Two entries for three require calls: the repeated one is answered from package.loaded
        // without asking the loader.
        Assert.Equal(new[] { "Base/LuaLaunch", "ui.main.Window" }, loader.Requested);
        // A module chunk receives two arguments through "...", and both are the name passed to
        // require.
        Assert.Equal(new object?[] { "launch", "window", "Base/LuaLaunch", "Base/LuaLaunch", true }, results);
    }

    [Fact]
    public void ModuleChunkNameAppearsInErrorsAndTracebacks()
    {
        m_Env.AddLoader(new SharedBufferLoader(new()
        {
            ["Base/LuaLaunch"] = "local function start()\n  error('launch failed')\nend\nstart()",
        }).Load);

        var error = Assert.Throws<LuaScriptException>(() => m_Env.DoString("require('Base/LuaLaunch')"));

        Assert.Contains("Base/LuaLaunch:2: launch failed", error.LuaMessage);
        Assert.Contains("Base/LuaLaunch:4: in main chunk", error.LuaTraceback);
    }

    [Fact]
    public void MissingModuleGivesTheStandardNotFoundError()
    {
        // With an empty dictionary Load returns null, so require goes on and joins the notes of
        // its searchers into one message.
        m_Env.AddLoader(new SharedBufferLoader(new()).Load);

        var error = Assert.Throws<LuaScriptException>(() => m_Env.DoString("require('no.such/module')"));

        Assert.Contains("module 'no.such/module' not found:", error.Message);
        Assert.Contains("no field package.preload['no.such/module']", error.Message);
        Assert.Contains("no module 'no.such/module' from host loader", error.Message);
    }

    [Fact]
    public void LoaderExceptionBecomesACatchableLuaError()
    {
        m_Env.AddLoader((ref string name, out int length) => throw new IOException("disk unplugged"));

        // A failed require leaves nothing in package.loaded, so the second attempt reaches the
        // loader again. The first shows the message a script can catch, the second the exception
        // that C# receives.
        var caught = m_Env.DoString("return pcall(require, 'Net/Socket')");
        var error = Assert.Throws<LuaScriptException>(() => m_Env.DoString("require('Net/Socket')"));

        Assert.Equal(false, caught[0]);
        Assert.Contains("error loading module 'Net/Socket'", (string)caught[1]!);
        Assert.Contains("disk unplugged", (string)caught[1]!);
        Assert.IsType<IOException>(error.InnerException);
    }

    [Theory]
    [InlineData("return {", "unexpected symbol near <eof>")]
    [InlineData("local function (", "<name> expected near '('")]
    public void SyntaxErrorInModuleNamesTheModule(string source, string detail)
    {
        m_Env.AddLoader(new SharedBufferLoader(new() { ["Broken/Mod"] = source }).Load);

        var error = Assert.Throws<LuaScriptException>(() => m_Env.DoString("require('Broken/Mod')"));

        Assert.Contains("error loading module 'Broken/Mod' from host loader", error.Message);
        Assert.Contains("Broken/Mod:1:", error.Message);
        Assert.Contains(detail, error.Message);
    }

    [Fact]
    public void LoaderCanRewriteTheChunkName()
    {
        m_Env.AddLoader((ref string name, out int length) =>
        {
            // Assigning to the ref parameter changes the name used in error positions: game.boot
            // is reported as scripts/game/boot.lua.
            name = "scripts/" + name.Replace('.', '/') + ".lua";
            byte[] source = Encoding.UTF8.GetBytes("error('from module')");
            length = source.Length;
            return source;
        });

        var error = Assert.Throws<LuaScriptException>(() => m_Env.DoString("require('game.boot')"));

        Assert.Contains("scripts/game/boot.lua:1: from module", error.Message);
    }

    [Fact]
    public void BuiltinModuleIsOpenedOnceByRequire()
    {
        int opened = 0;
        m_Env.AddBuildin("native.counter", L =>
        {
            opened++;
            L.NewTable();
            L.PushFunction(inner =>
            {
                inner.PushInteger(inner.ToInteger(1) * 2);
                return 1;
            });
            // After PushFunction the function is on top and the table at -2. SetField pops the
            // function, which leaves the table as the single result announced by return 1.
            L.SetField(-2, "twice");
            return 1;
        });

        var results = m_Env.DoString("""
            local m = require('native.counter')
            return m.twice(21), require('native.counter') == m
            """);

        Assert.Equal(new object?[] { 42L, true }, results);
        // The second require must be served from package.loaded, which is also why it compares
        // equal to m.
        Assert.Equal(1, opened);
    }
}
