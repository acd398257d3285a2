namespace Vantorel.Engine.Text;

/// <summary>A face's line metrics at a pixel size; <see cref="Descent"/> is positive (below the baseline).</summary>
public readonly record struct FontVerticalMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline-to-baseline distance the font asks for.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
}
