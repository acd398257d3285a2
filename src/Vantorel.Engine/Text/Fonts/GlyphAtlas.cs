using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.Text;

/// <summary>
/// Glyphs of a <see cref="FontCollection"/> rasterised on demand into 8-bit atlas pages. Sizes are rounded to whole
/// pixels; each (code point, size) is rasterised at most once and kept. When no page has room a new page is added.
/// Measuring a new glyph (<see cref="TryGetGlyph"/>) places it at once but queues its bitmap; the queue is rasterised
/// in one batch, on several threads when it is long, before any bitmap or page is read (<see cref="TryGetAtlasGlyph"/>,
/// <see cref="Pages"/>), so a layout of many new characters pays for them together. Main thread only.
/// </summary>
public sealed class GlyphAtlas : IFontMetrics
{
    private readonly Dictionary<long, AtlasGlyph> m_Glyphs = [];
    private readonly HashSet<long> m_Missing = [];
    private readonly List<AtlasPage> m_Pages = [];
    private readonly List<PendingBitmap> m_Pending = [];

    /// <summary>Below this many queued bitmaps the batch is rasterised on the calling thread.</summary>
    private const int ParallelBatch = 8;

    /// <param name="lineSpacing">When set, <see cref="LineHeight"/> is this multiple of the size instead of the font's own.</param>
    public GlyphAtlas(FontCollection fonts, int pageSize = 1024, int padding = 1, float? lineSpacing = null)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 16);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        if (lineSpacing is { } s && !(s > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(lineSpacing), "Line spacing must be positive.");
        }

        Fonts = fonts;
        PageSize = pageSize;
        Padding = padding;
        LineSpacing = lineSpacing;
    }

    public FontCollection Fonts { get; }

    public int PageSize { get; }

    /// <summary>Free pixels kept around every bitmap (so neighbours are 2 × padding apart).</summary>
    public int Padding { get; }

    public float? LineSpacing { get; }

    /// <summary>The pages, with every queued bitmap rasterised into them.</summary>
    public IReadOnlyList<AtlasPage> Pages
    {
        get
        {
            RasterizePending();
            return m_Pages;
        }
    }

    /// <summary>How many glyph bitmaps have been placed for rasterising, queued ones included (blank glyphs have none).</summary>
    public int RasterizedGlyphCount { get; private set; }

    /// <summary>Cached (code point, size) entries, blank glyphs included.</summary>
    public int CachedGlyphCount => m_Glyphs.Count;

    public static int QuantizeSize(float size) => float.IsFinite(size) ? Math.Clamp((int)MathF.Round(size), 1, 4096) : 1;

    public float Ascent(float size) => Fonts.Primary.GetVerticalMetrics(size).Ascent;

    public float Descent(float size) => Fonts.Primary.GetVerticalMetrics(size).Descent;

    public float LineHeight(float size) => LineSpacing is { } s ? s * size : Fonts.Primary.GetVerticalMetrics(size).LineHeight;

    /// <summary>Metrics at exactly <paramref name="size"/> (the cached bitmap's box scaled from its whole-pixel size).</summary>
    public bool TryGetGlyph(int codepoint, float size, out GlyphMetrics glyph)
    {
        if (!TryGetEntry(codepoint, size, out AtlasGlyph entry))
        {
            glyph = default;
            return false;
        }

        float k = size / entry.Size;
        GlyphMetrics m = entry.Metrics;
        glyph = k == 1f ? m : new GlyphMetrics(m.Advance * k, m.OffsetX * k, m.OffsetY * k, m.Width * k, m.Height * k);
        return true;
    }

    /// <summary>The cached glyph at the quantised size, rasterising it into a page the first time.</summary>
    public bool TryGetAtlasGlyph(int codepoint, float size, out AtlasGlyph glyph)
    {
        bool found = TryGetEntry(codepoint, size, out glyph);
        RasterizePending();
        return found;
    }

    /// <summary>Rasterises the queued bitmaps into their places now.</summary>
    public void RasterizePending()
    {
        int count = m_Pending.Count;
        if (count == 0)
        {
            return;
        }

        if (count < ParallelBatch)
        {
            foreach (PendingBitmap pending in m_Pending)
            {
                Rasterize(pending);
            }
        }
        else
        {
            RasterizeInParallel();
        }

        foreach (PendingBitmap pending in m_Pending)
        {
            m_Pages[pending.Page].MarkDirty(pending.Rect);
        }

        m_Pending.Clear();
    }

    // A method of its own, so that the lambda's closure is made only for a batch and not on every call above.
    private void RasterizeInParallel()
    {
        // Bitmaps have their own padded cells, so the threads write disjoint bytes of the pages.
        PendingBitmap[] batch = [.. m_Pending];
        Parallel.For(0, batch.Length, i => Rasterize(batch[i]));
    }

    private bool TryGetEntry(int codepoint, float size, out AtlasGlyph glyph)
    {
        int q = QuantizeSize(size);
        long key = ((long)q << 32) | (uint)codepoint;
        if (m_Glyphs.TryGetValue(key, out glyph))
        {
            return true;
        }

        if (m_Missing.Contains(key) || !Fonts.TryResolve(codepoint, out int faceIndex, out int glyphIndex))
        {
            m_Missing.Add(key);
            return false;
        }

        glyph = Add(codepoint, q, faceIndex, glyphIndex);
        m_Glyphs.Add(key, glyph);
        return true;
    }

    public float Kerning(int left, int right, float size)
    {
        if (!Fonts.TryResolve(left, out int fa, out int ga) || !Fonts.TryResolve(right, out int fb, out int gb) || fa != fb)
        {
            return 0f;
        }

        return Fonts.Faces[fa].GetGlyphKerning(ga, gb, size);
    }

    private AtlasGlyph Add(int codepoint, int size, int faceIndex, int glyphIndex)
    {
        FontFace face = Fonts.Faces[faceIndex];
        GlyphMetrics metrics = face.GetGlyphMetrics(glyphIndex, size);
        int w = (int)metrics.Width, h = (int)metrics.Height;
        if (w <= 0 || h <= 0)
        {
            return new AtlasGlyph(codepoint, size, faceIndex, glyphIndex, -1, default, metrics);
        }

        int cellW = w + (2 * Padding), cellH = h + (2 * Padding);
        AtlasPage page = Place(cellW, cellH, out int x, out int y);
        var rect = new PixelRect(x + Padding, y + Padding, w, h);
        m_Pending.Add(new PendingBitmap(face, glyphIndex, size, page.Index, rect));
        RasterizedGlyphCount++;
        return new AtlasGlyph(codepoint, size, faceIndex, glyphIndex, page.Index, rect, metrics);
    }

    private void Rasterize(PendingBitmap pending)
    {
        AtlasPage page = m_Pages[pending.Page];
        PixelRect rect = pending.Rect;
        pending.Face.RasterizeGlyph(pending.GlyphIndex, pending.Size, page.Pixels.AsSpan((rect.Y * page.Width) + rect.X), page.Width);
    }

    private AtlasPage Place(int cellW, int cellH, out int x, out int y)
    {
        foreach (AtlasPage p in m_Pages)
        {
            if (p.Packer.TryPack(cellW, cellH, out x, out y))
            {
                return p;
            }
        }

        // A glyph bigger than a page gets a page of its own size.
        int side = PageSize;
        while (side < cellW || side < cellH)
        {
            side *= 2;
        }

        var page = new AtlasPage(m_Pages.Count, side, side);
        m_Pages.Add(page);
        if (!page.Packer.TryPack(cellW, cellH, out x, out y))
        {
            throw new InvalidOperationException($"A {cellW}x{cellH} glyph does not fit an empty {side}x{side} page.");
        }

        return page;
    }

    private readonly record struct PendingBitmap(FontFace Face, int GlyphIndex, int Size, int Page, PixelRect Rect);
}
