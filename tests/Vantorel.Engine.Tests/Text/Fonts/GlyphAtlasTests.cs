/*
 * Checks GlyphAtlas, which caches glyph bitmaps on pages, and the SkylinePacker, which finds room
 * for rectangles. The atlas tests load real fonts, request glyphs, and then compare the returned
 * rectangles with the page pixels, the counters and the dirty regions. The packer is driven
 * directly with seeded random sizes. CjkCodepoints supplies enough distinct glyphs to fill pages,
 * and AssertDisjointInside is the shared check that rectangles stay on the page and apart.
 */
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;

namespace Vantorel.Engine.Tests.Fonts;

public sealed class GlyphAtlasTests
{
    /// <summary>Distinct CJK Unified Ideographs the fallback face has, from U+4E00 on.</summary>
    internal static List<int> CjkCodepoints(FontCollection fonts, int count)
    {
        var list = new List<int>(count);
        // The loop ends only when enough glyphs are found, so count must stay within what the
        // fonts cover.
        for (int cp = 0x4E00; list.Count < count; cp++)
        {
            if (fonts.HasGlyph(cp))
            {
                list.Add(cp);
            }
        }

        return list;
    }

    /// <summary>
    /// Sizes are quantised before the cache lookup: 40.3 finds the entries made at 40, and 23.6
    /// those made at 24.
    /// </summary>
    [Theory]
    [InlineData(40f, 40.3f)]
    [InlineData(24f, 23.6f)]
    public void Cached_glyphs_are_never_rasterised_again(float size, float sameQuantisedSize)
    {
        using FontCollection fonts = FontTestAssets.LoadCollection();
        var atlas = new GlyphAtlas(fonts);
        int[] text = [.. FontTestAssets.Sample.Select(c => (int)c)];
        var first = text.Select(cp => atlas.TryGetAtlasGlyph(cp, size, out AtlasGlyph g) ? g : throw new Xunit.Sdk.XunitException($"U+{cp:X4}")).ToList();
        // The 18 sample characters are distinct and all have ink, so the count equals the text
        // length; a repeated character or a space in the sample would break this.
        Assert.Equal(text.Length, atlas.RasterizedGlyphCount);

        var again = text.Select(cp => atlas.TryGetAtlasGlyph(cp, sameQuantisedSize, out AtlasGlyph g) ? g : default).ToList();
        Assert.Equal(first, again);
        Assert.Equal(text.Length, atlas.RasterizedGlyphCount);

        // The atlas copy matches a fresh rasterisation of the same glyph.
        AtlasGlyph tan = first[1];
        GlyphBitmap fresh = fonts.Faces[tan.FaceIndex].Rasterize(tan.Codepoint, tan.Size)!;
        AtlasPage page = atlas.Pages[tan.Page];
        // Rows are compared one by one because a bitmap row is fresh.Width long while page rows
        // lie page.Width apart; row r of the glyph starts at (Rect.Y + r) * page.Width + Rect.X.
        for (int row = 0; row < fresh.Height; row++)
        {
            Assert.True(fresh.Pixels.AsSpan(row * fresh.Width, fresh.Width)
                .SequenceEqual(page.Pixels.AsSpan(((tan.Rect.Y + row) * page.Width) + tan.Rect.X, fresh.Width)), $"row {row}");
        }
    }

    [Fact]
    public void Metrics_scale_with_size_and_blank_or_missing_glyphs_are_handled()
    {
        using FontCollection fonts = FontTestAssets.LoadCollection();
        IFontMetrics metrics = new GlyphAtlas(fonts, lineSpacing: 1.5f);
        var atlas = (GlyphAtlas)metrics;

        Assert.True(metrics.TryGetGlyph('探', 40, out GlyphMetrics at40));
        Assert.True(metrics.TryGetGlyph('探', 80, out GlyphMetrics at80));
        Assert.InRange(at80.Advance / at40.Advance, 1.99f, 2.01f);
        // The line height is the line spacing times the size, 1.5 × 40 = 60.
        Assert.Equal(60f, metrics.LineHeight(40));
        Assert.True(metrics.Ascent(40) > 0 && metrics.Descent(40) > 0);

        Assert.True(atlas.TryGetAtlasGlyph(' ', 40, out AtlasGlyph space));
        Assert.False(space.HasBitmap);
        Assert.True(space.Metrics.Advance > 0);
        // The two are '探' at 40 and at 80; the space has an advance but no bitmap, so it is not
        // counted.
        Assert.Equal(2, atlas.RasterizedGlyphCount);

        Assert.False(metrics.TryGetGlyph(0xE000, 40, out _));
        Assert.False(metrics.TryGetGlyph(0xE000, 40, out _));
        // '探' at two sizes and the space make three entries; the code point that no face has adds
        // none, even when asked for twice.
        Assert.Equal(3, atlas.CachedGlyphCount);
        Assert.True(metrics.Kerning('A', 'V', 40) < 0);
        Assert.Equal(0f, metrics.Kerning('A', '探', 40));
    }

