using System.Numerics;
using Vantorel.Engine.UI;
using static Raylib_cs.Raylib;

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
            bg.AnchorMin = Vector2.Zero;
            bg.AnchorMax = Vector2.One;
            bg.SizeDelta = Vector2.Zero;
            background.AddComponent<Image>().Color = Color.FromBytes(0xF4, 0x55, 0x22);
            SceneObject card = world.Scene.CreateObject("Card", canvas.Transform, rectTransform: true);
            card.RectTransform!.SizeDelta = new Vector2(512f, 512f);
            card.AddComponent<Image>().Color = Color.FromBytes(0x07, 0xC1, 0x60);

            Raylib_cs.Image image = TestWindow.Capture(display, world);
            try
            {
                Assert.Equal((0xF4, 0x55, 0x22), TestWindow.Rgb(image, 10, 10));
                Assert.Equal((0x07, 0xC1, 0x60), TestWindow.Rgb(image, 100, 200));
                Assert.Equal((0xF4, 0x55, 0x22), TestWindow.Rgb(image, 100, 60));
            }
            finally
            {
                UnloadImage(image);
            }
        }
    }
}
