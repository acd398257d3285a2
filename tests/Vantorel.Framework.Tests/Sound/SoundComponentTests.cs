/*
 * Exercises sound groups, voices, fades, priorities and audio backends through a SoundWorld, with
 * silent backends so that no device is needed. PlaySound returns a serial id at once while the
 * clip loads in later frames, so tests wait with RunUntilLoaded before they look at the agent of
 * that id. Expected fades and positions are counted in frames of 1/60 second, and the frame in
 * which a sound starts already counts as one. LoadedAssetCount and VoiceCount show whether
 * finished, stopped or refused sounds gave back their clip and voice.
 */
using Vantorel.Engine;
using Vantorel.Framework.Tests.DataTable;

namespace Vantorel.Framework.Tests.Sound;

[Collection(FrameworkRegistryCollection.Name)]
public sealed class SoundComponentTests : IDisposable
{
    private readonly SoundWorld m_World = new(new SilentAudioBackend());

    public void Dispose() => m_World.Dispose();

    private SoundComponent Sound => m_World.Sound;

    /// <summary>
    /// Create takes the object from the reference pool, and passing it to PlaySound hands it over,
    /// because it is returned to the pool from there. Build new parameters for each call and do not
    /// touch them afterwards.
    /// </summary>
    private static PlaySoundParams Params(int priority = 0, bool loop = false, float volume = 1f, float fadeIn = 0f, bool mute = false)
    {
        PlaySoundParams p = PlaySoundParams.Create();
        p.Priority = priority;
        p.Loop = loop;
        p.VolumeInSoundGroup = volume;
        p.FadeInSeconds = fadeIn;
        p.MuteInSoundGroup = mute;
        return p;
    }

    [Fact]
    public void Sounds_get_increasing_serial_ids_and_start_once_their_clip_has_loaded()
    {
        Sound.AddSoundGroup("Sound", 4);
        string asset = m_World.WriteClip("Beep", 1f);
        // The spread runs the query once and stores the ids; a lazy query would play three more
        // sounds each time it was enumerated.
        int[] ids = [.. Enumerable.Range(0, 3).Select(_ => Sound.PlaySound(asset, "Sound", 0, null, "data"))];
        // Sorting must change nothing, which shows that the ids rise; the distinct count then
        // rules out equal neighbours.
        Assert.Equal(ids.Order(), ids);
        Assert.Equal(3, ids.Distinct().Count());
        Assert.DoesNotContain(0, ids);
        Assert.All(ids, id => Assert.True(Sound.IsLoadingSound(id)));
        Assert.Null(Sound.GetSoundAgent(ids[0]));

        m_World.RunUntilLoaded(ids[0]);
        // The wait covers only the first sound, so one more frame lets the other two start.
        m_World.RunFrames(1);
        Assert.All(ids, id => Assert.True(Sound.GetSoundAgent(id)!.IsPlaying));
        Assert.Equal(ids, m_World.Successes.Select(s => s.SerialId).Order());
        Assert.All(m_World.Successes, s => Assert.Equal((asset, "Sound", (object?)"data"), (s.SoundAssetName, s.SoundGroupName, s.UserData)));

        // Three voices share one cached clip.
        Assert.Equal(1, m_World.Resource.LoadedAssetCount);
        Assert.Equal(3, Sound.AudioBackend.VoiceCount);
    }

