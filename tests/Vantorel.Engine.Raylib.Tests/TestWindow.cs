namespace Vantorel.Engine.Raylib.Tests;

/// <summary>Opens the test window, trying again briefly: a virtual display under load can refuse a GL context once.</summary>
internal static class TestWindow
{
    public static bool TryOpen(int width, int height, string title, out RaylibDisplay? display, out string error)
    {
        for (int attempt = 0; ; attempt++)
        {
            if (RaylibDisplay.TryCreate(width, height, title, out display, out error) || attempt == 4)
            {
                return display is not null;
            }

            Thread.Sleep(250 * (attempt + 1));
        }
    }
}
