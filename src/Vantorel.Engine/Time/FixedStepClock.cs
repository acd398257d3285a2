namespace Vantorel.Engine;

/// <summary>Deterministic time: each frame advances a fixed step.</summary>
public sealed class FixedStepClock(float step) : IClock
{
    private double m_Now;

    public float Step { get; } = step > 0f ? step : throw new ArgumentOutOfRangeException(nameof(step));

    public double Now => m_Now;

    public float NextFrameDelta()
    {
        m_Now += Step;
        return Step;
    }
}
