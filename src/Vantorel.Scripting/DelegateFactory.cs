/*
 * Wraps a Lua function in a typed delegate. Create handles plain Action directly; for other types
 * Resolve picks the generic invoker class with the same type arguments, and the result is cached
 * per delegate type. A new invoker is built around the function on each call, and its Invoke
 * method becomes the delegate.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantorel.Scripting;

/// <summary>Builds Action/Func delegates over a <see cref="LuaFunction"/>, which the delegate then owns.</summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Holds types and methods but no Lua functions, so entries can be shared between environments.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (Type Invoker, MethodInfo Invoke)> s_Cache = new();

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        if (delegateType == typeof(Action))
        {
            return new Action(new ActionInvoker(function).Invoke);
        }

        // An unsupported type throws inside Resolve, so nothing is cached for it.
        var (invokerType, invoke) = s_Cache.GetOrAdd(delegateType, Resolve);
        object invoker = Activator.CreateInstance(invokerType, function)!;
        return invoke.CreateDelegate(delegateType, invoker);
    }

    private static (Type, MethodInfo) Resolve(Type delegateType)
    {
        Type? invoker = null;
        if (delegateType.IsGenericType)
        {
            Type definition = delegateType.GetGenericTypeDefinition();
            Type[] args = delegateType.GetGenericArguments();
            // Type arguments carry over unchanged: Func<int, string> gives FuncInvoker<int,
            // string>. The last Func argument is the result, so five type parameters mean four
            // arguments.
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
        // Reached by non-generic delegates other than Action and by generic ones not listed above.
        if (invoker is null)
        {
            throw new NotSupportedException($"Cannot bind a Lua function to {delegateType}; use Action<...> or Func<...> with up to four arguments.");
        }

        return (invoker, invoker.GetMethod("Invoke")!);
    }
}
