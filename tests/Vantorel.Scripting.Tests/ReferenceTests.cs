/*
 * Checks when the two garbage collectors let go of each other's objects. Lua values held by host
 * wrappers are watched through a weak Lua table, and a host object held by Lua through a
 * WeakReference. Objects are created in helper methods that return before the collection starts,
 * and Tick then completes the releases that could not happen at once.
 */
using System.Runtime.CompilerServices;

namespace Vantorel.Scripting.Tests;

/// <summary>
/// Observes whether the host still references a Lua value through a weak table: once the wrapper's registry
/// reference is released, a full Lua collection clears the weak slot.
/// </summary>
public sealed class ReferenceTests : IDisposable
{
    private readonly LuaEnv m_Env = new();

    public void Dispose() => m_Env.Dispose();

    public enum Release { DisposeOnLuaThread, DisposeOnOtherThread, Finalize }

    private bool StillReferenced() =>
        (bool)m_Env.DoString("collectgarbage(); collectgarbage(); return weak[1] ~= nil")[0]!;

    /// <summary>
    /// Must not be inlined: the wrapper lives only in this frame, so after the return nothing on
    /// the stack keeps it from being finalized. Release.Finalize has no case because dropping the
    /// wrapper is all it needs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TakeAndDrop(string value, Release release)
    {
        object wrapper = m_Env.DoString($"weak = setmetatable({{}}, {{ __mode = 'v' }}); weak[1] = {value}; return weak[1]")[0]!;
        Assert.True(StillReferenced());
        switch (release)
        {
            case Release.DisposeOnLuaThread:
                ((IDisposable)wrapper).Dispose();
                break;
            case Release.DisposeOnOtherThread:
                var other = new Thread(() => ((IDisposable)wrapper).Dispose());
                other.Start();
                // Waits for the thread, so that Dispose has finished before the caller checks the
                // reference.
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

        // Dispose on the Lua thread frees the value at once. After a Dispose on another thread or
        // a finalizer run, the reference remains until Tick is called on this thread.
        Assert.Equal(waitsForTick, StillReferenced());
        m_Env.Tick();
        Assert.False(StillReferenced());
    }

    [Fact]
    public void DisposedWrappersThrowObjectDisposed()
    {
        var table = m_Env.NewTable();
        var function = (LuaFunction)m_Env.DoString("return function() return 1 end")[0]!;
        table.Dispose();
        function.Dispose();
        table.Dispose();

        Assert.Throws<ObjectDisposedException>(() => table["x"]);
        Assert.Throws<ObjectDisposedException>(() => table.Length);
        Assert.Throws<ObjectDisposedException>(() => function.Call());
        Assert.Throws<ObjectDisposedException>(() => m_Env.SetGlobal("t", table));
    }

    [Fact]
    public void DisposingGlobalHasNoEffect()
    {
        // Unlike other wrappers, the globals table must stay usable after Dispose.
        m_Env.Global.Dispose();
        m_Env.SetGlobal("x", 1);

        Assert.Equal(1L, m_Env.GetGlobal<long>("x"));
    }

    [Fact]
    public void HostObjectsAreReleasedAfterLuaCollectsTheirProxies()
    {
        var weak = PushTemporaryObject();
        // The order is essential: Lua first collects the proxy, Tick then lets the host release
        // the object, and only after that can the .NET collector clear the weak reference.
        m_Env.DoString("temp = nil; collectgarbage(); collectgarbage()");
        m_Env.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(weak.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PushTemporaryObject()
    {
        var player = new Bindings.Lantern();
        m_Env.SetGlobal("temp", player);
        m_Env.DoString("local _ = temp.Label");
        return new WeakReference(player);
    }
}
