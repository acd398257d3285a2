using System.Runtime.CompilerServices;

namespace Vantorel.Engine.Tween;

/// <summary>
/// The tween runner of one world: starts tweens on transforms, layout rectangles, graphics, canvas groups or getter and
/// setter pairs, advances them once per frame in <see cref="FramePhase.Tweens"/> and ends them. Tween objects are
/// pooled and kept in one flat list, so a frame allocates nothing and a warm start allocates nothing. A tween whose
/// target has been destroyed is killed at the next advance. Completion callbacks that throw are logged and the other
/// tweens go on.
/// </summary>
public sealed partial class Glidex
{
    private static readonly ConditionalWeakTable<World, Glidex> s_ByWorld = new();

    private readonly List<GlidexTween?> m_Active = new(256);
    private readonly Stack<GlidexTween> m_Pool = new();
    private readonly Dictionary<string, List<GlidexTween>> m_ById = new(StringComparer.Ordinal);
    private readonly Stack<List<GlidexTween>> m_ListPool = new();
    private int m_Holes;
    private bool m_Updating;
    private bool m_Installed;

    /// <summary>The random source of shakes; replace it with a seeded one for repeatable shakes.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Running tweens and sequences (the tweens inside sequences not counted), paused ones included.</summary>
    public int ActiveCount => m_Active.Count - m_Holes;

    /// <summary>Tween objects waiting in the pool.</summary>
    public int PooledCount => m_Pool.Count;

