/*
 * Pushes one argument onto the Lua stack according to its static type T. For a value-type T the
 * JIT settles the typeof tests at compile time and keeps a single branch, and Unsafe.As reads the
 * value in place without a box. Types outside the list go to LuaEnv.PushValue as an object.
 */
using System.Runtime.CompilerServices;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

/// <summary>Pushes typed arguments without boxing for primitives and strings.</summary>
internal static class LuaArg
{
    public static void Push<T>(LuaEnv env, nint L, T value)
    {
        if (typeof(T) == typeof(int))
        {
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            string? s = Unsafe.As<T, string?>(ref value);
            if (s is null)
            {
                // Null still takes a stack slot, so later arguments keep their positions.
                lua_pushnil(L);
            }
            else
            {
                PushStringRaw(L, s);
            }
        }
        else
        {
            env.PushValue(L, value);
        }
    }
}
