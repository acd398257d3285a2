using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

/// <summary>
/// The host objects a Lua state refers to. Each object is one full userdata (a tag and a slot number) whose
/// metatable is its published type's; a weak table maps slots to their userdata, so the same object always comes
/// back as the same Lua value while scripts hold it, and an object no script holds is let go when Lua collects it.
/// </summary>
internal sealed unsafe class ObjectHandles
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public long Tag;
        public long Slot;
    }

    /// <summary>Marks our object userdata; other userdata (callback anchors, class tables) never carry it.</summary>
    private static readonly long s_Tag = Random.Shared.NextInt64(1L << 40, long.MaxValue);

    private readonly LuaEnv m_Env;
    private readonly Dictionary<object, int> m_Slots = new(ReferenceEqualityComparer.Instance);
    private object?[] m_Objects = new object?[256];
    private readonly Stack<int> m_Free = new();
    private int m_Next = 1;
    private int m_CacheRef;
    private int m_Count;

    public ObjectHandles(LuaEnv env) => m_Env = env;

    public static delegate* unmanaged[Cdecl]<nint, int> CollectFunction => &Collect;

    public int Count => m_Count;

    /// <summary>Creates the weak slot table; called once the state exists.</summary>
    public void Initialize(nint L)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushAscii(L, "__mode");
        PushAscii(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        m_CacheRef = luaL_ref(L, RegistryIndex);
    }

    public void Push(nint L, object value)
    {
        lua_checkstack(L, 4);
        if (m_Slots.TryGetValue(value, out int slot))
        {
            lua_rawgeti(L, RegistryIndex, m_CacheRef);
            if (lua_rawgeti(L, -1, slot) == TUserData)
            {
                lua_copy(L, -1, -2);
                Pop(L, 1);
                return;
            }

            Pop(L, 2);
        }

        slot = Allocate(value);
        var block = (Block*)lua_newuserdatauv(L, (nuint)sizeof(Block), 0);
        block->Tag = s_Tag;
        block->Slot = slot;
        m_Env.Classes.PushInstanceMetatable(L, value.GetType());
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, m_CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        Pop(L, 1);
        m_Slots[value] = slot;
    }

    /// <summary>The host object at <paramref name="index"/>; false for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet(nint L, int index, out object? value)
    {
        if (lua_type(L, index) == TUserData && lua_rawlen(L, index) == (nuint)sizeof(Block))
        {
            var block = (Block*)lua_touserdata(L, index);
            if (block->Tag == s_Tag)
            {
                value = m_Objects[block->Slot];
                return true;
            }
        }

        value = null;
        return false;
    }

    private int Allocate(object value)
    {
        int slot = m_Free.Count > 0 ? m_Free.Pop() : m_Next++;
        if (slot >= m_Objects.Length)
        {
            Array.Resize(ref m_Objects, m_Objects.Length * 2);
        }

        m_Objects[slot] = value;
        m_Count++;
        return slot;
    }

    private void Release(long slot)
    {
        object? value = m_Objects[slot];
        if (value is null)
        {
            return;
        }

        m_Objects[slot] = null;
        m_Count--;
        // A newer userdata may already stand for the object (pushed after the weak entry went, before this ran).
        if (m_Slots.TryGetValue(value, out int current) && current == slot)
        {
            m_Slots.Remove(value);
        }

        m_Free.Push((int)slot);
    }

    /// <summary>__gc of every object userdata; the environment is upvalue 1.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Collect(nint L)
    {
        try
        {
            var block = (Block*)lua_touserdata(L, 1);
            if (block != null && block->Tag == s_Tag)
            {
                LuaEnv.FromUpvalue(L).Objects.Release(block->Slot);
                block->Tag = 0;
            }
        }
        catch
        {
            // A finalizer must never unwind into Lua; the slot stays taken.
        }

        return 0;
    }
}
