using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>Built-in data on the "Customs" object: the build info and default dictionary texts, and two form templates. Scripts see it without members.</summary>
[ScriptType]
public sealed class BuiltinDataComponent : FrameworkComponent
{
    [Serialized]
    private TextAsset? m_BuildInfoTextAsset;

    [Serialized]
    private TextAsset? m_DefaultDictionaryTextAsset;

    [Serialized]
    private SceneObject? m_UpdateResourceFormTemplate = null;

    [Serialized]
    private SceneObject? m_DialogFormTemplate = null;

    private BuildInfo? m_BuildInfo;

    [ScriptHidden]
    public BuildInfo? BuildInfo => m_BuildInfo;

    [ScriptHidden]
    public SceneObject? UpdateResourceFormTemplate => m_UpdateResourceFormTemplate;

    [ScriptHidden]
    public SceneObject? DialogFormTemplate => m_DialogFormTemplate;

    [ScriptHidden]
    public TextAsset? DefaultDictionaryTextAsset => m_DefaultDictionaryTextAsset;

    /// <summary>Sets the two text assets (the start scene is assembled in code).</summary>
    [ScriptHidden]
    public void SetTextAssets(TextAsset? buildInfo, TextAsset? defaultDictionary)
    {
        m_BuildInfoTextAsset = buildInfo;
        m_DefaultDictionaryTextAsset = defaultDictionary;
    }

    [ScriptHidden]
    public void InitBuildInfo()
    {
        if (m_BuildInfoTextAsset is null || string.IsNullOrEmpty(m_BuildInfoTextAsset.Text))
        {
            Log.Info("Build info can not be found or empty.");
            return;
        }

        m_BuildInfo = SerilonHelper.ToObject<BuildInfo>(m_BuildInfoTextAsset.Text);
        if (m_BuildInfo is null)
        {
            Log.Warning("Parse build info failure.");
        }
    }

    /// <summary>Gives the default dictionary text to the localization manager's parser.</summary>
    [ScriptHidden]
    public void InitDefaultDictionary()
    {
        if (m_DefaultDictionaryTextAsset is null || string.IsNullOrEmpty(m_DefaultDictionaryTextAsset.Text))
        {
            Log.Info("Default dictionary can not be found or empty.");
            return;
        }

        LocalizationComponent? localization = GameEntry.Localization;
        if (localization is null || !localization.ParseData(m_DefaultDictionaryTextAsset.Text))
        {
            Log.Warning("Parse default dictionary failure.");
        }
    }
}
