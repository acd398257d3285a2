using Xunit.Sdk;

namespace Vantorel.Testing;

/// <summary>Assertions on images with a per-channel tolerance; a failed comparison leaves its images on disk.</summary>
public static class ImageAssert
{
    /// <summary>Where failed comparisons write their images: a folder per failure.</summary>
    public static string FailureRoot { get; set; } = Path.Combine(Path.GetTempPath(), "vantorel-tests", "image-failures");

    /// <summary>
    /// Fails when the sizes differ or a pixel's red, green, blue or alpha differs by more than <paramref name="tolerance"/>.
    /// The failure writes actual.png, expected.png and difference.png (differing pixels red on a faded copy of the
    /// expected image) to a folder named in the message.
    /// </summary>
    public static void Matches(RgbaImage expected, RgbaImage actual, int tolerance, string name)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        ArgumentOutOfRangeException.ThrowIfNegative(tolerance);
        if ((expected.Width, expected.Height) != (actual.Width, actual.Height))
        {
            string sizes = WriteFailure(name, expected, actual, null);
            throw new XunitException($"Image '{name}' is {actual.Width}x{actual.Height}, expected {expected.Width}x{expected.Height}. Images in '{sizes}'.");
        }

        int differing = 0, worst = 0;
        (int X, int Y)? first = null;
        var difference = new RgbaImage(expected.Width, expected.Height);
        for (int i = 0; i < expected.Rgba.Length; i += 4)
        {
            int delta = 0;
            for (int c = 0; c < 4; c++)
            {
                delta = Math.Max(delta, Math.Abs(expected.Rgba[i + c] - actual.Rgba[i + c]));
            }

            bool differs = delta > tolerance;
            if (differs)
            {
                differing++;
                worst = Math.Max(worst, delta);
                first ??= (i / 4 % expected.Width, i / 4 / expected.Width);
            }

            for (int c = 0; c < 3; c++)
            {
                difference.Rgba[i + c] = differs ? (c == 0 ? (byte)255 : (byte)0) : (byte)(192 + (expected.Rgba[i + c] >> 2));
            }

            difference.Rgba[i + 3] = 255;
        }

        if (differing > 0)
        {
            string folder = WriteFailure(name, expected, actual, difference);
            throw new XunitException(
                $"Image '{name}': {differing} of {expected.Width * expected.Height} pixels differ by more than {tolerance} (at most {worst}; first at {first!.Value}). " +
                $"Actual, expected and difference images in '{folder}'.");
        }
    }

    /// <summary>Fails when a pixel's red, green or blue differs from <paramref name="expected"/> by more than <paramref name="tolerance"/>.</summary>
    public static void PixelNear(RgbaImage image, int x, int y, (int R, int G, int B) expected, int tolerance = 0, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        (int R, int G, int B) actual = image.Rgb(x, y);
        if (!Near(actual, expected, tolerance))
        {
            throw new XunitException($"{what ?? "Pixel"} at ({x}, {y}) is {actual}, expected {expected} within {tolerance}.");
        }
    }

    /// <summary>True when every channel is within <paramref name="tolerance"/>.</summary>
    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static string WriteFailure(string name, RgbaImage expected, RgbaImage actual, RgbaImage? difference)
    {
        string safe = string.Concat(name.Select(ch => char.IsLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_'));
        string folder = Path.Combine(FailureRoot, safe + "-" + Guid.NewGuid().ToString("N")[..8]);
        actual.SavePng(Path.Combine(folder, "actual.png"));
        expected.SavePng(Path.Combine(folder, "expected.png"));
        difference?.SavePng(Path.Combine(folder, "difference.png"));
        return folder;
    }
}
