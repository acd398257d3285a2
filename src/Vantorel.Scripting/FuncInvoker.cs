/*
 * Runs a Lua function with typed arguments and a typed result, one class per argument count from
 * zero to four. Each Invoke opens the call with BeginCall, which yields the Lua state and the
 * stack position to hand back, pushes the arguments left to right, and finishes with EndCall,
 * which produces the TResult. These steps share the Lua stack, so their order must stay as it is.
 */
namespace Vantorel.Scripting;

internal sealed class FuncInvoker<TResult>(LuaFunction function) : FunctionInvoker(function)
{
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
        // The count 2 goes to both BeginCall and EndCall and must equal the number of PushArg
        // calls between them.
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
