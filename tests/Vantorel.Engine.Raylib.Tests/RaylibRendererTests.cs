/*
 * Renders UI worlds into a real window and checks the pixels of the screenshot. One test samples
 * fixed points of a scaled canvas. The other draws the same mixed frame through a batching and a
 * non-batching renderer, then compares the images and the flush counts. MixedFrame builds a fresh
 * world for each renderer, with Place laying out graphics in top-left coordinates and LoadShader
 * reading the demo shaders.
 */
using System.Numerics;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibRendererTests
{
    [WindowFact]
    public void Canvas_images_reach_the_window_in_place()
    {
        using (RaylibDisplay display = TestWindow.Open(200, 400, "Vantorel render test"))
        {
            World world = TestWindow.UIWorld(display);

            SceneObject canvas = world.Scene.CreateObject("Canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            SceneObject background = world.Scene.CreateObject("Background", canvas.Transform, rectTransform: true);
            RectTransform bg = background.RectTransform!;
            // Anchors at opposite corners with no size delta stretch the background over the whole
            // canvas, whatever its scaled size.
            bg.AnchorMin = Vector2.Zero;
            bg.AnchorMax = Vector2.One;
            bg.SizeDelta = Vector2.Zero;
            background.AddComponent<Image>().Color = Color.FromBytes(0xF4, 0x55, 0x22);
            SceneObject card = world.Scene.CreateObject("Card", canvas.Transform, rectTransform: true);
            // Unscaled, a centred 512-unit card would cover the 200 by 400 window. The background
            // colour expected at (100, 60), 140 pixels above the centre, appears only if scaling
            // brings the card's half height below 140 pixels.
            card.RectTransform!.SizeDelta = new Vector2(512f, 512f);
            card.AddComponent<Image>().Color = Color.FromBytes(0x07, 0xC1, 0x60);

            RgbaImage image = TestWindow.Capture(display, world);
            Assert.Equal((0xF4, 0x55, 0x22), image.Rgb(10, 10));
            Assert.Equal((0x07, 0xC1, 0x60), image.Rgb(100, 200));
            Assert.Equal((0xF4, 0x55, 0x22), image.Rgb(100, 60));
        }
    }

    [WindowFact]
    public void Batched_quads_draw_the_same_pixels_as_one_quad_per_batch()
    {
        using (RaylibDisplay display = TestWindow.Open(200, 400, "Vantorel batch test"))
        {
            var batched = new RaylibRenderer();
            var unbatched = new RaylibRenderer(batching: false);
            RgbaImage expected, actual;
            long batchedFlushes, unbatchedFlushes;
            try
            {
                // Both captures run two frames of an identical world, so the flush totals can be
                // compared directly.
                expected = TestWindow.Capture(display, MixedFrame(display, unbatched), frames: 2);
                actual = TestWindow.Capture(display, MixedFrame(display, batched), frames: 2);
                // The totals are copied before the renderers are disposed in the finally block,
                // which itself runs while the display is still open.
                batchedFlushes = batched.Flushes;
                unbatchedFlushes = unbatched.Flushes;
            }
            finally
            {
                batched.Dispose();
                unbatched.Dispose();
            }

            ImageAssert.Matches(expected, actual, 2, "batched-mixed-frame");

            // The sliced panels' nine quads each and the plain tiles share batches.
            Assert.True(batchedFlushes * 3 < unbatchedFlushes, $"{batchedFlushes} batches against {unbatchedFlushes} unbatched");
        }
    }

    /// <summary>
    /// Plain tiles with and without a texture, two spotlight materials of one shader with different values, nine-slice
    /// panels drawn by each, a mask-textured cover, and a clipped strip that crosses the clip's edge.
    /// </summary>
    private static World MixedFrame(RaylibDisplay display, RaylibRenderer renderer)
    {
        World world = TestWindow.UIWorld(display, renderer);
        SceneObject canvasObj = world.Scene.CreateObject("Canvas", rectTransform: true);
        canvasObj.AddComponent<Canvas>();
        Transform canvas = canvasObj.Transform;
        // Created first, so the siblings added later draw on top of it.
        Place<Image>(world, canvas, "Background", new Rect(0f, 0f, 200f, 400f)).Color = Color.FromBytes(0x30, 0x60, 0x90);

        var checker = new Texture2D(8, 8, "checker");
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.FromBytes(0xF0, 0xE0, 0x20) : Color.FromBytes(0x20, 0x20, 0x20));
            }
        }

        checker.Apply();
        Shader spotlight = LoadShader("NoviceGuideSpotlight");
        // The two materials share a shader but not their values, so quads using one must not be
        // drawn with the other's values when batches are formed.
        var near = new Material(spotlight);
        near.SetFloat("_Slider", 18f);
        near.SetFloat("_Feather", 3f);
        var far = new Material(spotlight);
        far.SetFloat("_SliderX", 30f);
        far.SetFloat("_SliderY", 12f);
        far.SetVector("_Center", new Vector4(10f, -5f, 0f, 0f));
        // Borders of 3 on each side of an 8-pixel texture leave a 2-pixel centre (3 + 2 + 3), so
        // all nine slices have some area.
        var panel = new Sprite("panel", checker, new Rect(0f, 0f, 8f, 8f), new SpriteBorder(3f, 3f, 3f, 3f));

        for (int i = 0; i < 6; i++)
        {
            // Tiles are 30 apart and 24 wide, so the last spans 160 to 184 and stays in the
            // window. Its red value, 40 * 5 = 200, still fits a byte.
            Place<Image>(world, canvas, "Tile" + i, new Rect(10f + i * 30f, 10f, 24f, 24f)).Color = Color.FromBytes((byte)(40 * i), 0xA0, 0x50);
            Place<RawImage>(world, canvas, "Checker" + i, new Rect(10f + i * 30f, 40f, 24f, 24f)).Texture = checker;
        }

        for (int i = 0; i < 4; i++)
        {
            Image sliced = Place<Image>(world, canvas, "Panel" + i, new Rect(10f + i * 46f, 80f, 40f, 60f));
            sliced.Sprite = panel;
            sliced.Type = ImageType.Sliced;
            // Panel and Dim take opposite materials: for i = 0 near then far, for i = 1 far then
            // near. Both materials thus draw sliced and plain quads, with changes of material
            // along the way.
            sliced.Material = i % 2 == 0 ? near : far;
            Place<Image>(world, canvas, "Dim" + i, new Rect(10f + i * 46f, 150f, 40f, 40f)).Material = i % 2 == 0 ? far : near;
        }

        RawImage cover = Place<RawImage>(world, canvas, "Cover", new Rect(20f, 200f, 160f, 60f));
        var mask = new Texture2D(16, 8, "mask");
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // Alpha is zero where x + y is a multiple of 3, as at (0, 0), (1, 2) and (3, 0),
                // giving diagonal holes that would reveal a shifted or flipped mask.
                mask.SetPixel(x, y, new Color(1f, 1f, 1f, (x + y) % 3 == 0 ? 0f : 1f));
            }
        }

        mask.Apply();
        cover.Texture = checker;
        var eraser = new Material(LoadShader("EraserCover"));
        // The cover needs two textures in one draw: the checker as its own texture and the mask
        // through the material.
        eraser.SetTexture("_RendTex", mask);
        cover.Material = eraser;

        SceneObject strip = Place<Image>(world, canvas, "Strip", new Rect(30f, 280f, 140f, 100f)).SceneObject;
        strip.AddComponent<RectMask2D>();
        for (int i = 0; i < 5; i++)
        {
            // Positions are relative to the 140 by 100 strip. Piece 0 spans -20 to 16 and is cut
            // by the left edge, pieces 1 to 3 lie inside, and piece 4 starts at 140, just past the
            // right edge. Vertically the lowest one ends at 96, so only the horizontal edges of
            // the clip matter.
            Image inside = Place<Image>(world, strip.Transform, "Clipped" + i, new Rect(-20f + i * 40f, 20f + i * 10f, 36f, 36f));
            inside.Color = Color.FromBytes(0xE0, (byte)(50 * i), 0x40);
            // Odd pieces are sliced and use a material, so clipping is exercised on that path as
            // well as on plain quads.
            if (i % 2 == 1)
            {
                inside.Sprite = panel;
                inside.Type = ImageType.Sliced;
                inside.Material = near;
            }
        }

        return world;
    }

    /// <summary>A graphic at a rectangle given from the parent's top-left corner, y down.</summary>
    private static T Place<T>(World world, Transform parent, string name, Rect rect) where T : Graphic, new()
    {
        SceneObject obj = world.Scene.CreateObject(name, parent, rectTransform: true);
        RectTransform rt = obj.RectTransform!;
        // Anchors and pivot all sit at the parent's top-left corner, where anchored y grows
        // upwards, hence the negated y: a rectangle at (10, 40) gets the anchored position (10,
        // -40).
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(rect.X, -rect.Y);
        rt.SizeDelta = new Vector2(rect.Width, rect.Height);
        return obj.AddComponent<T>();
    }

    private static Shader LoadShader(string name)
    {
        // The asset path is both resolved to a file and handed to the shader along with its
        // source.
        string asset = $"Assets/GameMain/Shaders/{name}.shader";
        return new Shader(File.ReadAllText(DemoAssets.PathOf(asset)), asset);
    }
}
