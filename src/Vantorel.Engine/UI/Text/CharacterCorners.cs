using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>The four corners of a character's box in a rectangle's local space (pivot origin, y up).</summary>
public readonly record struct CharacterCorners(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight);
