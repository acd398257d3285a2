/*
 * Checks that the format and length of mp3 and wav clips are read from their bytes alone. Real
 * demo files and generated byte arrays supply the valid input, with expected lengths counted in
 * frames, meaning samples per channel. Bad input is tried through both entry points, TryRead with
 * its error text and Read with its exception, and a seeded loop then feeds in damaged data.
 */
namespace Vantorel.Engine.Tests.Audio;

public sealed class AudioClipProbeTests
{
    /// <summary>
    /// Dividing frames by rate gives the playing time: 110250 / 44100 is 2.5 seconds and 52920 /
    /// 22050 is 2.4.
    /// </summary>
    [Theory]
    [InlineData("Assets/GameMain/Sounds/Cutscene/1/Footsteps.mp3", 44100, 110250)]
    [InlineData("Assets/GameMain/UI/UISounds/Click.mp3", 44100, 3087)]
    [InlineData("Assets/GameMain/Music/Theme.mp3", 44100, 1411200)]
    [InlineData("Assets/GameMain/Sounds/Demo/CallQiao01.mp3", 22050, 52920)]
    public void Encoded_mp3_lengths_leave_out_the_encoder_gap(string assetName, int sampleRate, long frames)
    {
        AudioClipFormat format = AudioClipProbe.Read(assetName, File.ReadAllBytes(DemoAsset(assetName)));
        Assert.Equal((AudioEncoding.Mp3, sampleRate, 1, frames), (format.Encoding, format.SampleRate, format.Channels, format.FrameCount));
        // Decoding yields the leading gap, the sound and some trailing padding, so the decoded
        // count must exceed the first two together.
        Assert.True(format.DecodedFrameCount > format.LeadingFrames + format.FrameCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plain_frames_are_counted_past_id3_tags(bool id3)
    {
        AudioClipFormat format = AudioClipProbe.Read("frames.mp3", WaveBytes.Mp3Frames(100, id3));
        // An MPEG-1 Layer III frame holds 1152 samples, so 100 frames give 115200. The count must
        // be the same with a tag in front, and no leading gap is reported.
        Assert.Equal((44100, 1, 115200L, 0L), (format.SampleRate, format.Channels, format.FrameCount, format.LeadingFrames));
    }

    /// <summary>
    /// Format tag 1 is integer PCM and 3 is IEEE float. The length is frames over rate, whatever
    /// the channels and bits: 12000 / 48000 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(1, 8000, 1, 8, 4000, 0.5f)]
    [InlineData(1, 44100, 2, 24, 44100, 1f)]
    [InlineData(3, 48000, 2, 32, 12000, 0.25f)]
    public void Wav_lengths_come_from_the_data_chunk(int formatTag, int sampleRate, int channels, int bits, int frames, float seconds)
    {
        AudioClipFormat format = AudioClipProbe.Read("clip.wav", WaveBytes.Wav(formatTag, sampleRate, channels, bits, frames));
        Assert.Equal((AudioEncoding.Wav, sampleRate, channels, (long)frames), (format.Encoding, format.SampleRate, format.Channels, format.FrameCount));
        Assert.Equal(seconds, format.Length, 5);
    }

    /// <summary>
    /// Each row holds a label, the bytes and a part of the expected reason. Bytes not recognised as
    /// a wav are reported as lacking mp3 frames, while wav input gets a reason about its chunks or
    /// values.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "empty", [], "no mp3 frames" },
        { "zeros", new byte[4096], "no mp3 frames" },
        { "text", "not a sound at all"u8.ToArray(), "no mp3 frames" },
        { "id3 only", WaveBytes.Mp3Frames(0, id3: true), "no mp3 frames" },
        { "wav without data", WaveBytes.Wav(1, 8000, 1, 16, 10, withData: false), "no data chunk" },
        { "adpcm wav", WaveBytes.Wav(2, 8000, 1, 16, 10), "encoding 2 is not supported" },
        { "inconsistent wav", WaveBytes.Wav(1, 8000, 0, 16, 10), "inconsistent" },
        { "truncated riff", WaveBytes.Pcm16(8000, 1, 10)[..20], "format chunk" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Garbage_is_refused_with_the_reason(string label, byte[] bytes, string reason)
    {
        Assert.False(AudioClipProbe.TryRead(bytes, out _, out string error), label);
        Assert.Contains(reason, error);
        var e = Assert.Throws<AudioClipException>(() => AudioClipProbe.Read(label, bytes));
        // Read puts the label in front of the reason, so the message tells which clip failed.
        Assert.StartsWith($"Audio clip '{label}' is invalid: ", e.Message);
    }

    [Fact]
    public void Random_and_mangled_bytes_never_break_the_probe()
    {
        // The fixed seed makes a failing iteration repeatable.
        var random = new Random(1234);
        byte[] real = File.ReadAllBytes(DemoAsset("Assets/GameMain/UI/UISounds/Notify.mp3"));
        for (int i = 0; i < 300; i++)
        {
            byte[] bytes;
            // Even rounds use pure noise of 0 to 2999 bytes. Odd rounds cut a real mp3 at a random
            // point and overwrite up to 20 bytes, which gets further into the parser.
            if (i % 2 == 0)
            {
                bytes = new byte[random.Next(0, 3000)];
                random.NextBytes(bytes);
            }
            else
            {
                bytes = real[..random.Next(0, real.Length)];
                // The cut may leave no bytes at all, and indexing an empty array would throw in
                // the test itself.
                for (int k = 0; k < 20 && bytes.Length > 0; k++)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }
            }

            // Either answer is accepted for damaged data. The loop fails if TryRead throws, or if
            // it reports success with an unusable format.
            if (AudioClipProbe.TryRead(bytes, out AudioClipFormat format, out _))
            {
                Assert.True(format.FrameCount > 0 && format.SampleRate > 0);
            }
        }
    }

    internal static string DemoAsset(string assetName)
    {
        string path = DemoAssets.PathOf(assetName);
        // Fails with the asset's name when the file is missing.
        return File.Exists(path) ? path : throw new FileNotFoundException("The demo asset was not found above the test binaries.", assetName);
    }
}
