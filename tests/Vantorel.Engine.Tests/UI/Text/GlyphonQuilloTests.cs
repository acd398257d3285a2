/*
 * Checks the GlyphonQuillo text component from markup to textured quads, using a real font asset
 * read from disk. Most tests call LoadFont and Label, change a property, and read TextInfo, the
 * preferred size or GetQuads straight away, without running a frame, so they also rely on those
 * reads reflecting the latest settings. Positions pass through two spaces: layout space starts at
 * the rectangle's top-left with y down, while local space starts at the pivot with y up. The
 * drawing tests go on to compare the quads' texels with the font atlas pages.
 */
using System.Numerics;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Tests.Fonts;
using Vantorel.Engine.Tests.UI;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.UIText;

public sealed class GlyphonQuilloTests
{
    private const string FontAssetName = "Assets/GameMain/FontGlyphon/zh-CN/msyh_zh-CN_SDF_1024.asset";

    /// <summary>
    /// Each call parses the asset again and the caller owns the result, so the tests dispose it
    /// themselves.
    /// </summary>
    private static GlyphonFontAsset LoadFont() =>
        GlyphonFontAsset.Parse(File.ReadAllText(Path.Combine(FontTestAssets.AssetRoot, FontAssetName)), FontTestAssets.Read, FontAssetName);

