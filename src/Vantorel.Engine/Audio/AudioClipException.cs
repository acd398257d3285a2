namespace Vantorel.Engine;

/// <summary>Raised when encoded audio can not be turned into a clip.</summary>
public sealed class AudioClipException : Exception
{
    public AudioClipException(string message) : base(message) { }

    public AudioClipException(string message, Exception innerException) : base(message, innerException) { }
}
