/*
 * Grades log lines for sinks to accept or refuse; member names prefix the console output.
 */
namespace Vantorel.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
    Fatal,
}
