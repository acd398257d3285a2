namespace Vantorel.Engine.Text;

/// <summary>Sizes of a font's glyphs at a pixel size; text layout measures through it.</summary>
public interface IFontMetrics
{
    /// <summary>Distance from the baseline up to the top of the tallest glyphs, at <paramref name="size"/> pixels.</summary>
    float Ascent(float size);

    /// <summary>Distance from the baseline down to the bottom of the lowest glyphs (positive).</summary>
    float Descent(float size);

    /// <summary>Baseline-to-baseline distance for single spacing.</summary>
    float LineHeight(float size);

    /// <summary>The glyph of a Unicode code point; false when the font has none (layout then uses the fallback box).</summary>
    bool TryGetGlyph(int codepoint, float size, out GlyphMetrics glyph);

    /// <summary>Extra advance between two code points (usually negative or zero).</summary>
    float Kerning(int left, int right, float size);
}
