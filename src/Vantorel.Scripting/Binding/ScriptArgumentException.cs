namespace Vantorel.Scripting.Binding;

/// <summary>A script passed a value that does not fit a member of the host; reported as a Lua error.</summary>
public sealed class ScriptArgumentException(string message) : Exception(message);
