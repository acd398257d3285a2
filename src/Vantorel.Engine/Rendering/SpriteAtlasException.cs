namespace Vantorel.Engine.Rendering;

/// <summary>A sprite atlas descriptor could not be read.</summary>
public sealed class SpriteAtlasException : Exception
{
    public SpriteAtlasException(string message)
        : base(message)
    {
    }

    public SpriteAtlasException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
