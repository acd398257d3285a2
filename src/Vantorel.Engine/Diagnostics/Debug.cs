namespace Vantorel.Engine;

/// <summary>The engine's plain debug log. Lines go to every registered sink, or to the console when none is.</summary>
public static class Debug
{
    private static readonly object s_Lock = new();
    private static ILogSink[] s_Sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (s_Lock)
        {
            s_Sinks = [.. s_Sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_Lock)
        {
            s_Sinks = s_Sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void Log(string message) => Write(LogLevel.Info, message);

    public static void LogWarning(string message) => Write(LogLevel.Warning, message);

    public static void LogError(string message) => Write(LogLevel.Error, message);

    public static void LogException(Exception exception, string? context = null)
    {
        string text = context is null ? exception.ToString() : context + ": " + exception;
        Write(LogLevel.Error, text);
    }

    /// <summary>Whether any sink would write a line of this level (the console does when there is none).</summary>
    public static bool IsEnabled(LogLevel level)
    {
        ILogSink[] sinks = s_Sinks;
        if (sinks.Length == 0)
        {
            return true;
        }

        foreach (ILogSink sink in sinks)
        {
            if (sink.Accepts(level))
            {
                return true;
            }
        }

        return false;
    }

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks = s_Sinks;
        if (sinks.Length == 0)
        {
            Console.WriteLine($"[{level}] {message}");
            return;
        }

        foreach (ILogSink sink in sinks)
        {
            sink.Write(level, message);
        }
    }
}
