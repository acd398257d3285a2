/*
 * Runs one coroutine as a stack of enumerators. Step advances the top one until it yields
 * something to wait for, then stores the wait in Waiting, with ResumeAt or Awaited where the kind
 * needs it. CoroutineScheduler reads those to choose the next Step, and sets IsDone when Step
 * returns false or the coroutine is stopped.
 */
using System.Collections;

namespace Vantorel.Engine;

/// <summary>A running coroutine of a behaviour. Yielding it from another coroutine waits for it to finish.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The innermost nested routine is on top; those beneath stand still until it is popped.
    /// </summary>
    private readonly Stack<IEnumerator> m_Stack = new();

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        m_Stack.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    internal WaitKind Waiting { get; set; }

    /// <summary>
    /// Measured on the scaled or the real clock, depending on Waiting; other kinds leave an old
    /// value here.
    /// </summary>
    internal double ResumeAt { get; set; }

    internal Coroutine? Awaited { get; set; }

    /// <summary>Frame of the last yield, so a wait never resumes within the frame that began it.</summary>
    internal int YieldFrame { get; private set; }

    internal bool YieldedAtEndOfFrame { get; private set; }

    /// <summary>Advances until the next yield; returns false when the coroutine has finished.</summary>
    internal bool Step(GameTime time, bool atEndOfFrame)
    {
        YieldFrame = time.FrameCount;
        YieldedAtEndOfFrame = atEndOfFrame;
        while (m_Stack.Count > 0)
        {
            IEnumerator top = m_Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // One exception drops the whole stack, so an outer routine cannot catch what a
                // nested one throws.
                Guard.Report(Owner, "Coroutine", e);
                m_Stack.Clear();
                return false;
            }

            if (!moved)
            {
                // The enclosing routine goes on in this same step, so a nested routine's end costs
                // no extra frame.
                m_Stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    Waiting = WaitKind.NextFrame;
                    return true;
                case WaitForEndOfFrame:
                    Waiting = WaitKind.EndOfFrame;
                    return true;
                case WaitForSeconds seconds:
                    Waiting = WaitKind.ScaledTime;
                    // With Time at 10, a wait of 0.5 gives 10.5.
                    ResumeAt = time.Time + seconds.Seconds;
                    return true;
                case WaitForSecondsRealtime real:
                    Waiting = WaitKind.RealTime;
                    ResumeAt = time.RealtimeSinceStartup + real.Seconds;
                    return true;
                case Coroutine other:
                    if (other.IsDone)
                    {
                        // Nothing to wait for, so the same enumerator is moved on at once.
                        continue;
                    }

                    Waiting = WaitKind.Coroutine;
                    Awaited = other;
                    return true;
                case IEnumerator nested:
                    m_Stack.Push(nested);
                    continue;
                default:
                    // An unrecognised value, such as a number, waits one frame like null.
                    Waiting = WaitKind.NextFrame;
                    return true;
            }
        }

        return false;
    }

    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        ScaledTime,
        RealTime,
        Coroutine,
    }
}
