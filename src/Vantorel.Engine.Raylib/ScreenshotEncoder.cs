using StbImageWriteSharp;

namespace Vantorel.Engine.Raylib;

/// <summary>Encodes a screenshot in the format its file name ends with: PNG, JPEG or BMP.</summary>
public static class ScreenshotEncoder
{
    private const int JpegQuality = 92;

    /// <summary>The extensions a screenshot can be written as.</summary>
    public static IReadOnlyList<string> Extensions { get; } = [".png", ".jpg", ".jpeg", ".bmp"];

    public static bool IsSupported(string path) => Extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    /// <summary>Encodes RGBA8 pixels, top row first; JPEG and BMP drop the alpha channel.</summary>
    /// <exception cref="NotSupportedException">The file name ends with another extension.</exception>
    public static byte[] Encode(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }

        string extension = Path.GetExtension(path).ToLowerInvariant();
        var writer = new ImageWriter();
        using var output = new MemoryStream();
        switch (extension)
        {
            case ".png":
                writer.WritePng(rgba.ToArray(), width, height, ColorComponents.RedGreenBlueAlpha, output);
                break;
            case ".jpg" or ".jpeg":
                writer.WriteJpg(Rgb(rgba), width, height, ColorComponents.RedGreenBlue, output, JpegQuality);
                break;
            case ".bmp":
                writer.WriteBmp(Rgb(rgba), width, height, ColorComponents.RedGreenBlue, output);
                break;
            default:
                throw new NotSupportedException($"A screenshot is written as .png, .jpg or .bmp, not '{extension}'.");
        }

        return output.ToArray();
    }

    private static byte[] Rgb(ReadOnlySpan<byte> rgba)
    {
        byte[] rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }

        return rgb;
    }
}
