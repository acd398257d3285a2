/*
 * Calls a Lua function with zero to four typed arguments and hands no result back to the caller.
 * Invoke runs the same sequence in each type: BeginCall takes the argument count and yields the
 * state L and a top value, PushArg runs once per argument, and EndCall receives that same L, top
 * and count.
 */
namespace Vantorel.Scripting;

internal sealed class ActionInvoker(LuaFunction function) : FunctionInvoker(function)
{
    public void Invoke()
    {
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
        // The count, 2, must equal the number of PushArg calls and be repeated in EndCall; a1 goes
        // before a2 to keep parameter order.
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
