/*
 * Keeps a world's unfinished coroutines in m_Running and steps them as their waits end. Start
 * takes the first step at once and lists only a coroutine that yielded. Each pass then asks Ready
 * about the listed ones, and Advance steps them, drops the finished and wakes their waiters.
 */
using System.Collections;

namespace Vantorel.Engine;

/// <summary>Runs the coroutines of a world at their frame points.</summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> m_Running = [];
    private readonly World m_World;

    internal CoroutineScheduler(World world) => m_World = world;

    public int Count => m_Running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        // The routine's code up to its first yield runs before Start returns.
        if (coroutine.Step(m_World.Time, m_World.InEndOfFrame))
        {
            m_Running.Add(coroutine);
        }
        else
        {
            coroutine.IsDone = true;
        }

        return coroutine;
    }

    internal void Stop(Coroutine coroutine)
    {
        // Removal alone is not enough: a pass under way walks a snapshot that may still hold this
        // coroutine, and the flag makes it skip.
        coroutine.IsDone = true;
        m_Running.Remove(coroutine);
    }

    internal void StopAll(Behaviour owner)
    {
        // Backwards, so that RemoveAt shifts only entries already checked.
        for (int i = m_Running.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(m_Running[i].Owner, owner))
            {
                m_Running[i].IsDone = true;
                m_Running.RemoveAt(i);
            }
        }
    }

    /// <summary>Resumes the coroutines waiting for the next frame, for time, or for another coroutine.</summary>
    internal void RunFramePoint() => Resume(endOfFrame: false);

    /// <summary>Resumes the coroutines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (m_Running.Count == 0)
        {
            return;
        }

        GameTime time = m_World.Time;
        // Steps may start or stop coroutines and so change m_Running; one started during this pass
        // is first considered in a later one.
        Coroutine[] snapshot = [.. m_Running];
        foreach (Coroutine c in snapshot)
        {
            if (c.IsDone || !Ready(c, endOfFrame, time))
            {
                continue;
            }

            Advance(c, endOfFrame, time);
        }
    }

    private void Advance(Coroutine c, bool endOfFrame, GameTime time)
    {
        if (c.Step(time, endOfFrame))
        {
            return;
        }

        c.IsDone = true;
        m_Running.Remove(c);

        // Coroutines waiting on this one go on in the same pass, whatever their place in the list.
        foreach (Coroutine waiter in m_Running.ToArray())
        {
            // Awaited is not cleared after a wait, so Waiting must be checked too. If A awaits B
            // and B awaits C, C's end steps B, and if B ends as well, the recursion steps A.
            if (!waiter.IsDone && waiter.Waiting == Coroutine.WaitKind.Coroutine && ReferenceEquals(waiter.Awaited, c))
            {
                Advance(waiter, endOfFrame, time);
            }
        }
    }

    /// <summary>
    /// An end-of-frame wait yielded earlier in frame 7 resumes at the end of frame 7; one yielded
    /// during that end-of-frame pass resumes in frame 8.
    /// </summary>
    private static bool Ready(Coroutine c, bool endOfFrame, GameTime time) => c.Waiting switch
    {
        Coroutine.WaitKind.EndOfFrame => endOfFrame && (!c.YieldedAtEndOfFrame || time.FrameCount > c.YieldFrame),
        Coroutine.WaitKind.NextFrame => !endOfFrame && time.FrameCount > c.YieldFrame,
        Coroutine.WaitKind.ScaledTime => !endOfFrame && time.Time >= c.ResumeAt,
        Coroutine.WaitKind.RealTime => !endOfFrame && time.RealtimeSinceStartup >= c.ResumeAt,
        Coroutine.WaitKind.Coroutine => !endOfFrame && c.Awaited!.IsDone,
        _ => false,
    };
}
