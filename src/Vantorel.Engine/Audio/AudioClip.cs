namespace Vantorel.Engine;

/// <summary>
/// Decoded sound data owned by the backend that loaded it. Disposing a clip disposes the voices that play it.
/// </summary>
public abstract class AudioClip : IDisposable
{
    private readonly List<AudioVoice> m_Voices = [];

    protected AudioClip(IAudioBackend backend, string name, AudioClipFormat format)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        Name = name ?? string.Empty;
        Format = format;
    }

    public IAudioBackend Backend { get; }

    public string Name { get; }

    public AudioClipFormat Format { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Format.Length;

    public int SampleRate => Format.SampleRate;

    public int Channels => Format.Channels;

    public bool IsDisposed { get; private set; }

    /// <summary>Voices of this clip that are not disposed.</summary>
    public int VoiceCount => m_Voices.Count;

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        foreach (AudioVoice voice in m_Voices.ToArray())
        {
            voice.Dispose();
        }

        m_Voices.Clear();
        ReleaseResources();
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    /// <summary>Frees the backend's data; the voices are gone by then.</summary>
    protected virtual void ReleaseResources()
    {
    }

    internal void Attach(AudioVoice voice)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        m_Voices.Add(voice);
    }

    internal void Detach(AudioVoice voice) => m_Voices.Remove(voice);
}