    /// <summary>
    /// The first row is 0.5 * 0.8 = 0.4. A mute on either the group or the sound gives 0, whatever
    /// the volumes are.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.8f, false, false, 0.4f)]
    [InlineData(1f, 0.3f, false, false, 0.3f)]
    [InlineData(0.5f, 0.8f, true, false, 0f)]
    [InlineData(0.5f, 0.8f, false, true, 0f)]
    public void Voice_volume_is_group_volume_times_volume_in_group_unless_muted(float groupVolume, float inGroup, bool groupMute, bool soundMute, float expected)
    {
        Sound.AddSoundGroup("Sound", false, groupMute, groupVolume, 1);
        int id = Sound.PlaySound(m_World.WriteClip("Beep", 2f), "Sound", 0, Params(volume: inGroup, mute: soundMute), null);
        m_World.RunUntilLoaded(id);
        SoundAgent agent = Sound.GetSoundAgent(id)!;
        Assert.Equal(expected, agent.Voice!.Volume, 5);

        // Group changes reach playing sounds at once.
        SoundGroup group = Sound.GetSoundGroup("Sound")!;
        group.Mute = false;
        group.Volume = 0.25f;
        // No frame runs between the change and this check. An inner volume of 0.8 now gives 0.25 *
        // 0.8 = 0.2, while the sound's own mute still holds after the group's is lifted.
        Assert.Equal(soundMute ? 0f : 0.25f * inGroup, agent.Voice.Volume, 5);
    }

    [Fact]
    public void Fades_run_over_frames_of_unscaled_time_and_the_faded_out_sound_is_released()
    {
        Sound.AddSoundGroup("Music", false, false, 0.5f, 1);
        // With scaled time stopped, a fade that used it would never move.
        m_World.World.Time.TimeScale = 0f;
        int id = Sound.PlaySound(m_World.WriteClip("Loop", 3f), "Music", 0, Params(loop: true, volume: 0.8f, fadeIn: 1f), null);
        m_World.RunUntilLoaded(id);
        SoundAgent agent = Sound.GetSoundAgent(id)!;
        // The fade has taken its first step in the starting frame: 1/60 of a one-second fade.
        Assert.Equal(1f / 60f, agent.FadeVolume, 4);

        // 1 + 29 frames make 30 of 60, so the fade is at one half and the voice at 0.5 * 0.8 * 0.5
        // = 0.2.
        m_World.RunFrames(29);
        Assert.Equal(0.5f, agent.FadeVolume, 3);
        Assert.Equal(0.5f * 0.8f * 0.5f, agent.Voice!.Volume, 3);
        // This passes the 60 frames of the fade by ten, so the fade has to stop at 1 and leave the
        // voice at 0.5 * 0.8 = 0.4.
        m_World.RunFrames(40);
        Assert.Equal((1f, 0.4f), (agent.FadeVolume, agent.Voice.Volume));

        Assert.True(Sound.StopSound(id, 0.5f));
        Assert.True(agent.IsStopping);
        // A fade-out of 0.5 seconds takes 30 frames, so 15 bring it to one half. The agent keeps
        // its serial id until the fade is over.
        m_World.RunFrames(15);
        Assert.Equal(0.5f, agent.FadeVolume, 3);
        Assert.Equal(id, agent.SerialId);
        // 15 + 16 is 31 frames, one more than the fade needs, so rounding can not leave it
        // unfinished.
        m_World.RunFrames(16);
        Assert.False(agent.IsBusy);
        Assert.Null(Sound.GetSoundAgent(id));
        Assert.Equal(0, m_World.Resource.LoadedAssetCount);
        Assert.Equal(0, Sound.AudioBackend.VoiceCount);
    }

    [Fact]
    public void A_sound_stopped_while_loading_never_starts_and_its_clip_is_released()
    {
        Sound.AddSoundGroup("Sound", 2);
        int id = Sound.PlaySound(m_World.WriteClip("Beep", 1f), "Sound");
        // Stopping counts as a success although no agent exists yet. The frames below give the
        // load time to end, and it must then raise neither event.
        Assert.True(Sound.StopSound(id));
        Assert.False(Sound.IsLoadingSound(id));

        m_World.RunFrames(3);
        Assert.Null(Sound.GetSoundAgent(id));
        Assert.Empty(m_World.Successes);
        Assert.Empty(m_World.Failures);
        Assert.Equal(0, m_World.Resource.LoadedAssetCount);
        // The id is already gone, so a second stop finds nothing.
        Assert.False(Sound.StopSound(id));
    }

