/*
 * Loads images, atlases, fonts, materials, shaders and templates through the resource manager of a
 * ResourceWorld, and checks what the decoders build and how they fail. A test first writes or
 * copies its assets, then loads them by asset name; LoadOk serves the expected successes, and Load
 * returns the status and error text of a failure. Assets that refer to others are checked by
 * identity: a second load by name must give the very object the first asset holds.
 * LoadedAssetCount shows whether failed or unloaded assets are still held.
 */
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel.Framework.Tests.Resource;

public sealed class UiAssetDecoderTests
{
    private const string AtlasName = "Assets/GameMain/UI/UITextures/Atlas/Common_scriptable.asset";
    private const string AtlasImage = "Assets/GameMain/UI/UITextures/Atlas/Common.png";

    /// <summary>
    /// PNG color type 6 has four bytes per pixel, type 2 three and type 0 a single grey byte. Types
    /// without alpha must come out opaque, and grey is repeated in red, green and blue: 100 becomes
    /// 0x646464FF. The blue pixel with alpha 0 keeps its color as 0x0000FF00, so a decoder that
    /// multiplies color by alpha would fail here.
    /// </summary>
    public static TheoryData<int, byte[], uint[]> Images => new()
    {
        // color type, 2x2 samples (top row first), expected RGBA of (0,0) (1,0) (0,1) (1,1)
        { 6, [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40], [0xFF0000FF, 0x00FF0080, 0x0000FF00, 0x0A141E28] },
        { 2, [255, 0, 0, 0, 255, 0, 0, 0, 255, 1, 2, 3], [0xFF0000FF, 0x00FF00FF, 0x0000FFFF, 0x010203FF] },
        { 0, [0, 255, 100, 7], [0x000000FF, 0xFFFFFFFF, 0x646464FF, 0x070707FF] },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void PngDecodesToRgbaTopRowFirst(int colorType, byte[] samples, uint[] expected)
    {
        using var w = new ResourceWorld();
        string name = w.Write("Assets/GameMain/UI/Tiny.png", ResourceWorld.Png(2, 2, colorType, samples));

        Texture2D texture = w.LoadOk<Texture2D>(name);

        Assert.Equal((2, 2, name), (texture.Width, texture.Height, texture.Name));
        // Walks the pixels row by row to match the order of the expected values: i = 2 gives x =
        // 0, y = 1, the first pixel of the second row.
        uint[] actual = [.. Enumerable.Range(0, 4).Select(i => Rgba(texture, i % 2, i / 2))];
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Each row breaks at a different point: bytes without an image signature, a PNG cut short, and
    /// a file of no bytes. The signature and header chunk of a PNG take 8 + 25 = 33 bytes, so a cut
    /// at 40 leaves a valid header with no pixel data.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptImages => new()
    {
        { "Garbage.png", "not an image at all"u8.ToArray() },
        { "Truncated.png", ResourceWorld.Png(4, 4, 6, new byte[64])[..40] },
        { "Empty.jpg", [] },
    };

    [Theory]
    [MemberData(nameof(CorruptImages))]
    public void CorruptImageReachesTheFailureCallback(string file, byte[] bytes)
    {
        using var w = new ResourceWorld();
        string name = w.Write("Assets/GameMain/UI/" + file, bytes);

        var (asset, status, error) = w.Load(name);

        Assert.Null(asset);
        Assert.Equal(LoadResourceStatus.AssetError, status);
        Assert.Contains($"Image '{name}' could not be decoded", error);
        // A failed decode must not leave an entry behind that counts as loaded.
        Assert.Equal(0, w.Resource.LoadedAssetCount);
    }

    /// <summary>
    /// The rect is x, y, width, height. The three sprites cover two nine-patch sizes and one sprite
    /// without a border.
    /// </summary>
    public static TheoryData<string, float[], float[]> AtlasSprites => new()
    {
        // sprite, rect (texture pixels, y up), nine-patch border
        { "Card", [4, 188, 64, 64], [24, 24, 24, 24] },
        { "Button", [72, 156, 128, 96], [48, 48, 48, 48] },
        { "Avatar", [4, 24, 128, 128], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(AtlasSprites))]
    public void CommonAtlasLoadsWithItsSprites(string sprite, float[] rect, float[] border)
    {
        using var w = new ResourceWorld();
        // The atlas refers to its image by asset name, so both must be present under the asset
        // root before the atlas is loaded.
        w.CopyDemo(AtlasName);
        w.CopyDemo(AtlasImage);

        SpriteAtlas atlas = w.LoadOk<SpriteAtlas>(AtlasName);

        var texture = Assert.IsType<Texture2D>(atlas.Texture);
        // Loading the image by its own name must give the atlas's texture object; a private copy
        // in the atlas would pass the size check but fail this one.
        Assert.Same(texture, w.Resource.LoadAssetNow(AtlasImage));
        Assert.Equal((512, 256), (texture.Width, texture.Height));
        // The list is compared in order, so the atlas must keep its sprites in this sequence.
        Assert.Equal(["Card", "Button", "Avatar", "Knob", "Check", "Chevron", "Pill", "Field", "Outline", "Panel", "Close", "Shadow"], atlas.Sprites.Select(s => s.Name));
        Sprite s = atlas.GetSprite(sprite)!;
        Assert.Same(texture, s.Texture);
        Assert.Equal(new Rect(rect[0], rect[1], rect[2], rect[3]), s.Rect);
        Assert.Equal(new SpriteBorder(border[0], border[1], border[2], border[3]), s.Border);

        // Centre opaque white, the corner cut by the rounding transparent, the top edge's middle covered, above it empty.
        int left = (int)rect[0], top = 256 - (int)rect[1] - (int)rect[3], width = (int)rect[2], height = (int)rect[3];
        // Rect y counts up from the bottom while pixel rows count down from the top, hence the
        // flip in top. Card gives 256 - 188 - 64 = 4, so its centre is read at (36, 36).
        Assert.Equal(0xFFFFFFFFu, Rgba(texture, left + width / 2, top + height / 2));
        Assert.Equal(0u, Rgba(texture, left, top) & 0xFF);
        // The range leaves room for an edge pixel that is not quite opaque; an exact 255 would be
        // too strict.
        Assert.InRange(Rgba(texture, left + width / 2, top) & 0xFF, 250u, 255u);
        Assert.Equal(0u, Rgba(texture, left + width / 2, top - 1) & 0xFF);
    }

    [Fact]
    public void GlyphonFontAssetLoadsWithItsFaces()
    {
        using var w = new ResourceWorld();
        // The asset text only names the font file, so the file itself has to be there for the load
        // to succeed.
        w.CopyDemo("Assets/GameMain/Fonts/Roboto-Regular.ttf");
        string name = w.Write("Assets/GameMain/FontGlyphon/English/Test.asset",
            """{ "font": "Assets/GameMain/Fonts/Roboto-Regular.ttf", "size": 32, "lineSpacing": 1.5, "pageSize": 256 }""");

        GlyphonFontAsset font = w.LoadOk<GlyphonFontAsset>(name);

        Assert.Equal((name, "Assets/GameMain/Fonts/Roboto-Regular.ttf", 32f, 1.5f), (font.AssetName, font.FontPath, font.Size, font.LineSpacing));
        // The JSON names no fallback fonts, which must give an empty list and not a null.
        Assert.Empty(font.FallbackPaths);
        Assert.NotNull(font.Fonts);
    }

    /// <summary>
    /// A reference of the form atlas#sprite picks one sprite of an atlas. A plain image path gives
    /// a sprite named after the file without its extension, so Common.png becomes Common.
    /// </summary>
    public static TheoryData<string, string> KilnSprites => new()
    {
        { AtlasName + "#Button", "Button" },
        { AtlasName + "#Avatar", "Avatar" },
        { AtlasImage, "Common" },
    };

    [Theory]
    [MemberData(nameof(KilnSprites))]
    public void KilnSpriteReferenceResolvesToTheAtlasSprite(string reference, string spriteName)
    {
        // The template names its component by the string Vantorel.Engine.UI.Image, so the type is
        // registered before the template is decoded.
        ComponentTypes.Register(typeof(Image));
        using var w = new ResourceWorld();
        w.CopyDemo(AtlasName);
        w.CopyDemo(AtlasImage);
        string kiln = w.Write("Assets/GameMain/Kilns/UI/Card.kiln", Kiln(reference));

        SceneObject root = w.LoadOk<SceneObject>(kiln);

        Sprite sprite = Assert.IsType<Sprite>(root.GetComponent<Image>()!.Sprite);
        Assert.Equal(spriteName, sprite.Name);
        var texture = (Texture2D)w.Resource.LoadAssetNow(AtlasImage);
        Assert.Same(texture, sprite.Texture);
        if (reference.Contains('#'))
        {
            // The template must hold the atlas's own sprite object, not an equal copy.
            Assert.Same(((SpriteAtlas)w.Resource.LoadAssetNow(AtlasName)).GetSprite(spriteName), sprite);
        }
        else
        {
            // Without a sprite name the sprite spans the whole 512 by 256 image.
            Assert.Equal(new Rect(0, 0, 512, 256), sprite.Rect);
        }
    }

    /// <summary>
    /// Each row holds an asset name, its text and a fragment of the expected error. The first row
    /// shows that the .asset extension alone does not choose a decoder. The others cover missing
    /// fields, values of the wrong type, references to absent assets, and references to an asset of
    /// another kind, such as an image where an atlas or a shader is needed.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "Assets/GameMain/UI/Other/Thing.asset", "", "has no decoder: an .asset file is a sprite atlas" },
        { "Assets/GameMain/UI/UITextures/Atlas/NoImage_scriptable.asset", """{ "image": "Assets/GameMain/UI/Missing.png", "sprites": [] }""",
            "image 'Assets/GameMain/UI/Missing.png' failed to load" },
        { "Assets/GameMain/UI/UITextures/Atlas/Bad_scriptable.asset", """{ "sprites": [] }""", "needs a string \"image\"" },
        { "Assets/GameMain/FontGlyphon/English/NoFile.asset", """{ "font": "Assets/GameMain/Fonts/None.ttf" }""", "font file 'Assets/GameMain/Fonts/None.ttf' was not found" },
        { "Assets/GameMain/Kilns/UI/MissingSprite.kiln", Kiln(AtlasName + "#Missing"), "has no sprite 'Missing'" },
        { "Assets/GameMain/Kilns/UI/NoAtlasName.kiln", Kiln("#Button"), "must name a sprite atlas and a sprite" },
        { "Assets/GameMain/Kilns/UI/NotAnAtlas.kiln", Kiln(AtlasImage + "#Button"), "is a Texture2D, not a sprite atlas" },
        { "Assets/GameMain/Materials/NoShader.mat", """{ "shader": "Assets/GameMain/Shaders/None.shader" }""",
            "Material 'Assets/GameMain/Materials/NoShader.mat': 'Assets/GameMain/Shaders/None.shader' failed to load" },
        { "Assets/GameMain/Materials/ImageShader.mat", $$"""{ "shader": "{{AtlasImage}}" }""", "is a Texture2D, not a Shader" },
        { "Assets/GameMain/Materials/BadFloat.mat", """{ "shader": "Assets/GameMain/Shaders/NoviceGuideSpotlight.shader", "floats": { "_Slider": true } }""",
            "floats._Slider must be a number" },
        { "Assets/GameMain/Shaders/Empty.shader", "  ", "Shader 'Assets/GameMain/Shaders/Empty.shader' is empty" },
    };

    [Fact]
    public void UnloadingAnAssetGivesBackWhatItsDecoderLoaded_AndAFailedDecodeKeepsNothing()
    {
        using var w = new ResourceWorld();
        const string material = "Assets/GameMain/Materials/NoviceGuide.mat";
        w.CopyDemo(material);
        w.CopyDemo("Assets/GameMain/Shaders/NoviceGuideSpotlight.shader");
        w.CopyDemo(AtlasName);
        w.CopyDemo(AtlasImage);
        // The shader this material names is valid and only _Slider has the wrong type, so the
        // material fails although its dependency can be loaded.
        w.Write("Assets/GameMain/Materials/Broken.mat", """{ "shader": "Assets/GameMain/Shaders/NoviceGuideSpotlight.shader", "floats": { "_Slider": "x" } }""");

        object loaded = w.Resource.LoadAssetNow(material);
        object atlas = w.Resource.LoadAssetNow(AtlasName);
        Assert.Equal(4, w.Resource.LoadedAssetCount); // material, shader, atlas, image
        // Only the two requested assets are unloaded here; the count can reach 0 only if the
        // material gives back its shader and the atlas its image.
        w.Resource.UnloadAsset(loaded);
        w.Resource.UnloadAsset(atlas);
        Assert.Equal(0, w.Resource.LoadedAssetCount);

        Assert.Throws<FrameworkException>(() => w.Resource.LoadAssetNow("Assets/GameMain/Materials/Broken.mat"));
        // A shader still held for the failed material would make this count 1.
        Assert.Equal(0, w.Resource.LoadedAssetCount);
    }

    [Fact]
    public void TemplatesWithAByteOrderMarkLoad()
    {
        ComponentTypes.Register(typeof(Image));
        using var w = new ResourceWorld();
        byte[] text = System.Text.Encoding.UTF8.GetBytes("""{ "kiln": 1, "root": { "name": "Marked" } }""");
        // The mark is put in front by hand because GetBytes does not write one. These three bytes
        // are not JSON, so the loader has to skip them before parsing.
        w.Write("Assets/GameMain/Kilns/UI/Marked.kiln", [0xEF, 0xBB, 0xBF, .. text]);

        Assert.Equal("Marked", w.LoadOk<SceneObject>("Assets/GameMain/Kilns/UI/Marked.kiln").Name);
    }

    [Fact]
    public void DemoMaterialLoadsWithItsShaderAndATemplateCanUseIt()
    {
        ComponentTypes.Register(typeof(Image));
        using var w = new ResourceWorld();
        const string material = "Assets/GameMain/Materials/NoviceGuide.mat";
        w.CopyDemo(material);
        w.CopyDemo("Assets/GameMain/Shaders/NoviceGuideSpotlight.shader");
        w.Write("Assets/GameMain/Kilns/UI/Guide.kiln", $$"""
            { "kiln": 1, "root": { "name": "Guide", "components": [ { "type": "Vantorel.Engine.UI.Image", "fields": { "m_Material": { "asset": "{{material}}" } } } ] } }
            """);

        var m = w.LoadOk<Material>(material);
        Assert.Contains("uniform float _Slider;", m.Shader.FragmentSource);
        Assert.Equal(6f, m.GetFloat("_Feather"));
        Assert.True(m.HasProperty("_Center"));

        var guide = w.LoadOk<SceneObject>("Assets/GameMain/Kilns/UI/Guide.kiln");
        // The material was loaded on its own first, so the template's reference must resolve to
        // that cached object.
        Assert.Same(m, guide.GetComponent<Image>()!.Material);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void BadAssetsFailClearly(string assetName, string text, string message)
    {
        // The setup is the same for each row, including assets some rows do not use, so that a row
        // fails for its own defect and not for an absent atlas, image or shader.
        ComponentTypes.Register(typeof(Image));
        using var w = new ResourceWorld();
        w.CopyDemo(AtlasName);
        w.CopyDemo(AtlasImage);
        w.CopyDemo("Assets/GameMain/Shaders/NoviceGuideSpotlight.shader");
        w.Write(assetName, text);

        var (asset, status, error) = w.Load(assetName);

        Assert.Null(asset);
        Assert.Equal(LoadResourceStatus.AssetError, status);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// With two dollar signs only the doubled braces are filled in, and the single ones stay as
    /// JSON.
    /// </summary>
    private static string Kiln(string reference) => $$"""
        { "kiln": 1, "root": { "name": "Card", "components": [ { "type": "Vantorel.Engine.UI.Image", "fields": { "m_Sprite": { "asset": "{{reference}}" } } } ] } }
        """;

    /// <summary>
    /// Packs one pixel with red in the highest byte, so 10, 20, 30, 40 becomes 0x0A141E28. Rows
    /// follow each other without padding: in a texture 2 wide, (1, 1) starts at byte (1 * 2 + 1) *
    /// 4 = 12. A red of 128 or more makes the shifted int negative, and the cast to uint keeps its
    /// bits. The coordinates are not checked, so an x past the width reads from the next row.
    /// </summary>
    private static uint Rgba(Texture2D t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (uint)(t.Pixels[i] << 24 | t.Pixels[i + 1] << 16 | t.Pixels[i + 2] << 8 | t.Pixels[i + 3]);
    }
}
