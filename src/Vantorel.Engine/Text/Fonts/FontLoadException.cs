namespace Vantorel.Engine.Text;

/// <summary>A font file (or font asset) could not be loaded: missing, truncated or not a font StbTrueType can read.</summary>
public sealed class FontLoadException(string message, Exception? inner = null) : Exception(message, inner);
