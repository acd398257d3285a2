/*
 * Fills a composite format with the invariant culture and turns a malformed one into a
 * FrameworkException that keeps the FormatException inside; a null format throws
 * ArgumentNullException instead.
 */
using System.Globalization;

namespace Vantorel.Framework;

/// <summary>The framework's string formatting: {0}, {1}, ... filled in order, culture-invariant.</summary>
public static class Text
{
    public static string Format(string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException e)
        {
            throw new FrameworkException($"String format '{format}' is invalid: {e.Message}", e);
        }
    }
}
