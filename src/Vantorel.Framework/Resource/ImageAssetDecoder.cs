/*
 * Unpacks image bytes into four-channel pixels and builds a texture named after the asset. Decode
 * only forwards to the static DecodeTexture, which needs no resource manager. Decoder errors other
 * than running out of memory become a FrameworkException that names the image.
 */
using StbImageSharp;
using Vantorel.Engine.Rendering;

namespace Vantorel.Framework;

/// <summary>Decodes ".png" and ".jpg" images into RGBA8 <see cref="Texture2D"/>s (top row first).</summary>
public sealed class ImageAssetDecoder : IAssetDecoder
{
    public object Decode(string assetName, byte[] bytes, ResourceComponent resources) => DecodeTexture(assetName, bytes);

    /// <exception cref="FrameworkException">The bytes are not a readable image.</exception>
    public static Texture2D DecodeTexture(string assetName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FrameworkException($"Image '{assetName}' could not be decoded: {e.Message}");
        }

        // The pixel array must hold exactly four bytes per pixel, so a 2x3 image needs 24; any
        // other length is rejected before a texture is built.
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null
            || image.Data.Length != image.Width * image.Height * 4)
        {
            throw new FrameworkException($"Image '{assetName}' could not be decoded: no RGBA pixels.");
        }

        return Texture2D.FromPixels(image.Width, image.Height, image.Data, assetName);
    }
}
