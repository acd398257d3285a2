/*
 * Checks the dictionaries shipped with the demo, in three languages. Some tests load the files
 * straight into a LocalizationComponent, putting the built-in XML and the compiled Default.bytes
 * together as the launch does. Others boot a game and call InitDefaultDictionary on it, with
 * replaced text or with the shipped one. The table in the DataTables README serves as the
 * reference for text ids and their wording.
 */
using System.Text.RegularExpressions;
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public partial class DemoDictionaryTests
{
    /// <summary>
    /// Must list exactly the keys of the built-in dictionary: the last test compares its length
    /// with the number of entries loaded, so a key added there has to be added here.
    /// </summary>
    private static readonly string[] s_BuiltinKeys =
    [
        "101", "102", "103", "ForceUpdate.Message", "ForceUpdate.UpdateButton", "ForceUpdate.QuitButton",
        "UpdateResourceViaCarrierDataNetwork.Message", "UpdateResourceViaCarrierDataNetwork.UpdateButton", "UpdateResource.Tips",
    ];

    private static string GameMain => Path.Combine(DemoAssets.Root, "Assets", "GameMain");

    /// <summary>The launch parses the built-in dictionary, then the preload reads "Default": both into one manager.</summary>
    private static LocalizationComponent LoadLikeTheLaunch(Language language)
    {
        // The language is set before parsing because the helper takes only the XML block of the
        // current language. Its enum name is also the folder name of Default.bytes.
        var localization = new LocalizationComponent { Language = language };
        localization.SetLocalizationHelper(new CSVLocalizationHelper());
        Assert.True(localization.ParseData(File.ReadAllText(Path.Combine(GameMain, "Configs", "DefaultDictionary.xml"))));
        // A key found in both sources would be refused as a duplicate and make this parse return
        // false, so the assertion also proves that the two do not clash.
        Assert.True(localization.ParseData(File.ReadAllBytes(Path.Combine(GameMain, "Localization", language.ToString(), "Dictionaries", "Default.bytes"))));
        return localization;
    }

    [Theory]
    [InlineData(Language.ChineseSimplified, "确定", "欢迎来到青梧镇。\n打开手机，开始调查吧。")]
    [InlineData(Language.ChineseTraditional, "確定", "歡迎來到青梧鎮。\n打開手機，開始調查吧。")]
    [InlineData(Language.English, "OK", "Welcome to Qingwu Town.\nOpen your phone and start the investigation.")]
    public void EachLanguageHasTheBuiltinKeysAndTheDefaultDictionaryWithoutClashes(Language language, string confirm, string welcome)
    {
        // Capturing starts before the load, so that warnings raised while parsing are seen too.
        using var log = new LogCapture();
        LocalizationComponent localization = LoadLikeTheLaunch(language);

        Assert.All(s_BuiltinKeys, key => Assert.True(localization.HasRawString(key), key));
        Assert.Equal(confirm, localization.GetStringForint(101));
        Assert.Equal(welcome, localization.GetStringForint(1));
        Assert.Contains("{PlayerName}", localization.GetStringForint(2));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void EveryTextIdOfTheTablesIsInEveryLanguage()
    {
        string readme = File.ReadAllText(Path.Combine(GameMain, "DataTables", "README.md"));
        MatchCollection rows = TextIdRow().Matches(readme);
        // If the README's layout changed, the pattern could match nothing and the loop would pass
        // without checking a single row. This minimum prevents that.
        Assert.True(rows.Count > 100);
        LocalizationComponent chinese = LoadLikeTheLaunch(Language.ChineseSimplified);
        LocalizationComponent traditional = LoadLikeTheLaunch(Language.ChineseTraditional);
        LocalizationComponent english = LoadLikeTheLaunch(Language.English);

        foreach (Match row in rows)
        {
            string key = row.Groups[1].Value;
            Assert.Equal(row.Groups[2].Value, chinese.GetRawString(key));
            Assert.Equal(row.Groups[3].Value, english.GetRawString(key));
            // The README has no column for traditional Chinese, so only the length is compared
            // with the simplified text: 确定 and 確定 both have 2 characters.
            Assert.Equal(row.Groups[2].Value.Length, traditional.GetRawString(key).Length);
        }

        // The loop shows that the README's ids are present; equal counts show that no language has
        // entries beyond what the others have.
        Assert.Equal(chinese.DictionaryCount, traditional.DictionaryCount);
        Assert.Equal(chinese.DictionaryCount, english.DictionaryCount);
    }

    /// <summary>
    /// Null stands for no asset at all and is treated like empty text: an info line. Text cut off
    /// inside a tag gives a warning instead. None of the three may throw.
    /// </summary>
    [Theory]
    [InlineData(null, LogLevel.Info, "Default dictionary can not be found or empty.")]
    [InlineData("", LogLevel.Info, "Default dictionary can not be found or empty.")]
    [InlineData("<Dictionaries><Dictionary Language=\"ChineseSimplified\"><String Key=\"1\"", LogLevel.Warning, "Parse default dictionary failure.")]
    public void AMissingOrBrokenDefaultDictionaryOnlyLogs(string? text, LogLevel level, string line)
    {
        using var game = new TestGame();
        // Both members are null until start-up has published them, so the test has to wait before
        // using them.
        game.RunUntil(() => GameEntry.Localization is not null && GameEntry.BuiltinData is not null, what: "entry published");
        GameEntry.Localization!.SetLocalizationHelper(new CSVLocalizationHelper());
        GameEntry.BuiltinData!.SetTextAssets(null, text is null ? null : TextAsset.FromText(StartScene.DefaultDictionaryAsset, text));

        GameEntry.BuiltinData.InitDefaultDictionary();

        Assert.True(game.Log.Has(level, line), game.Log.Dump());
    }

    [Fact]
    public void TheShippedDefaultDictionaryParsesForTheCurrentLanguage()
    {
        using var game = new TestGame();
        game.RunUntil(() => GameEntry.Localization is not null && GameEntry.BuiltinData is not null, what: "entry published");
        GameEntry.Localization!.SetLocalizationHelper(new CSVLocalizationHelper());
        // Removes what start-up may already have loaded. Otherwise the built-in keys could be
        // refused as duplicates, and the count below would include other entries.
        GameEntry.Localization.RemoveAllRawStrings();

        GameEntry.BuiltinData!.InitDefaultDictionary();

        Assert.Equal(0, game.Log.Count("Parse default dictionary failure."));
        Assert.Equal("确定", GameEntry.Localization.GetRawString("101"));
        Assert.Equal(s_BuiltinKeys.Length, GameEntry.Localization.DictionaryCount);
    }

    /// <summary>
    /// Matches README lines of exactly three columns with a number first, so the heading and
    /// separator lines drop out. Multiline makes the anchors work per line. The groups are the id,
    /// the simplified Chinese text and the English text.
    /// </summary>
    [GeneratedRegex(@"^\| (\d+) \| (.*?) \| (.*?) \|$", RegexOptions.Multiline)]
    private static partial Regex TextIdRow();
}
