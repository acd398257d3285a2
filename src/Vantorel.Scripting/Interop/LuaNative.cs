/*
 * Declares the Lua C API functions and constants that the host calls directly, plus small helpers
 * for popping, protected calls and raw bytes. Values travel over the stack of the thread passed as
 * L, where positive indices count from the bottom of the current frame and negative ones from the
 * top. The imports are raw: they check neither indices nor stack space, so callers keep the stack
 * balanced. Functions that can allocate, run metamethods or raise errors keep the normal GC
 * transition, and the attribute must not be added to them.
 */
using System.Runtime.InteropServices;

namespace Vantorel.Scripting.Interop;

/// <summary>
/// Direct entry points into the Lua 5.4 library shipped by KeraLua, for the calls KeraLua does not expose
/// with pointer/length signatures and for hot paths. Functions marked with SuppressGCTransition never
/// allocate, never call back into managed code and never raise Lua errors.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Lua's pseudo-index for the registry: the negated stack limit of 1000000 minus 1000, so
    /// -1001000. It has to match the limit the native library was built with.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// As nresults in a call, keeps however many values the function returns; the caller then
    /// learns the count from lua_gettop.
    /// </summary>
    public const int MultRet = -1;
    /// <summary>
    /// Integer key in the registry under which Lua stores the table of globals.
    /// </summary>
    public const long RidxGlobals = 2;

    /// <summary>
    /// Type codes returned by lua_type. TNone means the index lies beyond the top of the stack,
    /// which differs from a slot that holds nil.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    public const int GcStep = 5;

    /// <summary>
    /// Upvalues of the running C function sit below the registry index and count from 1, so
    /// UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(nint L);

    /// <summary>
    /// Shrinking the stack in Lua 5.4 can run __close metamethods, so this import keeps the full GC
    /// transition.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(nint L, int idx);

    /// <summary>
    /// Turns a relative index into a fixed one, needed before pushing values: with five values on
    /// the stack, -1 becomes 5. Pseudo-indices come back unchanged.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(nint L, int idx);

    /// <summary>
    /// Rotates the slots from idx to the top by n places. With n = -1 the value at idx moves to the
    /// top and the others slide down one.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(nint L, int idx, int n);

    /// <summary>
    /// Overwrites the target slot without moving any other, which lets a value be replaced in
    /// place.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_copy(nint L, int fromidx, int toidx);

    /// <summary>
    /// Makes room for n more values and returns 0 when the stack cannot grow. Pushing does not grow
    /// the stack by itself.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(nint L, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(nint L, int idx);

    /// <summary>
    /// Returns 0 when the value cannot be converted to an integer, so isnum is what tells that
    /// apart from a real 0. Strings holding numbers are converted as well, without changing the
    /// slot.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(nint L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(nint L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(nint L, int idx);

    /// <summary>Converts numbers in place (allocates), so not GC-transition free.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(nint L, int idx, nuint* len);

    /// <summary>lua_tolstring for a value that is already a string: nothing is converted or allocated.</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern byte* lua_tolstring_of_string(nint L, int idx, nuint* len);

    /// <summary>
    /// Gives the byte length of a string, the border of a table or the block size of a userdata,
    /// without calling __len.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nuint lua_rawlen(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nint lua_touserdata(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nint lua_topointer(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(nint L, int idx1, int idx2);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(nint L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(nint L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(nint L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(nint L, nint p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(nint L, byte* s, nuint len);

    /// <summary>
    /// Pops n values and stores them in the closure as its upvalues, so they must be pushed first.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    /// <summary>
    /// The raw reads skip metamethods, which is why they cannot run script code. They push nil for
    /// an absent key and return the type of the pushed value.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(nint L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgetp(nint L, int idx, nint p);

    /// <summary>
    /// Expects the key below the value and pops both. The table's index is resolved while the two
    /// are still on the stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(nint L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawsetp(nint L, int idx, nint p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(nint L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern nint lua_newuserdatauv(nint L, nuint size, int nuvalue);

    /// <summary>
    /// Pushes nothing and returns 0 when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(nint L, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// The key must not be converted in place between steps, or the traversal loses its position.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_setupvalue(nint L, int funcindex, int n);

    /// <summary>
    /// Pops the function and its arguments. On status 0 the results are left on the stack,
    /// otherwise a single error value. msgh is the stack index of a message handler, or 0 for none.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// Pops the top value and stores it in table t under a new integer key. The value stays alive
    /// until luaL_unref is called with that key.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(nint L, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(nint L, int t, int r);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern nint lua_atpanic(nint L, delegate* unmanaged[Cdecl]<nint, int> panicf);

    /// <summary>
    /// Lua hands ud back to the allocator on each call, so the memory behind it must outlive
    /// lua_close.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern nint lua_newstate(delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> f, nint ud);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_close(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_requiref(nint L, byte* modname, nint openf, int glb);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(nint L, int what, int arg);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setiuservalue(nint L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nint lua_tothread(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nint lua_gethook(nint L);

    /// <summary>Safe from another thread while Lua runs (Lua's own stop signal works this way).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_sethook(nint L, nint func, int mask, int count);

    public const int GcCollect = 2;
    /// <summary>
    /// The held memory comes in two parts, whole KiB and the remaining bytes: the total is GcCount
    /// * 1024 + GcCountB.
    /// </summary>
    public const int GcCount = 3;
    public const int GcCountB = 4;
    /// <summary>
    /// Status of a protected call that ran out of memory, which includes a refusal by LuaAllocator.
    /// Lua does not run the message handler for it.
    /// </summary>
    public const int ErrMem = 4;
    public const int ErrErr = 5;

    /// <summary>
    /// Index -n - 1 is the slot just below the n values to remove: popping 1 sets the top to -2,
    /// the second value from the top.
    /// </summary>
    public static void Pop(nint L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// The zero context and continuation mean that the called function cannot yield across this
    /// call.
    /// </summary>
    public static int PCall(nint L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, 0, 0);

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A non-null pointer is required even for empty strings.
            byte dummy = 0;
            // With length 0 the dummy byte is not read.
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    public static void PushAscii(nint L, string s)
    {
        // Only for short literal keys; longer or non-ASCII text goes through LuaEnv.PushString.
        int n = s.Length;
        // The extra byte keeps the buffer non-empty for "", so Lua still gets a usable pointer.
        byte* buf = stackalloc byte[n + 1];
        for (int i = 0; i < n; i++)
        {
            // Keeps the low 8 bits of each character, which equals UTF-8 only up to U+007F: U+00E9
            // would become the lone byte E9 where UTF-8 has C3 A9.
            buf[i] = (byte)s[i];
        }

        lua_pushlstring(L, buf, (nuint)n);
    }

    /// <summary>Returns a span over the Lua string at <paramref name="idx"/>; the value must be a string (not a number).</summary>
    public static ReadOnlySpan<byte> StringSpan(nint L, int idx)
    {
        // The span points into Lua's own memory. It holds only while the string stays reachable
        // from Lua, so copy the bytes before popping the value if they are needed later.
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }
}
