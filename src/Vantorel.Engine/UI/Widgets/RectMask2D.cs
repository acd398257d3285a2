using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>
/// Clips everything drawn below this object to its rectangle (the screen-aligned bounds of its corners; nested masks
/// intersect) and lets the pointer reach children only inside it.
/// </summary>
public sealed class RectMask2D : UIBehaviour, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint) => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint);
}
