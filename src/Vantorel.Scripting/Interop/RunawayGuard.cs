using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting.Interop;

/// <summary>
/// Stops a script that does not return to the host. A count hook on every instruction would halve the speed of all
/// scripts, so the Lua threads carry the guard hook switched off; a watchdog timer watches the calls from the host
/// into Lua and, when one runs past the limit, switches the hook on for the threads running that call (the one
/// thing Lua allows from another thread). The hook then raises the error on the main thread.
/// </summary>
internal sealed unsafe class RunawayGuard : IDisposable
{
    private const int MaskCount = 1 << 3;

    /// <summary>The debug library's hook function, which calls the Lua function set by debug.sethook.</summary>
    private static nint s_LuaHook;

    private readonly object m_Lock = new();
    private readonly nint m_Main;
    private readonly TimeSpan m_Limit;
    private readonly Timer m_Timer;
    private readonly List<nint> m_Running = [];
    private readonly long m_PeriodTicks;
    private volatile int m_Serial;
    private volatile bool m_InCall;
    private int m_SeenSerial = -1;
    private long m_ElapsedTicks;
    private bool m_Armed;
    private bool m_Disposed;

    public RunawayGuard(nint main, TimeSpan limit)
    {
        m_Main = main;
        m_Limit = limit;
        TimeSpan period = TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 8, TimeSpan.FromMilliseconds(5).Ticks, TimeSpan.FromMilliseconds(100).Ticks));
        m_PeriodTicks = period.Ticks;
        m_Running.Add(main);
        m_Timer = new Timer(static state => ((RunawayGuard)state!).Watch(), this, period, period);
    }

    /// <summary>True once the current call has been stopped; cleared by the next call from the host.</summary>
    public bool Tripped { get; private set; }

    public string Message =>
        $"script stopped: it ran for more than {m_Limit.TotalSeconds:0.###} s without returning to the host (an endless loop?)";

    public static delegate* unmanaged[Cdecl]<nint, int> PrepareFunction => &Prepare;

    /// <summary>The outermost call from the host into Lua begins: a new allowance.</summary>
    public void BeginCall()
    {
        lock (m_Lock)
        {
            if (m_Armed)
            {
                m_Armed = false;
                foreach (nint thread in m_Running)
                {
                    lua_sethook(thread, 0, 0, 0);
                }

                lua_sethook(m_Main, 0, 0, 0);
            }

            Tripped = false;
            m_Serial++;
            m_InCall = true;
        }
    }

    public void EndCall() => m_InCall = false;

    /// <summary>The guard hook's question: the message once the call must stop, otherwise null.</summary>
    public string? Tick(nint L)
    {
        if (Tripped)
        {
            return Message;
        }
        // A hook left on by an earlier, stopped call.
        lua_sethook(L, 0, 0, 0);
        return null;
    }

    private void Watch()
    {
        lock (m_Lock)
        {
            if (m_Disposed || !m_InCall || m_Armed)
            {
                m_ElapsedTicks = 0;
                return;
            }

            if (m_Serial != m_SeenSerial)
            {
                m_SeenSerial = m_Serial;
                m_ElapsedTicks = 0;
                return;
            }

            m_ElapsedTicks += m_PeriodTicks;
            if (m_ElapsedTicks < m_Limit.Ticks || s_LuaHook == 0)
            {
                return;
            }

            m_Armed = true;
            Tripped = true;
            foreach (nint thread in m_Running)
            {
                lua_sethook(thread, s_LuaHook, MaskCount, 1);
            }
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Disposed = true;
        }

        m_Timer.Dispose();
    }

    /// <summary>guard_prepare([thread]): remembers the debug library's hook and switches it off for the thread.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Prepare(nint L)
    {
        nint thread = lua_type(L, 1) == TThread ? lua_tothread(L, 1) : L;
        nint hook = lua_gethook(thread);
        if (hook != 0)
        {
            s_LuaHook = hook;
        }

        lua_sethook(thread, 0, 0, 0);
        return 0;
    }

    /// <summary>A coroutine starts running inside the current call.</summary>
    public void Enter(nint thread)
    {
        lock (m_Lock)
        {
            m_Running.Add(thread);
            if (m_Armed)
            {
                lua_sethook(thread, s_LuaHook, MaskCount, 1);
            }
        }
    }

    /// <summary>The innermost running coroutine gave control back.</summary>
    public void Leave()
    {
        lock (m_Lock)
        {
            if (m_Running.Count > 1)
            {
                m_Running.RemoveAt(m_Running.Count - 1);
            }
        }
    }
}
