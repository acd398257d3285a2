namespace Vantorel.Framework;

/// <summary>The languages the game ships, in the order the player is offered them; the first is the default.</summary>
public static class SupportedLanguages
{
    /// <summary>Every shipped language.</summary>
    public static IReadOnlyList<SupportedLanguage> All { get; } =
    [
        new(Language.ChineseSimplified, "zh-cn", "ChineseSimplified", "zh-CN/msyh_zh-CN_SDF_1024"),
        new(Language.ChineseTraditional, "zh-tw", "ChineseTraditional", "zh-TW/msyh_zh_TW_SDF_1024"),
        new(Language.English, "en-us", "English", "English/msyh_English_SDF_256"),
    ];

    /// <summary>The language a player gets when the stored one is not shipped.</summary>
    public static SupportedLanguage Default => All[0];

    /// <summary>The shipped language's entry, or null when the game does not ship it.</summary>
    public static SupportedLanguage? Find(Language language)
    {
        foreach (SupportedLanguage entry in All)
        {
            if (entry.Language == language)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The shipped language's entry, or <see cref="Default"/>'s for any other language.</summary>
    public static SupportedLanguage Of(Language language) => Find(language) ?? Default;

    public static bool IsSupported(Language language) => Find(language) is not null;

    /// <summary>The dictionaries' folder of a language; a language the game does not ship is looked for under its name.</summary>
    public static string FolderOf(Language language) => Find(language)?.Folder ?? language.ToString();

    /// <summary>The language whose dictionaries sit in <paramref name="folder"/>, or false for a folder no language uses.</summary>
    public static bool TryParseFolder(string? folder, out Language language)
    {
        foreach (SupportedLanguage entry in All)
        {
            if (string.Equals(entry.Folder, folder, StringComparison.Ordinal))
            {
                language = entry.Language;
                return true;
            }
        }

        return LocalizationComponent.TryParseLanguage(folder, out language) && !IsSupported(language);
    }

    /// <summary>The names for a sentence: "ChineseSimplified, ChineseTraditional or English".</summary>
    public static string NameList()
    {
        string[] names = All.Select(l => l.Name).ToArray();
        return names.Length == 1 ? names[0] : string.Join(", ", names[..^1]) + " or " + names[^1];
    }
}
