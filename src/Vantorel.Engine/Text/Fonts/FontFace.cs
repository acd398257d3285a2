using StbTrueTypeSharp;

namespace Vantorel.Engine.Text;

/// <summary>
/// One TrueType/OpenType face read by StbTrueType. A size is the em size in pixels (CSS-style font size).
/// Use from the main thread only: the face is not synchronised.
/// </summary>
/// <remarks>
/// The table directory, the metrics tables and the glyph location table are bounds-checked at load, so a
/// truncated or corrupt file fails with <see cref="FontLoadException"/> instead of reading outside the data later.
/// </remarks>
public sealed unsafe class FontFace : IDisposable
{
    private StbTrueType.stbtt_fontinfo? m_Info;

    private FontFace(string name, StbTrueType.stbtt_fontinfo info, int unitsPerEm)
    {
        Name = name;
        m_Info = info;
        UnitsPerEm = unitsPerEm;
        GlyphCount = info.numGlyphs;
    }

    public string Name { get; }

    public int GlyphCount { get; }

    public int UnitsPerEm { get; }

    /// <summary>Loads face <paramref name="faceIndex"/> of a TTF/OTF (always 0) or TTC file.</summary>
    /// <exception cref="FontLoadException">The bytes are not a readable font.</exception>
    public static FontFace Load(byte[] data, string name = "font", int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = FontValidator.Validate(data, name, faceIndex, out int unitsPerEm);
        StbTrueType.stbtt_fontinfo? info = StbTrueType.CreateFont(data, start);
        if (info is null)
        {
            throw new FontLoadException($"Font '{name}': StbTrueType could not read it.");
        }

        return new FontFace(name, info, unitsPerEm);
    }

    /// <summary>The glyph index of a code point; 0 (the .notdef glyph) when the face has none.</summary>
    public int FindGlyph(int codepoint) => codepoint is < 0 or > 0x10FFFF ? 0 : StbTrueType.stbtt_FindGlyphIndex(Info, codepoint);

    public bool HasGlyph(int codepoint) => FindGlyph(codepoint) != 0;

    /// <summary>Font units to pixels at a size.</summary>
    public float ScaleFor(float size) => size / UnitsPerEm;

    public FontVerticalMetrics GetVerticalMetrics(float size)
    {
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(Info, &ascent, &descent, &lineGap);
        float scale = ScaleFor(size);
        return new FontVerticalMetrics(ascent * scale, -descent * scale, lineGap * scale);
    }

    /// <summary>Advance and ink box of a glyph index; the box is the exact pixel box <see cref="Rasterize"/> fills.</summary>
    public GlyphMetrics GetGlyphMetrics(int glyphIndex, float size)
    {
        float scale = ScaleFor(size);
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(Info, glyphIndex, &advance, &bearing);
        GetBox(glyphIndex, scale, out int x0, out int y0, out int x1, out int y1);
        return new GlyphMetrics(advance * scale, x0, -y0, x1 - x0, y1 - y0);
    }

    public bool TryGetGlyphMetrics(int codepoint, float size, out GlyphMetrics metrics)
    {
        int glyph = FindGlyph(codepoint);
        metrics = glyph == 0 ? default : GetGlyphMetrics(glyph, size);
        return glyph != 0;
    }

    /// <summary>Kerning between two glyph indices in pixels (GPOS or kern table; 0 when none).</summary>
    public float GetGlyphKerning(int leftGlyph, int rightGlyph, float size) =>
        StbTrueType.stbtt_GetGlyphKernAdvance(Info, leftGlyph, rightGlyph) * ScaleFor(size);

    public float GetKerning(int left, int right, float size)
    {
        int a = FindGlyph(left), b = FindGlyph(right);
        return a == 0 || b == 0 ? 0f : GetGlyphKerning(a, b, size);
    }

    /// <summary>Rasterises a code point into a new coverage bitmap; null when the face has no glyph for it.</summary>
    public GlyphBitmap? Rasterize(int codepoint, float size)
    {
        int glyph = FindGlyph(codepoint);
        if (glyph == 0)
        {
            return null;
        }

        GetBox(glyph, ScaleFor(size), out int x0, out int y0, out int x1, out int y1);
        var pixels = new byte[(x1 - x0) * (y1 - y0)];
        RasterizeGlyph(glyph, size, pixels, x1 - x0);
        return new GlyphBitmap(x1 - x0, y1 - y0, x0, -y0, pixels);
    }

    /// <summary>
    /// Rasterises a glyph index into <paramref name="target"/> (its top-left pixel first, rows
    /// <paramref name="stride"/> bytes apart); the box is <see cref="GetGlyphMetrics"/>' Width × Height.
    /// </summary>
    public void RasterizeGlyph(int glyphIndex, float size, Span<byte> target, int stride)
    {
        float scale = ScaleFor(size);
        GetBox(glyphIndex, scale, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        if (stride < w || target.Length < ((h - 1) * stride) + w)
        {
            throw new ArgumentException($"Target too small for a {w}x{h} glyph with stride {stride}.", nameof(target));
        }

        fixed (byte* p = target)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(Info, p, w, h, stride, scale, scale, glyphIndex);
        }
    }

    public void Dispose()
    {
        m_Info?.Dispose();
        m_Info = null;
    }

    public override string ToString() => Name;

    private StbTrueType.stbtt_fontinfo Info => m_Info ?? throw new ObjectDisposedException(Name);

    private void GetBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        StbTrueType.stbtt_GetGlyphBitmapBox(Info, glyph, scale, scale, &a, &b, &c, &d);
        (x0, y0, x1, y1) = (a, b, c, d);
    }
}
