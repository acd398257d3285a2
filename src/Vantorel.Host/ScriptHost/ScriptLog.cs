using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// The framework log for scripts, by level: <c>ScriptLog.Debug("alive 3s")</c>. Debug lines reach the log file and a
/// console started with "--log-level debug"; <c>print</c> writes at info. The message is written as given.
/// <c>if ScriptLog.DebugEnabled then ... end</c> skips formatting a debug line nothing would write.
/// </summary>
[ScriptType]
public static class ScriptLog
{
    public static bool DebugEnabled => Engine.Debug.IsEnabled(Engine.LogLevel.Debug);

    public static void Debug(string? message) => Log.Debug(message ?? "nil");

    public static void Info(string? message) => Log.Info(message ?? "nil");

    public static void Warning(string? message) => Log.Warning(message ?? "nil");

    public static void Error(string? message) => Log.Error(message ?? "nil");
}
