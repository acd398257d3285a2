using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>One recorded quad: canvas pass, texture (null = white), screen corners (lower-left, upper-left, upper-right, lower-right), UVs, colour, clip, material.</summary>
public sealed record RecordedDraw(int CanvasIndex, string CanvasName, ITexture? Texture, Vector2[] Corners, Rect Uv, Color Color, Rect? Clip, MaterialBinding? Material = null)
{
    /// <summary>Axis-aligned bounds of the corners in screen pixels.</summary>
    public Rect Bounds
    {
        get
        {
            Vector2 min = Vector2.Min(Vector2.Min(Corners[0], Corners[1]), Vector2.Min(Corners[2], Corners[3]));
            Vector2 max = Vector2.Max(Vector2.Max(Corners[0], Corners[1]), Vector2.Max(Corners[2], Corners[3]));
            return Rect.FromMinMax(min, max);
        }
    }
}
