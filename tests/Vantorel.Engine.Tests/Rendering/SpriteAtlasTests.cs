/*
 * Checks that SpriteAtlas.Parse turns a JSON descriptor into named sprites and rejects malformed
 * ones. One test parses a valid descriptor and reads the sprites back; the theory feeds broken
 * descriptors and expects a SpriteAtlasException. The image loader is a callback in both, so no
 * image file is read.
 */
using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.Tests.Rendering;

public class SpriteAtlasTests
{
    [Fact]
    public void Parses_sprites_with_rects_borders_and_the_image()
    {
        const string json = """
            {
              "image": "Assets/GameMain/UI/Atlas/Common.png",
              "sprites": [
                { "name": "Button", "rect": [0, 64, 48, 32], "border": [8, 6, 10, 12] },
                { "name": "Dot", "rect": [50.5, 0, 4, 4] }
              ]
            }
            """;
        var requested = new List<string>();
        Texture2D tex = RenderTest.Texture(128, 128);
        // The callback records each path it is asked for, so the assert on the list shows that the
        // image is requested once, with the path exactly as written in the descriptor.
        SpriteAtlas atlas = SpriteAtlas.Parse(json, path =>
        {
            requested.Add(path);
            return tex;
        });

        Assert.Equal(new[] { "Assets/GameMain/UI/Atlas/Common.png" }, requested);
        Assert.Equal(2, atlas.Sprites.Count);
        Sprite button = atlas.GetSprite("Button")!;
        Assert.Same(tex, button.Texture);
        Assert.Equal(new Rect(0f, 64f, 48f, 32f), button.Rect);
        Assert.Equal(new SpriteBorder(8f, 6f, 10f, 12f), button.Border);
        // ToUv divides by the 128 by 128 texture size: 64 / 128 = 0.5, 48 / 128 = 0.375 and 32 /
        // 128 = 0.25.
        Assert.Equal(new Rect(0f, 0.5f, 0.375f, 0.25f), button.ToUv(button.Rect));
        Assert.True(atlas.GetSprite("Dot")!.Border.IsEmpty);
        Assert.Null(atlas.GetSprite("Missing"));

        // A loader that returns null is no error: the sprites still exist, with a null Texture.
        SpriteAtlas noImage = SpriteAtlas.Parse(json, _ => null);
        Assert.Null(noImage.GetSprite("Button")!.Texture);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "sprites": [] }""")]
    [InlineData("""{ "image": "a.png" }""")]
    [InlineData("""{ "image": "a.png", "sprites": [ { "rect": [0,0,1,1] } ] }""")]
    [InlineData("""{ "image": "a.png", "sprites": [ { "name": "x", "rect": [0,0,1] } ] }""")]
    [InlineData("""{ "image": "a.png", "sprites": [ { "name": "x", "rect": [0,0,"1",1] } ] }""")]
    [InlineData("""{ "image": "a.png", "sprites": [ { "name": "x", "rect": [0,0,10,10], "border": [6,0,6,0] } ] }""")]
    [InlineData("""{ "image": "a.png", "sprites": [ { "name": "x", "rect": [0,0,1,1] }, { "name": "x", "rect": [0,0,1,1] } ] }""")]
    public void Malformed_descriptors_throw_a_sprite_atlas_exception(string json)
    {
        SpriteAtlasException e = Assert.Throws<SpriteAtlasException>(() => SpriteAtlas.Parse(json, _ => null));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
