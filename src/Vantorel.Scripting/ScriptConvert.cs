/*
 * Moves a single value between the Lua stack and a host T, choosing the path by tests on typeof(T)
 * that are tried in order. ScriptFrame.ToArray and ToParams call Accepts on a slot first and Read
 * after it, because Read alone is looser: nil reads as false for bool, yet Accepts refuses it.
 * Push goes the other way. Value types known to ScriptValues pass through Env.Values, and other
 * host objects are looked up in Env.Objects.
 */
using System.Runtime.CompilerServices;
using Vantorel.Scripting.Binding;

namespace Vantorel.Scripting;

/// <summary>
/// Reading and pushing of any kind scripts can pass, for elements of sequences and <c>params</c> arguments; the
/// type tests fold away for value kinds when the JIT specialises the class.
/// </summary>
internal static class ScriptConvert<T>
{
    private static readonly bool s_IsValueKind = ScriptValues.IsKind(typeof(T));

    public static bool Accepts(ScriptFrame frame, int index)
    {
        Type t = typeof(T);
        if (t == typeof(bool))
        {
            return frame.IsBoolean(index);
        }

        // Only integrality is tested, not range: 3.0 fits and 3.5 does not, while 300 fits a byte
        // here and overflows later in Read.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) ||
            t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong) || t.IsEnum)
        {
            return frame.IsInteger(index);
        }

        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            return frame.IsNumber(index);
        }

        if (t == typeof(string) || t == typeof(byte[]))
        {
            return frame.IsString(index) || frame.IsNil(index);
        }

        if (t == typeof(object))
        {
            return true;
        }

        // Settles nil, or an absent argument, for the types left, so the tests below see a real
        // value; only reference types and Nullable take it.
        if (frame.IsNil(index))
        {
            return !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;
        }

        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t))
        {
            return frame.IsFunction(index);
        }

        // IsTable refuses the tables that stand for script values, so a vector does not fit.
        if (t == typeof(LuaTable))
        {
            return frame.IsTable(index);
        }

        if (s_IsValueKind)
        {
            return ValueAccepts(frame, index);
        }

        if (t.IsArray)
        {
            return frame.IsTable(index);
        }

        return frame.Env.Objects.TryGet(frame.Handle, index, out object? value) && value is T;
    }

    public static T Read(ScriptFrame frame, int index, string name)
    {
        Type t = typeof(T);
        if (t == typeof(bool))
        {
            return As(frame.ToBoolean(index, name));
        }

        if (t == typeof(int))
        {
            return As(frame.ToInt32(index, name));
        }

        if (t == typeof(long))
        {
            return As(frame.ToInt64(index, name));
        }

        if (t == typeof(float))
        {
            return As(frame.ToSingle(index, name));
        }

        if (t == typeof(double))
        {
            return As(frame.ToDouble(index, name));
        }

        if (t == typeof(string))
        {
            return (T)(object)frame.ToString(index, name)!;
        }

        if (t == typeof(byte[]))
        {
            return (T)(object)frame.ToBytes(index, name)!;
        }

        // The number is not checked against the named members, and bits beyond the underlying type
        // are dropped, so 257 gives 1 in a byte enum.
        if (t.IsEnum)
        {
            return (T)Enum.ToObject(t, frame.ToInt64(index, name));
        }

        // Reached by the small and unsigned integers. ChangeType throws OverflowException when the
        // number does not fit, such as 300 for a byte; Fail reports that without the mismatch
        // mark, so Dispatch does not try its second function.
        if (t.IsPrimitive)
        {
            return (T)Convert.ChangeType(frame.ToInt64(index, name), t, System.Globalization.CultureInfo.InvariantCulture);
        }

        if (t == typeof(decimal))
        {
            // Goes through double, so only about 15 significant digits survive.
            return (T)(object)(decimal)frame.ToDouble(index, name);
        }

        if (t == typeof(LuaFunction))
        {
            return (T)(object)frame.ToFunction(index, name)!;
        }

        if (t == typeof(LuaTable))
        {
            return (T)(object)frame.ToTable(index, name)!;
        }

        if (s_IsValueKind)
        {
            return ReadValue(frame, index, name);
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return frame.IsNil(index) ? default! : (T)(object)DelegateFactory.Create(t, frame.ToFunction(index, name)!);
        }

        if (t == typeof(object))
        {
            return (T)frame.Env.ToObject(frame.Handle, index)!;
        }

        // Gives null for reference types and default for a struct, even one for which Accepts
        // refuses nil.
        if (frame.IsNil(index))
        {
            return default!;
        }

        if (frame.Env.Objects.TryGet(frame.Handle, index, out object? value) && value is T typed)
        {
            return typed;
        }

        throw frame.Mismatch(index, name, ScriptNames.Of(t));
    }

    /// <summary>
    /// Leaves one value on the stack and reserves no room itself; PushList reserves two slots, one
    /// for its table and one for the current element.
    /// </summary>
    public static void Push(ScriptFrame frame, T value)
    {
        Type t = typeof(T);
        nint L = frame.Handle;
        if (t == typeof(bool))
        {
            Interop.LuaNative.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (t == typeof(int))
        {
            Interop.LuaNative.lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (t == typeof(long))
        {
            Interop.LuaNative.lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (t == typeof(float))
        {
            Interop.LuaNative.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (t == typeof(double))
        {
            Interop.LuaNative.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (t.IsEnum)
        {
            Interop.LuaNative.lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (s_IsValueKind)
        {
            PushValue(frame, value);
        }
        else
        {
            frame.Env.PushValue(L, value);
        }
    }

    private static bool ValueAccepts(ScriptFrame frame, int index) => frame.Env.Values.Is<T>(frame.Handle, index);

    private static T ReadValue(ScriptFrame frame, int index, string name) =>
        frame.Env.Values.TryRead(frame.Handle, index, out T value) ? value : throw frame.Mismatch(index, name, ScriptNames.Of(typeof(T)));

    private static void PushValue(ScriptFrame frame, T value) => frame.Env.Values.Push(frame.Handle, value);

    /// <summary>
    /// Reinterprets the bits without boxing, which holds only because each caller has just tested
    /// that T is TIn; a larger T would read past the value.
    /// </summary>
    private static T As<TIn>(TIn value) => Unsafe.As<TIn, T>(ref value);
}
