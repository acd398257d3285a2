using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantorel.Scripting.Interop;

/// <summary>
/// The Lua state's allocator, with a limit on the bytes it holds. A refused allocation makes Lua raise a memory
/// error, which unwinds with longjmp; that is only safe when no managed frame sits between the allocation and
/// the protected call that catches it. So the allocator refuses only while Lua code runs (<see cref="State.HostDepth"/>
/// is 0) and grants anything while host code is on top; the next allocation of the script then fails.
/// </summary>
internal static unsafe class LuaAllocator
{
    [StructLayout(LayoutKind.Sequential)]
    public struct State
    {
        public long Used;
        public long Limit;

        /// <summary>Above 0 while host code runs (outside Lua, or inside a host function called from Lua).</summary>
        public int HostDepth;

        /// <summary>Set when an allocation was refused; the host turns the memory error into its own message.</summary>
        public int Refused;
    }

    public static delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> Function => &Allocate;

    public static State* Create(long limit)
    {
        var state = (State*)NativeMemory.AllocZeroed((nuint)sizeof(State));
        state->Limit = limit;
        state->HostDepth = 1;
        return state;
    }

    public static void Free(State* state) => NativeMemory.Free(state);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static nint Allocate(nint ud, nint ptr, nuint osize, nuint nsize)
    {
        var state = (State*)ud;
        if (nsize == 0)
        {
            if (ptr != 0)
            {
                state->Used -= (long)osize;
                NativeMemory.Free((void*)ptr);
            }

            return 0;
        }

        // Without a block, osize tells the kind of object, not a size.
        long growth = (long)nsize - (ptr == 0 ? 0 : (long)osize);
        if (growth > 0 && state->Used + growth > state->Limit && state->HostDepth == 0)
        {
            state->Refused = 1;
            return 0;
        }

        void* block = NativeMemory.Realloc((void*)ptr, nsize);
        if (block == null)
        {
            return 0;
        }

        state->Used += growth;
        return (nint)block;
    }
}