    /// <summary>
    /// The counts are chosen to overflow one page: with cells of about 64 pixels, a 256-pixel page
    /// holds around 16, far fewer than 150.
    /// </summary>
    [Theory]
    [InlineData(256, 64, 1, 150)]
    [InlineData(512, 72, 2, 200)]
    public void Atlas_grows_to_new_pages_and_keeps_glyphs_apart(int pageSize, int size, int padding, int count)
    {
        using FontCollection fonts = FontTestAssets.LoadCollection();
        var atlas = new GlyphAtlas(fonts, pageSize, padding);
        List<int> cps = CjkCodepoints(fonts, count);
        var glyphs = new List<AtlasGlyph>();
        foreach (int cp in cps)
        {
            Assert.True(atlas.TryGetAtlasGlyph(cp, size, out AtlasGlyph g));
            glyphs.Add(g);
        }

        Assert.True(atlas.Pages.Count >= 2, $"{atlas.Pages.Count} page(s)");
        Assert.Equal(count, atlas.RasterizedGlyphCount);
        Assert.All(glyphs, g => Assert.True(g.HasBitmap));

        foreach (IGrouping<int, AtlasGlyph> pageGlyphs in glyphs.GroupBy(g => g.Page))
        {
            AtlasPage page = atlas.Pages[pageGlyphs.Key];
            // Each ink rectangle is widened by the padding on every side, so disjoint cells mean a
            // gap of at least twice the padding between glyphs and one padding to the page edge.
            // With padding 2, ink of 30 × 40 at (2, 2) becomes a cell of 34 × 44 at (0, 0).
            var cells = pageGlyphs.Select(g => new PixelRect(g.Rect.X - padding, g.Rect.Y - padding, g.Rect.Width + (2 * padding), g.Rect.Height + (2 * padding))).ToList();
            AssertDisjointInside(cells, page.Width, page.Height);

            // No ink outside the glyph rectangles: nothing was written over padding or neighbours.
            var inside = new bool[page.Width * page.Height];
            foreach (AtlasGlyph g in pageGlyphs)
            {
                for (int y = g.Rect.Y; y < g.Rect.Bottom; y++)
                {
                    inside.AsSpan((y * page.Width) + g.Rect.X, g.Rect.Width).Fill(true);
                }
            }

            Assert.DoesNotContain(Enumerable.Range(0, inside.Length), i => !inside[i] && page.Pixels[i] != 0);
        }

        (float u0, float v0, float u1, float v1) = glyphs[^1].GetUV(pageSize, pageSize);
        Assert.True(u0 >= 0 && v0 >= 0 && u1 <= 1 && v1 <= 1 && u0 < u1 && v0 < v1);
    }

    [Theory]
    [InlineData(1, 128, 1, 40)]
    [InlineData(2, 256, 4, 24)]
    [InlineData(3, 1024, 1, 90)]
    [InlineData(4, 512, 30, 31)]
    public void Packer_never_overlaps_or_leaves_the_page(int seed, int pageSize, int minSide, int maxSide)
    {
        var random = new Random(seed);
        var packer = new SkylinePacker(pageSize, pageSize);
        var placed = new List<PixelRect>();
        int failures = 0;
        for (int i = 0; i < 400; i++)
        {
            // The upper bound of Next is exclusive, so 1 is added to let maxSide itself occur.
            int w = random.Next(minSide, maxSide + 1), h = random.Next(minSide, maxSide + 1);
            if (packer.TryPack(w, h, out int x, out int y))
            {
                placed.Add(new PixelRect(x, y, w, h));
            }
            else
            {
                failures++;
            }
        }

        AssertDisjointInside(placed, pageSize, pageSize);
        Assert.Equal(placed.Sum(r => (long)r.Width * r.Height), packer.UsedArea);
        // Density matters only once something was refused, since a page with room to spare may be
        // sparsely filled. In the last case at most 17 × 17 = 289 squares of side 30 fit in 512 ×
        // 512, so some of the 400 requests must fail.
        if (failures > 0)
        {
            Assert.True(packer.UsedArea > 0.6 * pageSize * pageSize, $"only {packer.UsedArea} of {pageSize * pageSize} used");
        }

        Assert.False(packer.TryPack(pageSize + 1, 1, out _, out _));
    }

