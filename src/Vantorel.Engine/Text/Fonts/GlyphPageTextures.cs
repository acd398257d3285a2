using System.Runtime.CompilerServices;
using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.Text;

/// <summary>
/// One RGBA texture per page of a glyph atlas (white, alpha = coverage), shared by every label of the atlas: the
/// page's dirty regions can be taken only once.
/// </summary>
internal sealed class GlyphPageTextures
{
    private static readonly ConditionalWeakTable<GlyphAtlas, GlyphPageTextures> s_ByAtlas = new();

    private readonly GlyphAtlas m_Atlas;
    private readonly List<Texture2D> m_Textures = [];
    private readonly List<PixelRect> m_Regions = [];

    private GlyphPageTextures(GlyphAtlas atlas) => m_Atlas = atlas;

    public IReadOnlyList<Texture2D> Textures => m_Textures;

    public static GlyphPageTextures Of(GlyphAtlas atlas) => s_ByAtlas.GetValue(atlas, a => new GlyphPageTextures(a));

    /// <summary>Gives the renderer's copies of an atlas's pages back; they are made again if the atlas is drawn later.</summary>
    public static void Release(GlyphAtlas atlas)
    {
        if (s_ByAtlas.TryGetValue(atlas, out GlyphPageTextures? pages))
        {
            s_ByAtlas.Remove(atlas);
            pages.m_Textures.ForEach(t => t.Dispose());
        }
    }

    /// <summary>The texture of a page, created from the whole page the first time.</summary>
    public GlyphPage Get(int page)
    {
        while (m_Textures.Count <= page)
        {
            AtlasPage source = m_Atlas.Pages[m_Textures.Count];
            var texture = new Texture2D(source.Width, source.Height, $"glyph page {source.Index}");
            Convert(source, new PixelRect(0, 0, source.Width, source.Height), texture.Pixels);
            m_Regions.Clear();
            source.TryTakeDirtyRegions(m_Regions);
            m_Textures.Add(texture);
        }

        return new GlyphPage(m_Textures[page]);
    }

    /// <summary>Copies the pages' dirty regions into their textures and queues them for upload.</summary>
    public void Update()
    {
        for (int i = 0; i < m_Textures.Count; i++)
        {
            AtlasPage source = m_Atlas.Pages[i];
            m_Regions.Clear();
            if (!source.TryTakeDirtyRegions(m_Regions) || m_Regions.Count == 0)
            {
                continue;
            }

            PixelRect all = m_Regions[0];
            for (int k = 1; k < m_Regions.Count; k++)
            {
                all = all.Union(m_Regions[k]);
            }

            Texture2D texture = m_Textures[i];
            Convert(source, all, texture.Pixels);

            // Rewriting two opposite corners marks the whole region as changed for Apply.
            Touch(texture, all.X, all.Y);
            Touch(texture, all.Right - 1, all.Bottom - 1);
            texture.Apply();
        }
    }

    private static void Touch(Texture2D texture, int x, int y) => texture.SetPixel(x, y, texture.GetPixel(x, y));

    private static void Convert(AtlasPage page, PixelRect region, byte[] rgba)
    {
        byte[] coverage = page.Pixels;
        for (int y = region.Y; y < region.Bottom; y++)
        {
            int src = (y * page.Width) + region.X;
            int dst = src * 4;
            for (int x = 0; x < region.Width; x++, src++, dst += 4)
            {
                rgba[dst] = 255;
                rgba[dst + 1] = 255;
                rgba[dst + 2] = 255;
                rgba[dst + 3] = coverage[src];
            }
        }
    }
}
