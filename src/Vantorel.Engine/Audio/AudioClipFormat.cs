namespace Vantorel.Engine;

/// <summary>What the headers of an encoded clip say: encoding, sample rate, channels and length in sample frames.</summary>
public readonly record struct AudioClipFormat(AudioEncoding Encoding, int SampleRate, int Channels, long FrameCount)
{
    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? (float)((double)FrameCount / SampleRate) : 0f;

    /// <summary>
    /// For an mp3 with an encoder's gap information: a decoder that turns every frame into sound, the info frame
    /// included, gives <see cref="DecodedFrameCount"/> sample frames, of which the clip's own begin after this many.
    /// </summary>
    public long LeadingFrames { get; init; }

    /// <summary>Sample frames of a plain decode of every mp3 frame; 0 when not known.</summary>
    public long DecodedFrameCount { get; init; }

    /// <summary>The file extension the decoders expect (".mp3", ".wav").</summary>
    public string Extension => Encoding == AudioEncoding.Mp3 ? ".mp3" : ".wav";
}
