/*
 * Adds itself to the engine's log sinks when constructed and takes itself off when disposed,
 * queuing each line written in between. The queue is concurrent, so lines may arrive from worker
 * threads while a test searches them. Searches are ordinal and match any part of a message.
 */
using System.Collections.Concurrent;
using Vantorel.Engine;

namespace Vantorel.Host.Tests;

/// <summary>Collects log lines while it is alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> m_Lines = new();

    public LogCapture() => Engine.Debug.AddSink(this);

    /// <summary>
    /// Copies the queue on each read, so a list already handed out does not grow with later lines.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => [.. m_Lines];

    public void Write(LogLevel level, string message) => m_Lines.Enqueue((level, message));

    public bool Has(string text) => m_Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public bool Has(LogLevel level, string text) => m_Lines.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => m_Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public string Dump() => string.Join(Environment.NewLine, m_Lines.Select(l => $"[{l.Level}] {l.Message}"));

    public void Dispose() => Engine.Debug.RemoveSink(this);
}
