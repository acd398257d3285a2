/*
 * Runs one voice and its clip from start to release, steered by the current fade mode. Play fills
 * the slot; Stop and Pause act at once or only begin a fade, which Update then advances each frame
 * and completes by freeing or pausing the sound. Every way a sound ends leads to Reset, which
 * disposes the voice and hands the clip to the release callback. The voice knows only the final
 * volume, so RefreshVolume must follow a change to the group volume, the volume in the group, a
 * mute or the fade.
 */
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// One playback slot of a sound group: the sound it plays (serial id, clip, voice), its settings in the group and
/// its fade. The voice's volume is the group's volume × the volume in the group × the fade, or 0 when muted.
/// </summary>
public sealed class SoundAgent
{
    private readonly Action<AudioClip> m_ReleaseClip;
    private FadeMode m_FadeMode;
    private float m_FadeVolume = 1f;
    /// <summary>
    /// Level the fade began at. It sets the slope, so a fade takes its full m_FadeSeconds whatever
    /// level it starts from.
    /// </summary>
    private float m_FadeFrom;
    private float m_FadeSeconds;
    private bool m_MuteInSoundGroup;
    private float m_VolumeInSoundGroup = 1f;

    internal SoundAgent(SoundGroup soundGroup, Action<AudioClip> releaseClip)
    {
        SoundGroup = soundGroup;
        m_ReleaseClip = releaseClip;
    }

    private enum FadeMode
    {
        None,
        In,
        OutThenStop,
        OutThenPause,
    }

    public SoundGroup SoundGroup { get; }

    /// <summary>Serial id of the sound this agent plays; 0 when it is free.</summary>
    public int SerialId { get; private set; }

    public bool IsBusy => SerialId != 0;

    public string SoundAssetName { get; private set; } = string.Empty;

    public AudioClip? Clip { get; private set; }

    public AudioVoice? Voice { get; private set; }

    public bool IsPlaying => Voice is { IsPlaying: true };

    public bool IsPaused => Voice is { IsPaused: true };

    /// <summary>True while the sound fades out towards its stop.</summary>
    public bool IsStopping => m_FadeMode == FadeMode.OutThenStop;

    public float Length => Clip?.Length ?? 0f;

    /// <summary>Play position in seconds.</summary>
    public float Time
    {
        get => Voice?.Time ?? 0f;
        set
        {
            if (Voice is not null)
            {
                Voice.Time = value;
            }
        }
    }

    public int Priority { get; private set; }

    public bool Loop => Voice?.Loop ?? false;

    public bool MuteInSoundGroup
    {
        get => m_MuteInSoundGroup;
        set
        {
            m_MuteInSoundGroup = value;
            RefreshVolume();
        }
    }

    public float VolumeInSoundGroup
    {
        get => m_VolumeInSoundGroup;
        set
        {
            m_VolumeInSoundGroup = Clamp01(value);
            RefreshVolume();
        }
    }

    public float Pitch => Voice?.Pitch ?? PlaySoundParams.DefaultPitch;

    public float PanStereo => Voice?.Pan ?? PlaySoundParams.DefaultPanStereo;

    public float SpatialBlend { get; private set; }

    public float MaxDistance { get; private set; } = PlaySoundParams.DefaultMaxDistance;

    public float DopplerLevel { get; private set; } = PlaySoundParams.DefaultDopplerLevel;

    /// <summary>The fade factor, 0 to 1.</summary>
    public float FadeVolume => m_FadeVolume;

    /// <summary>The volume the voice plays at.</summary>
    public float Volume => SoundGroup.Mute || m_MuteInSoundGroup ? 0f : SoundGroup.Volume * m_VolumeInSoundGroup * m_FadeVolume;

    public object? UserData { get; private set; }

    internal void Play(int serialId, string soundAssetName, AudioClip clip, AudioVoice voice, PlaySoundParams settings, object? userData)
    {
        // Frees a sound being replaced before its voice and clip are overwritten; otherwise
        // neither would be given back.
        Reset();
        // Must not be 0, because IsBusy reads 0 as a free slot.
        SerialId = serialId;
        SoundAssetName = soundAssetName;
        Clip = clip;
        Voice = voice;
        UserData = userData;
        Priority = settings.Priority;
        m_MuteInSoundGroup = settings.MuteInSoundGroup;
        m_VolumeInSoundGroup = Clamp01(settings.VolumeInSoundGroup);
        SpatialBlend = settings.SpatialBlend;
        MaxDistance = settings.MaxDistance;
        DopplerLevel = settings.DopplerLevel;
        voice.Loop = settings.Loop;
        voice.Pitch = settings.Pitch;
        voice.Pan = settings.PanStereo;
        voice.Time = settings.Time;
        if (settings.FadeInSeconds > 0f)
        {
            BeginFade(FadeMode.In, 0f, settings.FadeInSeconds);
        }
        else
        {
            m_FadeMode = FadeMode.None;
            m_FadeVolume = 1f;
        }

        // The volume is set before playback starts, so a fade-in begins silent instead of at the
        // voice's previous level.
        RefreshVolume();
        voice.Play();
    }

    internal void Stop(float fadeOutSeconds)
    {
        if (!IsBusy)
        {
            return;
        }

        // Only a playing sound can fade out; a paused one is freed at once even when a fade is
        // asked for.
        if (fadeOutSeconds > 0f && IsPlaying)
        {
            // Fades from the present level, so a stop during a fade-in causes no jump. A second
            // call while stopping restarts the fade with the new duration.
            BeginFade(FadeMode.OutThenStop, m_FadeVolume, fadeOutSeconds);
            return;
        }

        Reset();
    }

