using System.Buffers.Binary;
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

/// <summary>Checks the parts of a font file StbTrueType trusts without bounds checks.</summary>
internal static class FontValidator
{
    /// <summary>Returns the offset of the face's table directory.</summary>
    public static int Validate(byte[] data, string name, int faceIndex, out int unitsPerEm)
    {
        ReadOnlySpan<byte> d = data;
        int start = 0;
        if (d.Length >= 12 && U32(d, 0, name) == 0x74746366)
        {
            uint count = U32(d, 8, name);
            if (faceIndex < 0 || faceIndex >= count)
            {
                throw Fail(name, $"the collection has {count} faces, not index {faceIndex}");
            }

            start = Offset(U32(d, 12 + (4 * faceIndex), name), d, name);
        }
        else if (faceIndex != 0)
        {
            throw Fail(name, $"a single-face file has no face {faceIndex}");
        }

        uint version = U32(d, start, name);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F))
        {
            throw Fail(name, "not a TrueType/OpenType file");
        }

        int numTables = U16(d, start + 4, name);
        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = start + 12 + (16 * i);
            uint tag = U32(d, rec, name);
            int offset = Offset(U32(d, rec + 8, name), d, name);
            uint length = U32(d, rec + 12, name);
            if (length > (uint)(d.Length - offset))
            {
                throw Fail(name, $"table '{TagName(tag)}' runs past the end of the file");
            }

            tables.TryAdd(tag, (offset, (int)length));
        }

        (int Offset, int Length) Need(string tag, int minLength)
        {
            if (!tables.TryGetValue(Tag(tag), out var t))
            {
                throw Fail(name, $"no '{tag}' table");
            }

            if (t.Length < minLength)
            {
                throw Fail(name, $"'{tag}' table is truncated");
            }

            return t;
        }

        Need("cmap", 4);
        var head = Need("head", 54);
        var hhea = Need("hhea", 36);
        var maxp = Need("maxp", 6);
        var hmtx = Need("hmtx", 0);
        unitsPerEm = U16(d, head.Offset + 18, name);
        if (unitsPerEm is < 16 or > 16384)
        {
            throw Fail(name, $"units per em {unitsPerEm} is out of range");
        }

        int numGlyphs = U16(d, maxp.Offset + 4, name);
        int numHMetrics = U16(d, hhea.Offset + 34, name);
        if (numHMetrics == 0 || numHMetrics > numGlyphs || hmtx.Length < (numHMetrics * 4) + ((numGlyphs - numHMetrics) * 2))
        {
            throw Fail(name, "'hmtx' table does not match the glyph count");
        }

        if (tables.ContainsKey(Tag("glyf")))
        {
            var glyf = Need("glyf", 0);
            bool longOffsets = U16(d, head.Offset + 50, name) != 0;
            var loca = Need("loca", (numGlyphs + 1) * (longOffsets ? 4 : 2));
            long previous = 0;
            for (int g = 0; g <= numGlyphs; g++)
            {
                long at = longOffsets ? U32(d, loca.Offset + (4 * g), name) : U16(d, loca.Offset + (2 * g), name) * 2L;
                if (at < previous || at > glyf.Length)
                {
                    throw Fail(name, $"glyph {g} lies outside the 'glyf' table");
                }

                previous = at;
            }
        }
        else
        {
            Need("CFF ", 4);
        }

        return start;
    }

    private static FontLoadException Fail(string name, string why) => new($"Font '{name}' is corrupt or unsupported: {why}.");

    private static int Offset(uint value, ReadOnlySpan<byte> d, string name) =>
        value < (uint)d.Length ? (int)value : throw Fail(name, "an offset points past the end of the file");

    private static uint U32(ReadOnlySpan<byte> d, int at, string name) =>
        at >= 0 && at <= d.Length - 4 ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : throw Fail(name, "the file is truncated");

    private static int U16(ReadOnlySpan<byte> d, int at, string name) =>
        at >= 0 && at <= d.Length - 2 ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : throw Fail(name, "the file is truncated");

    private static uint Tag(string tag) => ((uint)tag[0] << 24) | ((uint)tag[1] << 16) | ((uint)tag[2] << 8) | tag[3];

    private static string TagName(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
