/*
 * Integer rectangle arithmetic in which Right and Bottom are exclusive, one past the last pixel.
 */
namespace Vantorel.Engine.Rendering;

/// <summary>A pixel rectangle (x right, y down from the top-left).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool Contains(PixelRect other) => other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom;

    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge do not intersect.
    /// </summary>
    public bool Intersects(PixelRect other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    public PixelRect Union(PixelRect other)
    {
        int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
        // Covers any gap too: (0,0,2,2) with (4,0,1,1) gives (0,0,5,2).
        return new PixelRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }
}
