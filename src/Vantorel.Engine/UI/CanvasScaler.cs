using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>
/// Scales a root canvas so its reference resolution fits the screen. The factor blends, in log space, between
/// matching the width (<see cref="MatchWidthOrHeight"/> = 0) and matching the height (1), or expands, shrinks or
/// letter-boxes.
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1024f, 2048f);

    [Serialized]
    private Vector2 m_ReferenceResolution = DefaultReferenceResolution;

    [Serialized]
    private float m_MatchWidthOrHeight = 0.5f;

    [Serialized]
    private ScreenMatchMode m_ScreenMatchMode;

    public Vector2 ReferenceResolution { get => m_ReferenceResolution; set => m_ReferenceResolution = value; }

    public float MatchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = value; }

    public ScreenMatchMode ScreenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }

    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (m_ScreenMatchMode == ScreenMatchMode.MatchWidthOrHeight || screenSize.X <= 0f || screenSize.Y <= 0f
            || m_ReferenceResolution.X <= 0f || m_ReferenceResolution.Y <= 0f)
        {
            return ComputeScaleFactor(screenSize, m_ReferenceResolution, m_MatchWidthOrHeight);
        }

        float x = screenSize.X / m_ReferenceResolution.X, y = screenSize.Y / m_ReferenceResolution.Y;
        return m_ScreenMatchMode == ScreenMatchMode.Shrink ? MathF.Max(x, y) : MathF.Min(x, y);
    }

    /// <summary>The root canvas's size in canvas units on a screen, at a scale factor from <see cref="ComputeScaleFactor(Vector2)"/>.</summary>
    public Vector2 ComputeCanvasSize(Vector2 screenSize, float scaleFactor)
    {
        Vector2 size = screenSize / scaleFactor;
        if (m_ScreenMatchMode == ScreenMatchMode.Letterbox && m_ReferenceResolution.Y > 0f)
        {
            size.X = MathF.Min(size.X, size.Y * m_ReferenceResolution.X / m_ReferenceResolution.Y);
        }

        return size;
    }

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
