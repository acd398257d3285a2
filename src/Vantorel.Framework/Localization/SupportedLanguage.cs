namespace Vantorel.Framework;

/// <summary>
/// A language the game ships: its resource variant code, the folder under "Localization/" that holds its
/// dictionaries, and its rich-text font (a name under "FontGlyphon/").
/// </summary>
public sealed record SupportedLanguage(Language Language, string Code, string Folder, string Font)
{
    /// <summary>The name the settings store, the options and the scripts use ("ChineseSimplified", ...).</summary>
    public string Name => Language.ToString();
}
