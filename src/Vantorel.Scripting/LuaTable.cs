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
    private readonly LuaEnv _env;
    private readonly bool _pinned;
    private int _ref;

    internal LuaTable(LuaEnv env, int reference, bool pinned = false)
    {
        _env = env;
        _ref = reference;
        _pinned = pinned;
        if (pinned) GC.SuppressFinalize(this);
    }

    ~LuaTable() => _env.ReleaseReference(_ref, fromFinalizer: true);

    public LuaEnv Env => _env;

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
            nint L = _env.EnterHost();
            Push(L, _env);
            int n = (int)lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }

    /// <summary>Reads a field converted to <typeparamref name="T"/>; delegate types bind to the function stored there.</summary>
    public T? Get<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint L = _env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 3);
        Push(L, _env);
        LuaEnv.PushStringRaw(L, key);
        return Finish<T>(L, top);
    }

    public T? Get<T>(long index)
    {
        nint L = _env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 3);
        Push(L, _env);
        lua_pushinteger(L, index);
        return Finish<T>(L, top);
    }

    public LuaFunction? GetFunction(string key) => Get<LuaFunction>(key);

    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint L = _env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        Push(L, _env);
        LuaEnv.PushStringRaw(L, key);
        _env.PushValue(L, value);
        _env.SetTable(L, top + 1);
        lua_settop(L, top);
    }

    public void Set(long index, object? value)
    {
        nint L = _env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        Push(L, _env);
        lua_pushinteger(L, index);
        _env.PushValue(L, value);
        _env.SetTable(L, top + 1);
        lua_settop(L, top);
    }

    public void SetMetaTable(LuaTable? meta)
    {
        nint L = _env.EnterHost();
        lua_checkstack(L, 2);
        Push(L, _env);
        if (meta is null) lua_pushnil(L);
        else meta.Push(L, _env);
        lua_setmetatable(L, -2);
        Pop(L, 1);
    }

    public LuaTable? GetMetaTable()
    {
        nint L = _env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 2);
        Push(L, _env);
        LuaTable? meta = null;
        if (lua_getmetatable(L, -1) != 0 && lua_type(L, -1) == TTable)
            meta = new LuaTable(_env, luaL_ref(L, RegistryIndex));
        lua_settop(L, top);
        return meta;
    }

    /// <summary>Enumerates a snapshot of the raw key/value pairs.</summary>
    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator()
    {
        nint L = _env.EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        Push(L, _env);
        var pairs = new List<KeyValuePair<object, object?>>();
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            object key = _env.ToObject(L, -2) ?? "";
            pairs.Add(new KeyValuePair<object, object?>(key, _env.ToObject(L, -1)));
            Pop(L, 1);
        }
        lua_settop(L, top);
        return pairs.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        if (_pinned) return;
        int reference = Interlocked.Exchange(ref _ref, LuaEnv.NoRef);
        if (reference == LuaEnv.NoRef) return;
        GC.SuppressFinalize(this);
        _env.ReleaseReference(reference, fromFinalizer: false);
    }

    public override string ToString() => _ref == LuaEnv.NoRef ? "table (disposed)" : $"table ref {_ref}";

    internal void Push(nint L, LuaEnv env)
    {
        if (!ReferenceEquals(env, _env))
            throw new InvalidOperationException("The table belongs to a different Lua environment.");
        int reference = _ref;
        ObjectDisposedException.ThrowIf(reference == LuaEnv.NoRef, this);
        lua_rawgeti(L, RegistryIndex, reference);
    }

    private T? Finish<T>(nint L, int top)
    {
        try
        {
            _env.GetTable(L, top + 1);
            return _env.Read<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
