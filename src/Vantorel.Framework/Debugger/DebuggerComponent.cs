namespace Vantorel.Framework;

/// <summary>The debugger.</summary>
public sealed class DebuggerComponent : FrameworkComponent
{
}