    public static Glidex Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_ByWorld.GetValue(world, static _ => new Glidex());
    }

    /// <summary>Adds the tween step to the world (once) and returns the world's runner.</summary>
    public static Glidex Install(World world)
    {
        Glidex glidex = Of(world);
        if (!glidex.m_Installed)
        {
            glidex.m_Installed = true;
            world.AddSystem(FramePhase.Tweens, "Tweens", static w => Of(w).Update(w.Time.DeltaTime, w.Time.UnscaledDeltaTime));
        }

        return glidex;
    }

    /// <summary>Advances every playing tween by the scaled or the real seconds of the frame, as each one asks.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (m_Updating)
        {
            return;
        }

        m_Updating = true;
        try
        {
            // Tweens started during this pass (from callbacks) wait for the next frame.
            int count = m_Active.Count;
            for (int i = 0; i < count; i++)
            {
                GlidexTween? t = m_Active[i];
                if (t is null)
                {
                    continue;
                }

                if (t.Link is { IsDestroyed: true })
                {
                    Kill(t);
                    continue;
                }

                if (!t.Playing)
                {
                    continue;
                }

                try
                {
                    if (Advance(t, t.Unscaled ? unscaledDeltaTime : deltaTime))
                    {
                        Finish(t);
                    }
                }
                catch (Exception e)
                {
                    // A setter that throws ends its own tween, not the frame of the others.
                    Debug.LogException(e, "A tween failed and was killed");
                    Kill(t);
                }
            }
        }
        finally
        {
            m_Updating = false;
        }

        if (m_Holes > 0)
        {
            Compact();
        }
    }

    /// <summary>Plays (resumes) every tween with the id; returns how many.</summary>
    public int Play(string? id) => ForId(id, IdCall.Play);

    /// <summary>Pauses every tween with the id; returns how many.</summary>
    public int Pause(string? id) => ForId(id, IdCall.Pause);

    /// <summary>Kills every tween with the id without completing it; returns how many.</summary>
    public int Kill(string? id) => ForId(id, IdCall.Kill);

    /// <summary>Completes every tween with the id (end values, completion callbacks); returns how many.</summary>
    public int Complete(string? id) => ForId(id, IdCall.Complete);

    /// <summary>Kills every running tween without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < m_Active.Count; i++)
        {
            if (m_Active[i] is { } t)
            {
                Kill(t);
            }
        }
    }

    /// <summary>A new empty sequence; fill it in the same frame.</summary>
    public GlidexSequence Sequence()
    {
        GlidexTween t = Take(GlidexProperty.None, null, null, 0f);
        t.Motion = GlidexMotion.Sequence;
        t.Entries ??= new List<GlidexSequenceEntry>(8);
        t.Begun = true;
        return new GlidexSequence(new GlidexHandle(this, t));
    }

    internal static void SetLoops(GlidexTween t, int loops, GlidexLoopType loopType)
    {
        if (loops < -1)
        {
            Debug.LogWarning($"Loop count {loops} is not valid (1 or more, or -1 for endless); the tween plays once.");
            loops = 1;
        }

        t.Loops = loops == 0 ? 1 : loops;
        t.LoopType = loopType;
    }

    internal static void SetDelay(GlidexTween t, float seconds)
    {
        t.Delay = seconds > 0f ? seconds : 0f;
        t.DelayLeft = t.Delay;
        if (t.Delay > 0f && t.Parent is null && t.Motion != GlidexMotion.Sequence)
        {
            t.Begun = false;
        }
    }

    internal void SetId(GlidexTween t, string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            id = null;
        }

        if (string.Equals(t.Id, id, StringComparison.Ordinal))
        {
            return;
        }

        if (t.Id is not null)
        {
            RemoveId(t);
        }

        if (id is null)
        {
            return;
        }

        t.Id = id;
        if (!m_ById.TryGetValue(id, out List<GlidexTween>? list))
        {
            list = m_ListPool.Count > 0 ? m_ListPool.Pop() : new List<GlidexTween>(2);
            m_ById.Add(id, list);
        }

        list.Add(t);
    }

    internal void Kill(GlidexTween t)
    {
        if (!t.Alive || t.Parent is not null)
        {
            return;
        }

        t.Alive = false;
        Recycle(t, completed: false);
    }

    internal void Complete(GlidexTween t)
    {
        if (!t.Alive || t.Parent is not null)
        {
            return;
        }

        if (t.Link is { IsDestroyed: true })
        {
            Kill(t);
            return;
        }

        if (!t.Begun)
        {
            Begin(t);
        }

        t.DelayLeft = 0f;
        Apply(t, t.Loops > 0 ? t.Loops - 1 : 0, 1f);
        if (t.Alive)
        {
            Finish(t);
        }
    }

    internal void AddToSequence(GlidexTween sequence, GlidexHandle handle, float time)
    {
        if (handle.Live is not { } child || child.Parent is not null || ReferenceEquals(child, sequence) || sequence.Parent is not null
            || !ReferenceEquals(handle.Owner, this))
        {
            Debug.LogWarning("A sequence takes only running tweens of its own runner that are in no sequence yet; the tween was not added.");
            return;
        }

        FreeSlot(child.Slot);
        child.Slot = -1;
        child.Parent = sequence;
        child.Playing = true;
        child.DelayLeft = 0f;
        child.Begun = false;
        sequence.Entries!.Add(new GlidexSequenceEntry { Tween = child, Start = time });
        sequence.LastAppendStart = time;
        sequence.Duration = Math.Max(sequence.Duration, time + child.TotalDuration);
    }

    internal void AddCallback(GlidexTween sequence, float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        sequence.Entries!.Add(new GlidexSequenceEntry { Callback = callback, Start = time });
        sequence.Duration = Math.Max(sequence.Duration, time);
    }

    private GlidexTween Take(GlidexProperty property, object? target, EngineObject? link, float duration)
    {
        GlidexTween t = m_Pool.Count > 0 ? m_Pool.Pop() : new GlidexTween();
        t.Alive = true;
        t.Playing = true;
        t.Property = property;
        t.Target = target;
        t.Link = link;
        t.Duration = duration > 0f ? duration : 0f;
        t.Slot = m_Active.Count;
        m_Active.Add(t);
        return t;
    }

    /// <summary>Moves one tween on by <paramref name="delta"/> seconds; true when it has played its last loop.</summary>
    private bool Advance(GlidexTween t, float delta)
    {
        if (t.DelayLeft > 0f)
        {
            t.DelayLeft -= delta;
            if (t.DelayLeft > 0f)
            {
                return false;
            }

            delta = -t.DelayLeft;
            t.DelayLeft = 0f;
        }

        if (!t.Begun)
        {
            Begin(t);
        }

        if (t.Duration <= 0f)
        {
            if (t.Loops == -1)
            {
                Apply(t, 0, 1f);
                return false;
            }

            Apply(t, t.Loops - 1, 1f);
            return true;
        }

        t.Position += delta;
        while (t.Position >= t.Duration)
        {
            if (t.Loops != -1 && t.CompletedLoops + 1 >= t.Loops)
            {
                Apply(t, t.CompletedLoops, 1f);
                return true;
            }

            if (t.Motion == GlidexMotion.Sequence)
            {
                // The end of the loop is played out, so its callbacks run even when a frame skips past it.
                int version = t.Version;
                Apply(t, t.CompletedLoops, 1f);
                if (!t.Alive || t.Version != version)
                {
                    return false;
                }

                t.SequenceTime = -1f;
            }

            t.Position -= t.Duration;
            t.CompletedLoops++;
        }

        Apply(t, t.CompletedLoops, t.Position / t.Duration);
        return false;
    }

    private void Begin(GlidexTween t)
    {
        t.Begun = true;
        t.Position = 0f;
        t.CompletedLoops = 0;
        t.SequenceTime = -1f;
        if (t.Motion == GlidexMotion.Sequence)
        {
            return;
        }

        t.From = Read(t);
        if (t.Motion == GlidexMotion.Offsets)
        {
            BuildOffsets(t);
        }
    }

    /// <summary>Shows loop <paramref name="loop"/> at progress <paramref name="progress"/> (0..1).</summary>
    private void Apply(GlidexTween t, int loop, float progress)
    {
        if (t.Motion == GlidexMotion.Sequence)
        {
            ApplySequence(t, loop, progress);
            return;
        }

        if (t.LoopType == GlidexLoopType.Yoyo && (loop & 1) == 1)
        {
            progress = 1f - progress;
        }

        Write(t, ValueAt(t, progress));
    }

    private void ApplySequence(GlidexTween sequence, int loop, float progress)
    {
        bool backwards = sequence.LoopType == GlidexLoopType.Yoyo && (loop & 1) == 1;
        float time = (backwards ? 1f - progress : progress) * sequence.Duration;
        float previous = sequence.SequenceTime;
        int version = sequence.Version;
        List<GlidexSequenceEntry> entries = sequence.Entries!;
        for (int i = 0; i < entries.Count; i++)
        {
            GlidexSequenceEntry entry = entries[i];
            if (entry.Tween is { } child)
            {
                float local = time - entry.Start;
                if (local < child.Delay)
                {
                    if (child.Begun)
                    {
                        Apply(child, 0, 0f);
                    }

                    continue;
                }

                if (!child.Begun)
                {
                    Begin(child);
                }

                Goto(child, Math.Min(local - child.Delay, child.Duration * Math.Max(1, child.Loops)));
            }
            else if (!backwards && entry.Start > previous && entry.Start <= time)
            {
                Invoke(entry.Callback, null, "A sequence callback");
                if (!sequence.Alive || sequence.Version != version)
                {
                    return;
                }
            }
        }

        sequence.SequenceTime = time;
    }

    /// <summary>Shows a tween inside a sequence at <paramref name="time"/> seconds after its delay.</summary>
    private void Goto(GlidexTween t, float time)
    {
        int loops = Math.Max(1, t.Loops);
        if (t.Duration <= 0f || time >= t.Duration * loops)
        {
            Apply(t, loops - 1, 1f);
            return;
        }

        float position = time / t.Duration;
        int loop = (int)position;
        Apply(t, loop, position - loop);
    }

    /// <summary>Runs the completions (those of a sequence's tweens first), then gives the tween back.</summary>
    private void Finish(GlidexTween t)
    {
        t.Alive = false;
        NotifyCompleted(t);
        Recycle(t, completed: true);
    }

    private static void NotifyCompleted(GlidexTween t)
    {
        if (t.Entries is { Count: > 0 } entries)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                if (entries[i].Tween is { } child)
                {
                    NotifyCompleted(child);
                }
            }
        }

        Invoke(t.OnComplete, t.Listener, "A tween completion");
    }

    private static void Invoke(Action? action, IGlidexListener? listener, string what)
    {
        try
        {
            action?.Invoke();
            listener?.OnGlidexCompleted();
        }
        catch (Exception e)
        {
            Debug.LogException(e, what + " failed");
        }
    }

    private void Recycle(GlidexTween t, bool completed)
    {
        if (t.Id is not null)
        {
            RemoveId(t);
        }

        if (!completed && t.Listener is { } listener)
        {
            try
            {
                listener.OnGlidexKilled();
            }
            catch (Exception e)
            {
                Debug.LogException(e, "A tween kill listener failed");
            }
        }

        if (t.Entries is { Count: > 0 } entries)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                if (entries[i].Tween is { } child)
                {
                    child.Alive = false;
                    Recycle(child, completed);
                }
            }
        }

        if (t.Slot >= 0)
        {
            FreeSlot(t.Slot);
        }

        t.Version++;
        t.Reset();
        m_Pool.Push(t);
    }

    private void FreeSlot(int slot)
    {
        if (slot < 0)
        {
            return;
        }

        m_Active[slot] = null;
        if (!m_Updating && slot == m_Active.Count - 1)
        {
            m_Active.RemoveAt(slot);
            while (m_Active.Count > 0 && m_Active[^1] is null)
            {
                m_Active.RemoveAt(m_Active.Count - 1);
                m_Holes--;
            }
        }
        else
        {
            m_Holes++;
        }
    }

    /// <summary>Closes the gaps of ended tweens, keeping the start order (later tweens write last).</summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < m_Active.Count; read++)
        {
            if (m_Active[read] is { } t)
            {
                t.Slot = write;
                m_Active[write++] = t;
            }
        }

        m_Active.RemoveRange(write, m_Active.Count - write);
        m_Holes = 0;
    }

    private void RemoveId(GlidexTween t)
    {
        string id = t.Id!;
        t.Id = null;
        if (m_ById.TryGetValue(id, out List<GlidexTween>? list))
        {
            list.Remove(t);
            if (list.Count == 0)
            {
                m_ById.Remove(id);
                m_ListPool.Push(list);
            }
        }
    }

    private int ForId(string? id, IdCall call)
    {
        if (string.IsNullOrEmpty(id) || !m_ById.TryGetValue(id, out List<GlidexTween>? list))
        {
            return 0;
        }

        // Killing and completing take tweens off the id's list (and callbacks may start new ones), so go over a copy.
        List<GlidexTween> copy = m_ListPool.Count > 0 ? m_ListPool.Pop() : new List<GlidexTween>(list.Count);
        copy.AddRange(list);
        int done = 0;
        for (int i = 0; i < copy.Count; i++)
        {
            GlidexTween t = copy[i];
            if (!t.Alive || t.Parent is not null || !string.Equals(t.Id, id, StringComparison.Ordinal))
            {
                continue;
            }

            done++;
            switch (call)
            {
                case IdCall.Play:
                    t.Playing = true;
                    break;
                case IdCall.Pause:
                    t.Playing = false;
                    break;
                case IdCall.Kill:
                    Kill(t);
                    break;
                default:
                    Complete(t);
                    break;
            }
        }

        copy.Clear();
        m_ListPool.Push(copy);
        return done;
    }

    private enum IdCall
    {
        Play,
        Pause,
        Kill,
        Complete,
    }
}
