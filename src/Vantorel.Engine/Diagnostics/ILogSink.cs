namespace Vantorel.Engine;

/// <summary>Receives engine and framework log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
