using Vantorel.Engine.Text;

namespace Vantorel.Engine.Tests.Text;

/// <summary>
/// Latin 0.5 × size wide, CJK 1 × size, space 0.25 × size; ascent 0.8, descent 0.2, line height 1.2 (× size).
/// Ink boxes fill the advance from the ascent to the descent. <see cref="Missing"/> has no glyph.
/// </summary>
public sealed class FakeFont : IFontMetrics
{
    public const char Missing = '☃';

    public float Ascent(float size) => 0.8f * size;

    public float Descent(float size) => 0.2f * size;

    public float LineHeight(float size) => 1.2f * size;

    public bool TryGetGlyph(int codepoint, float size, out GlyphMetrics glyph)
    {
        glyph = default;
        if (codepoint == Missing)
        {
            return false;
        }

        float advance = codepoint == ' ' ? 0.25f * size : LineBreaking.IsCjk(codepoint) ? size : 0.5f * size;
        glyph = new GlyphMetrics(advance, 0f, Ascent(size), codepoint == ' ' ? 0f : advance, size);
        return true;
    }

    public float Kerning(int left, int right, float size) => 0f;
}
