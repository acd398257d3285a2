/*
 * Checks the sound operations that look up a table row by id and play its asset, along with music
 * changes, group mute and volume, and their use from Lua. Each test boots its own game through
 * SoundGame, plays a sound, and runs frames until the returned serial id has an agent to inspect.
 * The serial id of the current music is static, so the boot resets it between tests. Fades are
 * followed by counting frames, with about sixty to a one-second fade.
 */
using System.Text.Json;
using Vantorel.Engine;
using Vantorel.Framework;
using Vantorel.Scripting;

namespace Vantorel.Host.Tests;

public sealed class SoundExtensionTests
{
    /// <summary>
    /// Looked up at each use because every test boots a new game with its own component.
    /// </summary>
    private static SoundComponent Sound => GameEntry.Sound!;

    private static SoundGroup Group(string name) => Sound.GetSoundGroup(name)!;

    [Fact]
    public void Music_with_an_unknown_id_stops_the_current_music_with_a_fade_and_plays_nothing()
    {
        using TestGame game = SoundGame.Boot();
        SoundAgent theme = SoundGame.RunUntilStarted(game, Sound.PlayMusic(1)!.Value)!;
        Assert.Equal(("Assets/GameMain/Music/Theme.mp3", 64, true), (theme.SoundAssetName, theme.Priority, theme.Loop));

        Assert.Null(Sound.PlayMusic(999));
        Assert.True(game.Log.Has(LogLevel.Warning, "Can not load music '999' from data table."));
        // The recorded id is cleared at once although the agent still fades out, so "no current
        // music" does not mean silence yet.
        Assert.Null(SoundExtension.MusicSerialId);
        Assert.True(theme.IsStopping);
        Assert.Equal(0, Sound.LoadingSoundCount);

        // Halfway through the fade the agent is still busy; after 61 frames in total it has been
        // given back to the group.
        game.RunFrames(30);
        Assert.True(theme.IsBusy);
        game.RunFrames(31);
        Assert.Equal(0, Group("Music").BusyAgentCount);
    }

    [Fact]
    public void A_second_music_fades_in_over_a_second_while_the_first_fades_out()
    {
        using TestGame game = SoundGame.Boot();
        Group("Music").Volume = 0.5f;
        SoundAgent first = SoundGame.RunUntilStarted(game, Sound.PlayMusic(1)!.Value)!;
        // Sixty frames leave time for any fade-in to end, so the volume is just the group's 0.5
        // times the row's 0.7, or 0.35.
        game.RunFrames(60);
        Assert.Equal(0.5f * 0.7f, first.Volume, 4);

        int secondId = Sound.PlayMusic(2)!.Value;
        Assert.Equal(secondId, SoundExtension.MusicSerialId);
        SoundAgent second = SoundGame.RunUntilStarted(game, secondId)!;
        Assert.Equal("Assets/GameMain/Music/Investigation.mp3", second.SoundAssetName);
        // Near the middle of the change both fades round to 0.5 and add up to 1, which shows that
        // they run at the same time and not one after the other.
        game.RunFrames(28);
        Assert.Equal(0.5f, first.FadeVolume, 1);
        Assert.Equal(0.5f, second.FadeVolume, 1);
        Assert.Equal(1f, first.FadeVolume + second.FadeVolume, 1);

        // Together with the 28 frames above this makes sixty, enough to end both fades: the first
        // agent is free and the second at full volume.
        game.RunFrames(32);
        Assert.False(first.IsBusy);
        Assert.Equal((secondId, 1f), (second.SerialId, second.FadeVolume));
        Assert.Equal(0.35f, second.Voice!.Volume, 4);

        Sound.StopMusic();
        Assert.True(second.IsStopping);
        Assert.Null(SoundExtension.MusicSerialId);
    }

