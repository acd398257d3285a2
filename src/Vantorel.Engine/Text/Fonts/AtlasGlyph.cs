using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.Text;

/// <summary>
/// A glyph cached in a <see cref="GlyphAtlas"/> at a whole-pixel <see cref="Size"/>: where its bitmap is
/// (<see cref="Page"/>, <see cref="Rect"/> in pixels; empty for blank glyphs such as spaces) and its metrics.
/// </summary>
public readonly record struct AtlasGlyph(int Codepoint, int Size, int FaceIndex, int GlyphIndex, int Page, PixelRect Rect, GlyphMetrics Metrics)
{
    public bool HasBitmap => Rect.Width > 0 && Rect.Height > 0;

    /// <summary>Texture coordinates (0..1, v down) of the bitmap on a page of the given size.</summary>
    public (float U0, float V0, float U1, float V1) GetUV(int pageWidth, int pageHeight) =>
        ((float)Rect.X / pageWidth, (float)Rect.Y / pageHeight, (float)Rect.Right / pageWidth, (float)Rect.Bottom / pageHeight);
}
