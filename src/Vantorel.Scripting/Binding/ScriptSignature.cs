namespace Vantorel.Scripting.Binding;

/// <summary>One overload: its parameters (without the instance) and the values it returns, in order.</summary>
public sealed record ScriptSignature(IReadOnlyList<ScriptParameter> Parameters, IReadOnlyList<string> Returns);