    /// <summary>
    /// The group has a single agent, so the second sound must replace the first or be refused. With
    /// equal priorities, 1 against 1, it replaces unless the group avoids that, and then it needs
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0, false)]
    [InlineData(false, 1, 1, true)]
    [InlineData(true, 1, 1, false)]
    [InlineData(true, 1, 2, true)]
    public void A_full_group_gives_way_only_to_a_higher_or_equal_priority(bool avoidSamePriority, int playing, int incoming, bool replaces)
    {
        Sound.AddSoundGroup("UISound", avoidSamePriority, false, 1f, 1);
        string asset = m_World.WriteClip("Click", 5f);
        int first = Sound.PlaySound(asset, "UISound", 0, Params(priority: playing), null);
        m_World.RunUntilLoaded(first);
        int second = Sound.PlaySound(asset, "UISound", 0, Params(priority: incoming), null);
        m_World.RunUntilLoaded(second);
        m_World.RunFrames(1);

        Assert.Equal(replaces, Sound.GetSoundAgent(second) is not null);
        Assert.Equal(!replaces, Sound.GetSoundAgent(first) is not null);
        // A replacement must raise no failure, not even for the sound that was pushed out.
        Assert.Equal(replaces ? null : PlaySoundErrorCode.IgnoredDueToLowPriority, m_World.Failures.SingleOrDefault()?.ErrorCode);
        // Both sounds use the same clip, so a count of 1 fits either result; the loser must leave
        // no voice behind.
        Assert.Equal(1, m_World.Resource.LoadedAssetCount);
        Assert.Equal(1, Sound.AudioBackend.VoiceCount);
    }

    [Fact]
    public void A_sound_fading_out_gives_its_agent_to_the_next_sound()
    {
        // The group avoids replacement at the same priority and both sounds have 64, so the second
        // would be refused if the first were still playing normally. Its fade-out is what makes
        // the agent available.
        Sound.AddSoundGroup("Music", true, false, 1f, 1);
        string asset = m_World.WriteClip("Theme", 5f);
        int first = Sound.PlaySound(asset, "Music", 0, Params(priority: 64, loop: true), null);
        m_World.RunUntilLoaded(first);
        Sound.StopSound(first, 1f);
        int second = Sound.PlaySound(asset, "Music", 0, Params(priority: 64, loop: true), null);
        m_World.RunUntilLoaded(second);
        Assert.True(Sound.GetSoundAgent(second)!.IsPlaying);
        Assert.Null(Sound.GetSoundAgent(first));
    }

    /// <summary>
    /// The missing file appears with three groups: an unknown group or one without agents is
    /// reported as such, and not as a load failure. An empty asset name counts as a load failure.
    /// </summary>
    [Theory]
    [InlineData("Assets/GameMain/Sounds/Missing.mp3", "Sound", PlaySoundErrorCode.LoadAssetFailure)]
    [InlineData("Assets/GameMain/Sounds/Missing.mp3", "Nowhere", PlaySoundErrorCode.SoundGroupNotExist)]
    [InlineData("Assets/GameMain/Sounds/Missing.mp3", "Empty", PlaySoundErrorCode.SoundGroupHasNoAgent)]
    [InlineData("", "Sound", PlaySoundErrorCode.LoadAssetFailure)]
    public void A_sound_that_can_not_play_gives_a_failure_event_and_a_warning(string asset, string group, PlaySoundErrorCode code)
    {
        Sound.AddSoundGroup("Sound", 1);
        Sound.AddSoundGroup("Empty", 0);
        // An id is returned even when the sound can not play, and the failure event carries the
        // same id and user data.
        int id = Sound.PlaySound(asset, group, 0, Params(), "mine");
        m_World.RunFrames(3);

        SoundWorld.Outcome failure = Assert.Single(m_World.Failures);
        Assert.Equal((id, group, (PlaySoundErrorCode?)code, (object?)"mine"), (failure.SerialId, failure.SoundGroupName, failure.ErrorCode, failure.UserData));
        Assert.True(m_World.Logged(LogLevel.Warning, "Can not play sound '" + asset + "'"));
        Assert.False(Sound.IsLoadingSound(id));
    }

    [Fact]
    public void A_corrupt_clip_fails_to_load_and_plays_nothing()
    {
        Sound.AddSoundGroup("Sound", 1);
        int id = Sound.PlaySound(m_World.WriteAsset("Broken.mp3", "ID3 garbage, not a sound"u8.ToArray()), "Sound");
        m_World.RunFrames(3);
        Assert.Equal(PlaySoundErrorCode.LoadAssetFailure, Assert.Single(m_World.Failures).ErrorCode);
        Assert.True(m_World.Logged(LogLevel.Warning, "Audio clip 'Assets/GameMain/Sounds/Broken.mp3' is invalid"));
        Assert.Null(Sound.GetSoundAgent(id));
    }

    /// <summary>
    /// Two different clips are used, so looping holds 2 assets and ending holds none.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void A_sound_that_ends_frees_its_agent_unless_it_loops(bool loop, int clipsHeld)
    {
        Sound.AddSoundGroup("Sound", 2);
        int once = Sound.PlaySound(m_World.WriteClip("Short", 0.5f), "Sound", 0, Params(loop: loop), null);
        int other = Sound.PlaySound(m_World.WriteClip("Long", 0.5f), "Sound", 0, Params(loop: loop), null);
        m_World.RunUntilLoaded(once);
        // A clip of 0.5 seconds lasts 30 frames; 31 go past its end.
        m_World.RunFrames(31);

        Assert.Equal(loop, Sound.GetSoundAgent(once) is { IsPlaying: true });
        Assert.Equal(loop, Sound.GetSoundAgent(other) is { IsPlaying: true });
        Assert.Equal(clipsHeld, m_World.Resource.LoadedAssetCount);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_fades_back_in()
    {
        Sound.AddSoundGroup("Sound", 1);
        int id = Sound.PlaySound(m_World.WriteClip("Voice", 4f), "Sound");
        m_World.RunUntilLoaded(id);
        // Together with the starting frame this is 30 frames, or 0.5 seconds of playback.
        m_World.RunFrames(29);
        SoundAgent agent = Sound.GetSoundAgent(id)!;
        Assert.Equal(0.5f, agent.Time, 3);

        Assert.True(Sound.PauseSound(id));
        // A full second passes while paused, and the position must not move.
        m_World.RunFrames(60);
        Assert.True(agent.IsPaused);
        Assert.Equal(0.5f, agent.Time, 3);

        Assert.True(Sound.ResumeSound(id, 0.5f));
        // 15 frames are half of the 0.5 second fade and also move the position by 0.25 to 0.75, so
        // playback runs on during the fade.
        m_World.RunFrames(15);
        Assert.True(agent.IsPlaying);
        Assert.Equal(0.5f, agent.FadeVolume, 3);
        Assert.Equal(0.75f, agent.Time, 3);
        Assert.False(Sound.PauseSound(987));
    }

    [Fact]
    public void Groups_are_added_once_and_read_by_name()
    {
        Assert.True(Sound.AddSoundGroup("Music", true, true, 0.3f, 2));
        // A repeated name is refused, and the first group's settings stay, so the agent count
        // below is 2 and not 5. An empty name or a negative count throws instead.
        Assert.False(Sound.AddSoundGroup("Music", 5));
        Assert.Throws<FrameworkException>(() => Sound.AddSoundGroup("", 1));
        Assert.Throws<FrameworkException>(() => Sound.AddSoundGroup("Bad", -1));

        SoundGroup group = Sound.GetSoundGroup("Music")!;
        Assert.Equal(("Music", true, true, 0.3f, 2), (group.Name, group.AvoidBeingReplacedBySamePriority, group.Mute, group.Volume, group.SoundAgentCount));
        Assert.True(Sound.HasSoundGroup("Music"));
        // Names are compared with case.
        Assert.False(Sound.HasSoundGroup("music"));
        Assert.Null(Sound.GetSoundGroup(""));
        group.Volume = 4f;
        // A volume above 1 is cut back to 1.
        Assert.Equal(1f, group.Volume);
    }

    [Fact]
    public void Pooled_parameters_go_back_to_the_pool()
    {
        Sound.AddSoundGroup("Sound", 1);
        string asset = m_World.WriteClip("Beep", 1f);
        // The pool is static and other code may hold parameters, so the test compares with this
        // starting count instead of 0.
        int inUse = ReferencePool.GetInfo(typeof(PlaySoundParams)).Using;
        var own = new PlaySoundParams { Loop = true };
        int pooled = Sound.PlaySound(asset, "Sound", 0, Params(), null);
        // The unknown group makes this call fail, and its parameters must still return to the
        // pool.
        int missing = Sound.PlaySound(asset, "Nowhere", 0, Params(), null);
        m_World.RunUntilLoaded(pooled);
        Assert.Equal(inUse, ReferencePool.GetInfo(typeof(PlaySoundParams)).Using);

        // Parameters the caller made itself stay the caller's.
        int mine = Sound.PlaySound(asset, "Sound", 0, own, null);
        m_World.RunUntilLoaded(mine);
        // Had this object been cleared for the pool, Loop would be false again.
        Assert.True(own.Loop);
        Assert.True(Sound.GetSoundAgent(mine)!.Loop);
        Assert.NotEqual(pooled, missing);
    }
}

