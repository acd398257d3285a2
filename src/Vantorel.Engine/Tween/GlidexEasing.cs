/*
 * Turns an ease choice and a progress value into eased progress by pure static arithmetic, with no
 * stored state and no required call order. A script's number first passes through the range check
 * in FromNumber, which GlidexHandle.SetEase(int) uses before storing the curve on its tween.
 * Evaluate then settles the two ends and picks one formula by curve. The bounce curves share
 * OutBounce, and small whole-number powers go through Pow.
 */
namespace Vantorel.Engine.Tween;

/// <summary>The ease curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1; elastic and back overshoot between).</summary>
public static class GlidexEasing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Radians per unit of 10t, so one full swing of the in and out elastic curves takes 0.3 of the
    /// progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>The curve of a script's ease number; an unknown number logs a warning and gives <see cref="GlidexEase.Default"/>.</summary>
    public static GlidexEase FromNumber(int number)
    {
        // Only the two ends of the enum are tested, so a curve added after InOutBounce is refused
        // until this bound moves with it.
        if (number is >= (int)GlidexEase.Default and <= (int)GlidexEase.InOutBounce)
        {
            return (GlidexEase)number;
        }

        Debug.LogWarning($"Unknown ease number {number}; the default curve (OutQuad) is used. Ease numbers go from 0 to {(int)GlidexEase.InOutBounce}.");
        return GlidexEase.Default;
    }

    public static float Evaluate(GlidexEase ease, float t)
    {
        // The end checks give exact 0 and 1 where a formula only comes close: InExpo at 0 would
        // yield 2^-10, about 0.001. They also keep progress above 1 out of the circular curves,
        // whose square roots would turn into NaN.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case GlidexEase.Linear:
                return t;
            case GlidexEase.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case GlidexEase.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case GlidexEase.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case GlidexEase.InQuad:
                return t * t;
            case GlidexEase.InOutQuad:
                // The InOut curves join two halves at 0.5. Here t = 0.75 gives 1 - 0.5² / 2 =
                // 0.875, the mirror of 0.125 at t = 0.25.
                return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case GlidexEase.InCubic:
                return t * t * t;
            case GlidexEase.OutCubic:
                return 1f - Pow(1f - t, 3);
            case GlidexEase.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case GlidexEase.InQuart:
                return Pow(t, 4);
            case GlidexEase.OutQuart:
                return 1f - Pow(1f - t, 4);
            case GlidexEase.InOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case GlidexEase.InQuint:
                return Pow(t, 5);
            case GlidexEase.OutQuint:
                return 1f - Pow(1f - t, 5);
            case GlidexEase.InOutQuint:
                return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case GlidexEase.InExpo:
                return MathF.Pow(2f, 10f * t - 10f);
            case GlidexEase.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case GlidexEase.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case GlidexEase.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case GlidexEase.OutCirc:
                return MathF.Sqrt(1f - Pow(t - 1f, 2));
            case GlidexEase.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Pow(2f * t, 2))) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case GlidexEase.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case GlidexEase.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case GlidexEase.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f;
            case GlidexEase.InBack:
                // Goes below 0 before rising, to about -0.088 at t = 0.5, so callers must accept
                // results outside 0..1.
                return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case GlidexEase.OutBack:
                return 1f + (BackOvershoot + 1f) * Pow(t - 1f, 3) + BackOvershoot * Pow(t - 1f, 2);
            case GlidexEase.InOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            case GlidexEase.InBounce:
                // InBounce is OutBounce run backwards and flipped.
                return 1f - OutBounce(1f - t);
            case GlidexEase.OutBounce:
                return OutBounce(t);
            case GlidexEase.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // Default has no case of its own and lands here, on the OutQuad formula.
            default:
                return 1f - (1f - t) * (1f - t);
        }
    }

    /// <summary>
    /// Four parabolas with the same steepness, each shifted to its own low point. They meet at
    /// height 1: at t = 2 / d the second gives 0.25 + 0.75 and the third 0.0625 + 0.9375.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1; a negative x keeps its sign for odd n,
    /// which OutBack's cubic term relies on.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }
}
