/*
 * Reports a sound that has begun to play, as a pooled event. Create takes an instance through
 * Acquire and fills it, and ClearFields undoes those assignments so that a reused instance carries
 * nothing over from an earlier sound.
 */
namespace Vantorel.Framework;

/// <summary>Fired when a sound's asset has loaded and its agent has started it.</summary>
public sealed class PlaySoundSuccessEventArgs : GameEventArgs<PlaySoundSuccessEventArgs>
{
    public int SerialId { get; private set; }

    public string SoundAssetName { get; private set; } = string.Empty;

    public string SoundGroupName { get; private set; } = string.Empty;

    /// <summary>
    /// The agent is a reusable slot: a listener that keeps it should compare its SerialId with this
    /// event's, since another sound may hold it later.
    /// </summary>
    public SoundAgent? SoundAgent { get; private set; }

    /// <summary>Seconds the asset took to load.</summary>
    public float Duration { get; private set; }

    public static PlaySoundSuccessEventArgs Create(int serialId, string soundAssetName, string soundGroupName, SoundAgent soundAgent, float duration, object? userData)
    {
        PlaySoundSuccessEventArgs e = Acquire(userData);
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundGroupName = soundGroupName;
        e.SoundAgent = soundAgent;
        e.Duration = duration;
        return e;
    }

    protected override void ClearFields()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundGroupName = string.Empty;
        SoundAgent = null;
        Duration = 0f;
    }
}
