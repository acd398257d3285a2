/*
 * Carries four edge widths by value, with default meaning zero on every side.
 */
namespace Vantorel.Engine.Rendering;

/// <summary>Nine-slice border widths in texture pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public static readonly SpriteBorder None = default;

    /// <summary>
    /// A negative width counts as none.
    /// </summary>
    public bool IsEmpty => Left <= 0f && Bottom <= 0f && Right <= 0f && Top <= 0f;
}
