using System.Runtime.InteropServices;

namespace Vantorel.Scripting.Protobuf;

/// <summary>
/// GC-transition-free forms of two calls on the encode and decode hot paths. Valid only as used there: lua_next
/// over a table that is not modified during the walk (it neither allocates nor fails then), and popping values
/// the current call pushed itself (no to-be-closed variables, so nothing runs).
/// </summary>
internal static class ProtoNative
{
    [DllImport("lua54", EntryPoint = "lua_next", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int NextUnmodified(nint L, int idx);

    [DllImport("lua54", EntryPoint = "lua_settop", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void PopOwn(nint L, int idx);
}
