/*
 * Checks what Lua scripts see when they reach .NET objects, static classes, enums and value types
 * through the binding layer. The constructor publishes a few sample objects as globals, the
 * snippets act on them, and the assertions look at either the value that comes back or the host
 * object itself. The theory covers behaviour that fits in one line of Lua and one string. The
 * facts cover what does not fit there: callbacks, object identity, garbage collection, coroutines
 * and the type registry. Workshop, Mood and Vector3 are not set here, because snippets use them as
 * globals that a new LuaEnv already offers.
 */
using Vantorel.Scripting.Binding;
using Vantorel.Scripting.Tests.Bindings;

namespace Vantorel.Scripting.Tests;

/// <summary>
/// xUnit builds a new instance for each fact and each theory row, so every snippet starts with a
/// fresh environment and a lantern at its initial values. That is why rows may freely change
/// Brightness or Label.
/// </summary>
public sealed class BindingTests : IDisposable
{
    private readonly LuaEnv m_Env = new();
    /// <summary>
    /// Kept as a field so that a test can inspect the host side, such as Handler, after a script
    /// has changed it.
    /// </summary>
    private readonly Lantern m_Lantern = new();

    public BindingTests()
    {
        m_Env.SetGlobal("lantern", m_Lantern);
        // Label "gale" with the starting Shield 5 and Brightness 3 gives the expected "storm
        // gale53", which proves that the override runs and that inherited members are still found.
        m_Env.SetGlobal("storm", new StormLantern { Label = "gale" });
        // The type is hidden although its base class is published, and scripts are expected to
        // read even the inherited Label as nil.
        m_Env.SetGlobal("shut", new ShutLantern());
        // This delegate fails by throwing a .NET exception, while cerror below raises a Lua error
        // through L.Error. The expected texts differ: the first carries the exception type name,
        // the second only the message.
        m_Env.SetGlobal("cfail", (LuaCFunction)(L => throw new InvalidOperationException("native " + L.ToString(1))));
        m_Env.SetGlobal("cerror", (LuaCFunction)(L => L.Error("native error " + L.ToString(1))));
    }

    public void Dispose() => m_Env.Dispose();

