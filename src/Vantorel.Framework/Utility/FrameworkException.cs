namespace Vantorel.Framework;

/// <summary>Raised by framework services for invalid arguments, corrupt data and internal failures; carries a fixed message.</summary>
public sealed class FrameworkException : Exception
{
    public FrameworkException(string message) : base(message) { }

    public FrameworkException(string message, Exception innerException) : base(message, innerException) { }
}
