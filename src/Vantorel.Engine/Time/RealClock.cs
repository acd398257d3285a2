/*
 * Measures real seconds with a Stopwatch started at construction; NextFrameDelta returns the time
 * since its previous call, so callers share one running mark.
 */
using System.Diagnostics;

namespace Vantorel.Engine;

/// <summary>Wall-clock time.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    /// <summary>
    /// Zero until the first call, whose delta therefore reaches back to construction.
    /// </summary>
    private double m_Last;

    public double Now => m_Watch.Elapsed.TotalSeconds;

    public float NextFrameDelta()
    {
        double now = Now;
        float delta = (float)(now - m_Last);
        m_Last = now;
        return delta;
    }
}
