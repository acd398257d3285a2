using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>Rectangle queries in world, canvas and screen space. Screen points are pixels, y down from the window's top-left.</summary>
public static class RectTransformUtility
{
    /// <summary>Axis-aligned bounds of the rectangle's world corners.</summary>
    public static Rect GetWorldRect(this RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return Bounds(corners);
    }

    /// <summary>Corners in canvas space (lower-left, upper-left, upper-right, lower-right); false when not under a canvas.</summary>
    public static bool GetCanvasCorners(this RectTransform rect, Span<Vector2> corners)
    {
        Canvas? canvas = Canvas.FindFor(rect);
        if (canvas is null)
        {
            return false;
        }

        Span<Vector3> world = stackalloc Vector3[4];
        rect.GetWorldCorners(world);
        for (int i = 0; i < 4; i++)
        {
            corners[i] = canvas.WorldToCanvas(world[i]);
        }

        return true;
    }

    /// <summary>Axis-aligned bounds of the rectangle in canvas space, or null when not under a canvas.</summary>
    public static Rect? GetCanvasRect(this RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        if (!rect.GetCanvasCorners(corners))
        {
            return null;
        }

        Vector2 min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        Vector2 max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// The point of the rectangle's plane under a screen point, in the rectangle's local space (origin at the pivot).
    /// The screen ray runs along the root canvas's normal. False when not under a canvas or the plane is edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        Canvas? canvas = Canvas.FindFor(rect);
        if (canvas is null)
        {
            return false;
        }

        Vector3 origin = canvas.CanvasToWorld(canvas.ScreenToCanvas(screenPoint));
        Vector3 along = canvas.RootCanvas.RectTransform.TransformPoint(Vector3.UnitZ) - canvas.RootCanvas.RectTransform.TransformPoint(Vector3.Zero);
        Matrix4x4 toLocal = rect.WorldToLocalMatrix;
        Vector3 a = Vector3.Transform(origin, toLocal);
        Vector3 b = Vector3.Transform(origin + along, toLocal);
        float dz = b.Z - a.Z;
        if (MathF.Abs(dz) < 1e-6f)
        {
            return false;
        }

        float t = -a.Z / dz;
        Vector3 hit = a + (b - a) * t;
        localPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out Vector2 local) && rect.Rect.Contains(local);

    /// <summary>A world point to screen pixels through the canvas above the rectangle.</summary>
    public static Vector2 WorldToScreenPoint(RectTransform rect, Vector3 worldPoint)
    {
        Canvas canvas = Canvas.FindFor(rect) ?? throw new InvalidOperationException($"'{rect.Name}' is not under a canvas.");
        return canvas.CanvasToScreen(canvas.WorldToCanvas(worldPoint));
    }

    private static Rect Bounds(ReadOnlySpan<Vector3> corners)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 c in corners)
        {
            var p = new Vector2(c.X, c.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.FromMinMax(min, max);
    }
}
