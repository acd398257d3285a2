using Vantorel.Scripting.Interop;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

/// <summary>
/// The Lua stack as seen by a <see cref="LuaCFunction"/> while it runs. Only valid during the call.
/// All accessors are raw (no metamethods), so they cannot raise Lua errors.
/// </summary>
public readonly unsafe ref struct LuaStack
{
    private readonly LuaEnv m_Env;
    private readonly nint m_L;

    internal LuaStack(LuaEnv env, nint L)
    {
        m_Env = env;
        m_L = L;
    }

    public LuaEnv Env => m_Env;

    internal nint Handle => m_L;

    public int Top => lua_gettop(m_L);

    public LuaValueType TypeOf(int index) => (LuaValueType)lua_type(m_L, index);

    public bool IsNoneOrNil(int index) => lua_type(m_L, index) <= TNil;

    public bool IsInteger(int index) => lua_isinteger(m_L, index) != 0;

    /// <summary>Integer value; floats are truncated, other values give 0.</summary>
    public long ToInteger(int index)
    {
        int ok;
        long v = lua_tointegerx(m_L, index, &ok);
        return ok != 0 ? v : (long)lua_tonumberx(m_L, index, null);
    }

    public double ToNumber(int index) => lua_tonumberx(m_L, index, null);

    public bool ToBoolean(int index) => lua_toboolean(m_L, index) != 0;

    /// <summary>String value (numbers are formatted); null for other types.</summary>
    public string? ToString(int index) => m_Env.Read<string>(m_L, index);

    /// <summary>A copy of the raw bytes of a string value, or null if the value is not a string.</summary>
    public byte[]? ToBytes(int index) => lua_type(m_L, index) == TString ? ReadBytes(m_L, index) : null;

    /// <summary>The raw bytes of a string value, without copying; valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> ToByteSpan(int index) => lua_type(m_L, index) == TString ? StringSpan(m_L, index) : default;

    public object? ToObject(int index) => m_Env.ToObject(m_L, index);

    public T? To<T>(int index) => m_Env.Read<T>(m_L, index);

    public void PushNil() { Reserve(); lua_pushnil(m_L); }

    public void PushBoolean(bool value) { Reserve(); lua_pushboolean(m_L, value ? 1 : 0); }

    public void PushInteger(long value) { Reserve(); lua_pushinteger(m_L, value); }

    public void PushNumber(double value) { Reserve(); lua_pushnumber(m_L, value); }

    public void PushString(string? value)
    {
        Reserve();
        if (value is null)
        {
            lua_pushnil(m_L);
        }
        else
        {
            PushStringRaw(m_L, value);
        }
    }

    /// <summary>Pushes bytes as a raw Lua string (embedded zeros and non-UTF-8 data are preserved).</summary>
    public void PushBytes(ReadOnlySpan<byte> value) { Reserve(); LuaNative.PushBytes(m_L, value); }

    public void Push(object? value) { Reserve(); m_Env.PushValue(m_L, value); }

    public void PushFunction(LuaCFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        m_Env.PushCallback(m_L, new HostFunction(m_Env, function), wrap: true);
    }

    public void NewTable(int arrayCapacity = 0, int fieldCapacity = 0)
    {
        Reserve();
        lua_createtable(m_L, arrayCapacity, fieldCapacity);
    }

    /// <summary>t[key] = value for the table at <paramref name="tableIndex"/> and the value on top (popped); raw.</summary>
    public void SetField(int tableIndex, string key)
    {
        int table = lua_absindex(m_L, tableIndex);
        Reserve();
        PushStringRaw(m_L, key);
        lua_rotate(m_L, -2, 1);
        lua_rawset(m_L, table);
    }

    /// <summary>t[index] = value for the table at <paramref name="tableIndex"/> and the value on top (popped); raw.</summary>
    public void SetIndex(int tableIndex, long index) => lua_rawseti(m_L, tableIndex, index);

    public void Pop(int count) => lua_settop(m_L, -count - 1);

    /// <summary>Makes room for <paramref name="extra"/> more values; returns false if the stack cannot grow.</summary>
    public bool EnsureStack(int extra) => lua_checkstack(m_L, extra) != 0;

    /// <summary>Raises a Lua error in the calling script: <c>return L.Error("message");</c></summary>
    public int Error(string message) => Callbacks.PushError(m_L, message);

    public int ArgError(int arg, string message) => Callbacks.PushError(m_L, $"bad argument #{arg} ({message})");

    private void Reserve()
    {
        if (lua_checkstack(m_L, 1) == 0)
        {
            throw new LuaScriptException("stack overflow");
        }
    }
}
