using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// The drawing backend the UI submits to. Pixel data is RGBA8, row-major, top row first. Quads are given in screen
/// pixels (origin at the window's top-left, y down). UV rectangles are normalized with the origin at the texture's
/// lower-left corner, v up: <c>uv.Min</c> belongs to the quad's lower-left corner and <c>uv.Max</c> to its upper-right.
/// </summary>
public interface IRenderer
{
    /// <summary>A new texture holding <paramref name="rgba"/> (<c>width * height * 4</c> bytes).</summary>
    ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Replaces a region of a texture; <paramref name="rgba"/> holds <c>region.Width * region.Height * 4</c> bytes.</summary>
    void UpdateTexture(ITexture texture, PixelRect region, ReadOnlySpan<byte> rgba);

    void DestroyTexture(ITexture texture);

    /// <summary>Starts the quads of one canvas.</summary>
    void BeginCanvas(string name, Vector2 screenSize);

    void EndCanvas();

    /// <summary>
    /// Draws a textured quad (null texture: plain white). Corners in screen pixels, in the order lower-left, upper-left,
    /// upper-right, lower-right as seen on screen; the colour multiplies the texels; the clip rectangle is in screen pixels.
    /// With a material the quad is drawn by the material's shader.
    /// </summary>
    void DrawQuad(ITexture? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color, Rect? clip = null, MaterialBinding? material = null);
}
