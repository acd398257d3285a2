using System.Numerics;

namespace Vantorel.Engine;

/// <summary>An axis-aligned rectangle given by its minimum corner and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The common area of two rectangles (empty, with zero size, when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        Vector2 min = Vector2.Max(a.Min, b.Min);
        Vector2 max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return FromMinMax(min, max);
    }

    /// <summary>Whether the two rectangles share some area (touching edges do not count).</summary>
    public bool Overlaps(Rect other) => X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;

    public bool Contains(Vector2 point) => point.X >= X && point.Y >= Y && point.X <= X + Width && point.Y <= Y + Height;
}
