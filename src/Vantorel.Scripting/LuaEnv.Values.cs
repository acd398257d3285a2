/*
 * Converts single values between .NET and Lua. PushValue chooses by the runtime type of a boxed
 * value and ToObject by the Lua type in a stack slot, while Read<T> converts straight to a wanted
 * type and falls back on ToObject for the rest. Tables and functions come back as wrappers around
 * a registry reference made by Ref, so they outlive the stack slot and whoever receives them has
 * to release them. Reading leaves the source slot in place; popping it is the caller's job.
 */
using System.Runtime.CompilerServices;
using Vantorel.Scripting.Binding;
using Vantorel.Scripting.Interop;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

// Value conversion between Lua and the host.
// Host -> Lua: null -> nil, bool, integral types -> integer, float/double/decimal -> float, string -> UTF-8,
// char -> one-character string, byte[] / ReadOnlyMemory<byte> -> raw string, LuaTable / LuaFunction -> the
// referenced value, LuaCFunction -> function, Vector2/3/4, Quaternion, Color -> value tables, anything else ->
// a host object (the same object is always the same userdata).
// Lua -> host: nil -> null, boolean -> bool, integer -> long, float -> double, string -> string,
// table -> LuaTable, function -> LuaFunction, host object -> the object, other values -> null.
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Boxed once, so ToObject returns booleans without allocating.
    /// </summary>
    private static readonly object s_True = true;
    private static readonly object s_False = false;

    internal void PushValue(nint L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                break;
            case string s:
                PushStringRaw(L, s);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case int i:
                lua_pushinteger(L, i);
                break;
            case long l:
                lua_pushinteger(L, l);
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            case float f:
                lua_pushnumber(L, f);
                break;
            case short or sbyte or byte or ushort or uint:
                // Each of these types fits in a long, even uint.MaxValue, so the conversion cannot
                // overflow.
                lua_pushinteger(L, Convert.ToInt64(value));
                break;
            case ulong ul:
                // Keeps the 64 bits, so values above long.MaxValue turn negative: ulong.MaxValue
                // arrives as -1.
                lua_pushinteger(L, unchecked((long)ul));
                break;
            case decimal m:
                // A double carries fewer significant digits than a decimal, so long fractions are
                // rounded.
                lua_pushnumber(L, (double)m);
                break;
            case char c:
                PushStringRaw(L, c.ToString());
                break;
            case byte[] bytes:
                LuaNative.PushBytes(L, bytes);
                break;
            case ReadOnlyMemory<byte> memory:
                LuaNative.PushBytes(L, memory.Span);
                break;
            case LuaTable table:
                table.Push(L, this);
                break;
            case LuaFunction function:
                function.Push(L, this);
                break;
            case LuaCFunction callback:
                // Each push allocates a new HostFunction and a new closure, even for the same
                // delegate.
                PushCallback(L, new HostFunction(this, callback), wrap: true);
                break;
            default:
                // Boxed enums get this far too, because the integer patterns above match only the
                // exact type.
                if (ScriptValues.KindOf(value.GetType()) is not null)
                {
                    PushBoxedValue(L, value);
                }
                else
                {
                    Objects.Push(L, value);
                }

                break;
        }
    }

    internal object? ToObject(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBoolean:
                return lua_toboolean(L, idx) != 0 ? s_True : s_False;
            case TNumber:
                // The cast to object keeps the two branches apart. Without it both would take the
                // common type double, and the integer 3 would come back as 3.0.
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case TString:
                return ReadString(L, idx);
            case TTable:
                return new LuaTable(this, Ref(L, idx));
            case TFunction:
                return new LuaFunction(this, Ref(L, idx));
            case TUserData:
                // Userdata that Objects does not recognise reads as null.
                return Objects.TryGet(L, idx, out object? value) ? value : null;
            default:
                return null;
        }
    }

    private void PushBoxedValue(nint L, object value)
    {
        switch (value)
        {
            case System.Numerics.Vector2 v2: Values.Push(L, v2); break;
            case System.Numerics.Vector3 v3: Values.Push(L, v3); break;
            case System.Numerics.Vector4 v4: Values.Push(L, v4); break;
            case System.Numerics.Quaternion q: Values.Push(L, q); break;
            default: Values.PushBoxed(L, value); break;
        }
    }

    /// <summary>Converts the value at <paramref name="idx"/> to <typeparamref name="T"/>; nil and mismatches give default.</summary>
    internal T? Read<T>(nint L, int idx)
    {
        // T is known to be int here, so Unsafe.As only relabels the local and avoids a box. Lua's
        // own coercion applies: the string "12" reads as 12.
        if (typeof(T) == typeof(int)) { int v = (int)ReadInteger(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = ReadInteger(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumberx(L, idx, null); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = lua_tonumberx(L, idx, null); return Unsafe.As<double, T>(ref v); }
        // Follows Lua truthiness: only nil and false give false, so 0 and the empty string read as
        // true.
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string))
        {
            return (T?)(object?)ReadStringValue(L, idx);
        }

        if (typeof(T) == typeof(byte[]))
        {
            return (T?)(object?)(lua_type(L, idx) == TString ? ReadBytes(L, idx) : null);
        }

        if (typeof(T) == typeof(object))
        {
            return (T?)ToObject(L, idx);
        }

        int type = lua_type(L, idx);
        // TNone means an index past the stack top, such as an omitted argument.
        if (type is TNil or TNone)
        {
            return default;
        }

        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
        {
            if (type != TFunction)
            {
                return default;
            }

            // Ref stores its own copy of the function, so the delegate stays valid after the slot
            // is popped.
            return (T)(object)DelegateFactory.Create(typeof(T), new LuaFunction(this, Ref(L, idx)));
        }
        if (typeof(T).IsEnum && type == TNumber)
        {
            return (T)Enum.ToObject(typeof(T), ReadInteger(L, idx));
        }

        if (ScriptValues.KindOf(typeof(T)) is not null)
        {
            return Values.TryRead(L, idx, out T read) ? read : default;
        }

        object? value = ToObject(L, idx);
        // Matches wrappers, host objects and types whose box already fits, such as long? from a
        // Lua integer.
        if (value is T typed)
        {
            return typed;
        }

        // Serves the primitives without a branch above: a Lua 5 arrives as a boxed long and
        // becomes a byte or short 5. The invariant culture keeps the parsing of strings
        // independent of the machine.
        if (value is IConvertible && Nullable.GetUnderlyingType(typeof(T)) is null && typeof(T).IsPrimitive)
        {
            return (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }

        (value as IDisposable)?.Dispose();
        return default;
    }

    /// <summary>
    /// Floats with an integral value convert exactly, so 3.0 gives 3. For 3.7 Lua reports no
    /// integer and the cast cuts toward zero, giving 3. Nil gives 0.
    /// </summary>
    private static long ReadInteger(nint L, int idx)
    {
        int isInteger;
        long v = lua_tointegerx(L, idx, &isInteger);
        return isInteger != 0 ? v : (long)lua_tonumberx(L, idx, null);
    }

    private static string? ReadStringValue(nint L, int idx)
    {
        int type = lua_type(L, idx);
        if (type == TString)
        {
            return ReadString(L, idx);
        }

        if (type != TNumber)
        {
            return null;
        }

        // Lua converts a number to a string inside its stack slot. Working on a copy keeps the
        // caller's value a number, which matters for a key during table traversal.
        lua_pushvalue(L, idx);
        string s = ReadString(L, -1);
        Pop(L, 1);
        return s;
    }
}
