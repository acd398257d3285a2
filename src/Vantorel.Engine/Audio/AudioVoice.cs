namespace Vantorel.Engine;

/// <summary>
/// One playback of a clip: state, volume, pitch, pan, loop and the play position. The position advances with the
/// frame delta (times the pitch) in the backend's update; a looping voice wraps at the end, any other stops there
/// and goes back to the start. Backends subclass it to drive their device from the hooks.
/// </summary>
public abstract class AudioVoice : IDisposable
{
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private float m_Pan;
    private float m_Time;

    protected AudioVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        clip.Attach(this);
    }

    public AudioClip Clip { get; }

    public AudioVoiceState State { get; private set; }

    public bool IsPlaying => State == AudioVoiceState.Playing;

    public bool IsPaused => State == AudioVoiceState.Paused;

    public bool IsDisposed { get; private set; }

    /// <summary>Length of the clip in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Times the voice wrapped at the end of a loop.</summary>
    public int LoopCount { get; private set; }

    public bool Loop { get; set; }

    /// <summary>0 (silent) to 1.</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v != m_Volume)
            {
                m_Volume = v;
                OnVolumeChanged(v);
            }
        }
    }

    /// <summary>Playback speed and pitch factor, 1 unchanged; clamped to 0.01..100.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set
        {
            float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 100f);
            if (v != m_Pitch)
            {
                m_Pitch = v;
                OnPitchChanged(v);
            }
        }
    }

    /// <summary>Stereo position, -1 left to 1 right.</summary>
    public float Pan
    {
        get => m_Pan;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
            if (v != m_Pan)
            {
                m_Pan = v;
                OnPanChanged(v);
            }
        }
    }

    /// <summary>Play position in seconds, 0 to the clip's length. Setting it seeks.</summary>
    public float Time
    {
        get => m_Time;
        set
        {
            float t = ClampTime(value);
            m_Time = t;
            if (State != AudioVoiceState.Stopped && !IsDisposed)
            {
                OnSeek(t);
            }
        }
    }

    /// <summary>Starts from the current position; a playing voice starts again from there, a paused one resumes.</summary>
    public void Play()
    {
        ThrowIfDisposed();
        if (State == AudioVoiceState.Paused)
        {
            Resume();
            return;
        }

        if (m_Time >= Length)
        {
            m_Time = 0f;
        }

        State = AudioVoiceState.Playing;
        OnPlay(m_Time);
    }

    public void Pause()
    {
        if (State != AudioVoiceState.Playing || IsDisposed)
        {
            return;
        }

        State = AudioVoiceState.Paused;
        OnPause();
    }

    public void Resume()
    {
        if (State != AudioVoiceState.Paused || IsDisposed)
        {
            return;
        }

        State = AudioVoiceState.Playing;
        OnResume();
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        if (IsDisposed)
        {
            return;
        }

        bool wasRunning = State != AudioVoiceState.Stopped;
        State = AudioVoiceState.Stopped;
        m_Time = 0f;
        if (wasRunning)
        {
            OnStop();
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        if (State != AudioVoiceState.Stopped)
        {
            State = AudioVoiceState.Stopped;
            OnStop();
        }

        IsDisposed = true;
        Clip.Detach(this);
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Moves a playing voice on by a frame. Backends whose device reports the end itself override this and use
    /// <see cref="AdvanceClock"/>, <see cref="Wrap"/> and <see cref="Finish"/>.
    /// </summary>
    protected internal virtual void Advance(float deltaSeconds)
    {
        if (State != AudioVoiceState.Playing || !(deltaSeconds > 0f))
        {
            return;
        }

        float length = Length;
        float time = m_Time + deltaSeconds * m_Pitch;
        if (time < length)
        {
            m_Time = time;
            return;
        }

        if (Loop && length > 0f)
        {
            Wrap(time % length);
            return;
        }

        Finish();
    }

    /// <summary>Adds a frame to the position without passing the end.</summary>
    protected void AdvanceClock(float deltaSeconds)
    {
        if (deltaSeconds > 0f)
        {
            m_Time = Math.Min(m_Time + deltaSeconds * m_Pitch, Length);
        }
    }

    /// <summary>A loop starts again at <paramref name="time"/>.</summary>
    protected void Wrap(float time)
    {
        LoopCount++;
        m_Time = ClampTime(time);
        OnLooped(m_Time);
    }

    /// <summary>A non-looping voice reached its end.</summary>
    protected void Finish()
    {
        State = AudioVoiceState.Stopped;
        m_Time = 0f;
        OnFinished();
    }

    protected virtual void OnPlay(float fromTime)
    {
    }

    protected virtual void OnPause()
    {
    }

    protected virtual void OnResume()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnSeek(float time)
    {
    }

    protected virtual void OnLooped(float time)
    {
    }

    protected virtual void OnFinished()
    {
    }

    protected virtual void OnVolumeChanged(float volume)
    {
    }

    protected virtual void OnPitchChanged(float pitch)
    {
    }

    protected virtual void OnPanChanged(float pan)
    {
    }

    protected virtual void OnDisposed()
    {
    }

    private float ClampTime(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, Length);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
