namespace Vantorel.Engine;

/// <summary>Frame time of a world: scaled and unscaled deltas, fixed step, time scale and counters.</summary>
public sealed class GameTime
{
    private float m_TimeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time { get; private set; }

    /// <summary>Real seconds since the world started, counted by frames.</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Seconds since start by the clock, independent of frames.</summary>
    public double RealtimeSinceStartup => Clock.Now - StartedAt;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds of fixed steps run so far.</summary>
    public float FixedTime { get; private set; }

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The longest real frame time that counts; longer hitches are clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public IClock Clock { get; }

    private double StartedAt { get; }

    internal float FixedAccumulator { get; set; }

    public GameTime(IClock clock)
    {
        Clock = clock;
        StartedAt = clock.Now;
    }

    public float TimeScale
    {
        get => m_TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            }

            m_TimeScale = value;
        }
    }

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * m_TimeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}