    /// <summary>Each snippet returns one value, shown with tostring; "error: ..." expects a Lua error containing the text.</summary>
    [Theory]
    // members, properties, fields
    [InlineData("return lantern.Label .. lantern.Brightness .. lantern.Serial .. lantern.Fuel", "lamp372.5")]
    [InlineData("lantern.Label = '灯'; lantern.Fuel = 1; return lantern.Label .. lantern.Fuel", "灯1.0")]
    [InlineData("return lantern:Describe()", "lantern lamp")]
    [InlineData("return lantern.Secret", "nil")]
    [InlineData("return lantern.NoSuchMember", "nil")]
    // read-only members
    [InlineData("lantern.Brightness = 9", "error: Lantern.Brightness is read-only")]
    [InlineData("lantern.Serial = 9", "error: Lantern.Serial is read-only")]
    [InlineData("lantern.Describe = nil", "error: Lantern.Describe is read-only")]
    [InlineData("lantern.NoSuchMember = 1", "error: Lantern has no member 'NoSuchMember'")]
    [InlineData("Workshop.Version = 4", "error: Workshop.Version is read-only")]
    [InlineData("Workshop.Make = nil", "error: Workshop.Make is read-only")]
    [InlineData("Workshop.Count = 4; return Workshop.Count", "4")]
    [InlineData("return pcall(setmetatable, lantern, {})", "false")]
    [InlineData("return getmetatable(lantern)", "Lantern")]
    // inheritance and virtual dispatch
    [InlineData("return storm:Describe() .. storm.Shield .. storm.Brightness", "storm gale53")]
    [InlineData("return tostring(shut.Label) .. ' ' .. tostring(shut.Describe)", "nil nil")]
    [InlineData("return Workshop.MakeStorm():Flash(3)", "9")]
    // extension methods, both forms
    [InlineData("return lantern:Flash()", "6")]
    [InlineData("return LanternExtensions.Flash(lantern, 3)", "9")]
    // defaults and optional arguments
    [InlineData("lantern:Dim(); return lantern.Brightness", "2")]
    [InlineData("lantern:Dim(2, true); return tostring(lantern.Brightness) .. tostring(lantern.LastQuiet)", "1true")]
    [InlineData("lantern:Dim(nil, nil); return lantern.Brightness", "2")]
    // overloads by Lua argument types
    [InlineData("return lantern:Light(4)", "one 4")]
    [InlineData("return lantern:Light({ 1, 2, 3 })", "many 1,2,3")]
    [InlineData("return lantern:Move(1, 2, 3) .. tostring(lantern.Position)", "movedVector3(1, 2, 3)")]
    [InlineData("return lantern:Move(Vector3(4, 5, 6)) .. lantern.Position.Z", "moved6.0")]
    [InlineData("return lantern:Light('x')", "error: Lantern.Light: no overload takes (string)")]
    // out-results as extra values
    [InlineData("local w, h = lantern:Measure() return w * 10 + h", "49")]
    [InlineData("local ok, found = lantern:TryFind('wick') return tostring(ok) .. found", "truefound wick")]
    [InlineData("local ok, found = lantern:TryFind('oil') return tostring(ok) .. tostring(found)", "falsenil")]
    // params, bytes, lists, enums, objects
    [InlineData("lantern:Build('a', 'b', 3) return lantern.Shape", "a-b-3")]
    [InlineData("local p = lantern:Pack() return type(p) .. #p .. lantern:Unpack('\\0\\1')", "string32")]
    [InlineData("local n = lantern:Names() return #n .. n[1] .. n[2]", "2ab")]
    [InlineData("lantern.Mood = Mood.Bright return lantern.Mood", "2")]
    [InlineData("return Mood.Calm", "0")]
    [InlineData("lantern.Partner = storm return lantern.Partner == storm and rawequal(lantern.Partner, storm)", "true")]
    [InlineData("return lantern:Identify(Workshop.Make('made'))", "made")]
    [InlineData("local k = lantern:Keep() return lantern:Anything(k) == k", "true")]
    [InlineData("return lantern:Keep().Anything", "nil")]
    [InlineData("lantern:Keep().Anything = 1", "error: host object has no member 'Anything'")]
    [InlineData("return lantern:Anything(nil)", "nil")]
    [InlineData("return lantern:Anything({}) ~= nil", "true")]
    // value types
    [InlineData("local v = Vector3(1, 2, 3) + Vector3.New(1, 1, 1) * 2 return tostring(v)", "Vector3(3, 4, 5)")]
    [InlineData("return Vector2(3, 4):Length()", "5.0")]
    [InlineData("return Vector3(1, 2, 3) == Vector3(1, 2, 3)", "true")]
    [InlineData("return tostring(-Vector2(1, 2) / 2)", "Vector2(-0.5, -1)")]
    [InlineData("return tostring(Color(1, 0.5, 0))", "Color(1, 0.5, 0, 1)")]
    [InlineData("lantern.Turn = Quaternion(0, 0, 0, 1) * Quaternion(1, 0, 0, 0) return tostring(lantern.Turn)", "Quaternion(1, 0, 0, 0)")]
    [InlineData("local p = lantern.Position p.X = 9 return lantern.Position.X", "0.0")]
    [InlineData("return Vector3(1, 2) + 1", "error: attempt to add")]
    [InlineData("return Vector3('a')", "error: bad argument #1 to 'Vector3'")]
    [InlineData("return lantern:Move({ X = 1, Y = 2, Z = 3 })", "error: Lantern.Move: no overload takes (table)")]
    // wrong arguments, wrong instance, host errors
    [InlineData("lantern:Dim('x')", "error: Lantern.Dim: bad argument #2 'steps' (integer expected, got string)")]
    [InlineData("lantern:Dim(1.5)", "error: Lantern.Dim: bad argument #2 'steps' (number has no integer representation)")]
    [InlineData("lantern:Identify(nil)", "error: Lantern.Identify")]
    [InlineData("lantern:Identify(1)", "error: Lantern.Identify: bad argument #2 'other' (Lantern expected, got number)")]
    [InlineData("lantern.Describe(storm.Shield)", "error: Lantern.Describe: bad self (Lantern expected, got number")]
    [InlineData("Lantern.Describe()", "error: global 'Lantern'")]
    [InlineData("local f = lantern.Describe return f({})", "error: bad self (Lantern expected, got table")]
    [InlineData("lantern:Fail('bad input')", "error: Lantern.Fail: System.InvalidOperationException: bad input")]
    [InlineData("return lantern.Broken", "error: Lantern.Broken: System.InvalidOperationException: getter failed")]
    [InlineData("Workshop.Crash('static failure')", "error: Workshop.Crash: System.ArgumentException: static failure")]
    [InlineData("cfail('x')", "error: System.InvalidOperationException: native x")]
    [InlineData("cerror('y')", "error: native error y")]
    public void Snippets(string chunk, string expected)
    {
        object? result;
        try
        {
            // The chunk becomes the body of an inner function, so it can hold several statements
            // and its own return. The outer tostring turns the first result into text and drops
            // the rest: "lamp", 3, 7 and 2.5 joined give "lamp372.5", and a pcall returning false
            // plus a message gives "false". A chunk that returns nothing makes tostring itself
            // raise an error, so such rows only suit an expected error, whose text must still
            // match.
            result = m_Env.DoString("return tostring((function() " + chunk + " end)())")[0];
        }
        catch (LuaScriptException e)
        {
            // Failures get the same prefix as the expected strings, so both outcomes can be
            // compared as plain text.
            result = "error: " + e.LuaMessage;
        }

        if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            // Checking the prefix first proves that the snippet failed. The text is then matched
            // with Contains, because the message may also carry a script position or further
            // detail around it.
            Assert.StartsWith("error: ", (string)result!);
            Assert.Contains(expected["error: ".Length..], (string)result!);
        }
        else
        {
            Assert.Equal(expected, result);
        }
    }

    [Fact]
    public void ErrorsPointAtTheScriptLine()
    {
        object?[] results = m_Env.DoString("return pcall(function()\n lantern:Dim('x')\n end)");

        Assert.Equal(false, results[0]);
        Assert.StartsWith("[string \"chunk\"]:2:", (string)results[1]!);
    }

    [Fact]
    public void CallbacksReachTheHostAndErrorsInThemSurface()
    {
        // The callback assigns an undeclared name, which makes it a Lua global that the host can
        // read back: 21 * 2 gives 42, returned as a long.
        m_Env.DoString("lantern:Signal(function(v) received = v * 2 end)");
        m_Lantern.Handler!.Call(21);
        Assert.Equal(42L, m_Env.GetGlobal<long>("received"));

        // Signal replaces Handler, so the next Call runs this function. Its Lua error has to
        // surface in the host as a LuaScriptException.
        m_Env.DoString("lantern:Signal(function() error('inside the callback') end)");
        var error = Assert.Throws<LuaScriptException>(() => m_Lantern.Handler!.Call());
        Assert.Contains("inside the callback", error.Message);

        // Passing nil clears the handler, because the binding hands it over as null.
        m_Env.DoString("lantern:Signal(nil)");
        Assert.Null(m_Lantern.Handler);
    }

    [Fact]
    public void ACallbackKeptAfterItsEnvironmentClosedFailsClearly()
    {
        // Uses its own environment, since it must be closed in the middle of the test while the
        // lantern still holds a function from it. Calling that function must then throw and not
        // touch the closed Lua state.
        var env = new LuaEnv();
        var lantern = new Lantern();
        env.SetGlobal("lantern", lantern);
        env.DoString("lantern:Signal(function() end)");
        env.Dispose();

        Assert.Throws<ObjectDisposedException>(() => lantern.Handler!.Call());
    }

    [Fact]
    public void TheSameObjectIsTheSameLuaValueUntilScriptsLetItGo()
    {
        // A table finds the key again only if the object arrives as the same Lua value, and
        // rawequal compares identity without consulting any __eq metamethod.
        object?[] same = m_Env.DoString("local t = {} t[lantern] = 1 return t[lantern], rawequal(lantern, lantern.Partner or lantern)");
        Assert.Equal(new object?[] { 1L, true }, same);

        // The count is compared with this starting value and not with zero, because the globals
        // set in the constructor stay alive throughout.
        int before = m_Env.HostObjectCount;
        m_Env.DoString("for i = 1, 1000 do Workshop.Make('t' .. i) end");
        Assert.True(m_Env.HostObjectCount > before);
        // Nothing in Lua refers to the thousand lanterns once the loop ends, so a full collection
        // must release their entries. The check below leaves room for one extra object.
        m_Env.DoString("collectgarbage() collectgarbage()");
        Assert.True(m_Env.HostObjectCount <= before + 1);
    }

    [Fact]
    public void UncaughtHostExceptionsKeepTheirTypeAndTheTraceback()
    {
        var error = Assert.Throws<LuaScriptException>(() => m_Env.DoString("lantern:Fail('bad input')"));

        // The original exception travels along as InnerException, so host code can still tell
        // failures apart by type after they have passed through Lua.
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Fact]
    public void CaughtHostErrorsFollowedByGarbageCollectionKeepTheProcessAlive()
    {
        // A Lua error unwinding over managed frames corrupts the runtime on Unix; this sequence (caught host
        // errors, then a collection while Lua frames are live) is where that would show.
        object?[] results = m_Env.DoString("""
            local caught = 0
            for i = 1, 200 do
              if not pcall(lantern.Fail, lantern, 'x') then caught = caught + 1 end
              if not pcall(cfail, 'y') then caught = caught + 1 end
              if not pcall(tostring, lantern:Keep()) then caught = caught + 1 end
              lantern:Churn()
            end
            return caught
            """);

        // Fail and cfail fail in all 200 rounds, which makes 400. The tostring call on a Keepsake
        // may or may not count as a failure, so the total is only given a lower bound.
        Assert.True((long)results[0]! >= 400);
    }

    [Fact]
    public void HostCallsInsideCoroutinesUseTheRunningThread()
    {
        // Host calls made inside a coroutine must use that coroutine's stack. co(4) yields
        // Flash(4), which is 3 * 4 = 12; co(100) resumes with y = 100 and returns the description
        // of a new lantern labelled "c100".
        object?[] results = m_Env.DoString("""
            local co = coroutine.wrap(function(x)
              local y = coroutine.yield(lantern:Flash(x))
              return Workshop.Make('c' .. y):Describe()
            end)
            return co(4), co(100)
            """);

        Assert.Equal(new object?[] { 12L, "lantern c100" }, results);
    }

    [Fact]
    public void TheRegistryDescribesThePublishedTypes()
    {
        ScriptTypeInfo lantern = ScriptTypeRegistry.Find(typeof(Lantern))!.Info;
        ScriptTypeInfo storm = ScriptTypeRegistry.Find(typeof(StormLantern))!.Info;

        Assert.Equal("Lantern", storm.BaseName);
        // Brightness has a private setter, so the registry must describe it as readable but not
        // writable.
        Assert.Contains(lantern.Members, m => m.Name == "Brightness" && m.CanRead && !m.CanWrite);
        Assert.DoesNotContain(lantern.Members, m => m.Name == "Secret");
        // Light has an int form and an int[] form, which are listed as one member with two
        // signatures.
        Assert.Equal(2, lantern.Members.Single(m => m.Name == "Light").Signatures.Count);
        Assert.Null(ScriptTypeRegistry.Find(typeof(Keepsake)));
    }
}
