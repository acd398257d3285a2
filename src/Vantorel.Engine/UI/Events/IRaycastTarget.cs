using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>Something the pointer can hit: drawn UI elements report their rectangle and whether a screen point counts as a hit.</summary>
public interface IRaycastTarget
{
    /// <summary>False makes the element transparent to the pointer.</summary>
    bool RaycastTarget { get; }

    RectTransform RectTransform { get; }

    /// <summary>Extra test after the rectangle check (shaped hit areas, spotlight holes); true by default.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
