/*
 * Encodes a small two-coloured picture in memory and checks the result from both ends: the leading
 * bytes must match the format chosen by the extension, and an independent decoder must give back
 * the size and colours. An extension outside the supported set must be refused by both the query
 * and the encoder.
 */
using Vantorel.Engine.Raylib;

namespace Vantorel.App.Tests;

public class ScreenshotEncoderTests
{
    [Theory]
    [InlineData("shot.png", new byte[] { 0x89, 0x50, 0x4E, 0x47 })]
    [InlineData("shot.JPG", new byte[] { 0xFF, 0xD8, 0xFF })]
    [InlineData("shot.jpeg", new byte[] { 0xFF, 0xD8, 0xFF })]
    [InlineData("shot.bmp", new byte[] { 0x42, 0x4D })]
    public void TheExtensionNamesTheFormatAndThePixelsSurvive(string path, byte[] magic)
    {
        // 16 x 8: the left half red, the right half the background grey, top row first.
        const int w = 16, h = 8;
        byte[] rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            bool left = i % w < w / 2;
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = left ? ((byte)0xEF, (byte)0x44, (byte)0x44, (byte)255) : ((byte)0xF4, (byte)0xF5, (byte)0xF7, (byte)255);
        }

        byte[] file = ScreenshotEncoder.Encode(path, rgba, w, h);
        Assert.Equal(magic, file[..magic.Length]);
        StbImageSharp.ImageResult image = StbImageSharp.ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((w, h), (image.Width, image.Height));
        // One sample from each half in row 2; x = 1 reads byte (2 * 16 + 1) * 3 = 99, the red
        // channel of the decoded RGB data. The margin of 8 leaves room for JPEG loss.
        foreach ((int x, int r) in new[] { (1, 0xEF), (14, 0xF4) })
        {
            Assert.InRange(image.Data[(2 * w + x) * 3], r - 8, r + 8);
        }
    }

    [Fact]
    public void OtherExtensionsAreRefused()
    {
        Assert.False(ScreenshotEncoder.IsSupported("shot.gif"));
        Assert.Throws<NotSupportedException>(() => ScreenshotEncoder.Encode("shot.gif", new byte[4], 1, 1));
    }
}