    [Fact]
    public void Serial_id_zero_and_no_recorded_music_stop_nothing()
    {
        using TestGame game = SoundGame.Boot();
        SoundAgent click = SoundGame.RunUntilStarted(game, Sound.PlaySystemSound(1)!.Value)!;

        // No music is recorded after the boot, so this must leave the playing system sound alone.
        // Serial id 0 likewise stands for no sound.
        Sound.StopMusic();
        SoundExtension.StopSound(Sound, 0, 1f);
        Assert.True(click.IsPlaying);
        Assert.False(click.IsStopping);

        // The same call with a real id does stop the sound, so the calls above had no effect
        // because of their ids.
        SoundExtension.StopSound(Sound, click.SerialId, 1f);
        Assert.True(click.IsStopping);
    }

    [Theory]
    [InlineData("", "Sound group is invalid.")]
    [InlineData(null, "Sound group is invalid.")]
    [InlineData("Voices", "Sound group 'Voices' is invalid.")]
    public void Missing_groups_warn_and_read_as_muted_and_silent(string? name, string warning)
    {
        using TestGame game = SoundGame.Boot();
        Assert.True(Sound.IsMuted(name!));
        Assert.Equal(0f, Sound.GetVolume(name!));
        Sound.Mute(name!, false);
        Sound.SetVolume(name!, 0.5f);
        // One warning for each of the four calls above, the two setters included.
        Assert.Equal(4, game.Log.Count(warning));
        // A setter that fails must not leave a settings key behind for the unknown group.
        Assert.DoesNotContain(GameEntry.Setting!.GetAllSettingNames(), n => n.Contains("Voices", StringComparison.Ordinal));
    }

    [Fact]
    public void Mute_and_volume_changes_are_written_and_saved_at_once()
    {
        using TestGame game = SoundGame.Boot();
        // The tests read the file itself, with no frame run after the change, so the value has to
        // reach the disk within the call.
        string file = Path.Combine(game.DataDir, SettingComponent.DefaultFileName);

        Sound.Mute("Music", true);
        Assert.True(Sound.IsMuted("Music"));
        Assert.Equal("1", SavedValue(file, "Setting.MusicMuted"));

        Sound.SetVolume("UISound", 0.25f);
        Assert.Equal(0.25f, Sound.GetVolume("UISound"));
        Assert.Equal("0.25", SavedValue(file, "Setting.UISoundVolume"));

        Sound.Mute("Music", false);
        // The key is spelled out above and taken from the constant here, which ties the constant
        // to the name used in saved files.
        Assert.Equal("0", SavedValue(file, Constant.Setting.MusicMuted));
    }

    /// <summary>
    /// The loop flag of the row picks the group: row 1 loops and goes to Music, row 2 does not and
    /// goes to Sound.
    /// </summary>
    [Theory]
    [InlineData(1, "Music", true, 0.6f, 0, "Assets/GameMain/Sounds/Cutscene/1/Rain.mp3")]
    [InlineData(2, "Sound", false, 1f, 1, "Assets/GameMain/Sounds/Cutscene/1/Footsteps.mp3")]
    public void A_looping_cutscene_sound_plays_in_the_music_group_any_other_in_sound(int rowId, string group, bool loop, float volume, int priority, string asset)
    {
        using TestGame game = SoundGame.Boot();
        SoundGame.LoadTable<DRCutsceneSoundData>(game, "Cutscene", "CutsceneSoundData_1");
        SoundAgent agent = SoundGame.RunUntilStarted(game, Sound.PlayCutsceneSound(1, rowId)!.Value)!;
        Assert.Equal((group, asset, loop, volume, priority, 0f), (agent.SoundGroup.Name, agent.SoundAssetName, agent.Loop, agent.VolumeInSoundGroup, agent.Priority, agent.SpatialBlend));
    }

