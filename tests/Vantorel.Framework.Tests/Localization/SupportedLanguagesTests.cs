/*
 * Pins the table of shipped languages and its lookups. Find, Of and FolderOf start from a
 * language, while TryParseFolder goes from a folder name back to one. Languages outside the table
 * fall back to the default entry but keep their own folder name.
 */
namespace Vantorel.Framework.Tests.Localization;

public class SupportedLanguagesTests
{
    [Theory]
    [InlineData(Language.ChineseSimplified, "ChineseSimplified", "zh-cn", "ChineseSimplified", "zh-CN/msyh_zh-CN_SDF_1024")]
    [InlineData(Language.ChineseTraditional, "ChineseTraditional", "zh-tw", "ChineseTraditional", "zh-TW/msyh_zh_TW_SDF_1024")]
    [InlineData(Language.English, "English", "en-us", "English", "English/msyh_English_SDF_256")]
    public void EachShippedLanguageHasItsCodeFolderAndFont(Language language, string name, string code, string folder, string font)
    {
        SupportedLanguage entry = SupportedLanguages.Find(language)!;
        Assert.Equal((name, code, folder, font), (entry.Name, entry.Code, entry.Folder, entry.Font));
        // The folder must lead back to the same language, so the two directions cannot drift
        // apart.
        Assert.True(SupportedLanguages.TryParseFolder(folder, out Language parsed));
        Assert.Equal(language, parsed);
    }

    [Fact]
    public void TheTableListsTheShippedLanguagesInOrderWithChineseSimplifiedFirst()
    {
        Assert.Equal([Language.ChineseSimplified, Language.ChineseTraditional, Language.English], SupportedLanguages.All.Select(l => l.Language));
        // The default is also what Of returns for languages that are not shipped.
        Assert.Equal(Language.ChineseSimplified, SupportedLanguages.Default.Language);
        Assert.Equal("ChineseSimplified, ChineseTraditional or English", SupportedLanguages.NameList());
    }

    [Theory]
    [InlineData(Language.Japanese)]
    [InlineData(Language.Unspecified)]
    public void ALanguageTheGameDoesNotShipGetsTheDefaultFontAndItsOwnFolder(Language language)
    {
        Assert.False(SupportedLanguages.IsSupported(language));
        Assert.Same(SupportedLanguages.Default, SupportedLanguages.Of(language));
        Assert.Equal(language.ToString(), SupportedLanguages.FolderOf(language));
    }

    [Theory]
    [InlineData("Japanese", true)]
    [InlineData("zh-CN", false)]
    [InlineData("3", false)]
    [InlineData("", false)]
    public void AFolderNamesALanguageOnlyWhenItIsALanguageName(string folder, bool known)
    {
        // "Japanese" parses although it is not shipped. A code such as "zh-CN" is no language
        // name, and "3" is refused even though a plain Enum.TryParse accepts numbers.
        Assert.Equal(known, SupportedLanguages.TryParseFolder(folder, out _));
    }
}
