using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Vantorel.Scripting.Interop;

namespace Vantorel.Scripting;

internal static unsafe class Callbacks
{
    /// <summary>Unique light userdata that marks an error return; scripts have no way to produce it.</summary>
    public static readonly nint ErrorMark = Marshal.AllocHGlobal(1);

    public static delegate* unmanaged[Cdecl]<nint, int> TrampolinePtr => &Trampoline;
    public static delegate* unmanaged[Cdecl]<nint, int> FreeHandlePtr => &FreeHandle;
    public static delegate* unmanaged[Cdecl]<nint, int> PanicPtr => &Panic;

    /// <summary>Follows the message of an error return when the arguments did not fit the member (another overload may).</summary>
    public static readonly nint MismatchMark = Marshal.AllocHGlobal(1);

    /// <summary>Pushes the error marker and message; the caller returns the result straight to Lua.</summary>
    public static int PushError(nint L, string message)
    {
        LuaNative.lua_pushlightuserdata(L, ErrorMark);
        LuaNative.PushStringRaw(L, message);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Trampoline(nint L)
    {
        LuaEnv? env = null;
        try
        {
            nint block = LuaNative.lua_touserdata(L, LuaNative.UpvalueIndex(1));
            var target = (CallbackTarget)GCHandle.FromIntPtr(*(nint*)block).Target!;
            env = target.Env;
            if (env.IsDisposed)
            {
                return PushError(L, "Lua environment is disposed");
            }

            nint previous = env.m_CurrentState;
            env.m_CurrentState = L;
            env.m_CallbackDepth++;
            env.EnterHostCode();
            try
            {
                return target.Invoke(L);
            }
            finally
            {
                env.LeaveHostCode();
                env.m_CallbackDepth--;
                env.m_CurrentState = previous;
            }
        }
        catch (Exception e)
        {
            try
            {
                return PushError(L, env is null || e is LuaScriptException ? Describe(e) : env.RecordHostException(e));
            }
            catch
            {
                return 0;
            }
        }
    }

    /// <summary>__gc of the userdata that keeps a callback target alive.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int FreeHandle(nint L)
    {
        nint* block = (nint*)LuaNative.lua_touserdata(L, 1);
        if (block != null && *block != 0)
        {
            GCHandle.FromIntPtr(*block).Free();
            *block = 0;
        }
        return 0;
    }

    /// <summary>An unprotected error is a bug in this library; Lua aborts after the panic handler returns anyway.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Panic(nint L)
    {
        string message = "unknown";
        try
        {
            nuint len;
            byte* p = LuaNative.lua_tolstring(L, -1, &len);
            if (p != null)
            {
                message = Encoding.UTF8.GetString(p, (int)len);
            }
        }
        catch
        {
            // keep the generic message
        }
        Environment.FailFast("Unprotected Lua error: " + message);
        return 0;
    }

    public static string Describe(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        return e is LuaScriptException ? e.Message : e.GetType().FullName + ": " + e.Message;
    }
}
