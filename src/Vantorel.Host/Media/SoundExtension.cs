/*
 * Turns a table row id into play parameters and an asset path, asks the sound component to play
 * it, and returns the resulting serial id, or null when the row is not found. Music differs from
 * the other sounds: its settings are constants here, and its serial id is kept in one static field
 * so that a later PlayMusic or StopMusic can fade it out. The mute and volume methods share
 * FindGroup, and the setters change the live group before the stored setting. A missing row or
 * group is logged as a warning, while a null component throws.
 */
using System.Globalization;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// Music and sounds played by data-table id, and the sound groups' mute state and volume, each change written
/// to the settings store and saved at once. Scripts call these as methods of the sound manager: <c>GameEntry.Sound:PlayUISound(1)</c>.
/// </summary>
[ScriptType]
public static class SoundExtension
{
    [ScriptHidden]
    public const string MusicGroupName = "Music";
    [ScriptHidden]
    public const string SoundGroupName = "Sound";
    [ScriptHidden]
    public const string UISoundGroupName = "UISound";

    /// <summary>
    /// Seconds, used both for the fade-out in StopMusic and for the fade-in in PlayMusic, so the
    /// old and new tracks fade over the same length.
    /// </summary>
    private const float FadeVolumeDuration = 1f;
    private const int MusicPriority = 64;
    private const float MusicVolumeInGroup = 0.7f;

    /// <summary>
    /// Null means no music is recorded. The field is static, so it is shared by whichever
    /// components are passed in and outlives them; ResetForNewRun clears it without stopping a
    /// sound.
    /// </summary>
    private static int? s_MusicSerialId;

    /// <summary>Serial id of the music started last by <see cref="PlayMusic"/>, while it is recorded.</summary>
    [ScriptHidden]
    public static int? MusicSerialId => s_MusicSerialId;

