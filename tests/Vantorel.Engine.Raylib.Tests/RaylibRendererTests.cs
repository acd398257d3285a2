using System.Numerics;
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
            bg.AnchorMin = Vector2.Zero;
            bg.AnchorMax = Vector2.One;
            bg.SizeDelta = Vector2.Zero;
            background.AddComponent<Image>().Color = Color.FromBytes(0xF4, 0x55, 0x22);
            SceneObject card = world.Scene.CreateObject("Card", canvas.Transform, rectTransform: true);
            card.RectTransform!.SizeDelta = new Vector2(512f, 512f);
            card.AddComponent<Image>().Color = Color.FromBytes(0x07, 0xC1, 0x60);

            RgbaImage image = TestWindow.Capture(display, world);
            Assert.Equal((0xF4, 0x55, 0x22), image.Rgb(10, 10));
            Assert.Equal((0x07, 0xC1, 0x60), image.Rgb(100, 200));
            Assert.Equal((0xF4, 0x55, 0x22), image.Rgb(100, 60));
        }
    }
}
