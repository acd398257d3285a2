namespace Vantorel.Engine;

/// <summary>Receives engine and framework log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>Whether a line of this level would be written; callers may skip building lines no sink accepts.</summary>
    bool Accepts(LogLevel level) => true;
}
