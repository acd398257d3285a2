/*
 * Starts the game with different stored languages and checks which dictionary folder, font and
 * setting come out of it. The language is chosen before anything is loaded, by writing
 * Settings.json into the data folder that TestGame is given. The later tests remove or spoil one
 * language asset and expect a fatal line, the MissingAssets exit code and a game that never leaves
 * ProcedurePreload.
 */
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public class LanguageBootTests
{
    /// <summary>
    /// The last two rows fall back to ChineseSimplified for different reasons: Japanese is a known
    /// language without an entry of its own, and NotALanguage is no language name at all.
    /// </summary>
    [Theory]
    [InlineData("English", Language.English, "Case: The Old Map of Perch Books")]
    [InlineData("ChineseTraditional", Language.ChineseTraditional, "案件：棲木書店的舊地圖")]
    [InlineData("ChineseSimplified", Language.ChineseSimplified, "案件：栖木书店的旧地图")]
    [InlineData("Japanese", Language.ChineseSimplified, "案件：栖木书店的旧地图")]
    [InlineData("NotALanguage", Language.ChineseSimplified, "案件：栖木书店的旧地图")]
    public void TheStoredLanguagePicksTheDictionaryFolderAndTheFont(string stored, Language used, string caseTitle)
    {
        // The expected folder and font come from the same table the game uses, so the test checks
        // the choice of entry and not the file names.
        SupportedLanguage entry = SupportedLanguages.Find(used)!;
        string font = entry.Font;
        string data = TempFolder.Create("lang");
        // With two dollar signs only doubled braces are filled in, so the single braces stay as
        // JSON.
        File.WriteAllText(Path.Combine(data, "Settings.json"), $$"""{ "Setting.Language": "{{stored}}" }""");
        using var game = new TestGame(dataDir: data);
        game.RunUntil(() => game.Log.Has(caseTitle), what: "localized case title");
        Assert.Equal(1, game.Log.Count("Init language settings complete"));
        Assert.True(game.Log.Has($"Init language settings complete, current language is '{used}'."));
        Assert.True(game.Log.Has($"Load dictionary 'Assets/GameMain/Localization/{entry.Folder}/Dictionaries/Default.bytes' OK."));
        Assert.True(game.Log.Has($"Load Glyphon_FontAsset '{font}' OK."));
        Assert.Equal($"Assets/GameMain/FontGlyphon/{font}.asset", QuilloForm.MainGlyphonFont!.AssetName);
        // The fallback is written back for Japanese only. An unreadable name such as NotALanguage
        // stays in the settings as it was.
        string expectedSetting = stored == "Japanese" ? "ChineseSimplified" : stored;
        Assert.Equal(expectedSetting, GameEntry.Setting!.GetString(Constant.Setting.Language));
    }

    [Fact]
    public void LineBreakEscapeBecomesANewLine()
    {
        using var game = new TestGame();
        game.RunUntil(() => game.Log.Has("launch #1"), what: "launch");
        string welcome = LocalizationExtension.GetStringForint(GameEntry.Localization!, 1);
        Assert.Contains('\n', welcome);
        // The escape in the dictionary is a backslash and an n, two characters, and neither pair
        // may be left once the real line break is in.
        Assert.DoesNotContain("\\n", welcome);
        // An unknown id gives a visible marker with the id in it, not null or an exception.
        Assert.Equal("<NoKey>999999", LocalizationExtension.GetStringForint(GameEntry.Localization!, 999999));
    }

    [Fact]
    public void MissingLanguageFolderFailsTheDictionaryAndStaysInPreload()
    {
        string data = TempFolder.Create("lang");
        File.WriteAllText(Path.Combine(data, "Settings.json"), """{ "Setting.Language": "English" }""");
        // Only the English folder goes. The game must fail on it instead of falling back to
        // another language's dictionary.
        using var game = new TestGame(dataDir: data, editAssets: root => Directory.Delete(Path.Combine(root, "Assets/GameMain/Localization/English"), recursive: true));
        game.RunUntil(() => game.Log.Has(LogLevel.Fatal, "Can not load dictionary 'Assets/GameMain/Localization/English/Dictionaries/Default.bytes'"), what: "dictionary failure");
        Assert.Equal(ExitCodes.MissingAssets, game.App.ExitCode);
        Assert.IsType<ProcedurePreload>(GameEntry.Procedure!.CurrentProcedure);
    }

    [Fact]
    public void AMissingFontIsAnErrorAndKeepsThePreloadWaiting()
    {
        using var game = new TestGame(editAssets: root => File.Delete(Path.Combine(root, "Assets/GameMain/FontGlyphon/zh-CN/msyh_zh-CN_SDF_1024.asset")));
        game.RunUntil(() => game.Log.Has(LogLevel.Fatal, "Can not load Glyphon_FontAsset 'zh-CN/msyh_zh-CN_SDF_1024' from 'Assets/GameMain/FontGlyphon/zh-CN/msyh_zh-CN_SDF_1024.asset' with error message"), what: "font failure");
        Assert.Equal(ExitCodes.MissingAssets, game.App.ExitCode);
        Assert.IsType<ProcedurePreload>(GameEntry.Procedure!.CurrentProcedure);
    }

    [Fact]
    public void AnAssetAtTheFontsNameThatIsNoFontIsAnErrorAndKeepsThePreloadWaiting()
    {
        // Without the splash, which draws in this font, nothing has it cached before the preload asks.
        using var game = new TestGame(editAssets: root => File.Delete(Path.Combine(root, "Assets/GameMain/UI/UIForms/LaunchSplash.kiln")));
        // The decoder has to be replaced after the components exist and before the first frame,
        // since the font is asked for during the preload.
        game.App.Root!.GetComponent<Framework.ResourceComponent>()!.RegisterDecoder(".asset", new FontsAsText());
        game.RunUntil(() => game.Log.Has(LogLevel.Fatal, "Can not load Glyphon_FontAsset 'zh-CN/msyh_zh-CN_SDF_1024' from 'Assets/GameMain/FontGlyphon/zh-CN/msyh_zh-CN_SDF_1024.asset' with error message 'The asset is a TextAsset, not a font asset.'"), what: "font failure");
        Assert.Equal(ExitCodes.MissingAssets, game.App.ExitCode);
        // The success line starts with a capital "Load", so the failure line "Can not load
        // Glyphon_FontAsset" doesn't match it.
        Assert.False(game.Log.Has("Load Glyphon_FontAsset"));
        Assert.IsType<ProcedurePreload>(GameEntry.Procedure!.CurrentProcedure);
    }

    /// <summary>Decodes the font folder's ".asset" files as plain text, the others as usual.</summary>
    private sealed class FontsAsText : Framework.IAssetDecoder
    {
        /// <summary>
        /// Handles whatever lies outside the font folder, so the rest of the start is not
        /// disturbed.
        /// </summary>
        private readonly Framework.AssetFileDecoder m_Usual = new();

        /// <summary>
        /// The bytes are accepted and a TextAsset is returned, so the load itself succeeds and only
        /// the type check on the result can fail.
        /// </summary>
        public object Decode(string assetName, byte[] bytes, Framework.ResourceComponent resources) =>
            assetName.StartsWith(Framework.AssetFileDecoder.FontPrefix, StringComparison.Ordinal)
                ? new TextAsset(assetName, bytes)
                : m_Usual.Decode(assetName, bytes, resources);
    }
}
