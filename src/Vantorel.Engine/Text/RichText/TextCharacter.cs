using System.Numerics;

namespace Vantorel.Engine.Text;

/// <summary>
/// One laid-out character. Coordinates are local to the layout rect: top-left at (0, 0), x right, y down.
/// The four corners are the glyph's ink box (for a fallback, the box from the baseline up to the ascent, one advance wide).
/// </summary>
public struct TextCharacter
{
    public int CodePoint { get; internal set; }

    /// <summary>UTF-16 index in <see cref="RichTextMarkup.Text"/>; -1 for the ellipsis the layout adds.</summary>
    public int SourceIndex { get; internal set; }

    public RichTextStyle Style { get; internal set; }

    public int Line { get; internal set; }

    /// <summary>Pen position on the baseline where the character starts.</summary>
    public Vector2 Pen { get; internal set; }

    /// <summary>How far the pen moves after this character (kerning with the next character excluded).</summary>
    public float Advance { get; internal set; }

    public Vector2 BottomLeft { get; internal set; }

    public Vector2 TopLeft { get; internal set; }

    public Vector2 TopRight { get; internal set; }

    public Vector2 BottomRight { get; internal set; }

    /// <summary>The font has no glyph for the code point; draw a placeholder box.</summary>
    public bool IsFallback { get; internal set; }

    /// <summary>False for whitespace and line breaks (nothing to draw).</summary>
    public bool IsVisible { get; internal set; }
}