/// <summary>
/// These tests need control over the backend a world starts with, so each creates its own
/// SoundWorld instead of sharing a field.
/// </summary>
[Collection(FrameworkRegistryCollection.Name)]
public sealed class SoundBackendTests
{
    [Fact]
    public void Without_a_backend_sound_runs_silent_and_says_so_once()
    {
        using var world = new SoundWorld();
        world.Sound.AddSoundGroup("Sound", 1);
        int id = world.Sound.PlaySound(world.WriteClip("Beep", 1f), "Sound");
        world.RunUntilLoaded(id);
        world.RunFrames(2);

        Assert.IsType<SilentAudioBackend>(world.Sound.AudioBackend);
        Assert.True(world.Sound.GetSoundAgent(id)!.IsPlaying);
        // Several frames and a played sound must still give only one such message.
        Assert.Single(world.Log, l => l.Message.Contains("Audio is off", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_backend_stops_the_sounds_of_the_old_one_and_disposes_it()
    {
        var first = new SilentAudioBackend();
        using var world = new SoundWorld(first);
        world.Sound.AddSoundGroup("Sound", 1);
        int id = world.Sound.PlaySound(world.WriteClip("Beep", 1f), "Sound");
        world.RunUntilLoaded(id);

        var second = new SilentAudioBackend();
        world.Sound.SetAudioBackend(second);
        // Changing the backend stops the sound at once, without a frame in between, and takes its
        // clip out of the old backend.
        Assert.Null(world.Sound.GetSoundAgent(id));
        Assert.Equal(0, first.ClipCount);
        Assert.Same(second, world.Sound.AudioBackend);

        int next = world.Sound.PlaySound(world.WriteClip("Other", 1f), "Sound");
        world.RunUntilLoaded(next);
        // A clip belongs to the backend it was created with, so a sound played after the change
        // must use one from the new backend.
        Assert.Same(second, world.Sound.GetSoundAgent(next)!.Clip!.Backend);

        // Shut down by hand, ahead of the using, so that the clip count can be read afterwards.
        world.World.Shutdown();
        Assert.Equal(0, second.ClipCount);
    }
}
