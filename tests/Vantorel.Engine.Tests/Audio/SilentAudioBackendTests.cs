/*
 * Checks the audio backend that keeps playback state without a sound device. Time moves only when
 * a test calls Update with a delta, so positions can be worked out exactly. The tests follow a
 * voice through play, pause, loop and stop, and then check ownership: a backend owns its clips, a
 * clip owns its voices, and disposing an owner disposes what it holds.
 */
namespace Vantorel.Engine.Tests.Audio;

public sealed class SilentAudioBackendTests : IDisposable
{
    private readonly SilentAudioBackend m_Backend = new();

    public void Dispose() => m_Backend.Dispose();

    [Theory]
    [InlineData(false, AudioVoiceState.Stopped, 0f, 0)]
    [InlineData(true, AudioVoiceState.Playing, 0.25f, 1)]
    public void Time_follows_the_frame_delta_and_the_end_stops_or_wraps(bool loop, AudioVoiceState atEnd, float timeAtEnd, int loops)
    {
        AudioClip clip = m_Backend.CreateClip("one-second", 1f);
        AudioVoice voice = m_Backend.CreateVoice(clip);
        voice.Loop = loop;
        voice.Play();

        for (int i = 0; i < 3; i++)
        {
            m_Backend.Update(0.25f);
        }

        Assert.Equal(0.75f, voice.Time, 5);
        Assert.True(voice.IsPlaying);

        // Time goes from 0.75 to 1.25 on a one-second clip: looping wraps to 0.25 and counts one
        // loop, otherwise the voice stops and returns to 0.
        m_Backend.Update(0.5f);
        Assert.Equal(atEnd, voice.State);
        Assert.Equal(timeAtEnd, voice.Time, 5);
        Assert.Equal(loops, voice.LoopCount);
    }

    [Fact]
    public void Pause_holds_the_position_pitch_scales_it_and_stop_rewinds()
    {
        AudioVoice voice = m_Backend.CreateVoice(m_Backend.CreateClip("clip", 4f));
        voice.Time = 1f;
        voice.Pitch = 2f;
        voice.Play();
        // Half a second at pitch 2 moves the position by one second, from 1 to 2.
        m_Backend.Update(0.5f);
        Assert.Equal(2f, voice.Time, 5);

        voice.Pause();
        m_Backend.Update(1f);
        Assert.True(voice.IsPaused);
        Assert.Equal(2f, voice.Time, 5);

        voice.Play();
        Assert.True(voice.IsPlaying);
        // Playing resumes from the held position with the pitch kept: 2 + 0.25 * 2 = 2.5.
        m_Backend.Update(0.25f);
        Assert.Equal(2.5f, voice.Time, 5);

        voice.Stop();
        m_Backend.Update(1f);
        Assert.Equal((AudioVoiceState.Stopped, 0f), (voice.State, voice.Time));
    }

    /// <summary>
    /// Values outside the range go to the nearer limit. NaN needs its own rule, since Math.Clamp
    /// would pass it through; it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_zero_and_one(float set, float expected)
    {
        AudioVoice voice = m_Backend.CreateVoice(m_Backend.CreateClip("clip", 1f));
        voice.Volume = set;
        Assert.Equal(expected, voice.Volume);
    }

    [Fact]
    public void A_zero_length_clip_ends_at_once_even_when_looping()
    {
        AudioVoice voice = m_Backend.CreateVoice(m_Backend.CreateClip("empty", 0f));
        // A clip without length has nothing to wrap around, so looping must not keep the voice
        // playing.
        voice.Loop = true;
        voice.Play();
        m_Backend.Update(1f / 60f);
        Assert.Equal(AudioVoiceState.Stopped, voice.State);
    }

    [Fact]
    public void Voices_belong_to_their_clip_and_backend()
    {
        AudioClip clip = m_Backend.CreateClip("clip", 1f);
        AudioVoice a = m_Backend.CreateVoice(clip);
        AudioVoice b = m_Backend.CreateVoice(clip);
        a.Play();
        Assert.Equal(2, m_Backend.VoiceCount);

        b.Dispose();
        Assert.Equal((1, 1), (m_Backend.VoiceCount, clip.VoiceCount));

        using var other = new SilentAudioBackend();
        Assert.Throws<ArgumentException>(() => other.CreateVoice(clip));

        // Voice a is still playing here, so disposing its clip must stop it as well as remove it
        // from the backend's count.
        clip.Dispose();
        Assert.True(a.IsDisposed);
        Assert.Equal(AudioVoiceState.Stopped, a.State);
        Assert.Equal(0, m_Backend.VoiceCount);
        Assert.Throws<ObjectDisposedException>(() => m_Backend.CreateVoice(clip));
    }

    [Fact]
    public void Encoded_clips_take_their_length_from_the_headers()
    {
        // 33075 frames at 22050 per second make 1.5 seconds; the two channels do not change the
        // length.
        AudioClip clip = m_Backend.LoadClip("tone.wav", WaveBytes.Pcm16(22050, 2, frames: 33075));
        Assert.Equal((22050, 2, 1.5f), (clip.SampleRate, clip.Channels, clip.Length));
        Assert.Throws<AudioClipException>(() => m_Backend.LoadClip("noise.mp3", new byte[512]));

        // The test class disposes the backend again afterwards, so a second Dispose must be
        // harmless.
        m_Backend.Dispose();
        Assert.True(clip.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => m_Backend.CreateClip("late", 1f));
    }
}
