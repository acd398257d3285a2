using Vantorel.Engine;

namespace Vantorel.Testing;

/// <summary>An 8-bit RGBA image, top row first, as read from a screenshot or built by a test.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        rgba ??= new byte[width * height * 4];
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Reads a PNG, JPEG or BMP file.</summary>
    public static RgbaImage Load(string path)
    {
        StbImageSharp.ImageResult image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new RgbaImage(image.Width, image.Height, image.Data);
    }

    /// <summary>An image of one colour.</summary>
    public static RgbaImage Solid(int width, int height, (int R, int G, int B) rgb)
    {
        var image = new RgbaImage(width, height);
        for (int i = 0; i < image.Rgba.Length; i += 4)
        {
            (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]) = ((byte)rgb.R, (byte)rgb.G, (byte)rgb.B, 255);
        }

        return image;
    }

    /// <summary>The red, green and blue of a pixel.</summary>
    public (int R, int G, int B) Rgb(int x, int y)
    {
        int i = Offset(x, y);
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public byte Alpha(int x, int y) => Rgba[Offset(x, y) + 3];

    /// <summary>The part of the image inside a rectangle (pixels, y down), cut to the image.</summary>
    public RgbaImage Crop(int x, int y, int width, int height)
    {
        (int x0, int y0) = (Math.Max(0, x), Math.Max(0, y));
        (int x1, int y1) = (Math.Min(Width, x + width), Math.Min(Height, y + height));
        var part = new RgbaImage(Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
        for (int row = y0; row < y1; row++)
        {
            Array.Copy(Rgba, Offset(x0, row), part.Rgba, (row - y0) * part.Width * 4, (x1 - x0) * 4);
        }

        return part;
    }

    /// <summary>How many pixels inside the box (pixels, y down; cut to the image) match.</summary>
    public int Count(Rect box, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        int x1 = Math.Min(Width, (int)(box.X + box.Width)), y1 = Math.Min(Height, (int)(box.Y + box.Height));
        for (int y = Math.Max(0, (int)box.Y); y < y1; y++)
        {
            for (int x = Math.Max(0, (int)box.X); x < x1; x++)
            {
                n += match(Rgb(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Writes the image as a PNG file.</summary>
    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using FileStream file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(Rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} image.");
        }

        return ((y * Width) + x) * 4;
    }
}
