/*
 * Checks the detective's name at two levels: typed into the form by way of the game's input, and
 * passed straight to the Lua check that returns a refusal reason or nil. The form test runs two
 * games over one data folder, since the name has to outlast a restart. Tests of the check go
 * through Start, which waits for the word filter. EnterName also serves other test classes that
 * must get past the first launch.
 */
using System.Text;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.UI;
using Vantorel.Host.Tests.UI;

namespace Vantorel.Host.Tests.Apps;

/// <summary>The detective's name: asked once after the home screen's intro, checked by the name rule and the word filter, kept in the preferences.</summary>
public sealed class NameEntryTests
{
    private const string FormAsset = "Assets/GameMain/UI/UIForms/NameEntryForm.kiln";

    [Fact]
    public void An_accepted_name_is_kept_in_the_preferences_fills_the_placeholder_and_is_not_asked_again()
    {
        // The second game below starts from this folder and finds the name the first one saved.
        string data = TestGame.NewTempFolder("name-data");
        using (var game = new TestGame(dataDir: data))
        {
            game.RunUntil(() => game.Log.Has("name: asked"), what: "the name entry opens");
            // The name entry comes before the guide; this must be checked before a name is
            // accepted, because acceptance is what starts the guide.
            Assert.False(game.Log.Has("guide step 1"), "the guide waits for the name");
            SceneObject form = GameEntry.UI!.GetUIForm(FormAsset)!.SceneObject;

            Submit(game, form, "admin");
            Assert.True(game.Log.Has("name: refused bad_word 'admin'"), game.Log.Dump());
            Assert.Equal(Text(96107), Label(form, "Card/Message"));
            // A refusal empties the field, so the next Submit types a whole new name and does not
            // add to "admin".
            Assert.Equal("", form.Find("Card/Input")!.GetComponent<GlyphonInputField>()!.Text);
            // A preference that was never saved may come back as nil or as an empty string; either
            // one counts as not kept.
            Assert.True(string.IsNullOrEmpty(Lua("return GameEntry.LuaMgr.GetLuaPlayerPrefsHelper:LoadData('PlayerName')")[0] as string), "a refused name is not kept");

            Submit(game, form, "林默");
            game.RunUntil(() => game.Log.Has("guide step 1: spotlight open"), what: "the guide follows the name");
            Assert.True(game.Log.Has("name: accepted '林默'"), game.Log.Dump());
            Assert.False(form.ActiveSelf);
            Assert.Equal("林默", Lua("return GameEntry.LuaMgr.GetLuaPlayerPrefsHelper:LoadData('PlayerName')")[0]);
            SceneObject home = GameEntry.UI!.GetUIForm("Assets/GameMain/UI/UIForms/HomeForm.kiln")!.SceneObject;
            Assert.Contains("林默", Label(home, "IntroCard/Intro"), StringComparison.Ordinal);
        }

        using (var again = new TestGame(dataDir: data))
        {
            again.RunUntil(() => again.Log.Has("guide step 1: spotlight open"), what: "the guide opens at once");
            Assert.False(again.Log.Has("name: asked"), again.Log.Dump());
            // The text's name placeholder is filled from the stored preference, as nobody has
            // typed a name in this run.
            Assert.Equal("林默，栖木书店的苏砚正在等你。", Lua("return require('Game/Text').Get(2)")[0]);
            Assert.Contains("林默", (string)Lua("return require('Game/Text').Get(1101)")[0]!, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A null reason means the name is accepted. Spaces around a name do not count ("  Ada_7 "
    /// passes) but one inside does ("Ada Lin" is invalid). Eight characters pass and nine are too
    /// long. The word filter ignores case and an underscore within the word, and finds a word
    /// inside a longer name. The escapes stand for an emoji, a combining accent, Hebrew letters and
    /// a control character.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData(" \t ", "empty")]
    [InlineData("Ada\U0001F600", "invalid")]
    [InlineData("Ade\u0301", "invalid")]
    [InlineData("\u05D3\u05E0\u05D4", "invalid")]
    [InlineData("Ada\u0007", "invalid")]
    [InlineData("Ada Lin", "invalid")]
    [InlineData("九个字的侦探名字啊", "too_long")]
    [InlineData("ADMIN", "bad_word")]
    [InlineData("ad_min", "bad_word")]
    [InlineData("客服小林", "bad_word")]
    [InlineData("林默", null)]
    [InlineData("  Ada_7 ", null)]
    [InlineData("八个字的侦探名字", null)]
    public void The_name_rule_and_the_word_filter_say_why_a_name_is_refused(string name, string? reason)
    {
        using var game = Start();
        // The parentheses around the call cut its results to the first one, so element 0 is the
        // reason, or nil for an accepted name.
        Assert.Equal(reason, Lua($"return (require('Game/NameEntry').Check({LuaLiteral(name)}))")[0]);
    }

    [Fact]
    public void Ten_thousand_characters_are_too_long_and_a_released_filter_leaves_the_name_rule_with_a_warning()
    {
        using var game = Start();
        Assert.Equal("too_long", Lua("return (require('Game/NameEntry').Check(string.rep('a', 10000)))")[0]);

        Lua("require('Game/NameEntry').Release()");
        // With the filter released, "admin" passes the name rule alone and is accepted; the log
        // line below is the only sign that the word check was left out.
        Assert.Null(Lua("return (require('Game/NameEntry').Check('admin'))")[0]);
        Assert.True(game.Log.Has("name: the word filter is not ready yet"), game.Log.Dump());
    }

    /// <summary>Enters a name in the first launch's name entry, so that the home screen's guide follows.</summary>
    internal static void EnterName(TestGame game, string name = "Ada")
    {
        // Works only on a first launch: with a name already stored the form is not asked for and
        // this wait would run out.
        game.RunUntil(() => game.Log.Has("name: asked"), what: "the name entry opens");
        Submit(game, GameEntry.UI!.GetUIForm(FormAsset)!.SceneObject, name);
        game.RunUntil(() => game.Log.Has("name: accepted"), what: "the name is accepted");
    }

    /// <summary>Taps the name field, types <paramref name="name"/> and presses Enter.</summary>
    private static void Submit(TestGame game, SceneObject form, string name)
    {
        // The tap gives the field the focus, without which the typed text has nowhere to go. The
        // frame after typing lets the field take the text in before Enter submits it.
        HomeScreenTests.Tap(game, form.Find("Card/Input")!.RectTransform!);
        game.Input.Type(name);
        game.RunFrames(1);
        game.Input.PressKey(Key.Enter);
        game.RunFrames(2);
    }

    private static TestGame Start()
    {
        var game = new TestGame();
        // Until the filter is ready the check lets bad words through with a warning, so a test
        // that did not wait here could see "admin" accepted.
        game.RunUntil(() => game.Log.Has("name: word filter ready"), what: "the word filter starts");
        return game;
    }

    private static string Label(SceneObject form, string path) => form.Find(path)!.GetComponent<GlyphonQuillo>()!.Text;

    private static string Text(int key) => GameEntry.Localization!.GetStringForint(key);

    /// <summary>A Lua string literal of any text, every character escaped by its code point.</summary>
    private static string LuaLiteral(string text)
    {
        var literal = new StringBuilder("\"");
        foreach (Rune rune in text.EnumerateRunes())
        {
            literal.Append("\\u{").Append(rune.Value.ToString("X", System.Globalization.CultureInfo.InvariantCulture)).Append('}');
        }

        return literal.Append('"').ToString();
    }

    private static object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk, "test");
}