    /// <summary>
    /// The world is returned with the label because only a test that draws through a renderer needs
    /// to run frames.
    /// </summary>
    private static (World World, GlyphonQuillo Label) Label(GlyphonFontAsset font, string text, Vector2 size, Vector2? pivot = null)
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform rt = UITest.Rect(world, canvas.Transform, "label", size);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        GlyphonQuillo label = rt.SceneObject.AddComponent<GlyphonQuillo>();
        label.Font = font;
        label.Text = text;
        return (world, label);
    }

    [Fact]
    public void Character_count_excludes_tags_and_size_defaults_to_the_asset()
    {
        using GlyphonFontAsset font = LoadFont();
        (_, GlyphonQuillo label) = Label(font, "<b>Ada</b> <color=#FF0000>侦探</color><link=\"x\">!</link>", new Vector2(800f, 200f));

        Assert.Equal(font.Size, label.FontSize);
        Assert.Equal("Ada 侦探!", label.Markup.Text);
        // Three letters, one space, two Chinese characters and the exclamation mark make 7.
        Assert.Equal(7, label.TextInfo.CharacterCount);

        label.RichText = false;
        // With rich text off the tags are ordinary characters, so the count equals the length of
        // the raw string.
        Assert.Equal("<b>Ada</b> <color=#FF0000>侦探</color><link=\"x\">!</link>".Length, label.TextInfo.CharacterCount);
    }

    [Fact]
    public void Layout_to_local_puts_the_layout_origin_at_the_rect_top_left()
    {
        var rect = new Rect(-200f, -100f, 400f, 200f); // pivot at the centre
        // The top-left corner is at local (-200, 100), so going 10 right and 20 down gives (-190,
        // 80).
        Assert.Equal(new Vector2(-190f, 80f), GlyphonQuillo.LayoutToLocal(rect, new Vector2(10f, 20f)));
        Assert.Equal(new Vector2(10f, 20f), GlyphonQuillo.LocalToLayout(rect, new Vector2(-190f, 80f)));
        // Here the pivot is the top-left corner itself, so only the sign of y changes.
        Assert.Equal(new Vector2(10f, -20f), GlyphonQuillo.LayoutToLocal(new Rect(0f, -200f, 400f, 200f), new Vector2(10f, 20f)));
    }

    [Fact]
    public void First_character_corners_follow_the_pivot()
    {
        using GlyphonFontAsset font = LoadFont();
        (_, GlyphonQuillo centred) = Label(font, "侦探 Ada", new Vector2(400f, 200f), new Vector2(0.5f, 0.5f));
        (_, GlyphonQuillo topLeft) = Label(font, "侦探 Ada", new Vector2(400f, 200f), new Vector2(0f, 1f));

        TextCharacter c = topLeft.TextInfo.Characters[0];
        // An invisible or fallback character would make the corner comparison below say little
        // about the font's own glyphs.
        Assert.True(c.IsVisible && !c.IsFallback);
        CharacterCorners a = centred.GetCharacterCorners(0);
        CharacterCorners b = topLeft.GetCharacterCorners(0);

        // Pivot (0, 1): local = (x, -y) of layout space. Pivot (0.5, 0.5): shifted by half the size.
        Assert.Equal(new Vector2(c.TopLeft.X, -c.TopLeft.Y), b.TopLeft);
        Assert.Equal(new Vector2(c.BottomRight.X, -c.BottomRight.Y), b.BottomRight);
        // Both labels have the same text and size, so their layouts match and the corners differ
        // only by half of 400x200.
        Assert.Equal(b.TopLeft + new Vector2(-200f, 100f), a.TopLeft);
        Assert.Equal(b.BottomRight + new Vector2(-200f, 100f), a.BottomRight);
        Assert.True(b.TopLeft.Y > b.BottomLeft.Y, "y is up in local space");
        Assert.True(b.TopLeft.Y <= 0f && b.TopLeft.X >= 0f, "the first glyph sits inside the rect's top-left corner");
    }

    [Fact]
    public void Narrowing_the_rect_wraps_into_more_lines()
    {
        using GlyphonFontAsset font = LoadFont();
        (_, GlyphonQuillo label) = Label(font, "Ada Lovelace wrote the first program", new Vector2(3000f, 400f));
        // 3000 is far wider than the text, which makes PreferredWidth the length of the unbroken
        // line.
        Assert.Equal(1, label.TextInfo.LineCount);
        float preferred = label.PreferredWidth;
        Assert.True(preferred > 0f && preferred < 3000f);

        // A third of the unbroken width cannot hold the text in fewer than three lines, since
        // lines break between words.
        label.RectTransform.SizeDelta = new Vector2(preferred / 3f, 400f);
        Assert.True(label.TextInfo.LineCount >= 3, $"{label.TextInfo.LineCount} lines");
        // Three lines are expected; the bound of 2.5 leaves some slack in how the total height is
        // measured.
        Assert.True(label.PreferredHeight > font.Atlas.LineHeight(font.Size) * 2.5f);

        label.Wrap = false;
        // The rectangle is still narrow, so the single line comes from the Wrap setting alone.
        Assert.Equal(1, label.TextInfo.LineCount);
    }

    [Fact]
    public void Find_link_at_hits_the_link_screen_box_and_misses_elsewhere()
    {
        using GlyphonFontAsset font = LoadFont();
        (_, GlyphonQuillo label) = Label(font, "Call <link=\"phone\">侦探</link> now", new Vector2(900f, 300f));
        RectTransform rt = label.RectTransform;
        Rect box = label.TextInfo.GetLinkBoxes(0)[0];
        Vector2 local = GlyphonQuillo.LayoutToLocal(rt.Rect, box.Center);
        // The box is in layout space, so its centre goes through local and world space to reach
        // the screen point that FindLinkAt takes.
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(local, 0f)));

        Assert.Equal("phone", label.FindLinkAt(screen));
        // Adding 200 to y moves down in layout space, clear of the link's line.
        Vector2 below = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(GlyphonQuillo.LayoutToLocal(rt.Rect, box.Center + new Vector2(0f, 200f)), 0f)));
        Assert.Null(label.FindLinkAt(below));
        // In local space y is up, so -5 steps down into the first letter. This point is on the
        // text but outside the link, which shows that the hit test is not satisfied by just any
        // character.
        Vector2 first = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(label.GetCharacterCorners(0).TopLeft + new Vector2(2f, -5f), 0f)));
        Assert.Null(label.FindLinkAt(first));
    }

    [Fact]
    public void Populate_draws_one_textured_quad_per_visible_glyph_in_its_colour()
    {
        using GlyphonFontAsset font = LoadFont();
        (_, GlyphonQuillo label) = Label(font, "<color=#00FF00FF>侦A</color> b", new Vector2(800f, 200f));
        label.Color = new Color(0f, 0f, 1f, 0.5f);

        IReadOnlyList<UIQuad> quads = label.GetQuads();
        // Four characters but three quads, because the space draws nothing.
        Assert.Equal(3, quads.Count);
        // The tag's colour replaces the label's blue, while the label's alpha of 0.5 still applies
        // to the tag's full alpha.
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), quads[0].Color);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), quads[1].Color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), quads[2].Color);

        CharacterCorners corners = label.GetCharacterCorners(0);
        Assert.Equal(corners.TopLeft.X, quads[0].Position.X, 3);
        // A quad's Y is its bottom edge, so the height is added to reach the top.
        Assert.Equal(corners.TopLeft.Y, quads[0].Position.Y + quads[0].Position.Height, 3);
        for (int i = 0; i < quads.Count; i++)
        {
            // The space is left out of this string so that its indexes line up with the quads.
            AssertTexelMatchesCoverage(font, quads[i], "侦Ab"[i], font.Size);
        }
    }

    [Fact]
    public void Cached_glyphs_are_not_rasterised_again_and_new_ones_reach_the_texture()
    {
        using GlyphonFontAsset font = LoadFont();
        (_, GlyphonQuillo label) = Label(font, "侦探 Ada", new Vector2(800f, 200f));
        Assert.Equal(5, label.GetQuads().Count);
        int rasterised = font.Atlas.RasterizedGlyphCount;
        Assert.True(rasterised >= 4);

        for (int i = 0; i < 3; i++)
        {
            label.SetVerticesDirty();
            // The same characters in another order force new quads without needing any new glyph,
            // so the rasterised count must stay put.
            label.Text = i % 2 == 0 ? "Ada 探侦" : "侦探 Ada";
            Assert.Equal(5, label.GetQuads().Count);
        }

        Assert.Equal(rasterised, font.Atlas.RasterizedGlyphCount);

        // A glyph rasterised after the page texture exists is copied in through the page's dirty region.
        label.Text = "Z";
        UIQuad z = Assert.Single(label.GetQuads());
        // Exactly one more glyph: Z was in neither of the earlier texts.
        Assert.Equal(rasterised + 1, font.Atlas.RasterizedGlyphCount);
        AssertTexelMatchesCoverage(font, z, 'Z', font.Size);
    }

    [Fact]
    public void Disposing_the_font_gives_its_page_textures_back_to_the_renderer()
    {
        // There is no using here, because the test disposes the font itself and then looks at the
        // texture.
        GlyphonFontAsset font = LoadFont();
        (World world, GlyphonQuillo label) = Label(font, "侦探 Ada", new Vector2(800f, 200f));
        var renderer = new RecordingRenderer();
        UIRenderSystem.Install(world, renderer, () => new Vector2(1000f, 1000f));
        world.RunFrame();
        // The texture is taken from the first draw while the font is still alive, so its state can
        // be checked after the disposal.
        var page = Assert.IsType<RecordingRenderer.CpuTexture>(renderer.Draws[0].Texture);

        font.Dispose();
        Assert.True(page.Destroyed);
    }

    [Fact]
    public void Without_a_font_nothing_is_drawn_and_it_is_logged_once()
    {
        // The marker is both the object's name and the capture's filter, which ties the counted
        // log lines to this label.
        const string marker = "NoFontLabel7f3";
        using var log = new LogCapture(marker);
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform rt = UITest.Rect(world, canvas.Transform, marker, new Vector2(300f, 100f));
        TextLabel label = rt.SceneObject.AddComponent<TextLabel>();
        label.Text = "<b>hello</b>";
        Assert.False(label.RichText);

        Assert.Empty(label.GetQuads());
        // Marking the label dirty makes the second GetQuads build again, so a warning given on
        // every build would leave two lines.
        label.SetVerticesDirty();
        Assert.Empty(label.GetQuads());
        Assert.Equal(0, label.TextInfo.CharacterCount);
        Assert.Single(log.Lines);
    }

    /// <summary>The texel at the centre of a quad's UVs is white with the page's coverage as alpha.</summary>
    private static void AssertTexelMatchesCoverage(GlyphonFontAsset font, UIQuad quad, int codepoint, float size)
    {
        Assert.True(font.Atlas.TryGetAtlasGlyph(codepoint, size, out AtlasGlyph glyph));
        var texture = Assert.IsType<Texture2D>(quad.Texture);
        // The page is found through the texture's name and width; Single fails if no page or more
        // than one matches.
        AtlasPage page = font.Atlas.Pages.Single(p => p.Width == texture.Width && $"glyph page {p.Index}" == texture.Name);
        int x = (int)(quad.Uv.Center.X * texture.Width);
        int y = (int)((1f - quad.Uv.Center.Y) * texture.Height);
        Assert.True(quad.Uv.Width > 0f && quad.Uv.Height > 0f);

        // Page rows are top first; v runs up, so uv.Max.Y is the bitmap's top row.
        int top = (int)MathF.Round((1f - quad.Uv.Max.Y) * texture.Height);
        int left = (int)MathF.Round(quad.Uv.Min.X * texture.Width);
        // The UVs are turned back into pixels and must give the glyph's atlas rectangle exactly.
        // In a texture 1024 high, for example, a top v of 0.75 gives row 256. Rounding absorbs the
        // float error of the division.
        Assert.Equal(glyph.Rect, new PixelRect(left, top, (int)MathF.Round(quad.Uv.Width * texture.Width), (int)MathF.Round(quad.Uv.Height * texture.Height)));
        Assert.Equal($"glyph page {glyph.Page}", texture.Name);
        int inkTexels = 0;
        for (int row = top; row < top + (int)MathF.Round(quad.Uv.Height * texture.Height); row++)
        {
            for (int col = left; col < left + (int)MathF.Round(quad.Uv.Width * texture.Width); col++)
            {
                Color t = texture.GetPixel(col, row);
                byte coverage = page.Pixels[(row * page.Width) + col];
                Assert.Equal((255, 255, 255, coverage), (t.R8, t.G8, t.B8, t.A8));
                inkTexels += coverage > 0 ? 1 : 0;
            }
        }

        // Without this check a blank region would pass, since zero coverage matches zero alpha in
        // every texel.
        Assert.True(inkTexels > 0, "the quad's UVs cover ink");
        Assert.InRange(x, 0, texture.Width - 1);
        Assert.InRange(y, 0, texture.Height - 1);
    }
}
