/*
 * Applies the stored player settings once on entry and leaves for ProcedureSplash at the first
 * update. The order in OnEnter matters: the resource variant is derived from the language, so
 * InitLanguageSettings has to run before InitCurrentVariant. Each step tolerates a missing
 * component by skipping its work or falling back to a default, so the launch goes on without it.
 */
using Vantorel.Engine;

namespace Vantorel;

/// <summary>Settles build info, language, resource variant and quality, then hands over to the splash.</summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    protected override void OnEnter(Fsm<ProcedureComponent> fsm)
    {
        base.OnEnter(fsm);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GameEntry.BuiltinData?.InitBuildInfo();
        InitLanguageSettings();
        InitCurrentVariant();
        InitQualitySettings();
        InitSoundSettings();
        GameEntry.BuiltinData?.InitDefaultDictionary();
        BootTiming.Log("launch settings and default dictionary", start);
    }

    protected override void OnUpdate(Fsm<ProcedureComponent> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        // No condition is needed here, because the calls in OnEnter have returned before the first
        // update.
        ChangeState<ProcedureSplash>(fsm);
    }

    private static void InitLanguageSettings()
    {
        BaseComponent? baseComponent = GameEntry.Base;
        LocalizationComponent? localization = GameEntry.Localization;
        if (localization is null)
        {
            return;
        }

        // A language chosen for the editor wins: localization and the stored setting are both left
        // as they are.
        if (baseComponent is { EditorResourceMode: true } && baseComponent.EditorLanguage != Language.Unspecified)
        {
            return;
        }

        Language language = SupportedLanguages.Default.Language;
        localization.Language = language;
        SettingComponent? setting = GameEntry.Setting;
        if (setting is not null && setting.HasSetting(Constant.Setting.Language))
        {
            // Text that does not parse leaves the default in force and the setting untouched. A
            // language that parses but is not supported is overwritten with the default's name and
            // saved, so the next launch reads a supported one.
            if (LocalizationComponent.TryParseLanguage(setting.GetString(Constant.Setting.Language), out Language stored))
            {
                if (SupportedLanguages.IsSupported(stored))
                {
                    language = stored;
                }
                else
                {
                    setting.SetString(Constant.Setting.Language, SupportedLanguages.Default.Name);
                    setting.Save();
                }
            }
        }

        localization.Language = language;
        Log.Info("Init language settings complete, current language is '{0}'.", language.ToString());
    }

    private static void InitCurrentVariant()
    {
        if (GameEntry.Base is { EditorResourceMode: true } || GameEntry.Resource is null)
        {
            return;
        }

        // Without a localization component, Unspecified is looked up, which yields the default
        // language's code.
        string variant = SupportedLanguages.Of(GameEntry.Localization?.Language ?? Language.Unspecified).Code;
        GameEntry.Resource.SetCurrentVariant(variant);
        Log.Info("Init current variant complete.");
    }

    private static void InitSoundSettings()
    {
        SoundComponent? sound = GameEntry.Sound;
        SettingComponent? setting = GameEntry.Setting;
        if (sound is null || setting is null)
        {
            return;
        }

        // The volumes are fallbacks for groups with nothing stored: on a first run Music plays
        // unmuted at 0.3, the other two at 1.
        foreach ((string group, float defaultVolume) in new[] { ("Music", 0.3f), ("Sound", 1f), ("UISound", 1f) })
        {
            sound.Mute(group, setting.GetBool(Text.Format(Constant.Setting.SoundGroupMuted, group), false));
            sound.SetVolume(group, setting.GetFloat(Text.Format(Constant.Setting.SoundGroupVolume, group), defaultVolume));
        }

        Log.Info("Init sound settings complete.");
    }

    private static void InitQualitySettings()
    {
        // Level 5 applies both when nothing is stored and when there is no setting component.
        int quality = GameEntry.Setting?.GetInt(Constant.Setting.QualityLevel, 5) ?? 5;
        Application.SetQualityLevel(quality, applyExpensiveChanges: true);
        Log.Info("Init quality settings complete.");
    }
}
