namespace Vantorel.Scripting;

/// <summary>The target of every delegate from <see cref="DelegateFactory"/>: the function it calls and owns.</summary>
internal abstract class FunctionInvoker(LuaFunction function)
{
    public LuaFunction Function { get; } = function;
}