    /// <summary>Fades the current music out and starts the music row <paramref name="musicId"/> with a fade-in.</summary>
    public static int? PlayMusic(this SoundComponent soundComponent, int musicId, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        // Runs before the row lookup, so an unknown musicId still stops the current music and
        // leaves the recorded id null.
        soundComponent.StopMusic();
        // A missing data table component, table or row gives null through the ?. chain, so all
        // three end in the same warning.
        DRMusic? drMusic = GameEntry.DataTable?.GetDataTable<DRMusic>()?.GetDataRow(musicId);
        if (drMusic is null)
        {
            Log.Warning("Can not load music '{0}' from data table.", musicId.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        PlaySoundParams playSoundParams = PlaySoundParams.Create();
        playSoundParams.Priority = MusicPriority;
        playSoundParams.Loop = true;
        playSoundParams.VolumeInSoundGroup = MusicVolumeInGroup;
        playSoundParams.FadeInSeconds = FadeVolumeDuration;
        playSoundParams.SpatialBlend = 0f;
        // The one place that stores an id, which is why sounds started by the other methods are
        // out of StopMusic's reach.
        s_MusicSerialId = soundComponent.PlaySound(AssetUtility.GetMusicAsset(drMusic.AssetName), MusicGroupName, Constant.AssetPriority.MusicAsset, playSoundParams, userData);
        return s_MusicSerialId;
    }

    public static void StopMusic(this SoundComponent soundComponent)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        if (s_MusicSerialId is not { } serialId)
        {
            return;
        }

        soundComponent.StopSound(serialId, FadeVolumeDuration);
        // Cleared so that a second StopMusic returns early instead of stopping the same serial id
        // again.
        s_MusicSerialId = null;
    }

    public static int? PlaySystemSound(this SoundComponent soundComponent, int soundId, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        DRSystemSound? drSound = GameEntry.DataTable?.GetDataTable<DRSystemSound>()?.GetDataRow(soundId);
        if (drSound is null)
        {
            Log.Warning("Can not load SystemSound '{0}' from data table.", soundId.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        PlaySoundParams playSoundParams = Params(drSound.Priority, drSound.Loop, drSound.Volume, drSound.SpatialBlend);
        return soundComponent.PlaySound(AssetUtility.GetSoundActorAsset(drSound.AssetDirectory, drSound.AssetName), SoundGroupName, Constant.AssetPriority.SoundAsset, playSoundParams, userData);
    }

    public static int? PlayUISound(this SoundComponent soundComponent, int uiSoundId, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        DRUISound? drUISound = GameEntry.DataTable?.GetDataTable<DRUISound>()?.GetDataRow(uiSoundId);
        if (drUISound is null)
        {
            Log.Warning("Can not load UI sound '{0}' from data table.", uiSoundId.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        // UI sounds do not loop and have a spatial blend of 0 whatever the row holds; only
        // priority and volume come from the table.
        PlaySoundParams playSoundParams = Params(drUISound.Priority, false, drUISound.Volume, 0f);
        return soundComponent.PlaySound(AssetUtility.GetUISoundAsset(drUISound.AssetName), UISoundGroupName, Constant.AssetPriority.UISoundAsset, playSoundParams, userData);
    }

    /// <summary>A row of the cutscene sound table named by <paramref name="tableId"/>; looping rows play in "Music", others in "Sound".</summary>
    public static int? PlayCutsceneSound(this SoundComponent soundComponent, int tableId, int uiSoundId, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        // The id is used as text twice: tableId 12 selects the table named "12" and also passes
        // "12" on to build the asset path.
        string tableName = tableId.ToString(CultureInfo.InvariantCulture);
        DRCutsceneSoundData? drSound = GameEntry.DataTable?.GetDataTable<DRCutsceneSoundData>(tableName)?.GetDataRow(uiSoundId);
        if (drSound is null)
        {
            Log.Warning("Can not load Cutscene Sound '{0}' from data table.", uiSoundId.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        PlaySoundParams playSoundParams = Params(drSound.Priority, drSound.Loop, drSound.Volume, 0f);
        // A looping row joins the Music group, but its serial id is not recorded: StopMusic leaves
        // it playing, and the caller must keep the returned id to stop it.
        return soundComponent.PlaySound(AssetUtility.GetCutsceneSoundAsset(tableName, drSound.AssetName), drSound.Loop ? MusicGroupName : SoundGroupName,
            Constant.AssetPriority.SoundAsset, playSoundParams, userData);
    }

    /// <summary>A row of the sound table of a level.</summary>
    public static int? PlaySound(this SoundComponent soundComponent, string level, int soundId, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        // The level string picks which DRSound table is read, so one soundId can mean different
        // sounds in different levels.
        DRSound? drSound = GameEntry.DataTable?.GetDataTable<DRSound>(level)?.GetDataRow(soundId);
        if (drSound is null)
        {
            Log.Warning("Can not load sound '{0}' from data table.", soundId.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        PlaySoundParams playSoundParams = Params(drSound.Priority, drSound.Loop, drSound.Volume, drSound.SpatialBlend);
        return soundComponent.PlaySound(AssetUtility.GetSoundActorAsset(drSound.AssetDirectory, drSound.AssetName), SoundGroupName, Constant.AssetPriority.SoundAsset, playSoundParams, userData);
    }

    /// <summary>Stops a sound with a fade-out; serial id 0 does nothing.</summary>
    public static void StopSound(this SoundComponent soundComponent, int serialId, float fadeOutSeconds)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        // 0 is treated as "no sound", so a caller may pass an id that was never set.
        if (serialId != 0)
        {
            soundComponent.StopSound(serialId, fadeOutSeconds);
        }
    }

    /// <summary>
    /// A missing group counts as muted, in line with the volume of 0 that GetVolume gives for it.
    /// FindGroup also logs a warning on each such call.
    /// </summary>
    public static bool IsMuted(this SoundComponent soundComponent, string soundGroupName) =>
        FindGroup(soundComponent, soundGroupName) is not { } group || group.Mute;

    public static float GetVolume(this SoundComponent soundComponent, string soundGroupName) =>
        FindGroup(soundComponent, soundGroupName)?.Volume ?? 0f;

    /// <summary>
    /// Without a settings component the live group still changes, but nothing is stored. An unknown
    /// group changes neither.
    /// </summary>
    public static void Mute(this SoundComponent soundComponent, string soundGroupName, bool mute)
    {
        if (FindGroup(soundComponent, soundGroupName) is not { } group)
        {
            return;
        }

        group.Mute = mute;
        if (GameEntry.Setting is { } setting)
        {
            setting.SetBool(Text.Format(Constant.Setting.SoundGroupMuted, soundGroupName), mute);
            setting.Save();
        }
    }

    public static void SetVolume(this SoundComponent soundComponent, string soundGroupName, float volume)
    {
        if (FindGroup(soundComponent, soundGroupName) is not { } group)
        {
            return;
        }

        // No range check is made here; the group and the settings store both receive the argument
        // as given.
        group.Volume = volume;
        if (GameEntry.Setting is { } setting)
        {
            setting.SetFloat(Text.Format(Constant.Setting.SoundGroupVolume, soundGroupName), volume);
            setting.Save();
        }
    }

    /// <summary>Forgets the recorded music (a new run in the same process).</summary>
    internal static void ResetForNewRun() => s_MusicSerialId = null;

    /// <summary>
    /// Throws on a null component but returns null for an empty or unknown name, so callers must
    /// handle null. The four mute and volume methods rely on it for their component check.
    /// </summary>
    private static SoundGroup? FindGroup(SoundComponent soundComponent, string? soundGroupName)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        if (string.IsNullOrEmpty(soundGroupName))
        {
            Log.Warning("Sound group is invalid.");
            return null;
        }

        SoundGroup? group = soundComponent.GetSoundGroup(soundGroupName);
        if (group is null)
        {
            Log.Warning("Sound group '{0}' is invalid.", soundGroupName);
        }

        return group;
    }

    /// <summary>
    /// Leaves FadeInSeconds as Create supplies it; PlayMusic, which sets a fade-in, fills its own
    /// parameters.
    /// </summary>
    private static PlaySoundParams Params(int priority, bool loop, float volumeInSoundGroup, float spatialBlend)
    {
        PlaySoundParams playSoundParams = PlaySoundParams.Create();
        playSoundParams.Priority = priority;
        playSoundParams.Loop = loop;
        playSoundParams.VolumeInSoundGroup = volumeInSoundGroup;
        playSoundParams.SpatialBlend = spatialBlend;
        return playSoundParams;
    }
}
