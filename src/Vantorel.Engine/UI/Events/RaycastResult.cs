using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>A raycast target hit at a screen point; <see cref="SceneObject"/> is null for "nothing hit".</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, IRaycastTarget? Target, Canvas? Canvas, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;
}
