using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Raylib.Tests;

/// <summary>Opens test windows and captures what a world draws into them.</summary>
internal static class TestWindow
{
    /// <summary>Opens the window, trying again for a while: a virtual display under load can refuse a GL context.</summary>
    public static RaylibDisplay Open(int width, int height, string title)
    {
        string error = "";
        for (int attempt = 0; attempt < 8; attempt++)
        {
            if (RaylibDisplay.TryCreate(width, height, title, out RaylibDisplay? display, out error))
            {
                return display;
            }

            Thread.Sleep(500 * (attempt + 1));
        }

        throw new Xunit.Sdk.XunitException($"The window could not be opened: {error}");
    }

    /// <summary>A world with layout and the UI drawn by a raylib renderer into the display.</summary>
    public static World UIWorld(RaylibDisplay display, RaylibRenderer? renderer = null)
    {
        var world = new World(new FixedStepClock(1f / 60f));
        LayoutRebuilder.Install(world);
        UIRenderSystem.Install(world, renderer ?? new RaylibRenderer(), () => new Vector2(display.Width, display.Height));
        return world;
    }

    /// <summary>Runs a few frames and returns a screenshot of the last one.</summary>
    public static RgbaImage Capture(RaylibDisplay display, World world, int frames = 3, Color? clear = null)
    {
        string path = Path.Combine(Path.GetTempPath(), "vantorel-window-" + Guid.NewGuid().ToString("N") + ".png");
        bool? written = null;
        for (int frame = 0; frame < frames; frame++)
        {
            UIScreen.Of(world).SetSize(display.Width, display.Height);
            display.BeginFrame(clear ?? Color.Black);
            world.RunFrame();
            if (frame == frames - 1)
            {
                display.RequestScreenshot(path, ok => written = ok);
            }

            display.EndFrame();
        }

        Assert.True(written, "the screenshot was not written");
        try
        {
            return RgbaImage.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

}
