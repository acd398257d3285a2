using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>
/// Scales a root canvas so its reference resolution fits the screen. The factor blends, in log space, between
/// matching the width (<see cref="MatchWidthOrHeight"/> = 0) and matching the height (1).
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1024f, 2048f);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ComputeScaleFactor(Vector2 screenSize) => ComputeScaleFactor(screenSize, ReferenceResolution, MatchWidthOrHeight);

    public static float ComputeScaleFactor(Vector2 screenSize, Vector2 reference, float match)
    {
        if (screenSize.X <= 0f || screenSize.Y <= 0f || reference.X <= 0f || reference.Y <= 0f)
        {
            return 1f;
        }

        float logWidth = MathF.Log2(screenSize.X / reference.X);
        float logHeight = MathF.Log2(screenSize.Y / reference.Y);
        float t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * t);
    }
}
