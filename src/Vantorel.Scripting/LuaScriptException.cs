namespace Vantorel.Scripting;

/// <summary>
/// A Lua error surfaced to the host: compile errors, runtime errors (message plus traceback) and host
/// exceptions that travelled through Lua (kept as <see cref="Exception.InnerException"/>). Thrown from a
/// <see cref="LuaCFunction"/>, its message is raised in Lua unchanged.
/// </summary>
public sealed class LuaScriptException : Exception
{
    private const string TracebackHeader = "\nstack traceback:";

    public LuaScriptException(string message) : this(message, null)
    {
    }

    public LuaScriptException(string message, Exception? innerException) : base(message, innerException)
    {
        int split = message.IndexOf(TracebackHeader, StringComparison.Ordinal);
        LuaMessage = split < 0 ? message : message[..split];
        LuaTraceback = split < 0 ? null : message[(split + 1)..];
    }

    /// <summary>The Lua error message without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>The "stack traceback:" part, when the error came from a running chunk.</summary>
    public string? LuaTraceback { get; }
}
