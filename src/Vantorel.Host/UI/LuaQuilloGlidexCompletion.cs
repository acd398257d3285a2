using Vantorel.Engine.Tween;

namespace Vantorel.UI;

/// <summary>
/// The completion action of one tween started by a <see cref="LuaQuilloGlidexHelper"/>: on completion it tells the
/// helper, which calls the script's callback if asked to; either way it goes back to the pool when the tween ends.
/// </summary>
internal sealed class LuaQuilloGlidexCompletion : IReference, IGlidexListener
{
    private LuaQuilloGlidexHelper? m_Helper;
    private int m_Generation;
    private bool m_IsHaveOnComplete;

    public static LuaQuilloGlidexCompletion Create(bool isHaveOnComplete, LuaQuilloGlidexHelper helper)
    {
        LuaQuilloGlidexCompletion record = ReferencePool.Acquire<LuaQuilloGlidexCompletion>();
        record.m_IsHaveOnComplete = isHaveOnComplete;
        record.m_Helper = helper;
        record.m_Generation = helper.Generation;
        return record;
    }

    public void Clear()
    {
        m_Helper = null;
        m_Generation = 0;
        m_IsHaveOnComplete = false;
    }

    public void OnGlidexCompleted()
    {
        LuaQuilloGlidexHelper? helper = m_Helper;
        int generation = m_Generation;
        bool report = m_IsHaveOnComplete;
        ReferencePool.Release(this);
        if (report && helper is not null)
        {
            helper.ReportCompletion(generation);
        }
    }

    public void OnGlidexKilled() => ReferencePool.Release(this);

    /// <summary>Gives back a record whose tween was never started.</summary>
    public void Discard() => ReferencePool.Release(this);
}
