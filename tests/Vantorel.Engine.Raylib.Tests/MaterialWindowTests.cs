/*
 * Checks two demo shaders by drawing full-screen UI graphics in a real window and reading pixels
 * from the capture. Each test stacks a graphic with a material over a red or plain layer, sets the
 * shader's properties and compares points or areas inside and outside the expected shape. The
 * helpers build the canvas, stretch graphics over it and load shader source from the demo assets.
 */
using System.Numerics;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class MaterialWindowTests
{
    /// <summary>
    /// The assertions repeat these bytes as literals, so a new colour has to be entered there as
    /// well.
    /// </summary>
    private static readonly Color s_Red = Color.FromBytes(0xE0, 0x20, 0x20);

    [WindowFact]
    public void Spotlight_overlay_dims_everything_but_its_circular_or_rectangular_hole()
    {
        using (RaylibDisplay display = TestWindow.Open(200, 400, "Vantorel spotlight test"))
        {
            World world = TestWindow.UIWorld(display);
            Transform canvas = Canvas(world);
            FullScreen<Image>(world, canvas, "Background").Color = s_Red;
            Image overlay = FullScreen<Image>(world, canvas, "Overlay");
            // Black at 0.75 leaves a quarter of the red: 0xE0 is 224, and 224 * 0.25 = 56, well
            // under the 0x50 (80) limit used for dimmed points.
            overlay.Color = new Color(0f, 0f, 0f, 0.75f);
            var material = new Material(LoadShader("NoviceGuideSpotlight"));
            material.SetFloat("_Feather", 2f);
            overlay.Material = material;

            // Centre 40 units right of and 100 above the overlay's middle (canvas units are pixels here).
            material.SetVector("_Center", new Vector4(40f, 100f, 0f, 0f));
            // The overlay's middle is pixel (100, 200), so the hole is centred on (140, 100) with
            // a radius of 30.
            material.SetFloat("_Slider", 30f);
            RgbaImage circle = TestWindow.Capture(display, world);
            // The same material is reused, so the circle's radius goes back to zero before the
            // rectangle's sizes are set. The first capture is already taken and keeps the circle.
            material.SetFloat("_Slider", 0f);
            material.SetFloat("_SliderX", 120f);
            material.SetFloat("_SliderY", 20f);
            RgbaImage rect = TestWindow.Capture(display, world);
            Assert.Equal((0xE0, 0x20, 0x20), circle.Rgb(140, 100));
            // 25 pixels from the centre is inside the radius of 30 even with the feather of 2; the
            // next point, 40 away, is outside.
            Assert.Equal((0xE0, 0x20, 0x20), circle.Rgb(140, 125));
            Assert.True(circle.Rgb(140, 140).R < 0x50, "outside the circle is dimmed");
            Assert.True(circle.Rgb(20, 380).R < 0x50, "far corner is dimmed");

            // The sizes are full extents: 120 by 20 around (140, 100) spans x 80 to 200 and y 90
            // to 110. Both red points lie just inside, and (140, 115) lies just below.
            Assert.Equal((0xE0, 0x20, 0x20), rect.Rgb(85, 100));
            Assert.Equal((0xE0, 0x20, 0x20), rect.Rgb(195, 105));
            Assert.True(rect.Rgb(140, 115).R < 0x50, "below the rectangle is dimmed");
        }
    }

    [WindowFact]
    public void Eraser_cover_is_hidden_where_its_mask_alpha_is_zero()
    {
        using (RaylibDisplay display = TestWindow.Open(200, 400, "Vantorel mask test"))
        {
            World world = TestWindow.UIWorld(display);
            Transform canvas = Canvas(world);
            FullScreen<Image>(world, canvas, "Background").Color = s_Red;
            RawImage cover = FullScreen<RawImage>(world, canvas, "Cover");
            var texture = new Texture2D(20, 40, "cover");
            var mask = new Texture2D(20, 40, "mask");
            for (int y = 0; y < 40; y++)
            {
                for (int x = 0; x < 20; x++)
                {
                    texture.SetPixel(x, y, Color.FromBytes(0x20, 0x40, 0xE0));
                    // Columns 0 to 9 are transparent and 10 to 19 opaque. Stretched from 20 texels
                    // to 200 pixels, the edge falls at x = 100.
                    mask.SetPixel(x, y, new Color(1f, 1f, 1f, x < 10 ? 0f : 1f));
                }
            }

            texture.Apply();
            mask.Apply();
            cover.Texture = texture;
            var material = new Material(LoadShader("EraserCover"));
            material.SetTexture("_RendTex", mask);
            cover.Material = material;

            RgbaImage image = TestWindow.Capture(display, world);

            // The left half of the cover is masked out down to the background; the right half covers it.
            ImageAssert.Matches(RgbaImage.Solid(80, 360, (0xE0, 0x20, 0x20)), image.Crop(10, 20, 80, 360), 0, "eraser-masked-half");
            // The two crops cover x 10 to 90 and 110 to 190, keeping 10 pixels clear of the mask's
            // edge, where filtering could mix the colours.
            ImageAssert.Matches(RgbaImage.Solid(80, 360, (0x20, 0x40, 0xE0)), image.Crop(110, 20, 80, 360), 0, "eraser-covered-half");
        }
    }

    /// <summary>
    /// Reads the demo's own shader source, so the tests exercise that file and depend on its
    /// property names.
    /// </summary>
    private static Shader LoadShader(string name)
    {
        string asset = $"Assets/GameMain/Shaders/{name}.shader";
        return new Shader(File.ReadAllText(DemoAssets.PathOf(asset)), asset);
    }

    private static Transform Canvas(World world)
    {
        SceneObject canvas = world.Scene.CreateObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        return canvas.Transform;
    }

    /// <summary>
    /// Anchors from zero to one with no extra size stretch the graphic to its parent's edges. Later
    /// siblings are drawn over earlier ones, so the order of calls decides the layering: background
    /// first, then the cover.
    /// </summary>
    private static T FullScreen<T>(World world, Transform parent, string name) where T : Graphic, new()
    {
        SceneObject obj = world.Scene.CreateObject(name, parent, rectTransform: true);
        RectTransform rt = obj.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return obj.AddComponent<T>();
    }
}
