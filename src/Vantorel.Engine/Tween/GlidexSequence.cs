namespace Vantorel.Engine.Tween;

/// <summary>
/// A sequence under construction: tweens appended one after another, joined to the last appended one, or inserted at a
/// time, with intervals and callbacks. A tween put into a sequence is driven by it and reads its start values when the
/// sequence reaches it; its completion runs when the sequence completes.
/// </summary>
public readonly struct GlidexSequence
{
    private readonly GlidexHandle m_Handle;

    internal GlidexSequence(GlidexHandle handle) => m_Handle = handle;

    /// <summary>The sequence as a tween: ease, loops, id, delay and completion are set here.</summary>
    public GlidexHandle Handle => m_Handle;

    /// <summary>Seconds from the sequence's start to the end of its last entry.</summary>
    public float Duration => m_Handle.Live?.Duration ?? 0f;

    public static implicit operator GlidexHandle(GlidexSequence sequence) => sequence.m_Handle;

    /// <summary>Places the tween after the current end of the sequence.</summary>
    public GlidexSequence Append(GlidexHandle tween) => Add(tween, m_Handle.Live?.Duration ?? 0f);

    /// <summary>Places the tween at the start of the tween appended last.</summary>
    public GlidexSequence Join(GlidexHandle tween) => Add(tween, m_Handle.Live?.LastAppendStart ?? 0f);

    /// <summary>Places the tween at <paramref name="time"/> seconds.</summary>
    public GlidexSequence Insert(float time, GlidexHandle tween) => Add(tween, Math.Max(0f, time));

    /// <summary>Moves the end of the sequence by <paramref name="seconds"/>.</summary>
    public GlidexSequence AppendInterval(float seconds)
    {
        if (m_Handle.Live is { } sequence && seconds > 0f)
        {
            sequence.LastAppendStart = sequence.Duration;
            sequence.Duration += seconds;
        }

        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public GlidexSequence AppendCallback(Action callback) => InsertCallback(m_Handle.Live?.Duration ?? 0f, callback);

    /// <summary>Runs <paramref name="callback"/> when the playing sequence passes <paramref name="time"/> (forward only).</summary>
    public GlidexSequence InsertCallback(float time, Action callback)
    {
        if (m_Handle.Live is { } sequence)
        {
            m_Handle.Owner!.AddCallback(sequence, Math.Max(0f, time), callback);
        }

        return this;
    }

    private GlidexSequence Add(GlidexHandle tween, float time)
    {
        if (m_Handle.Live is { } sequence)
        {
            m_Handle.Owner!.AddToSequence(sequence, tween, time);
        }

        return this;
    }
}
