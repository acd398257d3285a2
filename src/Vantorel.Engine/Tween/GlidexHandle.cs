namespace Vantorel.Engine.Tween;

/// <summary>
/// A reference to one running tween or sequence. Tween objects are pooled: once the tween has ended (completed or killed)
/// the handle is stale, every call on it does nothing and <see cref="IsActive"/> is false, even after its object was
/// taken again for another tween. Setters return the handle so they chain.
/// </summary>
public readonly struct GlidexHandle
{
    private readonly Glidex? m_Owner;
    private readonly GlidexTween? m_Tween;
    private readonly int m_Version;

    internal GlidexHandle(Glidex owner, GlidexTween tween)
    {
        m_Owner = owner;
        m_Tween = tween;
        m_Version = tween.Version;
    }

    /// <summary>True while the tween runs or waits (paused or in its delay).</summary>
    public bool IsActive => Live is not null;

    /// <summary>True while the tween is active and not paused.</summary>
    public bool IsPlaying => Live is { Playing: true };

    public string? Id => Live?.Id;

    /// <summary>The runner the tween belongs to; null for a handle that was never set.</summary>
    public Glidex? Owner => m_Owner;

    internal GlidexTween? Live => m_Tween is { Alive: true } t && t.Version == m_Version ? t : null;

    public GlidexHandle SetEase(GlidexEase ease)
    {
        if (Live is { } t)
        {
            t.Ease = ease;
        }

        return this;
    }

    /// <summary>The curve by its number; an unknown number logs a warning and keeps the default curve.</summary>
    public GlidexHandle SetEase(int easeNumber) => IsActive ? SetEase(GlidexEasing.FromNumber(easeNumber)) : this;

    /// <summary>Plays <paramref name="loops"/> times (1 once, -1 endless); another negative count logs a warning and plays once.</summary>
    public GlidexHandle SetLoops(int loops, GlidexLoopType loopType = GlidexLoopType.Restart)
    {
        if (Live is { } t)
        {
            Glidex.SetLoops(t, loops, loopType);
        }

        return this;
    }

    /// <summary>Files the tween under <paramref name="id"/> for the runner's by-id calls; null or "" removes it from its id.</summary>
    public GlidexHandle SetId(string? id)
    {
        if (Live is { } t)
        {
            m_Owner!.SetId(t, id);
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; the start values are then read when the delay ends.</summary>
    public GlidexHandle SetDelay(float seconds)
    {
        if (Live is { } t)
        {
            Glidex.SetDelay(t, seconds);
        }

        return this;
    }

    /// <summary>Advances by real time, ignoring the time scale.</summary>
    public GlidexHandle SetUnscaled(bool unscaled = true)
    {
        if (Live is { } t)
        {
            t.Unscaled = unscaled;
        }

        return this;
    }

    /// <summary>Rounds positions, sizes, rotations and scales to whole numbers when written.</summary>
    public GlidexHandle SetSnapping(bool snapping = true)
    {
        if (Live is { } t)
        {
            t.Snapping = snapping;
        }

        return this;
    }

    /// <summary>Runs after the last loop (or when completed on request); not when the tween is killed.</summary>
    public GlidexHandle OnComplete(Action? action)
    {
        if (Live is { } t)
        {
            t.OnComplete = action;
        }

        return this;
    }

    /// <summary>Hears the end of the tween: completed or killed, exactly once.</summary>
    public GlidexHandle SetListener(IGlidexListener? listener)
    {
        if (Live is { } t)
        {
            t.Listener = listener;
        }

        return this;
    }

    public GlidexHandle Play()
    {
        if (Live is { Parent: null } t)
        {
            t.Playing = true;
        }

        return this;
    }

    public GlidexHandle Pause()
    {
        if (Live is { Parent: null } t)
        {
            t.Playing = false;
        }

        return this;
    }

    /// <summary>Stops the tween where it is; no completion runs.</summary>
    public void Kill()
    {
        if (Live is { } t)
        {
            m_Owner!.Kill(t);
        }
    }

    /// <summary>Jumps to the end of the last loop and runs the completion.</summary>
    public void Complete()
    {
        if (Live is { } t)
        {
            m_Owner!.Complete(t);
        }
    }
}
