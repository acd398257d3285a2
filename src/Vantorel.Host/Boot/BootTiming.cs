using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Vantorel;

/// <summary>Debug lines that say how long each step of the start took.</summary>
public static class BootTiming
{
    private static readonly Lazy<DateTime> s_ProcessStart = new(static () =>
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime;
    });

    [ThreadStatic]
    private static long s_Methods;

    [ThreadStatic]
    private static TimeSpan s_Compiling;

    /// <summary>When the operating system started the process (read once, from any thread).</summary>
    public static DateTime ProcessStart => s_ProcessStart.Value;

    /// <summary>Time since the operating system started the process.</summary>
    public static TimeSpan SinceProcessStart => DateTime.Now - ProcessStart;

    /// <summary>
    /// Logs "Boot: {what} in N ms" for the time since <paramref name="start"/>, with the methods this thread compiled
    /// meanwhile and the time it spent on them; returns the current timestamp for the next step.
    /// </summary>
    public static long Log(string what, long start)
    {
        long now = Stopwatch.GetTimestamp();
        long methods = JitInfo.GetCompiledMethodCount(currentThread: true);
        TimeSpan compiling = JitInfo.GetCompilationTime(currentThread: true);
        Framework.Log.Debug("Boot: {0} in {1} ms ({2} methods compiled in {3} ms).", what,
            Stopwatch.GetElapsedTime(start, now).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture),
            methods - s_Methods, (compiling - s_Compiling).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));

        s_Methods = methods;
        s_Compiling = compiling;
        return now;
    }
}
