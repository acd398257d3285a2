/*
 * Tests the Raylib audio backend on a real device where one opens, and the refusal and silent
 * fallback where none does. The two fact attributes ask AudioDevice whether a device is available
 * and skip the tests that do not apply. The device tests share AudioDevice's one backend, so they
 * dispose their own clips but must leave the backend open. The window collection keeps them from
 * running in parallel with the other tests in it.
 */
namespace Vantorel.Engine.Raylib.Tests;

/// <summary>A fact that is reported as skipped when no audio device opens (no sound card or sound server).</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// The first attribute to read Available is what opens the device, even before a test body
    /// runs.
    /// </summary>
    public AudioDeviceFactAttribute()
    {
        if (!AudioDevice.Available)
        {
            Skip = "no audio device opens here (" + AudioDevice.Reason + ")";
        }
    }
}

/// <summary>A fact that only runs where no audio device opens.</summary>
public sealed class NoAudioDeviceFactAttribute : FactAttribute
{
    public NoAudioDeviceFactAttribute()
    {
        if (AudioDevice.Available)
        {
            Skip = "an audio device opens here";
        }
    }
}

/// <summary>
/// The process's audio device, opened once and kept open: a device opened again after closing stops mixing
/// under PulseAudio, so the tests share one backend.
/// </summary>
internal static class AudioDevice
{
    /// <summary>
    /// Written by the factory below, so it means something only after s_Backend.Value has been
    /// read.
    /// </summary>
    private static string s_Reason = string.Empty;
    /// <summary>
    /// Lazy runs the factory once and keeps a null result too, so a failed open is not tried again
    /// in this process.
    /// </summary>
    private static readonly Lazy<RaylibAudioBackend?> s_Backend = new(() =>
        RaylibAudioBackend.TryCreate(out RaylibAudioBackend? backend, out s_Reason) ? backend : null);

    public static bool Available => s_Backend.Value is not null;

    /// <summary>
    /// Reading Available first forces the open attempt, so s_Reason is filled in before it is
    /// returned.
    /// </summary>
    public static string Reason => Available ? string.Empty : s_Reason;

    public static RaylibAudioBackend Backend => s_Backend.Value ?? throw new InvalidOperationException("No audio device: " + s_Reason);

    public static string DemoAsset(string assetName)
    {
        string path = DemoAssets.PathOf(assetName);
        return File.Exists(path) ? path : throw new FileNotFoundException("The demo asset was not found above the test binaries.", assetName);
    }
}

[Collection(WindowCollection.Name)]
public sealed class AudioBackendTests
{
    private const float FrameSeconds = 1f / 60f;

    private static AudioClip Load(string assetName) =>
        AudioDevice.Backend.LoadClip(assetName, File.ReadAllBytes(AudioDevice.DemoAsset(assetName)));

    [AudioDeviceFact]
    public void Mp3_decodes_without_the_encoder_gap_and_one_clip_plays_on_several_voices()
    {
        RaylibAudioBackend backend = AudioDevice.Backend;
        Assert.False(backend.IsSilent);
        // The shared backend already holds the device, so a second attempt has to be refused.
        Assert.False(RaylibAudioBackend.TryCreate(out _, out string second));
        Assert.Equal("an audio device is already open in this process", second);

        using AudioClip clip = Load("Assets/GameMain/Sounds/Cutscene/1/Footsteps.mp3");
        Assert.Equal(44100, clip.SampleRate);
        // 110250 frames at 44100 per second are exactly 2.5 s; leftover encoder padding would
        // change the count.
        Assert.Equal(110250, clip.Format.FrameCount);

        AudioVoice first = backend.CreateVoice(clip);
        AudioVoice other = backend.CreateVoice(clip);
        first.Volume = 0.5f;
        first.Play();
        other.Time = 1.2f;
        other.Play();
        backend.Update(FrameSeconds);
        Assert.True(first.IsPlaying);
        Assert.True(other.IsPlaying);
        // The start position must hold: the range leaves 0.05 s, or three frames of 1/60 s, for
        // playback to move on.
        Assert.InRange(other.Time, 1.2f, 1.25f);

        other.Pause();
        backend.Update(FrameSeconds);
        Assert.True(other.IsPaused);
        other.Resume();
        Assert.True(other.IsPlaying);

        first.Stop();
        Assert.Equal(AudioVoiceState.Stopped, first.State);
        // A stopped voice still belongs to its clip, so both are counted until the clip is
        // disposed and takes its voices with it.
        Assert.Equal(2, clip.VoiceCount);
        // The using statement disposes the clip again at the end of the method, so a second
        // Dispose has to be harmless.
        clip.Dispose();
        Assert.True(first.IsDisposed && other.IsDisposed);
        Assert.Equal(0, backend.VoiceCount);
    }

    [AudioDeviceFact]
    public void The_device_reports_the_end_and_a_looping_voice_starts_again()
    {
        RaylibAudioBackend backend = AudioDevice.Backend;
        using AudioClip clip = Load("Assets/GameMain/UI/UISounds/Click.mp3");
        AudioVoice once = backend.CreateVoice(clip);
        AudioVoice looping = backend.CreateVoice(clip);
        looping.Loop = true;
        once.Play();
        looping.Play();

        // The clip lasts 70 ms, but the device needs real time to play it: wait for its report, within a bound.
        for (int i = 0; i < 500 && (once.IsPlaying || looping.LoopCount < 2); i++)
        {
            // 500 turns of 10 ms allow roughly 5 s. The loop leaves early once the single voice
            // has stopped and the looping one has restarted twice.
            Thread.Sleep(10);
            backend.Update(0.01f);
        }

        Assert.Equal(AudioVoiceState.Stopped, once.State);
        Assert.True(looping.IsPlaying);
        // The count may pass 2 while the loop is still waiting for the other voice, so an exact
        // comparison would depend on timing.
        Assert.True(looping.LoopCount >= 2, $"loops: {looping.LoopCount}");
    }

    [AudioDeviceFact]
    public void A_corrupt_mp3_is_refused_with_a_clear_error()
    {
        byte[] bytes = File.ReadAllBytes(AudioDevice.DemoAsset("Assets/GameMain/UI/UISounds/Click.mp3"));
        // The first 64 bytes stay intact and everything after them is overwritten, so the damage
        // begins behind the start of the file.
        Array.Fill(bytes, (byte)0x5A, 64, bytes.Length - 64);
        var e = Assert.Throws<AudioClipException>(() => AudioDevice.Backend.LoadClip("Broken.mp3", bytes));
        Assert.StartsWith("Audio clip 'Broken.mp3' is invalid", e.Message);
        Assert.Throws<AudioClipException>(() => AudioDevice.Backend.LoadClip("Empty.mp3", []));
    }

    [NoAudioDeviceFact]
    public void Without_a_device_the_backend_is_refused_and_sound_falls_back_to_silent()
    {
        // Covers both ways in: TryCreate reports the failure to its caller, while OpenOrSilent
        // hides it behind a backend that makes no sound.
        Assert.False(RaylibAudioBackend.TryCreate(out RaylibAudioBackend? backend, out string error));
        Assert.Null(backend);
        Assert.Equal("no audio device could be opened", error);

        using IAudioBackend fallback = RaylibAudioBackend.OpenOrSilent();
        Assert.IsType<SilentAudioBackend>(fallback);
    }
}
