/*
 * Follows one hint from the tap to the report: the advertisement opens, its reward arrives, the
 * tip replaces the card's intro text and a line about it is written to the report file. The
 * preferences are filled in first so that neither the name entry nor the guide comes up over the
 * home screen.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Host.Tests.UI;

namespace Vantorel.Host.Tests.Apps;

/// <summary>The case card's hint button: a tip costs one stand-in advertisement, and each tap shows the next tip.</summary>
public sealed class HintTests
{
    [Fact]
    public void A_tip_shows_after_the_advertisement_rewards_and_is_reported()
    {
        using var game = new TestGame();
        game.RunUntil(() => game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
        // A player who has named the detective and followed the guide before.
        Lua("local prefs = GameEntry.LuaMgr.GetLuaPlayerPrefsHelper prefs:SaveData('PlayerName', 'Ada') prefs:SaveData('GuideDone', '1')");
        game.RunUntil(() => game.Log.Has("level Demo ready"), what: "the level's tables load");
        SceneObject home = GameEntry.UI!.GetUIForm("Assets/GameMain/UI/UIForms/HomeForm.kiln")!.SceneObject;
        GlyphonQuillo intro = home.Find("IntroCard/Intro")!.GetComponent<GlyphonQuillo>()!;

        HomeScreenTests.Tap(game, home.Find("DecryptCard/Hint")!.RectTransform!);
        game.RunUntil(() => game.Log.Has("sdk: result 6 shown"), what: "the advertisement opens");
        // While the advertisement runs the intro label holds a text of its own, so the tip's later
        // arrival is a visible change.
        Assert.Equal(Text(96109), intro.Text);
        Assert.False(game.Log.Has("hint: tip"), "no tip before the reward");

        // At 60 frames per second 1200 frames give the advertisement up to 20 s to finish.
        game.RunUntil(() => game.Log.Has("hint: tip 1 shown"), what: "the reward brings the first tip", maxFrames: 1200);
        Assert.True(game.Log.Has("sdk: result 8 reward:1"), game.Log.Dump());
        // The tip's wording takes two lookups: row 1 of the level's table gives a text key, and
        // the localization gives the text for that key.
        string tip = Text(GameEntry.DataTable!.GetDataTable<DRGameTipsInfo>("Demo")!.GetDataRow(1)!.TipsContentId);
        // The card shows the tip inside a localized sentence, so the expected text is that
        // sentence with {0} replaced.
        Assert.Equal(Text(96111).Replace("{0}", tip, StringComparison.Ordinal), intro.Text);
        string reports = File.ReadAllText(Path.Combine(game.DataDir, "Reports", "data-reports.jsonl"));
        Assert.Contains("\"key\":\"tip_shown\"", reports, StringComparison.Ordinal);
    }

    private static string Text(int key) => GameEntry.Localization!.GetStringForint(key);

    private static object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk, "test");
}