    [Fact]
    public void Table_rows_give_the_asset_group_and_settings_of_each_kind()
    {
        using TestGame game = SoundGame.Boot();
        SoundGame.LoadTable<DRSound>(game, "Demo", "Sound_Demo");
        // The sounds are requested together before the loop waits for any of them, so their loads
        // may overlap and the serial ids must keep them apart.
        var cases = new (int? SerialId, string Group, string Asset, bool Loop, float Volume, int Priority)[]
        {
            (Sound.PlayUISound(3, "ui"), "UISound", "Assets/GameMain/UI/UISounds/Notify.mp3", false, 0.9f, 1),
            (Sound.PlaySystemSound(1), "Sound", "Assets/GameMain/Sounds/System/Ringtone.mp3", true, 0.8f, 2),
            (Sound.PlaySound("Demo", 6), "Sound", "Assets/GameMain/Sounds/Demo/ShopAmbience.mp3", true, 0.4f, 0),
        };

        foreach ((int? serialId, string group, string asset, bool loop, float volume, int priority) in cases)
        {
            SoundAgent agent = SoundGame.RunUntilStarted(game, serialId!.Value)!;
            Assert.Equal((group, asset, loop, volume, priority), (agent.SoundGroup.Name, agent.SoundAssetName, agent.Loop, agent.VolumeInSoundGroup, agent.Priority));
        }

        Assert.Equal("ui", Sound.GetSoundAgent(cases[0].SerialId!.Value)!.UserData);
    }

    [Fact]
    public void Rows_that_do_not_exist_warn_and_play_nothing()
    {
        using TestGame game = SoundGame.Boot();
        // Different ids for the four kinds tie each warning to its own call.
        Assert.Null(Sound.PlayUISound(77));
        Assert.Null(Sound.PlaySystemSound(78));
        Assert.Null(Sound.PlayCutsceneSound(1, 79));
        Assert.Null(Sound.PlaySound("Demo", 80));
        Assert.True(game.Log.Has(LogLevel.Warning, "Can not load UI sound '77' from data table."));
        Assert.True(game.Log.Has(LogLevel.Warning, "Can not load SystemSound '78' from data table."));
        Assert.True(game.Log.Has(LogLevel.Warning, "Can not load Cutscene Sound '79' from data table."));
        Assert.True(game.Log.Has(LogLevel.Warning, "Can not load sound '80' from data table."));
        Assert.Equal(0, Sound.LoadingSoundCount);
    }

    [Fact]
    public void Scripts_reach_the_operations_once_the_class_is_registered()
    {
        using TestGame game = SoundGame.Boot();
        // A separate Lua state without the game's registrations, so the script sees just the two
        // types registered here. Lua calls the extension methods as static functions, with the
        // component as first argument.
        using var env = new LuaEnv();
        env.RegisterType("GameEntry", typeof(GameEntry));
        env.RegisterType("SoundExtension", typeof(SoundExtension));

        object?[] results = env.DoString("""
            local id = SoundExtension.PlayUISound(GameEntry.Sound, 1)
            local none = SoundExtension.PlayUISound(GameEntry.Sound, 404)
            SoundExtension.SetVolume(GameEntry.Sound, "Sound", 0.5)
            return id, none, SoundExtension.GetVolume(GameEntry.Sound, "Sound"), SoundExtension.IsMuted(GameEntry.Sound, "UISound")
            """);

        // No frame has run since the script played the sound, so its id is still loading. Convert
        // is used because the number type that comes back from Lua need not be int.
        Assert.True(Sound.IsLoadingSound(Convert.ToInt32(results[0])));
        Assert.Null(results[1]);
        Assert.Equal(0.5, Convert.ToDouble(results[2]), 5);
        Assert.Equal(false, results[3]);
    }

    /// <summary>
    /// Gives null when the key is absent. GetString throws on a JSON number or boolean, so the
    /// tests also fix that settings are stored as strings, such as "1" or "0.25".
    /// </summary>
    private static string? SavedValue(string file, string key)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty(key, out JsonElement value) ? value.GetString() : null;
    }
}
