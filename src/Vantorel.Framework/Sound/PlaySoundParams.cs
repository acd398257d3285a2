namespace Vantorel.Framework;

/// <summary>
/// How a sound plays. Take one from the pool with <see cref="Create"/>: the sound manager gives pooled ones back
/// when it has read them. Spatial blend, max distance and doppler level are kept with the sound; playback is 2D.
/// </summary>
public sealed class PlaySoundParams : IReference
{
    public const float DefaultTime = 0f;
    public const bool DefaultMute = false;
    public const bool DefaultLoop = false;
    public const int DefaultPriority = 0;
    public const float DefaultVolume = 1f;
    public const float DefaultFadeInSeconds = 0f;
    public const float DefaultPitch = 1f;
    public const float DefaultPanStereo = 0f;
    public const float DefaultSpatialBlend = 0f;
    public const float DefaultMaxDistance = 100f;
    public const float DefaultDopplerLevel = 1f;

    /// <summary>Start position in seconds.</summary>
    public float Time { get; set; } = DefaultTime;

    public bool MuteInSoundGroup { get; set; } = DefaultMute;

    public bool Loop { get; set; } = DefaultLoop;

    /// <summary>Priority within the group: a busy agent gives way to a sound of higher priority.</summary>
    public int Priority { get; set; } = DefaultPriority;

    /// <summary>0 to 1, multiplied by the group's volume.</summary>
    public float VolumeInSoundGroup { get; set; } = DefaultVolume;

    public float FadeInSeconds { get; set; } = DefaultFadeInSeconds;

    public float Pitch { get; set; } = DefaultPitch;

    /// <summary>-1 left to 1 right.</summary>
    public float PanStereo { get; set; } = DefaultPanStereo;

    public float SpatialBlend { get; set; } = DefaultSpatialBlend;

    public float MaxDistance { get; set; } = DefaultMaxDistance;

    public float DopplerLevel { get; set; } = DefaultDopplerLevel;

    /// <summary>True for parameters taken from the reference pool.</summary>
    internal bool Referenced { get; private set; }

    public static PlaySoundParams Create()
    {
        PlaySoundParams playSoundParams = ReferencePool.Acquire<PlaySoundParams>();
        playSoundParams.Referenced = true;
        return playSoundParams;
    }

    public void Clear()
    {
        Time = DefaultTime;
        MuteInSoundGroup = DefaultMute;
        Loop = DefaultLoop;
        Priority = DefaultPriority;
        VolumeInSoundGroup = DefaultVolume;
        FadeInSeconds = DefaultFadeInSeconds;
        Pitch = DefaultPitch;
        PanStereo = DefaultPanStereo;
        SpatialBlend = DefaultSpatialBlend;
        MaxDistance = DefaultMaxDistance;
        DopplerLevel = DefaultDopplerLevel;
        Referenced = false;
    }

    internal void CopyFrom(PlaySoundParams source)
    {
        Time = source.Time;
        MuteInSoundGroup = source.MuteInSoundGroup;
        Loop = source.Loop;
        Priority = source.Priority;
        VolumeInSoundGroup = source.VolumeInSoundGroup;
        FadeInSeconds = source.FadeInSeconds;
        Pitch = source.Pitch;
        PanStereo = source.PanStereo;
        SpatialBlend = source.SpatialBlend;
        MaxDistance = source.MaxDistance;
        DopplerLevel = source.DopplerLevel;
    }
}
