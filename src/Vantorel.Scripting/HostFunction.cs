namespace Vantorel.Scripting;

/// <summary>A host function registered through <see cref="LuaStack"/> or <see cref="LuaEnv"/>.</summary>
internal sealed class HostFunction : CallbackTarget
{
    private readonly LuaCFunction m_Function;

    public HostFunction(LuaEnv env, LuaCFunction function) : base(env) => m_Function = function;

    public override int Invoke(nint L) => m_Function(new LuaStack(Env, L));
}
