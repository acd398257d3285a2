namespace Vantorel.Scripting.Binding;

/// <param name="Default">The default of an optional parameter as Lua text ("nil", "0.1", "false", "\"x\"").</param>
/// <param name="IsParams">Takes the remaining arguments.</param>
public sealed record ScriptParameter(string Name, string Type, bool Optional, string? Default, bool IsParams, bool Nullable);
