using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// A named set of sound agents sharing a volume and a mute state. A new sound takes a free agent, else one whose
/// sound is fading out, else the one with the lowest priority below its own (or equal to it, unless the group
/// avoids replacement by the same priority); otherwise it is not played.
/// </summary>
public sealed class SoundGroup
{
    private readonly List<SoundAgent> m_SoundAgents = [];
    private bool m_Mute;
    private float m_Volume;

    internal SoundGroup(string name, bool avoidBeingReplacedBySamePriority, bool mute, float volume, int soundAgentCount, Action<AudioClip> releaseClip)
    {
        Name = name;
        AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority;
        m_Mute = mute;
        m_Volume = Clamp01(volume);
        for (int i = 0; i < soundAgentCount; i++)
        {
            m_SoundAgents.Add(new SoundAgent(this, releaseClip));
        }
    }

    public string Name { get; }

    public bool AvoidBeingReplacedBySamePriority { get; set; }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            RefreshVolumes();
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Clamp01(value);
            RefreshVolumes();
        }
    }

    public int SoundAgentCount => m_SoundAgents.Count;

    public IReadOnlyList<SoundAgent> SoundAgents => m_SoundAgents;

    /// <summary>Agents that hold a sound (playing, paused or fading out).</summary>
    public int BusyAgentCount => m_SoundAgents.Count(static a => a.IsBusy);

    public SoundAgent? GetSoundAgent(int serialId)
    {
        if (serialId == 0)
        {
            return null;
        }

        foreach (SoundAgent agent in m_SoundAgents)
        {
            if (agent.SerialId == serialId)
            {
                return agent;
            }
        }

        return null;
    }

    /// <summary>The agent a sound of this priority would play on, or null when it may replace none.</summary>
    internal SoundAgent? SelectAgent(int priority)
    {
        SoundAgent? best = null;
        (int Rank, int Priority, int SerialId) bestKey = (int.MaxValue, 0, 0);
        foreach (SoundAgent agent in m_SoundAgents)
        {
            if (!agent.IsBusy)
            {
                return agent;
            }

            int rank;
            if (agent.IsStopping)
            {
                rank = 0;
            }
            else if (agent.Priority < priority)
            {
                rank = 1;
            }
            else if (agent.Priority == priority && !AvoidBeingReplacedBySamePriority)
            {
                rank = 2;
            }
            else
            {
                continue;
            }

            (int, int, int) key = (rank, agent.Priority, agent.SerialId);
            if (best is null || key.CompareTo(bestKey) < 0)
            {
                best = agent;
                bestKey = key;
            }
        }

        return best;
    }

    internal bool StopSound(int serialId, float fadeOutSeconds)
    {
        SoundAgent? agent = GetSoundAgent(serialId);
        if (agent is null)
        {
            return false;
        }

        agent.Stop(fadeOutSeconds);
        return true;
    }

    internal void StopAllLoadedSounds(float fadeOutSeconds)
    {
        foreach (SoundAgent agent in m_SoundAgents)
        {
            agent.Stop(fadeOutSeconds);
        }
    }

    internal void Update(float deltaSeconds)
    {
        foreach (SoundAgent agent in m_SoundAgents)
        {
            agent.Update(deltaSeconds);
        }
    }

    private void RefreshVolumes()
    {
        foreach (SoundAgent agent in m_SoundAgents)
        {
            agent.RefreshVolume();
        }
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
