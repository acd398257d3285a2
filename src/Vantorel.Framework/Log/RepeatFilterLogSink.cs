using System.Diagnostics;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// Passes log lines on to another sink, but an error that repeats (a script failing in every frame's beat) is
/// written once and then only counted: a line "(the same error N more times)" with the error's first line follows at most once per interval,
/// and when the filter is disposed.
/// </summary>
public sealed class RepeatFilterLogSink : ILogSink, IDisposable
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(5);

    // Enough for a handful of errors failing side by side; past it the oldest counts are written out and forgotten.
    private const int MaxTracked = 32;

    private readonly object m_Lock = new();
    private readonly ILogSink m_Inner;
    private readonly TimeSpan m_Interval;
    private readonly Func<TimeSpan> m_Clock;
    private readonly Dictionary<(LogLevel Level, string Message), Repeat> m_Repeats = [];

    /// <param name="clock">Elapsed time; the default is a stopwatch started here.</param>
    public RepeatFilterLogSink(ILogSink inner, TimeSpan? interval = null, Func<TimeSpan>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(inner);
        m_Inner = inner;
        m_Interval = interval ?? DefaultInterval;
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }

        m_Clock = clock;
    }

    /// <summary>The sink that receives the lines.</summary>
    public ILogSink Inner => m_Inner;

    public bool Accepts(LogLevel level) => m_Inner.Accepts(level);

    public void Write(LogLevel level, string message)
    {
        if (level < LogLevel.Error)
        {
            m_Inner.Write(level, message);
            return;
        }

        TimeSpan now = m_Clock();
        lock (m_Lock)
        {
            var key = (level, message);
            if (m_Repeats.TryGetValue(key, out Repeat? repeat))
            {
                repeat.Count++;
                if (now - repeat.Reported >= m_Interval)
                {
                    Report(key, repeat);
                    repeat.Reported = now;
                }

                return;
            }

            if (m_Repeats.Count >= MaxTracked)
            {
                Forget(m_Repeats.MinBy(pair => pair.Value.Reported).Key);
            }

            m_Repeats.Add(key, new Repeat { Reported = now });
            m_Inner.Write(level, message);
        }
    }

    /// <summary>Writes the counts not yet written.</summary>
    public void Dispose()
    {
        lock (m_Lock)
        {
            foreach (var key in m_Repeats.Keys.ToArray())
            {
                Forget(key);
            }
        }

        (m_Inner as IDisposable)?.Dispose();
    }

    private void Forget((LogLevel Level, string Message) key)
    {
        Report(key, m_Repeats[key]);
        m_Repeats.Remove(key);
    }

    private void Report((LogLevel Level, string Message) key, Repeat repeat)
    {
        if (repeat.Count == 0)
        {
            return;
        }

        int end = key.Message.IndexOfAny(['\r', '\n']);
        string first = end < 0 ? key.Message : key.Message[..end];
        m_Inner.Write(key.Level, $"(the same error {repeat.Count} more times) {first}");
        repeat.Count = 0;
    }

    private sealed class Repeat
    {
        public long Count;
        public TimeSpan Reported;
    }
}
