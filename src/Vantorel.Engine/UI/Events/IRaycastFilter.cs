using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>A component on a target's object or an ancestor that can reject hits (masks, shaped areas).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
