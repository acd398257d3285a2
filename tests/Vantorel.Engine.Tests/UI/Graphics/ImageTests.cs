/*
 * Checks the quads an Image produces from its sprite, type and rectangle, and what is drawn when
 * the sprite or its texture is missing. The geometry cases call GetQuads directly, with no frame
 * run, and compare positions and texture coordinates with values worked out from the borders. The
 * drawing cases run frames and read what the recording renderer collected, so that renderer must
 * be cleared before a new case is counted.
 */
using System.Numerics;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Rendering;

public class ImageTests
{
    // Border l, b, r, t in sprite pixels; pixels per unit; the rect grows from the first size to the second.
    [Theory]
    [InlineData(4f, 5f, 6f, 7f, 1f, 40f, 30f, 300f, 90f)]
    [InlineData(10f, 10f, 10f, 10f, 2f, 20f, 20f, 120f, 64f)]
    [InlineData(1f, 2f, 3f, 4f, 0.5f, 30f, 30f, 31f, 500f)]
    public void Sliced_image_has_nine_quads_whose_corners_keep_their_size(float l, float b, float r, float t, float ppu,
        float w0, float h0, float w1, float h1)
    {
        (World world, Canvas canvas, RecordingRenderer _) = RenderTest.Setup();
        Texture2D tex = RenderTest.Texture(64, 32);
        // The sprite covers part of the texture, x 8..40 and y 4..28, so coordinates taken from
        // the whole texture would not match.
        var sprite = new Sprite("Button", tex, new Rect(8f, 4f, 32f, 24f), new SpriteBorder(l, b, r, t));
        Image image = RenderTest.Add<Image>(world, canvas.Transform, "img", Vector2.Zero, new Vector2(w0, h0));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = ppu;

        // Both results are copied into arrays, so that the quads from before the resize can still
        // be compared after it.
        UIQuad[] before = [.. image.GetQuads()];
        image.RectTransform.SizeDelta = new Vector2(w1, h1);
        UIQuad[] after = [.. image.GetQuads()];

        Assert.Equal(9, before.Length);
        Assert.Equal(9, after.Length);
        (float cw, float ch)[] cornerSizes = [(l / ppu, b / ppu), (r / ppu, b / ppu), (l / ppu, t / ppu), (r / ppu, t / ppu)];
        int[] cornerIndex = [0, 2, 6, 8]; // rows bottom to top, columns left to right
        for (int k = 0; k < 4; k++)
        {
            foreach (UIQuad[] quads in new[] { before, after })
            {
                // Corners depend on border and multiplier, not on the rectangle. In the second
                // case a border of 10 pixels at 2 per unit gives 5 units at both sizes.
                Rect p = quads[cornerIndex[k]].Position;
                Assert.Equal(cornerSizes[k].cw, p.Width, 4);
                Assert.Equal(cornerSizes[k].ch, p.Height, 4);
            }
        }

        // The patches tile the rectangle exactly; the centre takes the growth.
        Rect rect = image.RectTransform.Rect;
        Assert.Equal(rect.Min, after[0].Position.Min);
        Assert.Equal(rect.Max.X, after[8].Position.Max.X, 4);
        Assert.Equal(rect.Max.Y, after[8].Position.Max.Y, 4);
        // What is left between the borders goes to the centre: in the second case 120 - (10 + 10)
        // / 2 = 110 wide.
        Assert.Equal(w1 - (l + r) / ppu, after[4].Position.Width, 3);
        Assert.Equal(h1 - (b + t) / ppu, after[4].Position.Height, 3);

        // UVs cut the sprite rectangle by its pixel borders, v up from the texture bottom.
        Assert.Equal(new Rect(8f / 64f, 4f / 32f, l / 64f, b / 32f), after[0].Uv);
        // The top-right patch starts one border in from the sprite's far edges: with r = 6 and t =
        // 7, at u = 34/64 and v = 21/32. The multiplier changes the size on screen and has no part
        // in the UVs.
        Assert.Equal(new Rect((40f - r) / 64f, (28f - t) / 32f, r / 64f, t / 32f), after[8].Uv);
        Assert.All(after, q => Assert.Same(tex, q.Texture));
    }

    [Fact]
    public void Borders_wider_than_the_rect_shrink_proportionally()
    {
        (World world, Canvas canvas, RecordingRenderer _) = RenderTest.Setup();
        // Left and right borders add up to 40 in a rectangle 20 wide, so both are halved, to 5 and
        // 15. The vertical borders need 20 of 50 and stay as they are, which leaves three rows of
        // two quads.
        var sprite = new Sprite("s", RenderTest.Texture(32, 32), new Rect(0f, 0f, 32f, 32f), new SpriteBorder(10f, 10f, 30f, 10f));
        Image image = RenderTest.Add<Image>(world, canvas.Transform, "img", Vector2.Zero, new Vector2(20f, 50f));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        IReadOnlyList<UIQuad> quads = image.GetQuads();
        Assert.Equal(6, quads.Count); // the middle column collapses
        Assert.Equal(5f, quads[0].Position.Width, 4);
        // With no middle column, index 1 is the right-hand patch of the bottom row.
        Assert.Equal(15f, quads[1].Position.Width, 4);
    }

    [Fact]
    public void Native_size_preserve_aspect_and_missing_sprite_or_texture()
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup();
        Texture2D tex = RenderTest.Texture(64, 64);
        Image image = RenderTest.Add<Image>(world, canvas.Transform, "img", Vector2.Zero, new Vector2(10f, 10f));
        image.Sprite = new Sprite("wide", tex, new Rect(0f, 0f, 40f, 20f));
        image.SetNativeSize();
        Assert.Equal(new Vector2(40f, 20f), image.RectTransform.Rect.Size);
        Assert.Equal(40f, image.PreferredWidth);

        image.RectTransform.SizeDelta = new Vector2(100f, 100f);
        image.PreserveAspect = true;
        // The 40x20 sprite is twice as wide as high. Fitted to 100x100 it becomes 100x50, and the
        // 50 units left over are split into 25 below and 25 above.
        Assert.Equal(new Rect(0f, 25f, 100f, 50f), image.GetQuads().Single().Position);

        // No sprite: a white quad tinted by the colour.
        image.Sprite = null;
        image.Color = new Color(1f, 0f, 0f, 0.5f);
        world.RunFrame();
        RecordedDraw white = Assert.Single(renderer.Draws);
        Assert.Null(white.Texture);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), white.Color);

        // A sprite without its texture: nothing drawn, one warning.
        string marker = "ghost-" + Guid.NewGuid().ToString("N");
        // The random marker is also the sprite's name, so the capture can tell this test's warning
        // from other log lines.
        using var log = new LogCapture(marker);
        image.Sprite = new Sprite(marker, null, new Rect(0f, 0f, 8f, 8f));
        // Removes the white quad recorded earlier, which would otherwise count as a draw here.
        renderer.Clear();
        world.RunFrames(3);
        // Forces the geometry to be rebuilt, to show that another attempt with the same sprite
        // does not repeat the warning.
        image.SetVerticesDirty();
        world.RunFrame();
        Assert.Empty(renderer.Draws);
        Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, log.Lines[0].Level);
    }
}