    [Fact]
    public void Dirty_regions_are_reported_once()
    {
        using FontCollection fonts = FontTestAssets.LoadCollection();
        var atlas = new GlyphAtlas(fonts, 256);
        var regions = new List<PixelRect>();

        Assert.True(atlas.TryGetAtlasGlyph('侦', 40, out AtlasGlyph first));
        AtlasPage page = atlas.Pages[first.Page];
        Assert.True(page.TryTakeDirtyRegions(regions));
        // A new page is reported whole, not just the glyph's rectangle, so its blank area reaches
        // the consumer too.
        Assert.Equal([new PixelRect(0, 0, 256, 256)], regions);
        Assert.False(page.TryTakeDirtyRegions(regions));

        regions.Clear();
        // A cache hit draws nothing, so the page must stay clean.
        atlas.TryGetAtlasGlyph('侦', 40, out _);
        Assert.False(page.TryTakeDirtyRegions(regions));

        Assert.True(atlas.TryGetAtlasGlyph('探', 40, out AtlasGlyph second));
        Assert.True(atlas.TryGetAtlasGlyph('A', 40, out AtlasGlyph third));
        Assert.True(page.TryTakeDirtyRegions(regions));
        // Later glyphs are reported as their own rectangles, in the order they were requested and
        // without the padding.
        Assert.Equal([second.Rect, third.Rect], regions);
        Assert.False(page.TryTakeDirtyRegions(regions));
        Assert.False(page.IsDirty);
    }

    [Fact]
    public void A_glyph_bigger_than_a_page_gets_its_own_page()
    {
        using FontCollection fonts = FontTestAssets.LoadCollection();
        var atlas = new GlyphAtlas(fonts, 64);
        // At size 200 the glyph cannot fit a 64-pixel page, so the page it lands on has to be
        // larger than the configured size.
        Assert.True(atlas.TryGetAtlasGlyph('書', 200, out AtlasGlyph big));
        AtlasPage page = atlas.Pages[big.Page];
        Assert.True(page.Width >= big.Rect.Right && page.Height >= big.Rect.Bottom);
    }

    private static void AssertDisjointInside(List<PixelRect> rects, int width, int height)
    {
        var bounds = new PixelRect(0, 0, width, height);
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(bounds.Contains(rects[i]), $"{rects[i]} leaves the page");
            // Starting at i + 1 compares each pair once; 400 rectangles give at most 79,800
            // comparisons.
            for (int j = i + 1; j < rects.Count; j++)
            {
                Assert.False(rects[i].Intersects(rects[j]), $"{rects[i]} overlaps {rects[j]}");
            }
        }
    }

    /// <summary>
    /// Glyphs measured first (as a layout does) are placed at once and rasterised together when a bitmap is read: below
    /// and above the size of a batch run on several threads, the pages hold exactly what one-at-a-time rasterising gives.
    /// </summary>
    [Theory]
    [InlineData(3, 32)]
    [InlineData(300, 32)]
    [InlineData(300, 13)]
    public void Glyphs_measured_first_rasterise_in_a_batch_to_the_same_pages(int count, int size)
    {
        using FontCollection fonts = FontTestAssets.LoadCollection();
        List<int> text = [.. FontTestAssets.Sample.Select(c => (int)c), .. CjkCodepoints(fonts, count)];
        var oneByOne = new GlyphAtlas(fonts, pageSize: 256);
        var batched = new GlyphAtlas(fonts, pageSize: 256);
        // Both atlases get the code points in the same order, because placement depends on what
        // was packed before. TryGetAtlasGlyph needs the bitmap at once, while TryGetGlyph only
        // measures and leaves the drawing for later.
        foreach (int cp in text)
        {
            Assert.True(oneByOne.TryGetAtlasGlyph(cp, size, out _));
            Assert.True(batched.TryGetGlyph(cp, size, out _));
        }

        // No bitmap has been requested from the batched atlas yet, so the count must already cover
        // glyphs that were only measured.
        Assert.Equal(oneByOne.RasterizedGlyphCount, batched.RasterizedGlyphCount);
        foreach (int cp in text)
        {
            oneByOne.TryGetAtlasGlyph(cp, size, out AtlasGlyph expected);
            batched.TryGetAtlasGlyph(cp, size, out AtlasGlyph actual);
            // Equality includes page and rectangle, so measuring first must not change where a
            // glyph is placed.
            Assert.Equal(expected, actual);
        }

        Assert.Equal(oneByOne.Pages.Count, batched.Pages.Count);
        for (int i = 0; i < oneByOne.Pages.Count; i++)
        {
            Assert.True(oneByOne.Pages[i].Pixels.AsSpan().SequenceEqual(batched.Pages[i].Pixels), $"page {i}");
            var expectedDirty = new List<PixelRect>();
            var actualDirty = new List<PixelRect>();
            oneByOne.Pages[i].TryTakeDirtyRegions(expectedDirty);
            batched.Pages[i].TryTakeDirtyRegions(actualDirty);
            // The upload work must match as well: the same regions in the same order, whichever
            // way the glyphs were drawn.
            Assert.Equal(expectedDirty, actualDirty);
        }
    }
}
