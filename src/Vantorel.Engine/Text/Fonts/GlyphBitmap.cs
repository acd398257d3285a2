namespace Vantorel.Engine.Text;

/// <summary>
/// One rasterised glyph: 8-bit coverage rows (top row first, <see cref="Width"/> bytes each) and the offset of its
/// top-left pixel from the pen on the baseline (x right, <see cref="OffsetY"/> = rows above the baseline).
/// </summary>
public sealed class GlyphBitmap(int width, int height, int offsetX, int offsetY, byte[] pixels)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public int OffsetX { get; } = offsetX;

    public int OffsetY { get; } = offsetY;

    public byte[] Pixels { get; } = pixels;

    public bool IsEmpty => Width == 0 || Height == 0;
}
