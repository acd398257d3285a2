namespace Vantorel.Engine;

/// <summary>
/// Audio without a device: clips are read from their headers only, voices keep time, loop and end exactly as
/// heard ones would, and nothing sounds. Used headless, in tests and when no device opens.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<AudioVoice> m_Voices = [];
    private readonly List<AudioVoice> m_Pass = [];
    private readonly List<AudioClip> m_Clips = [];
    private bool m_Disposed;

    public string Name => "silent";

    public bool IsSilent => true;

    public int VoiceCount
    {
        get
        {
            Prune();
            return m_Voices.Count;
        }
    }

    /// <summary>Clips loaded and not yet disposed.</summary>
    public int ClipCount
    {
        get
        {
            m_Clips.RemoveAll(static c => c.IsDisposed);
            return m_Clips.Count;
        }
    }

    public AudioClip LoadClip(string name, ReadOnlySpan<byte> encoded)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        return Track(new SilentClip(this, name, AudioClipProbe.Read(name, encoded)));
    }

    /// <summary>A clip of a given length with nothing to decode.</summary>
    public AudioClip CreateClip(string name, float lengthSeconds, int sampleRate = 44100)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        long frames = (long)Math.Round(lengthSeconds * (double)sampleRate);
        return Track(new SilentClip(this, name, new AudioClipFormat(AudioEncoding.Wav, sampleRate, 1, frames)));
    }

    public AudioVoice CreateVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        ArgumentNullException.ThrowIfNull(clip);
        if (!ReferenceEquals(clip.Backend, this))
        {
            throw new ArgumentException($"Audio clip '{clip.Name}' belongs to another audio backend.", nameof(clip));
        }

        ObjectDisposedException.ThrowIf(clip.IsDisposed, clip);
        var voice = new SilentVoice(clip);
        m_Voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        if (m_Disposed)
        {
            return;
        }

        Prune();
        // A voice may end or start others while it advances; the pass walks a copy kept for the next frame.
        m_Pass.AddRange(m_Voices);
        foreach (AudioVoice voice in m_Pass)
        {
            voice.Advance(deltaSeconds);
        }

        m_Pass.Clear();
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        foreach (AudioClip clip in m_Clips)
        {
            clip.Dispose();
        }

        m_Clips.Clear();
        m_Voices.Clear();
    }

    private AudioClip Track(AudioClip clip)
    {
        m_Clips.RemoveAll(static c => c.IsDisposed);
        m_Clips.Add(clip);
        return clip;
    }

    private void Prune() => m_Voices.RemoveAll(static v => v.IsDisposed);

    private sealed class SilentClip(IAudioBackend backend, string name, AudioClipFormat format) : AudioClip(backend, name, format);

    private sealed class SilentVoice(AudioClip clip) : AudioVoice(clip);
}
