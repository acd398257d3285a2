/*
 * Pins the exact strings and ids that the rest of the game depends on. The theory compares
 * finished asset paths, built while its data is created, with literal ones. The two facts check
 * that constants written out by hand agree with what they stand for: sound setting keys with their
 * format strings, and layer ids with the engine's layer table.
 */
namespace Vantorel.Host.Tests;

public class AssetUtilityTests
{
    /// <summary>
    /// The first column is the result of the call, not its input, so a builder that throws breaks
    /// the creation of the data rather than one comparison. The rows also fix some easy mistakes:
    /// the bool picks .bytes over .txt, a dot in a script name stays a dot while a slash becomes a
    /// folder, and GetModelKilns takes the name first and the folder second, so ("Detective",
    /// "Model") ends in Model/Detective.kiln.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { AssetUtility.GetDataTableAsset("Base", "Music", true), "Assets/GameMain/DataTables/Base/Music.bytes" },
        { AssetUtility.GetDataTableAsset("Base", "Music", false), "Assets/GameMain/DataTables/Base/Music.txt" },
        { AssetUtility.GetConfigAsset("Game", true), "Assets/GameMain/ConfigData/GameConfigs/Game.bytes" },
        { AssetUtility.GetModelKilns("Detective", "Model"), "Assets/GameMain/Kilns/Model/Detective.kiln" },
        { AssetUtility.GetCustomsKilns("LuaComponent"), "Assets/GameMain/Kilns/Component/LuaComponent.kiln" },
        { AssetUtility.GetLuaScriptAsset("Base/LuaLaunch"), "Assets/GameMain/Lua/Base/LuaLaunch.lua.bytes" },
        { AssetUtility.GetLuaScriptAsset("Game.Chat"), "Assets/GameMain/Lua/Game.Chat.lua.bytes" },
        { AssetUtility.GetLuaScriptAsset(""), "Assets/GameMain/Lua/.lua.bytes" },
        { AssetUtility.GetLuaPBAsset("Login"), "Assets/GameMain/Lua/Network/Protocol/Login.pb.bytes" },
        { AssetUtility.GetUISpriteDataAsset("Common"), "Assets/GameMain/UI/UITextures/Atlas/Common_scriptable.asset" },
        { AssetUtility.GetUITextDataAsset("UI/Photos", "p1", "png"), "Assets/GameMain/UI/Photos/p1.png" },
        { AssetUtility.GetMaterialAsset("UI/Materials", "Guide"), "Assets/GameMain/UI/Materials/Guide.mat" },
        { AssetUtility.GetSoundAsset("Actor", "hello"), "Assets/GameMain/Sounds/Actor/hello.mp3" },
        { AssetUtility.GetSoundActorAsset("Narrator", "bye"), "Assets/GameMain/Sounds/Narrator/bye.mp3" },
        { AssetUtility.GetUISoundAsset("click"), "Assets/GameMain/UI/UISounds/click.mp3" },
        { AssetUtility.GetCutsceneSoundAsset("C1", "s"), "Assets/GameMain/Sounds/Cutscene/C1/s.mp3" },
        { AssetUtility.GetFontAsset("Main"), "Assets/GameMain/Fonts/Main.ttf" },
        { AssetUtility.GetGlyphonFontAsset("zh-CN/msyh_zh-CN_SDF_1024"), "Assets/GameMain/FontGlyphon/zh-CN/msyh_zh-CN_SDF_1024.asset" },
        { AssetUtility.GetShaderAsset("Spot"), "Assets/GameMain/Shaders/Spot.shader" },
        { AssetUtility.GetSceneAsset("Office"), "Assets/GameMain/Scenes/Office.scn" },
        { AssetUtility.GetMusicAsset("Theme"), "Assets/GameMain/Music/Theme.mp3" },
        { AssetUtility.GetEntityAsset("E"), "Assets/GameMain/Entities/E.kiln" },
        { AssetUtility.GetUIFormAsset("Home"), "Assets/GameMain/UI/UIForms/Home.kiln" },
        { AssetUtility.GetUIItemAsset("Row"), "Assets/GameMain/UI/UIItem/Row.kiln" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void BuildsFullAssetNames(string built, string expected) => Assert.Equal(expected, built);

    /// <summary>
    /// The same key can be reached through a fixed constant or by formatting a group name. If the
    /// two drifted apart, a value stored through one would not be found through the other. For
    /// example, SoundGroupMuted filled with "Music" must equal MusicMuted.
    /// </summary>
    [Fact]
    public void SixFixedSoundKeysAreTheFormatsFilledWithTheGroupNames()
    {
        foreach ((string group, string muted, string volume) in new[]
        {
            ("Music", Constant.Setting.MusicMuted, Constant.Setting.MusicVolume),
            ("Sound", Constant.Setting.SoundMuted, Constant.Setting.SoundVolume),
            ("UISound", Constant.Setting.UISoundMuted, Constant.Setting.UISoundVolume),
        })
        {
            Assert.Equal(muted, string.Format(Constant.Setting.SoundGroupMuted, group));
            Assert.Equal(volume, string.Format(Constant.Setting.SoundGroupVolume, group));
        }
    }

    /// <summary>
    /// Only the UI id is compared with a lookup by name. The other ids just have to be zero or
    /// more, so this test would not notice two of them being swapped.
    /// </summary>
    [Fact]
    public void LayerIdsComeFromTheEngineLayerTable()
    {
        Assert.Equal(Engine.Layers.NameToLayer("UI"), Constant.Layer.UILayerId);
        Assert.All(new[] { Constant.Layer.DefaultLayerId, Constant.Layer.UILayerId, Constant.Layer.CharacterLayerId, Constant.Layer.FXLayerId, Constant.Layer.RenderTextureId }, id => Assert.True(id >= 0));
    }
}
