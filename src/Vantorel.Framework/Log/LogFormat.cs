/*
 * Maps a log level to its upper-case tag; a value with no arm of its own yields FATAL.
 */
using Vantorel.Engine;

namespace Vantorel.Framework;

internal static class LogFormat
{
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => "FATAL",
    };
}
