using System.Runtime.CompilerServices;

namespace Vantorel.Scripting.Tests;

/// <summary>
/// Observes whether the host still references a Lua value through a weak table: once the wrapper's registry
/// reference is released, a full Lua collection clears the weak slot.
/// </summary>
public sealed class ReferenceTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    public enum Release { DisposeOnLuaThread, DisposeOnOtherThread, Finalize }

    private bool StillReferenced() =>
        (bool)_env.DoString("collectgarbage(); collectgarbage(); return weak[1] ~= nil")[0]!;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TakeAndDrop(string value, Release release)
    {
        object wrapper = _env.DoString($"weak = setmetatable({{}}, {{ __mode = 'v' }}); weak[1] = {value}; return weak[1]")[0]!;
        Assert.True(StillReferenced());
        switch (release)
        {
            case Release.DisposeOnLuaThread:
                ((IDisposable)wrapper).Dispose();
                break;
            case Release.DisposeOnOtherThread:
                var other = new Thread(() => ((IDisposable)wrapper).Dispose());
                other.Start();
                other.Join();
                break;
        }
    }

    [Theory]
    [InlineData("{}", Release.DisposeOnLuaThread, false)]
    [InlineData("function() end", Release.DisposeOnLuaThread, false)]
    [InlineData("{}", Release.DisposeOnOtherThread, true)]
    [InlineData("function() end", Release.Finalize, true)]
    [InlineData("{}", Release.Finalize, true)]
    public void ReleasedWrappersFreeTheirReference(string value, Release release, bool waitsForTick)
    {
        TakeAndDrop(value, release);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Equal(waitsForTick, StillReferenced());
        _env.Tick();
        Assert.False(StillReferenced());
    }

    [Fact]
    public void DisposedWrappersThrowObjectDisposed()
    {
        var table = _env.NewTable();
        var function = (LuaFunction)_env.DoString("return function() return 1 end")[0]!;
        table.Dispose();
        function.Dispose();
        table.Dispose();

        Assert.Throws<ObjectDisposedException>(() => table["x"]);
        Assert.Throws<ObjectDisposedException>(() => table.Length);
        Assert.Throws<ObjectDisposedException>(() => function.Call());
        Assert.Throws<ObjectDisposedException>(() => _env.SetGlobal("t", table));
    }

    [Fact]
    public void DisposingGlobalHasNoEffect()
    {
        _env.Global.Dispose();
        _env.SetGlobal("x", 1);

        Assert.Equal(1L, _env.GetGlobal<long>("x"));
    }

    [Fact]
    public void HostObjectsAreReleasedAfterLuaCollectsTheirProxies()
    {
        var weak = PushTemporaryObject();
        _env.DoString("temp = nil; collectgarbage(); collectgarbage()");
        _env.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(weak.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PushTemporaryObject()
    {
        var player = new Bindings.Lantern();
        _env.SetGlobal("temp", player);
        _env.DoString("local _ = temp.Label");
        return new WeakReference(player);
    }
}
