/*
 * Wraps a registry reference to a Lua table so host code can read, write and enumerate it. Each
 * operation gets the state from EnterHost, pushes the table through Push, works on the stack above
 * what was there before, and drops its own slots at the end. Keyed reads finish in Finish; keyed
 * writes go through the environment's SetTable. The one mutable field is m_Ref: Dispose swaps it
 * for NoRef, after which Push throws and the table can no longer be used.
 */
using System.Collections;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

/// <summary>
/// Host-side reference to a Lua table. Reads and writes honour metamethods (run protected) when the table
/// has a metatable, and are raw otherwise. Dispose releases the reference; an undisposed wrapper is released
/// by <see cref="LuaEnv.Tick"/> after it is finalized.
/// </summary>
public sealed class LuaTable : IDisposable, IEnumerable<KeyValuePair<object, object?>>
{
    private readonly LuaEnv m_Env;
    private readonly bool m_Pinned;
    /// <summary>
    /// Registry slot of the table, or NoRef once disposed.
    /// </summary>
    private int m_Ref;

    internal LuaTable(LuaEnv env, int reference, bool pinned = false)
    {
        m_Env = env;
        m_Ref = reference;
        m_Pinned = pinned;
        // A pinned wrapper gives up its finalizer and Dispose returns early for it, so it never
        // releases the reference itself.
        if (pinned)
        {
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>
    /// Runs on the runtime's finalizer thread, where the Lua state must not be touched; the flag
    /// lets the environment tell this from Dispose.
    /// </summary>
    ~LuaTable() => m_Env.ReleaseReference(m_Ref, fromFinalizer: true);

    public LuaEnv Env => m_Env;

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    /// <summary>Raw length (border) of the sequence part.</summary>
    public int Length
    {
        get
        {
            nint L = m_Env.EnterHost();
            Push(L, m_Env);
            // __len is not consulted. With a hole, as in {1, nil, 3}, either 1 or 3 is a valid
            // border.
            int n = (int)lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }

    /// <summary>Reads a field converted to <typeparamref name="T"/>; delegate types bind to the function stored there.</summary>
    public T? Get<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint L = m_Env.EnterHost();
        int top = lua_gettop(L);
        // Pushes from the host do not grow the Lua stack, so room is reserved first: table, key
        // and one spare.
        lua_checkstack(L, 3);
        Push(L, m_Env);
        PushStringRaw(L, key);
        return Finish<T>(L, top);
    }

    public T? Get<T>(long index)
    {
        nint L = m_Env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 3);
        Push(L, m_Env);
        lua_pushinteger(L, index);
        return Finish<T>(L, top);
    }

    public LuaFunction? GetFunction(string key) => Get<LuaFunction>(key);

    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint L = m_Env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        Push(L, m_Env);
        PushStringRaw(L, key);
        m_Env.PushValue(L, value);
        // The table lies just above the recorded top: with top = 2 it is at 3, the key at 4 and
        // the value at 5.
        m_Env.SetTable(L, top + 1);
        lua_settop(L, top);
    }

    public void Set(long index, object? value)
    {
        nint L = m_Env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        Push(L, m_Env);
        lua_pushinteger(L, index);
        m_Env.PushValue(L, value);
        m_Env.SetTable(L, top + 1);
        lua_settop(L, top);
    }

    public void SetMetaTable(LuaTable? meta)
    {
        nint L = m_Env.EnterHost();
        lua_checkstack(L, 2);
        Push(L, m_Env);
        if (meta is null)
        {
            lua_pushnil(L);
        }
        else
        {
            // Handing over this table's environment makes Push reject a metatable that belongs to
            // another one.
            meta.Push(L, m_Env);
        }

        // Pops the metatable, or the nil that removes it, which leaves only the table to pop.
        lua_setmetatable(L, -2);
        Pop(L, 1);
    }

    public LuaTable? GetMetaTable()
    {
        nint L = m_Env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 2);
        Push(L, m_Env);
        LuaTable? meta = null;
        // lua_getmetatable pushes nothing when there is no metatable. The short circuit matters:
        // index -1 would then be this table itself and pass the type test.
        if (lua_getmetatable(L, -1) != 0 && lua_type(L, -1) == TTable)
        {
            // luaL_ref pops the metatable into a reference of its own, so the returned wrapper is
            // disposed separately from this one.
            meta = new LuaTable(m_Env, luaL_ref(L, RegistryIndex));
        }

        lua_settop(L, top);
        return meta;
    }

    /// <summary>Enumerates a snapshot of the raw key/value pairs.</summary>
    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator()
    {
        nint L = m_Env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        Push(L, m_Env);
        // The pairs are copied before returning, so no lua_next traversal is open while the
        // caller's loop runs and the loop may change the table.
        var pairs = new List<KeyValuePair<object, object?>>();
        // A nil key starts the traversal.
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            object key = m_Env.ToObject(L, -2) ?? "";
            pairs.Add(new KeyValuePair<object, object?>(key, m_Env.ToObject(L, -1)));
            // Drops only the value; lua_next needs the key on top to find the next pair.
            Pop(L, 1);
        }
        lua_settop(L, top);
        return pairs.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        if (m_Pinned)
        {
            return;
        }

        // The atomic swap gives the real reference to one caller only, so repeated or concurrent
        // calls release it once.
        int reference = Interlocked.Exchange(ref m_Ref, LuaEnv.NoRef);
        if (reference == LuaEnv.NoRef)
        {
            return;
        }

        GC.SuppressFinalize(this);
        m_Env.ReleaseReference(reference, fromFinalizer: false);
    }

    public override string ToString() => m_Ref == LuaEnv.NoRef ? "table (disposed)" : $"table ref {m_Ref}";

    internal void Push(nint L, LuaEnv env)
    {
        if (!ReferenceEquals(env, m_Env))
        {
            throw new InvalidOperationException("The table belongs to a different Lua environment.");
        }

        // Read once, so the check and the push below use the same value.
        int reference = m_Ref;
        ObjectDisposedException.ThrowIf(reference == LuaEnv.NoRef, this);
        lua_rawgeti(L, RegistryIndex, reference);
    }

    /// <summary>
    /// Expects the table at top + 1 and the key above it. The finally block restores the stack even
    /// when a metamethod or the conversion throws.
    /// </summary>
    private T? Finish<T>(nint L, int top)
    {
        try
        {
            m_Env.GetTable(L, top + 1);
            return m_Env.Read<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
