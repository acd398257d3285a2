/*
 * Follows one Raylib window from opening to closing and checks its screenshots on the way. A
 * screenshot is requested before a frame, taken when that frame ends and reported through a
 * callback; the saved file is then loaded and its pixels compared. Each test writes to its own
 * temporary folder, which Dispose removes.
 */
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantorel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibDisplayTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The folder appears when a screenshot is saved, so Dispose has to
    /// check that it exists.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "vantorel-raylib-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Dir))
        {
            Directory.Delete(m_Dir, recursive: true);
        }
    }

    [WindowFact]
    public void Screenshot_captures_the_frame_just_drawn()
    {
        Color previous = Color.FromBytes(200, 20, 20);
        Color target = Color.FromBytes(0x2A, 0x9D, 0x8F);
        // Nothing in the test creates the shots folder, so saving the screenshot has to do it.
        string path = Path.Combine(m_Dir, "shots", "frame.png");

        RaylibDisplay display = TestWindow.Open(200, 400, "Vantorel test");
        using (display)
        {
            Assert.False(display.IsHeadless);
            Assert.Equal(200, display.Width);
            Assert.Equal(400, display.Height);

            // Only one raylib window may exist; a second one is refused without throwing.
            Assert.False(RaylibDisplay.TryCreate(100, 100, "second", out RaylibDisplay? second, out string secondError));
            Assert.Null(second);
            Assert.StartsWith("Could not open a window", secondError);

            // Several frames in another colour fill the window's buffers first, so a capture of an
            // old frame would show red instead of the target.
            for (int i = 0; i < 3; i++)
            {
                display.BeginFrame(previous);
                display.EndFrame();
            }

            // Null means that the callback has not run yet, which keeps waiting apart from
            // failure.
            bool? result = null;
            display.RequestScreenshot(path, ok => result = ok);
            display.BeginFrame(target);
            // Batched shapes must be flushed into the capture too.
            DrawRectangle(0, 0, 20, 20, new RlColor(250, 250, 0, 255));
            // Beginning and drawing the frame must not complete the request; EndFrame does, before
            // it returns, so the result can be checked straight after it.
            Assert.Null(result);
            display.EndFrame();

            Assert.True(result);
            Assert.False(display.CloseRequested);
        }

        Assert.True(File.Exists(path));
        RgbaImage image = RgbaImage.Load(path);
        Assert.Equal((200, 400), (image.Width, image.Height));
        AssertPixel(target, image, 100, 200);
        // This point lies in the 20 by 20 rectangle, the one before it in the plain background.
        AssertPixel(Color.FromBytes(250, 250, 0), image, 5, 5);

        // Closed: requests fail at once and the window reads as closed.
        bool? late = null;
        display.RequestScreenshot(Path.Combine(m_Dir, "late.png"), ok => late = ok);
        // No further frame will come, so the callback has to report false within the request
        // itself.
        Assert.False(late);
        Assert.True(display.CloseRequested);
        // The using block has already disposed the display, so this checks that a repeated call
        // does no harm.
        display.Dispose();
    }

    private static void AssertPixel(Color expected, RgbaImage image, int x, int y)
    {
        ImageAssert.PixelNear(image, x, y, (expected.R8, expected.G8, expected.B8));
        // Alpha is checked separately because PixelNear is given only red, green and blue.
        Assert.Equal(255, image.Alpha(x, y));
    }
}
