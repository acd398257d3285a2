/*
 * Runs the demo game headlessly through TestGame and checks its phone home screen, how it copes
 * with bad form requests, and the settings that persist. Progress is followed through the game
 * log: a test waits with RunUntil for a line such as "form 1 opened through its init function",
 * then inspects the scene tree or taps it. Form, FindActive and Tap are internal static so that
 * other test classes can share them. GameEntry is reached through static members, so it answers
 * for the game that is running, and each test builds its TestGame before touching it.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Framework;
using Vantorel.Host.Tests.Apps;

namespace Vantorel.Host.Tests.UI;

/// <summary>The demo's phone home screen, driven by the scripts through the UI manager.</summary>
public sealed class HomeScreenTests : IDisposable
{
    /// <summary>
    /// Key of the intro text, whose finished form is looked up through the player-name variant of
    /// the localization call.
    /// </summary>
    private const int IntroKey = 21;

    private readonly TestGame m_Game = new();

    public HomeScreenTests()
    {
        // Waiting in the constructor means both tests start with form 1 already initialised;
        // without it, Form("HomeForm") could throw.
        m_Game.RunUntil(() => m_Game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
    }

    [Fact]
    public void Icons_carry_the_localized_entrance_titles_and_the_intro_is_typed_out()
    {
        SceneObject home = Form("HomeForm");
        LocalizationComponent localization = GameEntry.Localization!;
        DRSystemEntrance[] entrances = GameEntry.DataTable!.GetDataTable<DRSystemEntrance>()!.GetAllDataRows();
        Assert.Equal(8, entrances.Length);
        // Icons are matched by position: the first table row belongs to App1, the second to App2,
        // and so on. Reordering the rows or the grid children therefore breaks this even if no
        // title changes.
        Assert.Equal(
            entrances.Select(row => localization.GetStringForint(row.TitleName)),
            Enumerable.Range(1, entrances.Length).Select(i => home.Find($"Grid/App{i}/Title")!.GetComponent<GlyphonQuillo>()!.Text));
        // Pins two literal titles as well, because the comparison above would still pass if both
        // sides returned the same wrong text.
        Assert.Equal(["微博", "设置"], new[] { 1, 8 }.Select(i => home.Find($"Grid/App{i}/Title")!.GetComponent<GlyphonQuillo>()!.Text));

        GlyphonQuillo intro = home.Find("IntroCard/Intro")!.GetComponent<GlyphonQuillo>()!;
        // The count has to be sampled before the decryption line is awaited, while the typing is
        // still going on.
        m_Game.RunFrames(30);
        int partway = intro.TextInfo.CharacterCount;
        Assert.Contains("<color=#6366F1>", intro.Text);

        m_Game.RunUntil(() => m_Game.Log.Has("home: case files decrypted"), what: "the banner is decrypted");
        // The text is compared one frame after the log line appears, not in the same frame.
        m_Game.RunFrames(1);
        Assert.Equal(localization.GetStringForintPlayerName(IntroKey), intro.Text);
        Assert.Contains("<color=#6366F1>侦探</color>", intro.Text);
        // A sample of at least 1 shows that typing had begun, and one below the final count shows
        // that it had not finished. If the whole text appeared at once, partway would equal the
        // final count and fail.
        Assert.InRange(partway, 1, intro.TextInfo.CharacterCount - 1);
        Assert.Equal("档案已解密", home.Find("DecryptCard/Caption")!.GetComponent<GlyphonQuillo>()!.Text);
    }

    [Fact]
    public void The_guide_lets_only_the_first_icon_through_and_tapping_it_opens_and_backing_closes_its_form()
    {
        // The name has to be entered first; the spotlight step is awaited only after that.
        NameEntryTests.EnterName(m_Game);
        m_Game.RunUntil(() => m_Game.Log.Has("guide step 1: spotlight open"), what: "the spotlight opens");
        SceneObject home = Form("HomeForm");

        // The blocked icon is tried first, while the spotlight is still up. Tap also runs a frame,
        // so a touch that got through would already have logged its line.
        Tap(home.Find("Grid/App2")!.RectTransform!);
        Assert.False(m_Game.Log.Has("home: 微聊 tapped"), "a touch outside the spotlight is blocked");
        Assert.Null(FindActive(m_Game.World.Scene.Roots, "ChatForm"));

        Tap(home.Find("Grid/App1")!.RectTransform!);
        Assert.True(m_Game.Log.Has("home: 微博 tapped"), m_Game.Log.Dump());
        m_Game.RunUntil(() => m_Game.Log.Has("form 2 opened through its init function"), what: "the app's form opens");
        m_Game.RunFrames(2);
        SceneObject app = Form("BlogForm");
        Assert.Equal("微博", app.Find("AppBar/Title")!.GetComponent<GlyphonQuillo>()!.Text);

        Tap(app.Find("AppBar/Back")!.RectTransform!);
        m_Game.RunUntil(() => m_Game.Log.Has("form 2 closed through its close function"), what: "the app's form closes");
        // Form 12 is the guide. Its closing is checked only here, but the log keeps earlier lines,
        // so the moment it closed does not matter.
        Assert.True(m_Game.Log.Has("form 12 closed through its close function"), "the guide closed with the first tap");
        m_Game.RunFrames(2);
        Assert.Null(FindActive(m_Game.World.Scene.Roots, "BlogForm"));
        // Looks the form up by asset path in the UI manager, since a form missing from the active
        // scene could still be registered as open.
        Assert.False(GameEntry.UI!.HasUIForm("Assets/GameMain/UI/UIForms/BlogForm.kiln"));
        // Same reference as before the round trip: the home form stayed open under the app and was
        // not created again.
        Assert.Same(home, Form("HomeForm"));
    }

    public void Dispose() => m_Game.Dispose();

    private SceneObject Form(string name) => Form(m_Game, name);

    /// <summary>
    /// Throws instead of returning null, so a missing form fails with its name and not later with a
    /// null reference. Use FindActive when absence is the expected result.
    /// </summary>
    internal static SceneObject Form(TestGame game, string name) => FindActive(game.World.Scene.Roots, name) ?? throw new InvalidOperationException($"no open {name}");

    /// <summary>
    /// Depth-first search that tests an object before its children and returns the first match, or
    /// null. An inactive object with the right name is passed over, which is why a closed form
    /// whose object still exists counts as absent.
    /// </summary>
    internal static SceneObject? FindActive(IEnumerable<SceneObject> objects, string name)
    {
        foreach (SceneObject obj in objects)
        {
            if (obj.Name == name && obj.ActiveInHierarchy)
            {
                return obj;
            }

            if (FindActive(obj.Transform.Children.Select(c => c.SceneObject), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void Tap(RectTransform rt) => Tap(m_Game, rt);

    /// <summary>A tap on the rectangle's centre, and a frame for what it starts.</summary>
    internal static void Tap(TestGame game, RectTransform rt)
    {
        // The centre goes from the rectangle's local space to world and then to screen, so the tap
        // lands correctly whatever the anchors, scale or window size.
        Vector2 centre = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)));
        game.Frames.Tap(centre.X, centre.Y);
        game.RunFrames(1);
    }
}

/// <summary>Bad form requests cost log lines; the forms already open stay.</summary>
public sealed class BadFormRequestTests
{
    /// <summary>
    /// Four bad requests, one per line: an id with no table row, a template without form logic, an
    /// id whose template does not exist, and an init function that throws. Line order matters,
    /// because the expected error text names "Test/BadForms:4", the line with the throwing init
    /// function.
    /// </summary>
    private const string BadForms = """
        print("unknown id: " .. tostring(UIExtension.OpenUIForm(GameEntry.UI, 99, nil)))
        GameEntry.UI:OpenUIForm("Assets/GameMain/UI/UIForms/NoLogicForm.kiln", "Popup", 50, false, nil)
        UIExtension.OpenUIForm(GameEntry.UI, 10, function() end)
        require("Game/Forms").Open(9, function(entry) error("settings init fails") end)
        """;

    [Fact]
    public void Unknown_ids_missing_templates_forms_without_logic_and_failing_init_functions_leave_the_home_screen_working()
    {
        using var game = new TestGame(editAssets: root =>
        {
            TestGame.WriteScript(root, "Test/BadForms", BadForms);
            // The template is valid but has only a Canvas, so loading succeeds and the failure
            // comes from the missing form logic.
            File.WriteAllText(Path.Combine(root, "Assets/GameMain/UI/UIForms/NoLogicForm.kiln"),
                """{ "kiln": 1, "root": { "name": "NoLogicForm", "components": [ { "type": "Canvas" } ] } }""");
        });
        game.RunUntil(() => game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");

        GameEntry.LuaMgr!.DoString("Test/BadForms", "bad forms");
        // Gives the requests that load over several frames time to finish or fail before the log
        // is read.
        game.RunFrames(10);

        Assert.True(game.Log.Has(LogLevel.Warning, "Can not load UI form '99' from data table."), game.Log.Dump());
        Assert.True(game.Log.Has("unknown id: nil"));
        Assert.True(game.Log.Has(LogLevel.Error, "UI form 'Assets/GameMain/UI/UIForms/NoLogicForm.kiln' can not get UI form logic."), game.Log.Dump());
        Assert.True(game.Log.Has(LogLevel.Error, "Load UI form failure, asset name 'Assets/GameMain/UI/UIForms/PasswordCrackForm.kiln', status 'NotExist'"), game.Log.Dump());
        Assert.True(game.Log.Has(LogLevel.Error, "init function failed: Test/BadForms:4: settings init fails"), game.Log.Dump());

        // The home screen still runs under the popups the bad requests left, and answers once they are closed.
        NameEntryTests.EnterName(game);
        game.RunUntil(() => game.Log.Has("guide step 1: spotlight open"), what: "the home screen goes on");
        SceneObject home = HomeScreenTests.Form(game, "HomeForm");
        UIComponent ui = GameEntry.UI!;
        // Sorting by name makes the check independent of the order in which the two popups
        // finished loading. SettingsForm is here although its init function failed.
        Assert.Equal(["NoLogicForm", "SettingsForm"], ui.GetUIGroup("Popup")!.GetAllUIForms().Select(f => f.SceneObject.Name).Order());
        // Iterates over an array copy, because closing a form changes the group being walked.
        foreach (UIForm popup in ui.GetUIGroup("Popup")!.GetAllUIForms().ToArray())
        {
            ui.CloseUIForm(popup);
        }

        game.RunFrames(2);
        HomeScreenTests.Tap(game, home.Find("Grid/App1")!.RectTransform!);
        game.RunUntil(() => game.Log.Has("form 2 opened through its init function"), what: "the first icon opens its form");
    }
}

/// <summary>What the settings form changes is kept across restarts.</summary>
public sealed class SettingsFormTests
{
    [Fact]
    public void Music_off_and_a_new_language_survive_a_restart()
    {
        // Both runs get the same data and assets folders. The data folder carries the settings
        // across, so a separate one for the second run would lose them.
        string data = TempFolder.Create("settings");
        string assets = DemoAssets.CopyToTemp();
        TestGame.WriteScript(assets, "Test/OpenSettings", "require('Game/Settings').Open()");
        // The block disposes the first game before the second starts, which makes this a real
        // restart and keeps two games from sharing the static GameEntry.
        using (var game = new TestGame(assets, data))
        {
            game.RunUntil(() => game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
            GameEntry.LuaMgr!.DoString("Test/OpenSettings", "open settings");
            game.RunUntil(() => game.Log.Has("form 9 opened through its init function"), what: "the settings form opens");
            SceneObject card = GameEntry.UI!.GetUIForm("Assets/GameMain/UI/UIForms/SettingsForm.kiln")!.SceneObject.Find("Card")!;
            Assert.Equal(["简体中文", "繁體中文", "English"], card.Find("Language/Dropdown")!.GetComponent<GlyphonDropdown>()!.Options);

            card.Find("Music/Toggle")!.GetComponent<Toggle>()!.IsOn = false;
            // Value is an index into the options checked above, so 2 selects "English". No frame
            // is run before the log checks, so both handlers must answer as the values are set.
            card.Find("Language/Dropdown")!.GetComponent<GlyphonDropdown>()!.Value = 2;
            Assert.True(game.Log.Has("settings: music off"));
            Assert.True(game.Log.Has("settings: language English from the next start"));
        }

        using (var game = new TestGame(assets, data))
        {
            game.RunUntil(() => game.Log.Has("form 1 opened through its init function"), what: "the home screen opens again");
            // The first run only announced the language "from the next start", so the change can
            // be seen only in this second game.
            Assert.Equal(Framework.Language.English, GameEntry.Localization!.Language);
            Assert.True(SoundExtension.IsMuted(GameEntry.Sound!, "Music"));
            // The same title reads "微博" in the default run, so this shows that the saved language
            // reaches the texts on the form and not just the Language property.
            Assert.Equal("Micro-blog", GameEntry.UI!.GetUIForm("Assets/GameMain/UI/UIForms/HomeForm.kiln")!.SceneObject
                .Find("Grid/App1/Title")!.GetComponent<GlyphonQuillo>()!.Text);
        }
    }
}