    internal void Pause(float fadeOutSeconds)
    {
        // A stopping sound cannot be paused, since a new fade mode would overwrite the pending
        // stop.
        if (!IsPlaying || m_FadeMode == FadeMode.OutThenStop)
        {
            return;
        }

        if (fadeOutSeconds > 0f)
        {
            BeginFade(FadeMode.OutThenPause, m_FadeVolume, fadeOutSeconds);
            return;
        }

        // Ends any running fade. The fade level left behind does not matter, because Resume sets
        // it afresh for a paused voice.
        m_FadeMode = FadeMode.None;
        Voice!.Pause();
    }

    internal void Resume(float fadeInSeconds)
    {
        // As in Pause, a stop under way is final and is not called off.
        if (Voice is null || m_FadeMode == FadeMode.OutThenStop)
        {
            return;
        }

        // A paused voice is silent, so its fade restarts from 0, or jumps to 1 without a fade.
        if (Voice.IsPaused)
        {
            if (fadeInSeconds > 0f)
            {
                BeginFade(FadeMode.In, 0f, fadeInSeconds);
            }
            else
            {
                m_FadeMode = FadeMode.None;
                m_FadeVolume = 1f;
            }

            RefreshVolume();
            Voice.Resume();
            return;
        }

        // The voice is still playing on its way to a pause. Changing the mode cancels that pause,
        // and the level climbs from where it is, for example from 0.3 rather than from 0.
        if (m_FadeMode == FadeMode.OutThenPause)
        {
            if (fadeInSeconds > 0f)
            {
                BeginFade(FadeMode.In, m_FadeVolume, fadeInSeconds);
            }
            else
            {
                m_FadeMode = FadeMode.None;
                m_FadeVolume = 1f;
                RefreshVolume();
            }
        }
    }

    /// <summary>Runs the fade by a frame and frees the agent when its sound has ended.</summary>
    internal void Update(float deltaSeconds)
    {
        if (!IsBusy)
        {
            return;
        }

        // A voice disposed elsewhere leaves nothing to fade, so the slot is freed before the steps
        // below use it.
        if (Voice is null || Voice.IsDisposed)
        {
            Reset();
            return;
        }

        // A zero delta leaves the fade where it is. m_FadeSeconds is above 0 here, as each caller
        // of BeginFade checks that first.
        if (m_FadeMode != FadeMode.None && deltaSeconds > 0f)
        {
            if (m_FadeMode == FadeMode.In)
            {
                // Covers the distance from the start level to 1 evenly: from 0.4 over 2 seconds, a
                // step of 0.5 adds 0.6 × 0.5 / 2 = 0.15, giving 0.55.
                m_FadeVolume = Math.Min(1f, m_FadeVolume + (1f - m_FadeFrom) * deltaSeconds / m_FadeSeconds);
                if (m_FadeVolume >= 1f)
                {
                    m_FadeMode = FadeMode.None;
                }
            }
            else
            {
                // Covers the start level down to 0 evenly: from 0.8 over 2 seconds, a step of 0.5
                // takes off 0.2, giving 0.6. A fade that starts at 0 ends on its first step.
                m_FadeVolume = m_FadeFrom <= 0f ? 0f : Math.Max(0f, m_FadeVolume - m_FadeFrom * deltaSeconds / m_FadeSeconds);
                if (m_FadeVolume <= 0f)
                {
                    FadeMode ended = m_FadeMode;
                    m_FadeMode = FadeMode.None;
                    if (ended == FadeMode.OutThenStop)
                    {
                        // Reset sets Voice to null, so the method must return before the code
                        // below reads it.
                        Reset();
                        return;
                    }

                    RefreshVolume();
                    Voice.Pause();
                }
            }
        }

        RefreshVolume();
        // A sound that ran to its end is noticed only here, so its slot stays busy until this
        // update.
        if (Voice.State == AudioVoiceState.Stopped)
        {
            Reset();
        }
    }

    internal void RefreshVolume()
    {
        if (Voice is { IsDisposed: false } voice)
        {
            voice.Volume = Volume;
        }
    }

    /// <summary>Stops the sound at once and gives its clip back.</summary>
    internal void Reset()
    {
        // Voice and clip are kept in locals and the fields cleared first, so code reached through
        // Dispose or the callback sees a free agent. The voice goes before the clip it plays. On
        // an agent that is already free both are null and nothing is released twice.
        AudioVoice? voice = Voice;
        AudioClip? clip = Clip;
        SerialId = 0;
        SoundAssetName = string.Empty;
        Voice = null;
        Clip = null;
        UserData = null;
        Priority = 0;
        m_FadeMode = FadeMode.None;
        m_FadeVolume = 1f;
        m_MuteInSoundGroup = false;
        m_VolumeInSoundGroup = 1f;
        SpatialBlend = PlaySoundParams.DefaultSpatialBlend;
        MaxDistance = PlaySoundParams.DefaultMaxDistance;
        DopplerLevel = PlaySoundParams.DefaultDopplerLevel;
        voice?.Dispose();
        if (clip is not null)
        {
            m_ReleaseClip(clip);
        }
    }

    private void BeginFade(FadeMode mode, float from, float seconds)
    {
        m_FadeMode = mode;
        m_FadeVolume = from;
        m_FadeSeconds = seconds;
        m_FadeFrom = from;
    }

    /// <summary>
    /// Math.Clamp passes NaN through, so NaN is turned into 0 before it can spread into the volume
    /// product.
    /// </summary>
    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
