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
        string path = Path.Combine(Path.GetTempPath(), "vantorel-render-" + Guid.NewGuid().ToString("N") + ".png");
        Assert.True(TestWindow.TryOpen(200, 400, "Vantorel render test", out RaylibDisplay? display, out string error), error);
        using (display)
        {
            var world = new World(new FixedStepClock(1f / 60f));
            LayoutRebuilder.Install(world);
            UIRenderSystem.Install(world, new RaylibRenderer(), () => new Vector2(display.Width, display.Height));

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

            bool? written = null;
            for (int frame = 0; frame < 3; frame++)
            {
                UIScreen.Of(world).SetSize(display.Width, display.Height);
                display.BeginFrame(Color.Black);
                world.RunFrame();
                if (frame == 2)
                {
                    display.RequestScreenshot(path, ok => written = ok);
                }

                display.EndFrame();
            }

            Assert.True(written);
            Raylib_cs.Image image = LoadImage(path);
            try
            {
                Assert.Equal((0xF4, 0x55, 0x22), Rgb(GetImageColor(image, 10, 10)));
                Assert.Equal((0x07, 0xC1, 0x60), Rgb(GetImageColor(image, 100, 200)));
                Assert.Equal((0xF4, 0x55, 0x22), Rgb(GetImageColor(image, 100, 60)));
            }
            finally
            {
                UnloadImage(image);
                File.Delete(path);
            }
        }
    }

    private static (int, int, int) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);
}
