using System.Globalization;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// The game's lookups by integer key: line-break escapes, a player-name placeholder and concatenation. Scripts
/// call them as methods of the localization manager: <c>GameEntry.Localization:GetStringForint(1001)</c>.
/// </summary>
[ScriptType]
public static class LocalizationExtension
{
    private static string m_PlayerNameKey = string.Empty;
    private static string m_PlayerName = string.Empty;

    /// <summary>The placeholder text that <see cref="GetStringForintPlayerName"/> replaces; empty turns the replacement off.</summary>
    public static void SetPlayerNameKey(this LocalizationComponent localization, string name) => m_PlayerNameKey = name ?? string.Empty;

    public static void SetPlayerName(this LocalizationComponent localization, string name) => m_PlayerName = name ?? string.Empty;

    /// <summary>The string of the key's decimal text, every backslash-n pair turned into a line break.</summary>
    public static string GetStringForint(this LocalizationComponent localization, int key)
    {
        ArgumentNullException.ThrowIfNull(localization);
        return localization.GetString(key.ToString(CultureInfo.InvariantCulture)).Replace("\\n", "\n", StringComparison.Ordinal);
    }

    /// <summary><see cref="GetStringForint"/> with the player-name placeholder replaced by the player's name.</summary>
    public static string GetStringForintPlayerName(this LocalizationComponent localization, int key)
    {
        string text = GetStringForint(localization, key);
        return m_PlayerNameKey.Length == 0 ? text : text.Replace(m_PlayerNameKey, m_PlayerName, StringComparison.Ordinal);
    }

    /// <summary>The strings of two keys joined with nothing between them.</summary>
    public static string GetStringForintTextFormat(this LocalizationComponent localization, int key_1, int key_2) =>
        Text.Format("{0}{1}", GetStringForint(localization, key_1), GetStringForint(localization, key_2));
}
