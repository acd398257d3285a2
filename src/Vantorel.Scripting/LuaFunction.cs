using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

/// <summary>
/// Host-side reference to a Lua function. Calls run under pcall with a traceback handler; Lua errors surface
/// as <see cref="LuaScriptException"/>. Typed delegates from <see cref="Cast{TDelegate}"/> push their
/// arguments directly and do not allocate per call for primitive and string arguments.
/// </summary>
public sealed class LuaFunction : IDisposable
{
    private readonly LuaEnv m_Env;
    private int m_Ref;

    internal LuaFunction(LuaEnv env, int reference)
    {
        m_Env = env;
        m_Ref = reference;
    }

    ~LuaFunction() => m_Env.ReleaseReference(m_Ref, fromFinalizer: true);

    public LuaEnv Env => m_Env;

    public object?[] Call(params object?[]? args)
    {
        nint L = m_Env.EnterHost();
        int top = lua_gettop(L);
        int count = args?.Length ?? 0;
        if (lua_checkstack(L, count + 3) == 0)
        {
            throw new LuaScriptException("stack overflow (too many arguments)");
        }

        m_Env.PushHandler(L);
        Push(L, m_Env);
        for (int i = 0; i < count; i++)
        {
            m_Env.PushValue(L, args![i]);
        }

        m_Env.CallOrThrow(L, count, MultRet, top + 1);
        return m_Env.PopResults(L, top + 2, top);
    }

    /// <summary>
    /// A delegate bound to this function: <c>Action</c> or <c>Func</c> with up to four arguments. The delegate
    /// holds its own reference, so disposing this wrapper does not affect it.
    /// </summary>
    public TDelegate Cast<TDelegate>() where TDelegate : Delegate =>
        (TDelegate)DelegateFactory.Create(typeof(TDelegate), Clone());

    public Action ToAction() => Cast<Action>();

    /// <summary>
    /// Releases the Lua reference held by a delegate from <see cref="Cast{TDelegate}"/> now rather than when the
    /// collector finds it; the delegate must not be called afterwards. Other delegates (and null) are ignored.
    /// </summary>
    /// <returns>Whether the delegate held a reference.</returns>
    public static bool Release(Delegate? bound)
    {
        if (bound?.Target is not FunctionInvoker invoker)
        {
            return false;
        }

        invoker.Function.Dispose();
        return true;
    }

    public void Dispose()
    {
        int reference = Interlocked.Exchange(ref m_Ref, LuaEnv.NoRef);
        if (reference == LuaEnv.NoRef)
        {
            return;
        }

        GC.SuppressFinalize(this);
        m_Env.ReleaseReference(reference, fromFinalizer: false);
    }

    public override string ToString() => m_Ref == LuaEnv.NoRef ? "function (disposed)" : $"function ref {m_Ref}";

    internal void Push(nint L, LuaEnv env)
    {
        if (!ReferenceEquals(env, m_Env))
        {
            throw new InvalidOperationException("The function belongs to a different Lua environment.");
        }

        int reference = m_Ref;
        ObjectDisposedException.ThrowIf(reference == LuaEnv.NoRef, this);
        lua_rawgeti(L, RegistryIndex, reference);
    }

    /// <summary>Pushes the message handler and the function; arguments follow, then <see cref="EndCall"/>.</summary>
    internal nint BeginCall(int nargs, out int top)
    {
        nint L = m_Env.EnterHost();
        top = lua_gettop(L);
        lua_checkstack(L, nargs + 3);
        m_Env.PushHandler(L);
        Push(L, m_Env);
        return L;
    }

    internal void EndCall(nint L, int top, int nargs)
    {
        m_Env.CallOrThrow(L, nargs, 0, top + 1);
        lua_settop(L, top);
    }

    internal TResult? EndCall<TResult>(nint L, int top, int nargs)
    {
        m_Env.CallOrThrow(L, nargs, 1, top + 1);
        try
        {
            return m_Env.Read<TResult>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal void PushArg<T>(nint L, T value) => LuaArg.Push(m_Env, L, value);

    private LuaFunction Clone()
    {
        nint L = m_Env.EnterHost();
        lua_checkstack(L, 1);
        Push(L, m_Env);
        return new LuaFunction(m_Env, luaL_ref(L, RegistryIndex));
    }
}
