/*
 * Identifies languages by member names that LocalizationComponent also parses from text, so
 * renaming one changes accepted input.
 */
namespace Vantorel.Framework;

/// <summary>Languages the framework knows by name.</summary>
public enum Language
{
    /// <summary>
    /// While this is set, LocalizationComponent.Language returns the system language.
    /// </summary>
    Unspecified = 0,
    ChineseSimplified,
    ChineseTraditional,
    English,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Portuguese,
    Russian,
    Italian,
    Thai,
    Vietnamese,
    Indonesian,
    Arabic,
}
