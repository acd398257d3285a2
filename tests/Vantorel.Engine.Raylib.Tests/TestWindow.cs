using System.Numerics;
using Vantorel.Engine.UI;
using static Raylib_cs.Raylib;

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
    public static World UIWorld(RaylibDisplay display)
    {
        var world = new World(new FixedStepClock(1f / 60f));
        LayoutRebuilder.Install(world);
        UIRenderSystem.Install(world, new RaylibRenderer(), () => new Vector2(display.Width, display.Height));
        return world;
    }

    /// <summary>Runs a few frames and returns a screenshot of the last one; the caller unloads it.</summary>
    public static Raylib_cs.Image Capture(RaylibDisplay display, World world, int frames = 3, Color? clear = null)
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
            return LoadImage(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static (int R, int G, int B) Rgb(Raylib_cs.Image image, int x, int y)
    {
        Raylib_cs.Color c = GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>The repository's assets folder (holding Assets/GameMain), found above the test binaries.</summary>
    public static string FindAssetRoot() => Vantorel.Engine.AssetRoots.RequireRepositoryAssets();
}
