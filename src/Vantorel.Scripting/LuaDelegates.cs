/*
 * Turns a Lua function into a .NET delegate of a requested Action or Func type. DelegateFactory
 * finds the invoker class with the same type parameters, creates it around the LuaFunction and
 * binds the delegate to its Invoke method. A call on the delegate then runs one sequence:
 * BeginCall gives the state and the stack top, PushArg adds the arguments in parameter order, and
 * EndCall takes that same top and argument count. LuaArg pushes a single typed argument, with
 * PushValue as its fallback.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

/// <summary>Pushes typed arguments without boxing for primitives and strings.</summary>
internal static class LuaArg
{
    /// <summary>
    /// The tests look at the static type: an int passed with T = object takes the last branch,
    /// where PushValue switches on the runtime type.
    /// </summary>
    public static void Push<T>(LuaEnv env, nint L, T value)
    {
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string))
        {
            string? s = Unsafe.As<T, string?>(ref value);
            if (s is null) lua_pushnil(L);
            else PushStringRaw(L, s);
        }
        else env.PushValue(L, value);
    }
}

/// <summary>Builds Action/Func delegates over a <see cref="LuaFunction"/>, which the delegate then owns.</summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Shared by all environments. An entry holds only reflection data and no LuaFunction, so it
    /// keeps no Lua state alive. When Resolve throws, GetOrAdd stores nothing and the next request
    /// tries again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (Type Invoker, MethodInfo Invoke)> s_Cache = new();

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        // Plain Action needs no reflection. It also must not reach Resolve, which maps generic
        // types only and would reject it.
        if (delegateType == typeof(Action)) return new Action(new ActionInvoker(function).Invoke);
        var (invokerType, invoke) = s_Cache.GetOrAdd(delegateType, Resolve);
        // The invoker is new for each call because it owns its function; only the type lookup is
        // reused.
        object invoker = Activator.CreateInstance(invokerType, function)!;
        return invoke.CreateDelegate(delegateType, invoker);
    }

    /// <summary>
    /// Maps a delegate type to its closed invoker. Func&lt;int, string&gt; has the definition
    /// Func&lt;,&gt; and the arguments [int, string], so it gives FuncInvoker&lt;int, string&gt;,
    /// whose Invoke takes an int and returns a string.
    /// </summary>
    private static (Type, MethodInfo) Resolve(Type delegateType)
    {
        Type? invoker = null;
        if (delegateType.IsGenericType)
        {
            Type definition = delegateType.GetGenericTypeDefinition();
            Type[] args = delegateType.GetGenericArguments();
            // The type arguments are handed over unchanged, so an invoker must declare its type
            // parameters in the delegate's order. A Func lists its result last, which is why the
            // form with five parameters is the one for four arguments.
            Type? open = definition switch
            {
                _ when definition == typeof(Action<>) => typeof(ActionInvoker<>),
                _ when definition == typeof(Action<,>) => typeof(ActionInvoker<,>),
                _ when definition == typeof(Action<,,>) => typeof(ActionInvoker<,,>),
                _ when definition == typeof(Action<,,,>) => typeof(ActionInvoker<,,,>),
                _ when definition == typeof(Func<>) => typeof(FuncInvoker<>),
                _ when definition == typeof(Func<,>) => typeof(FuncInvoker<,>),
                _ when definition == typeof(Func<,,>) => typeof(FuncInvoker<,,>),
                _ when definition == typeof(Func<,,,>) => typeof(FuncInvoker<,,,>),
                _ when definition == typeof(Func<,,,,>) => typeof(FuncInvoker<,,,,>),
                _ => null,
            };
            invoker = open?.MakeGenericType(args);
        }
        // Reached for non-generic delegates, for generic ones such as Predicate<T>, and for more
        // than four arguments.
        if (invoker is null)
            throw new NotSupportedException($"Cannot bind a Lua function to {delegateType}; use Action<...> or Func<...> with up to four arguments.");
        // The lookup goes by name alone, so an invoker must keep exactly one public Invoke; an
        // overload would make it ambiguous.
        return (invoker, invoker.GetMethod("Invoke")!);
    }
}

/// <summary>The target of every delegate from <see cref="DelegateFactory"/>: the function it calls and owns.</summary>
internal abstract class FunctionInvoker(LuaFunction function)
{
    /// <summary>
    /// The invoker is the delegate's Target, so code that holds only the delegate can get back to
    /// the Lua function through this property.
    /// </summary>
    public LuaFunction Function { get; } = function;
}

internal sealed class ActionInvoker(LuaFunction function) : FunctionInvoker(function)
{
    public void Invoke()
    {
        // The count passed to BeginCall and EndCall must match the number of PushArg calls between
        // them, here none.
        nint L = Function.BeginCall(0, out int top);
        Function.EndCall(L, top, 0);
    }
}

internal sealed class ActionInvoker<T1>(LuaFunction function) : FunctionInvoker(function)
{
    public void Invoke(T1 a1)
    {
        nint L = Function.BeginCall(1, out int top);
        Function.PushArg(L, a1);
        Function.EndCall(L, top, 1);
    }
}

internal sealed class ActionInvoker<T1, T2>(LuaFunction function) : FunctionInvoker(function)
{
    public void Invoke(T1 a1, T2 a2)
    {
        nint L = Function.BeginCall(2, out int top);
        Function.PushArg(L, a1);
        Function.PushArg(L, a2);
        Function.EndCall(L, top, 2);
    }
}

internal sealed class ActionInvoker<T1, T2, T3>(LuaFunction function) : FunctionInvoker(function)
{
    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        nint L = Function.BeginCall(3, out int top);
        Function.PushArg(L, a1);
        Function.PushArg(L, a2);
        Function.PushArg(L, a3);
        Function.EndCall(L, top, 3);
    }
}

internal sealed class ActionInvoker<T1, T2, T3, T4>(LuaFunction function) : FunctionInvoker(function)
{
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        nint L = Function.BeginCall(4, out int top);
        Function.PushArg(L, a1);
        Function.PushArg(L, a2);
        Function.PushArg(L, a3);
        Function.PushArg(L, a4);
        Function.EndCall(L, top, 4);
    }
}

internal sealed class FuncInvoker<TResult>(LuaFunction function) : FunctionInvoker(function)
{
    /// <summary>
    /// TResult is unconstrained, so the question mark is only an annotation: for int this returns
    /// int, not Nullable&lt;int&gt;, and the signature still fits Func&lt;int&gt;.
    /// </summary>
    public TResult? Invoke()
    {
        nint L = Function.BeginCall(0, out int top);
        return Function.EndCall<TResult>(L, top, 0);
    }
}

internal sealed class FuncInvoker<T1, TResult>(LuaFunction function) : FunctionInvoker(function)
{
    public TResult? Invoke(T1 a1)
    {
        nint L = Function.BeginCall(1, out int top);
        Function.PushArg(L, a1);
        return Function.EndCall<TResult>(L, top, 1);
    }
}

internal sealed class FuncInvoker<T1, T2, TResult>(LuaFunction function) : FunctionInvoker(function)
{
    public TResult? Invoke(T1 a1, T2 a2)
    {
        nint L = Function.BeginCall(2, out int top);
        Function.PushArg(L, a1);
        Function.PushArg(L, a2);
        return Function.EndCall<TResult>(L, top, 2);
    }
}

internal sealed class FuncInvoker<T1, T2, T3, TResult>(LuaFunction function) : FunctionInvoker(function)
{
    public TResult? Invoke(T1 a1, T2 a2, T3 a3)
    {
        nint L = Function.BeginCall(3, out int top);
        Function.PushArg(L, a1);
        Function.PushArg(L, a2);
        Function.PushArg(L, a3);
        return Function.EndCall<TResult>(L, top, 3);
    }
}

internal sealed class FuncInvoker<T1, T2, T3, T4, TResult>(LuaFunction function) : FunctionInvoker(function)
{
    /// <summary>
    /// The largest arity. A further one needs its own invoker class and a matching line in the
    /// switch of Resolve.
    /// </summary>
    public TResult? Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        nint L = Function.BeginCall(4, out int top);
        Function.PushArg(L, a1);
        Function.PushArg(L, a2);
        Function.PushArg(L, a3);
        Function.PushArg(L, a4);
        return Function.EndCall<TResult>(L, top, 4);
    }
}
