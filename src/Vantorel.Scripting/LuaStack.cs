using Vantorel.Scripting.Interop;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

public enum LuaValueType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserData = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    UserData = 7,
    Thread = 8,
}

/// <summary>
/// The Lua stack as seen by a <see cref="LuaCFunction"/> while it runs. Only valid during the call.
/// All accessors are raw (no metamethods), so they cannot raise Lua errors.
/// </summary>
public readonly unsafe ref struct LuaStack
{
    private readonly LuaEnv _env;
    private readonly nint _L;

    internal LuaStack(LuaEnv env, nint L)
    {
        _env = env;
        _L = L;
    }

    public LuaEnv Env => _env;

    internal nint Handle => _L;

    public int Top => lua_gettop(_L);

    public LuaValueType TypeOf(int index) => (LuaValueType)lua_type(_L, index);

    public bool IsNoneOrNil(int index) => lua_type(_L, index) <= TNil;

    public bool IsInteger(int index) => lua_isinteger(_L, index) != 0;

    /// <summary>Integer value; floats are truncated, other values give 0.</summary>
    public long ToInteger(int index)
    {
        int ok;
        long v = lua_tointegerx(_L, index, &ok);
        return ok != 0 ? v : (long)lua_tonumberx(_L, index, null);
    }

    public double ToNumber(int index) => lua_tonumberx(_L, index, null);

    public bool ToBoolean(int index) => lua_toboolean(_L, index) != 0;

    /// <summary>String value (numbers are formatted); null for other types.</summary>
    public string? ToString(int index) => _env.Read<string>(_L, index);

    /// <summary>A copy of the raw bytes of a string value, or null if the value is not a string.</summary>
    public byte[]? ToBytes(int index) => lua_type(_L, index) == TString ? LuaEnv.ReadBytes(_L, index) : null;

    /// <summary>The raw bytes of a string value, without copying; valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> ToByteSpan(int index) => lua_type(_L, index) == TString ? StringSpan(_L, index) : default;

    public object? ToObject(int index) => _env.ToObject(_L, index);

    public T? To<T>(int index) => _env.Read<T>(_L, index);

    public void PushNil() { Reserve(); lua_pushnil(_L); }

    public void PushBoolean(bool value) { Reserve(); lua_pushboolean(_L, value ? 1 : 0); }

    public void PushInteger(long value) { Reserve(); lua_pushinteger(_L, value); }

    public void PushNumber(double value) { Reserve(); lua_pushnumber(_L, value); }

    public void PushString(string? value)
    {
        Reserve();
        if (value is null) lua_pushnil(_L);
        else LuaEnv.PushStringRaw(_L, value);
    }

    /// <summary>Pushes bytes as a raw Lua string (embedded zeros and non-UTF-8 data are preserved).</summary>
    public void PushBytes(ReadOnlySpan<byte> value) { Reserve(); LuaNative.PushBytes(_L, value); }

    public void Push(object? value) { Reserve(); _env.PushValue(_L, value); }

    public void PushFunction(LuaCFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        _env.PushCallback(_L, new HostFunction(_env, function), wrap: true);
    }

    public void NewTable(int arrayCapacity = 0, int fieldCapacity = 0)
    {
        Reserve();
        lua_createtable(_L, arrayCapacity, fieldCapacity);
    }

    /// <summary>t[key] = value for the table at <paramref name="tableIndex"/> and the value on top (popped); raw.</summary>
    public void SetField(int tableIndex, string key)
    {
        int table = lua_absindex(_L, tableIndex);
        Reserve();
        LuaEnv.PushStringRaw(_L, key);
        lua_rotate(_L, -2, 1);
        lua_rawset(_L, table);
    }

    /// <summary>t[index] = value for the table at <paramref name="tableIndex"/> and the value on top (popped); raw.</summary>
    public void SetIndex(int tableIndex, long index) => lua_rawseti(_L, tableIndex, index);

    public void Pop(int count) => lua_settop(_L, -count - 1);

    /// <summary>Makes room for <paramref name="extra"/> more values; returns false if the stack cannot grow.</summary>
    public bool EnsureStack(int extra) => lua_checkstack(_L, extra) != 0;

    /// <summary>Raises a Lua error in the calling script: <c>return L.Error("message");</c></summary>
    public int Error(string message) => Callbacks.PushError(_L, message);

    public int ArgError(int arg, string message) => Callbacks.PushError(_L, $"bad argument #{arg} ({message})");

    private void Reserve()
    {
        if (lua_checkstack(_L, 1) == 0) throw new LuaScriptException("stack overflow");
    }
}
