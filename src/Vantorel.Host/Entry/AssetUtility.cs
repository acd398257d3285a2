/*
 * Turns short asset names into full paths by filling a fixed pattern for each sort of asset.
 * Callers pass names without an extension; config, data table and dictionary paths choose between
 * two extensions by a flag, and the others have theirs fixed or passed in. Only the dictionary
 * path depends on running state, the current language. LuaDataTableHelper builds its load and
 * release paths here, so a changed data table pattern affects both.
 */
namespace Vantorel;

/// <summary>Builds every full asset name ("Assets/GameMain/...") from short names. Inputs are not checked.</summary>
public static class AssetUtility
{
    public static string GetConfigAsset(string assetName, bool fromBytes) =>
        Text.Format("Assets/GameMain/ConfigData/GameConfigs/{0}.{1}", assetName, Extension(fromBytes));

    /// <summary>
    /// With "Base", "BadWord" and true this gives "Assets/GameMain/DataTables/Base/BadWord.bytes".
    /// </summary>
    public static string GetDataTableAsset(string directoryPath, string assetName, bool fromBytes) =>
        Text.Format("Assets/GameMain/DataTables/{0}/{1}.{2}", directoryPath, assetName, Extension(fromBytes));

    /// <summary>A dictionary in the folder of the localization manager's current language, read at the moment of the call.</summary>
    public static string GetDictionaryAsset(string assetName, bool fromBytes) =>
        Text.Format("Assets/GameMain/Localization/{0}/Dictionaries/{1}.{2}", CurrentLanguageName(), assetName, Extension(fromBytes));

    /// <summary>
    /// Gives the same path as GetModelKilns with the type "Component".
    /// </summary>
    public static string GetCustomsKilns(string assetName) => Text.Format("Assets/GameMain/Kilns/Component/{0}.kiln", assetName);

    /// <summary>The type folder comes first: "Assets/GameMain/Kilns/{assetType}/{assetName}.kiln".</summary>
    public static string GetModelKilns(string assetName, string assetType) => Text.Format("Assets/GameMain/Kilns/{0}/{1}.kiln", assetType, assetName);

    /// <summary>
    /// The name goes in without ".lua": "main" becomes "Assets/GameMain/Lua/main.lua.bytes".
    /// </summary>
    public static string GetLuaScriptAsset(string assetName) => Text.Format("Assets/GameMain/Lua/{0}.lua.bytes", assetName);

    public static string GetLuaPBAsset(string assetName) => Text.Format("Assets/GameMain/Lua/Network/Protocol/{0}.pb.bytes", assetName);

    /// <summary>
    /// The pattern adds "_scriptable" itself, so pass the bare atlas name.
    /// </summary>
    public static string GetUISpriteDataAsset(string assetName) => Text.Format("Assets/GameMain/UI/UITextures/Atlas/{0}_scriptable.asset", assetName);

    /// <summary>
    /// The directory starts directly below GameMain, and the suffix goes in without its dot, which
    /// the pattern supplies.
    /// </summary>
    public static string GetUITextDataAsset(string directoryPath, string assetName, string suffix) =>
        Text.Format("Assets/GameMain/{0}/{1}.{2}", directoryPath, assetName, suffix);

    public static string GetMaterialAsset(string directoryPath, string assetName) => Text.Format("Assets/GameMain/{0}/{1}.mat", directoryPath, assetName);

    public static string GetSoundAsset(string directoryPath, string assetName) => Text.Format("Assets/GameMain/Sounds/{0}/{1}.mp3", directoryPath, assetName);

    /// <summary>
    /// Builds the same path as GetSoundAsset for the same arguments, so the directory alone
    /// separates actor sounds from others.
    /// </summary>
    public static string GetSoundActorAsset(string directoryPath, string assetName) => Text.Format("Assets/GameMain/Sounds/{0}/{1}.mp3", directoryPath, assetName);

    public static string GetUISoundAsset(string assetName) => Text.Format("Assets/GameMain/UI/UISounds/{0}.mp3", assetName);

    /// <summary>
    /// The directory is relative to the Cutscene folder; including "Cutscene" in it would double
    /// that folder.
    /// </summary>
    public static string GetCutsceneSoundAsset(string directoryPath, string assetName) =>
        Text.Format("Assets/GameMain/Sounds/Cutscene/{0}/{1}.mp3", directoryPath, assetName);

    public static string GetFontAsset(string assetName) => Text.Format("Assets/GameMain/Fonts/{0}.ttf", assetName);

    public static string GetGlyphonFontAsset(string assetName) => Text.Format("Assets/GameMain/FontGlyphon/{0}.asset", assetName);

    public static string GetShaderAsset(string assetName) => Text.Format("Assets/GameMain/Shaders/{0}.shader", assetName);

    public static string GetSceneAsset(string assetName) => Text.Format("Assets/GameMain/Scenes/{0}.scn", assetName);

    public static string GetMusicAsset(string assetName) => Text.Format("Assets/GameMain/Music/{0}.mp3", assetName);

    public static string GetEntityAsset(string assetName) => Text.Format("Assets/GameMain/Entities/{0}.kiln", assetName);

    public static string GetUIFormAsset(string assetName) => Text.Format("Assets/GameMain/UI/UIForms/{0}.kiln", assetName);

    public static string GetUIItemAsset(string assetName) => Text.Format("Assets/GameMain/UI/UIItem/{0}.kiln", assetName);

    /// <summary>
    /// Returned without a dot, since the patterns that use it already contain one.
    /// </summary>
    private static string Extension(bool fromBytes) => fromBytes ? "bytes" : "txt";

    /// <summary>
    /// Without a localization component the language counts as Unspecified, and FolderOf decides
    /// which folder that means.
    /// </summary>
    private static string CurrentLanguageName() => SupportedLanguages.FolderOf(GameEntry.Localization?.Language ?? Language.Unspecified);
}
