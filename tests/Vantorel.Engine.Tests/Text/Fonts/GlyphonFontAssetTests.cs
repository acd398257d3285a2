/*
 * Checks how GlyphonFontAsset.Parse turns JSON into a font collection and an atlas. Font bytes
 * come through a reader delegate, so the tests can use shipped assets, record which names are
 * asked for, or return missing and damaged data. The launch assets must cover the whole sample
 * text, and bad input must end in a FontLoadException.
 */
using Vantorel.Engine.Text;

namespace Vantorel.Engine.Tests.Fonts;

public sealed class GlyphonFontAssetTests
{
    [Theory]
    [InlineData("zh-CN/msyh_zh-CN_SDF_1024")]
    [InlineData("zh-TW/msyh_zh_TW_SDF_1024")]
    [InlineData("English/msyh_English_SDF_256")]
    public void Launch_font_assets_load_with_fallbacks(string fontName)
    {
        string assetName = GlyphonFontAsset.NameOf(fontName);
        Assert.StartsWith("Assets/GameMain/FontGlyphon/", assetName);
        string json = File.ReadAllText(Path.Combine(FontTestAssets.AssetRoot, assetName));

        using GlyphonFontAsset asset = GlyphonFontAsset.Parse(json, FontTestAssets.Read, assetName);
        Assert.Equal(assetName, ((INamedAsset)asset).AssetName);
        Assert.Equal(2, asset.Fonts.Faces.Count);
        foreach (char c in FontTestAssets.Sample)
        {
            Assert.True(asset.Atlas.TryGetGlyph(c, asset.Size, out GlyphMetrics m) && m.Advance > 0, $"{c}");
        }
    }

    [Fact]
    public void Parse_reads_fields_through_the_given_reader()
    {
        var asked = new List<string>();
        byte[]? Read(string name)
        {
            asked.Add(name);
            return name == "fonts/a.ttf" ? FontTestAssets.Read(FontTestAssets.Latin) : name == "fonts/b.ttf" ? FontTestAssets.Read(FontTestAssets.Cjk) : null;
        }

        using GlyphonFontAsset asset = GlyphonFontAsset.Parse("""{ "font": "fonts/a.ttf", "fallbacks": ["fonts/b.ttf", "fonts/a.ttf"], "size": 32, "lineSpacing": 1.25, "pageSize": 256 }""", Read, "x");
        // "fonts/a.ttf" is both the main font and a fallback, yet it is read once and gives one
        // face; the main font is asked for first.
        Assert.Equal(["fonts/a.ttf", "fonts/b.ttf"], asked);
        Assert.Equal(("fonts/a.ttf", 32f, 1.25f, 256), (asset.FontPath, asset.Size, asset.LineSpacing, asset.Atlas.PageSize));
        // 1.25 × 32 = 40, so the atlas takes its line spacing from the asset.
        Assert.Equal(40f, asset.Atlas.LineHeight(32));
        Assert.Equal(["fonts/a.ttf", "fonts/b.ttf"], asset.Fonts.Faces.Select(f => f.Name));
    }

    [Theory]
    [InlineData("""{ "font": "missing.ttf" }""")]
    [InlineData("""{ "font": "fonts/a.ttf", "fallbacks": ["corrupt.ttf"] }""")]
    [InlineData("""{ "fallbacks": [] }""")]
    [InlineData("""{ "font": "fonts/a.ttf", "size": "big" }""")]
    [InlineData("""{ "font": "fonts/a.ttf", "size": -3 }""")]
    [InlineData("not json")]
    public void Bad_assets_fail_with_font_load_exception(string json)
    {
        // The reader has three outcomes: a good font, seven bytes that are too short for the
        // 12-byte header of a font file, and null for a name it does not know.
        byte[]? Read(string name) => name switch
        {
            "fonts/a.ttf" => FontTestAssets.Read(FontTestAssets.Latin),
            "corrupt.ttf" => [0, 1, 0, 0, 9, 9, 9],
            _ => null,
        };

        // Missing files, corrupt fonts, absent or invalid fields and broken JSON all surface as
        // one exception type, so a caller needs a single catch.
        Assert.Throws<FontLoadException>(() => GlyphonFontAsset.Parse(json, Read, "bad"));
    }
}
