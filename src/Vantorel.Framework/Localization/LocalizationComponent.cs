using System.Globalization;

namespace Vantorel.Framework;

/// <summary>The localization manager: the current language.</summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    private Language m_Language = Language.Unspecified;

    public Language Language
    {
        get => m_Language == Language.Unspecified ? SystemLanguage : m_Language;
        set => m_Language = value;
    }

    /// <summary>The operating system's language as far as the framework knows it.</summary>
    public static Language SystemLanguage => CultureInfo.CurrentUICulture.Name switch
    {
        "zh-TW" or "zh-HK" or "zh-MO" or "zh-Hant" => Language.ChineseTraditional,
        { } n when n.StartsWith("zh", StringComparison.Ordinal) => Language.ChineseSimplified,
        { } n when n.StartsWith("ja", StringComparison.Ordinal) => Language.Japanese,
        { } n when n.StartsWith("ko", StringComparison.Ordinal) => Language.Korean,
        _ => Language.English,
    };

    /// <summary>Parses a language name (as written by <see cref="Language"/>'s ToString); numbers are not names.</summary>
    public static bool TryParseLanguage(string? text, out Language language)
    {
        language = Language.Unspecified;
        if (string.IsNullOrEmpty(text) || !char.IsLetter(text[0]))
        {
            return false;
        }

        return Enum.TryParse(text, ignoreCase: false, out language) && Enum.IsDefined(language);
    }
}
