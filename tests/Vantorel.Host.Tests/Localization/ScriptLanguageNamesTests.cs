/*
 * Compares language names written in two demo scripts with the host's own. The text script is
 * executed, and its returned table is asked for the name of each enum number. The settings script
 * is not run: its LANGUAGES list is cut out of the source text by a regular expression and
 * compared, order included, with the supported languages.
 */
using System.Text.RegularExpressions;
using Vantorel.Framework;
using Vantorel.Scripting;

namespace Vantorel.Host.Tests;

/// <summary>The scripts spell languages by hand; these checks keep them in step with the host's table.</summary>
public partial class ScriptLanguageNamesTests
{
    private static string Script(string name) => File.ReadAllText(Path.Combine(DemoAssets.Root, "Assets", "GameMain", "Lua", "Game", name + ".lua.bytes"));

    [Fact]
    public void TheTextScriptNamesEveryLanguageNumberAsTheHostDoes()
    {
        using var lua = new LuaEnv();
        lua.SetGlobal("Text", lua.DoString(Script("Text"), "@Game/Text")[0]);

        foreach (Language language in Enum.GetValues<Language>())
        {
            Assert.Equal(language.ToString(), lua.DoString($"return Text.LanguageName({(int)language})")[0]);
        }

    }

    [Fact]
    public void TheSettingsScriptOffersTheShippedLanguagesInOrder()
    {
        Match list = LanguageList().Match(Script("Settings"));
        Assert.True(list.Success);
        string[] names = Regex.Matches(list.Groups[1].Value, "\"([^\"]*)\"").Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(SupportedLanguages.All.Select(l => l.Name), names);
    }

    /// <summary>
    /// The capture ends at the first closing brace, so the list must stay a flat table of
    /// double-quoted names.
    /// </summary>
    [GeneratedRegex(@"local LANGUAGES = \{([^}]*)\}")]
    private static partial Regex LanguageList();
}
