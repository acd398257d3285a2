namespace Vantorel.Engine.UI;

/// <summary>A plain label: a <see cref="GlyphonQuillo"/> whose tags are literal text.</summary>
public sealed class TextLabel : GlyphonQuillo
{
    public TextLabel()
        : base(false)
    {
    }
}
