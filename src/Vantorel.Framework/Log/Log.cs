/*
 * Sends one formatted line per call to the engine's debug output. The methods named after a level
 * pass through Write, which formats the text and hands it on.
 */
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>The framework log: levels info, warning, error and fatal, with {0}-style formatting.</summary>
public static class Log
{
    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, format, args);

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);

    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);

    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    public static void Fatal(string format, params object?[] args) => Write(LogLevel.Fatal, format, args);

    public static void Write(LogLevel level, string format, params object?[] args)
    {
        string message;
        // Without arguments the text goes out verbatim, so braces in it are not parsed as
        // placeholders.
        if (args.Length == 0)
        {
            message = format;
        }
        else
        {
            try
            {
                message = Text.Format(format, args);
            }
            catch (FrameworkException)
            {
                // A format that Text.Format refuses is logged raw with its arguments: format "x {"
                // with 1 and 2 gives "x { [1, 2]".
                message = format + " [" + string.Join(", ", args) + "]";
            }
        }

        Engine.Debug.Write(level, message);
    }
}
