/*
 * Formats each message that passes the level check as a time-stamped, tagged line and writes it to
 * one of the two console streams under a lock.
 */
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>Writes log lines at or above a level to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink(LogLevel minimumLevel) : ILogSink
{
    private readonly object m_Lock = new();

    public LogLevel MinimumLevel { get; set; } = minimumLevel;

    public bool Accepts(LogLevel level) => level >= MinimumLevel;

    public void Write(LogLevel level, string message)
    {
        // Repeats the Accepts test, so a caller that skips it still gets filtering.
        if (level < MinimumLevel)
        {
            return;
        }

        string line = $"{DateTime.Now:HH:mm:ss.fff} [{LogFormat.Tag(level)}] {message}";
        // One lock covers both streams; formatting happens before it, so threads can print
        // slightly out of time order.
        lock (m_Lock)
        {
            if (level >= LogLevel.Error)
            {
                Console.Error.WriteLine(line);
            }
            else
            {
                Console.Out.WriteLine(line);
            }
        }
    }
}
