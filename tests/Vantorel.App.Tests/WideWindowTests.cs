namespace Vantorel.App.Tests;

/// <summary>The game in a landscape window: the phone in the middle, dark bars on both sides.</summary>
public sealed class WideWindowTests
{
    [DisplayFact]
    public void A_landscape_window_shows_the_phone_centred_between_bars()
    {
        using var run = new Scratch();
        string shot = Path.Combine(run.Root, "wide.png");
        (int exit, string output) = AppProcess.Run(["--window", "1200x600", "--frames", "40", "--fixed-delta", "0.0166", "--log-level", "fatal", "--screenshot", shot, "--data-dir", run.Data]);
        Assert.True(exit == 0, output);
        RgbaImage image = RgbaImage.Load(shot);
        Assert.Equal((1200, 600), (image.Width, image.Height));

        // 600 pixels high: the 1024-unit-wide phone is 300 pixels wide, from 450 to 750; the home screen's page is light.
        (int, int, int) bar = (0x1F, 0x23, 0x29), page = (0xF4, 0xF5, 0xF7);
        foreach (int x in new[] { 10, 300, 446, 754, 900, 1190 })
        {
            ImageAssert.PixelNear(image, x, 500, bar, 6, "bar");
        }

        foreach (int x in new[] { 454, 600, 746 })
        {
            ImageAssert.PixelNear(image, x, 500, page, 6, "phone");
        }
    }
}
