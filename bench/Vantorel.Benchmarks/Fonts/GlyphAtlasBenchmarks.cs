/*
 * Times a glyph atlas in its two states, empty and filled. Setup picks 2,000 code points the fonts
 * can draw and rasterises them all into a warm atlas at size 40. One benchmark repeats that work
 * on a new atlas, and the other only queries the warm one, so its lookups must use the same code
 * points and size.
 */
using BenchmarkDotNet.Attributes;
using Vantorel.Engine.Text;

namespace Vantorel.Benchmarks.Fonts;

/// <summary>On-demand rasterisation of CJK glyphs into the atlas, and lookups of cached glyphs.</summary>
[MemoryDiagnoser]
public class GlyphAtlasBenchmarks
{
    private FontCollection m_Fonts = null!;
    private int[] m_Codepoints = [];
    private GlyphAtlas m_Warm = null!;

    [GlobalSetup]
    public void Setup()
    {
        string fonts = FindFonts();
        m_Fonts = new FontCollection(
            FontFace.Load(File.ReadAllBytes(Path.Combine(fonts, "Roboto-Regular.ttf"))),
            FontFace.Load(File.ReadAllBytes(Path.Combine(fonts, "DroidSansFallbackFull.ttf"))));
        var cps = new List<int>();
        // Walks up from U+4E00, the start of the CJK Unified Ideographs block, skipping code
        // points without a glyph. The list holds no duplicates, which the count check below
        // depends on.
        for (int cp = 0x4E00; cps.Count < 2000; cp++)
        {
            if (m_Fonts.HasGlyph(cp))
            {
                cps.Add(cp);
            }
        }

        m_Codepoints = [.. cps];
        m_Warm = new GlyphAtlas(m_Fonts);
        foreach (int cp in m_Codepoints)
        {
            m_Warm.TryGetAtlasGlyph(cp, 40, out _);
        }

        // Without this check, glyphs missing from the warm atlas could be rasterised inside the
        // lookup benchmark and distort its time.
        if (m_Warm.RasterizedGlyphCount != m_Codepoints.Length)
        {
            throw new InvalidOperationException("warm-up did not rasterise every glyph");
        }
    }

    /// <summary>A fresh atlas each time (its pages' allocation included).</summary>
    [Benchmark]
    public int Rasterize2000CjkAt40px()
    {
        var atlas = new GlyphAtlas(m_Fonts);
        foreach (int cp in m_Codepoints)
        {
            atlas.TryGetAtlasGlyph(cp, 40, out _);
        }

        return atlas.RasterizedGlyphCount;
    }

    [Benchmark]
    public float Lookup5000Cached()
    {
        float sum = 0;
        // The modulo wraps round the 2,000 code points: two full passes, then the first 1,000
        // again. Returning the sum keeps the lookups from being optimised away.
        for (int i = 0; i < 5000; i++)
        {
            m_Warm.TryGetGlyph(m_Codepoints[i % m_Codepoints.Length], 40, out GlyphMetrics m);
            sum += m.Advance;
        }

        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Fonts.Dispose();

    private static string FindFonts() => Path.Combine(Vantorel.Engine.AssetRoots.RequireRepositoryAssets(), "Assets", "GameMain", "Fonts");
}
