namespace Vantorel.Engine;

/// <summary>
/// Plays sound: decodes clips from their encoded bytes and runs voices, each voice one playback of a clip.
/// A desktop device or a silent stand-in that keeps the same timing. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Short name of the backend for logs.</summary>
    string Name { get; }

    /// <summary>True when nothing is heard (no device); clips and voices still behave and keep time.</summary>
    bool IsSilent { get; }

    /// <summary>Voices created and not yet disposed.</summary>
    int VoiceCount { get; }

    /// <summary>Decodes an mp3 or wav clip.</summary>
    /// <param name="name">Name of the clip for logs and errors (usually its asset name).</param>
    /// <exception cref="AudioClipException">The bytes are not a clip this backend can play.</exception>
    AudioClip LoadClip(string name, ReadOnlySpan<byte> encoded);

    /// <summary>A new stopped voice for a clip loaded by this backend.</summary>
    AudioVoice CreateVoice(AudioClip clip);

    /// <summary>Advances every playing voice by a frame: time, loop wrap and the end of non-looping voices.</summary>
    void Update(float deltaSeconds);
}
