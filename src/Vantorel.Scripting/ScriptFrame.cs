using System.Numerics;
using System.Runtime.CompilerServices;
using Vantorel.Scripting.Binding;
using Vantorel.Scripting.Interop;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

/// <summary>
/// One call from a script into a generated binding: reads the arguments, pushes the results and turns failures into
/// Lua errors that name the member and the argument. Generated functions follow one shape:
/// <code>
/// var frame = ScriptFrame.Enter(L, "Type.Member");
/// try { ...; return frame.Push(result); }
/// catch (Exception e) { return frame.Fail(e); }
/// finally { frame.Exit(); }
/// </code>
/// Readers throw <see cref="ScriptArgumentException"/> when a value does not fit; <see cref="Fail"/> reports it.
/// </summary>
public readonly unsafe ref struct ScriptFrame
{
    private readonly LuaEnv m_Env;
    private readonly nint m_L;
    private readonly nint m_Previous;
    private readonly string m_Member;

    private ScriptFrame(LuaEnv env, nint L, string member)
    {
        m_Env = env;
        m_L = L;
        m_Member = member;
        m_Previous = env.m_CurrentState;
        env.m_CurrentState = L;
        env.m_CallbackDepth++;
        env.EnterHostCode();
    }

    /// <summary>Starts a call; <paramref name="member"/> ("Type.Member") names it in error messages.</summary>
    public static ScriptFrame Enter(nint L, string member) => new(LuaEnv.FromUpvalue(L), L, member);

    public void Exit()
    {
        m_Env.LeaveHostCode();
        m_Env.m_CallbackDepth--;
        m_Env.m_CurrentState = m_Previous;
    }

    public LuaEnv Env => m_Env;

    /// <summary>The member's "Type.Member" name.</summary>
    public string Member => m_Member;

    /// <summary>Turns an exception into the error return of the call.</summary>
    public int Fail(Exception e)
    {
        if (e is ScriptArgumentException argument)
        {
            Callbacks.PushError(m_L, m_Member + ": " + argument.Message);
            lua_pushlightuserdata(m_L, Callbacks.MismatchMark);
            return 3;
        }

        return Callbacks.PushError(m_L, e is LuaScriptException script ? script.Message : m_Member + ": " + m_Env.RecordHostException(e));
    }

    /// <summary>
    /// The number of arguments (the instance included for instance members), not counting trailing nils: a
    /// trailing nil counts as left out, as in most Lua libraries.
    /// </summary>
    public int ArgCount
    {
        get
        {
            int top = lua_gettop(m_L);
            while (top > 0 && lua_type(m_L, top) == TNil)
            {
                top--;
            }

            return top;
        }
    }

    // ---- type tests, for choosing between overloads ----

    public bool IsNil(int index) => lua_type(m_L, index) <= TNil;

    public bool IsBoolean(int index) => lua_type(m_L, index) == TBoolean;

    public bool IsNumber(int index) => lua_type(m_L, index) == TNumber;

    /// <summary>An integer, or a float with an integral value.</summary>
    public bool IsInteger(int index)
    {
        if (lua_type(m_L, index) != TNumber)
        {
            return false;
        }

        if (lua_isinteger(m_L, index) != 0)
        {
            return true;
        }

        double d = lua_tonumberx(m_L, index, null);
        return Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue;
    }

    /// <summary>A string, or a number (which converts to one).</summary>
    public bool IsString(int index) => lua_type(m_L, index) is TString or TNumber;

    public bool IsTable(int index) => lua_type(m_L, index) == TTable && !m_Env.Values.IsValue(m_L, index);

    public bool IsFunction(int index) => lua_type(m_L, index) == TFunction;

    /// <summary>A host object whose type is <typeparamref name="T"/> or derives from it.</summary>
    public bool IsObject<T>(int index) where T : class => m_Env.Objects.TryGet(m_L, index, out object? value) && value is T;

    /// <summary>A value of one of the script value types (vectors, quaternion, colour).</summary>
    public bool IsValue<T>(int index) where T : struct => m_Env.Values.Is<T>(m_L, index);

    /// <summary>Whether the value at <paramref name="index"/> can be read as <typeparamref name="T"/> (nil only for nullable kinds).</summary>
    public bool Accepts<T>(int index) => ScriptConvert<T>.Accepts(this, index);

    // ---- readers ----

    /// <summary>The instance of an instance member: never nil, always a <typeparamref name="T"/>.</summary>
    public T Self<T>(int index, string typeName) where T : class
    {
        if (m_Env.Objects.TryGet(m_L, index, out object? value) && value is T self)
        {
            return self;
        }

        throw new ScriptArgumentException(
            $"bad self ({typeName} expected, got {Describe(index)}; call it with ':' on a {typeName})");
    }

    /// <summary>Raised by generated code for a scene object or component that has been destroyed.</summary>
    public ScriptArgumentException Destroyed(int index, string typeName) =>
        new($"the {typeName} at argument #{index} has been destroyed");

    public bool ToBoolean(int index, string name)
    {
        int type = lua_type(m_L, index);
        if (type == TBoolean)
        {
            return lua_toboolean(m_L, index) != 0;
        }

        if (type <= TNil)
        {
            return false;
        }

        throw Mismatch(index, name, "boolean");
    }

    public int ToInt32(int index, string name)
    {
        long value = ToInt64(index, name);
        if (value is < int.MinValue or > int.MaxValue)
        {
            throw new ScriptArgumentException($"bad argument #{index} '{name}' (number {value} is out of range for a 32-bit integer)");
        }

        return (int)value;
    }

    public long ToInt64(int index, string name)
    {
        int ok;
        long value = lua_tointegerx(m_L, index, &ok);
        if (ok != 0)
        {
            return value;
        }

        if (lua_type(m_L, index) == TNumber)
        {
            throw new ScriptArgumentException($"bad argument #{index} '{name}' (number has no integer representation)");
        }

        throw Mismatch(index, name, "integer");
    }

    public double ToDouble(int index, string name)
    {
        if (lua_type(m_L, index) != TNumber)
        {
            throw Mismatch(index, name, "number");
        }

        return lua_tonumberx(m_L, index, null);
    }

    public float ToSingle(int index, string name) => (float)ToDouble(index, name);

    /// <summary>A string (numbers are converted); nil gives null. Short strings seen before cost no allocation.</summary>
    public string? ToString(int index, string name)
    {
        int type = lua_type(m_L, index);
        if (type == TString)
        {
            return m_Env.Strings.Read(m_L, index);
        }

        if (type <= TNil)
        {
            return null;
        }

        if (type == TNumber)
        {
            lua_pushvalue(m_L, index);
            string text = ReadString(m_L, -1);
            LuaNative.Pop(m_L, 1);
            return text;
        }

        throw Mismatch(index, name, "string");
    }

    /// <summary>The raw bytes of a string (embedded zeros and any encoding kept); nil gives null.</summary>
    public byte[]? ToBytes(int index, string name)
    {
        int type = lua_type(m_L, index);
        if (type == TString)
        {
            return ReadBytes(m_L, index);
        }

        if (type <= TNil)
        {
            return null;
        }

        throw Mismatch(index, name, "string");
    }

    public T ToEnum<T>(int index, string name) where T : struct, Enum
    {
        long value = ToInt64(index, name);
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)value),
            2 => Unsafe.BitCast<short, T>((short)value),
            4 => Unsafe.BitCast<int, T>((int)value),
            _ => Unsafe.BitCast<long, T>(value),
        };
    }

    /// <summary>A host object of kind <typeparamref name="T"/>, or null for nil.</summary>
    public T? ToObject<T>(int index, string name) where T : class
    {
        if (typeof(T) == typeof(object))
        {
            return (T?)m_Env.ToObject(m_L, index);
        }

        if (typeof(T) == typeof(LuaFunction))
        {
            return (T?)(object?)ToFunction(index, name);
        }

        if (typeof(T) == typeof(LuaTable))
        {
            return (T?)(object?)ToTable(index, name);
        }

        if (lua_type(m_L, index) <= TNil)
        {
            return null;
        }

        if (m_Env.Objects.TryGet(m_L, index, out object? value) && value is T typed)
        {
            return typed;
        }

        throw Mismatch(index, name, ScriptNames.Of(typeof(T)));
    }

    /// <summary>A Lua function held for the host (the holder disposes it), or null for nil.</summary>
    public LuaFunction? ToFunction(int index, string name)
    {
        int type = lua_type(m_L, index);
        if (type == TFunction)
        {
            return new LuaFunction(m_Env, m_Env.Ref(m_L, index));
        }

        if (type <= TNil)
        {
            return null;
        }

        throw Mismatch(index, name, "function");
    }

    public LuaTable? ToTable(int index, string name)
    {
        int type = lua_type(m_L, index);
        if (type == TTable)
        {
            return new LuaTable(m_Env, m_Env.Ref(m_L, index));
        }

        if (type <= TNil)
        {
            return null;
        }

        throw Mismatch(index, name, "table");
    }

    /// <summary>An <c>Action</c> or <c>Func</c> over a Lua function, or null for nil.</summary>
    public T? ToDelegate<T>(int index, string name) where T : Delegate
    {
        int type = lua_type(m_L, index);
        if (type == TFunction)
        {
            return (T)DelegateFactory.Create(typeof(T), new LuaFunction(m_Env, m_Env.Ref(m_L, index)));
        }

        if (type <= TNil)
        {
            return null;
        }

        throw Mismatch(index, name, "function");
    }

    public Vector2 ToVector2(int index, string name) => ToValue<Vector2>(index, name);

    public Vector3 ToVector3(int index, string name) => ToValue<Vector3>(index, name);

    /// <summary>A vector, quaternion or colour built by a script.</summary>
    public T ToValue<T>(int index, string name) where T : struct
    {
        if (m_Env.Values.TryRead(m_L, index, out T value))
        {
            return value;
        }

        throw Mismatch(index, name, ScriptNames.Of(typeof(T)));
    }

    /// <summary>A sequence table as an array; nil gives null.</summary>
    public T[]? ToArray<T>(int index, string name)
    {
        int type = lua_type(m_L, index);
        if (type <= TNil)
        {
            return null;
        }

        if (type != TTable)
        {
            throw Mismatch(index, name, ScriptNames.Of(typeof(T)) + "[]");
        }

        int count = (int)lua_rawlen(m_L, index);
        var result = new T[count];
        int table = lua_absindex(m_L, index);
        lua_checkstack(m_L, 2);
        for (int i = 0; i < count; i++)
        {
            lua_rawgeti(m_L, table, i + 1);
            int top = lua_gettop(m_L);
            if (!ScriptConvert<T>.Accepts(this, top))
            {
                throw new ScriptArgumentException(
                    $"bad argument #{index} '{name}' (element {i + 1}: {ScriptNames.Of(typeof(T))} expected, got {Describe(top)})");
            }

            result[i] = ScriptConvert<T>.Read(this, top, name);
            LuaNative.Pop(m_L, 1);
        }

        return result;
    }

    public List<T>? ToList<T>(int index, string name) => ToArray<T>(index, name) is { } array ? [.. array] : null;

    /// <summary>The arguments from <paramref name="first"/> to the last, for a <c>params</c> parameter.</summary>
    public T[] ToParams<T>(int first, string name)
    {
        int top = lua_gettop(m_L);
        if (top < first)
        {
            return [];
        }

        var result = new T[top - first + 1];
        for (int i = first; i <= top; i++)
        {
            if (!ScriptConvert<T>.Accepts(this, i))
            {
                throw Mismatch(i, name, ScriptNames.Of(typeof(T)));
            }

            result[i - first] = ScriptConvert<T>.Read(this, i, name);
        }

        return result;
    }

    /// <summary>Reads any supported kind; the generated code uses the typed readers where it can.</summary>
    public T Read<T>(int index, string name) => ScriptConvert<T>.Read(this, index, name);

    // ---- results: each returns the number of values it pushed ----

    public int PushNil()
    {
        Reserve();
        lua_pushnil(m_L);
        return 1;
    }

    public int Push(bool value)
    {
        Reserve();
        lua_pushboolean(m_L, value ? 1 : 0);
        return 1;
    }

    public int Push(int value)
    {
        Reserve();
        lua_pushinteger(m_L, value);
        return 1;
    }

    public int Push(long value)
    {
        Reserve();
        lua_pushinteger(m_L, value);
        return 1;
    }

    public int Push(float value)
    {
        Reserve();
        lua_pushnumber(m_L, value);
        return 1;
    }

    public int Push(double value)
    {
        Reserve();
        lua_pushnumber(m_L, value);
        return 1;
    }

    public int Push(string? value)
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

        return 1;
    }

    /// <summary>Bytes as a raw Lua string; null gives nil.</summary>
    public int Push(byte[]? value)
    {
        Reserve();
        if (value is null)
        {
            lua_pushnil(m_L);
        }
        else
        {
            LuaNative.PushBytes(m_L, value);
        }

        return 1;
    }

    /// <summary>A host object (the same object is always the same Lua value), a Lua table or function, or nil.</summary>
    public int PushObject(object? value)
    {
        Reserve();
        m_Env.PushValue(m_L, value);
        return 1;
    }

    public int PushValue<T>(T value) where T : struct
    {
        Reserve();
        m_Env.Values.Push(m_L, value);
        return 1;
    }

    /// <summary>A new sequence table holding the items; null gives nil.</summary>
    public int PushList<T>(IReadOnlyList<T>? items)
    {
        Reserve();
        if (items is null)
        {
            lua_pushnil(m_L);
            return 1;
        }

        lua_createtable(m_L, items.Count, 0);
        int table = lua_gettop(m_L);
        for (int i = 0; i < items.Count; i++)
        {
            ScriptConvert<T>.Push(this, items[i]);
            lua_rawseti(m_L, table, i + 1);
        }

        return 1;
    }

    /// <summary>Pushes any supported kind; the generated code uses the typed pushers where it can.</summary>
    public int Push<T>(T value)
    {
        Reserve();
        ScriptConvert<T>.Push(this, value);
        return 1;
    }

    // ---- messages ----

    /// <summary>The error for a call whose arguments fit none of the overloads.</summary>
    public ScriptArgumentException NoOverload(int first, string expected)
    {
        int top = ArgCount;
        var given = new System.Text.StringBuilder();
        for (int i = first; i <= top; i++)
        {
            if (i > first)
            {
                given.Append(", ");
            }

            given.Append(Describe(i));
        }

        return new ScriptArgumentException($"no overload takes ({given}); expected {expected}");
    }

    /// <summary>The error for a missing required argument.</summary>
    public ScriptArgumentException Missing(int index, string name, string expected) =>
        new($"bad argument #{index} '{name}' ({expected} expected, got no value)");

    internal ScriptArgumentException Mismatch(int index, string name, string expected) =>
        new($"bad argument #{index} '{name}' ({expected} expected, got {Describe(index)})");

    /// <summary>The script type of the value at <paramref name="index"/>, naming host objects by their published type.</summary>
    public string Describe(int index)
    {
        int type = lua_type(m_L, index);
        if (type == TUserData && m_Env.Objects.TryGet(m_L, index, out object? value))
        {
            return value is null ? "nil" : ScriptNames.Of(value.GetType());
        }

        if (type == TTable && m_Env.Values.NameOf(m_L, index) is { } valueName)
        {
            return valueName;
        }

        return type == TNone ? "no value" : TypeName(type);
    }

    internal nint Handle => m_L;

    private void Reserve()
    {
        if (lua_checkstack(m_L, 2) == 0)
        {
            throw new LuaScriptException("stack overflow");
        }
    }
}
