/*
 * Boots the demo, passes the name entry and waits for the first guide step, then opens an app page
 * with the settings form above it and backs out one form at a time. Progress is read from log
 * lines, so the test depends on the wording of the demo's messages.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.UI;

namespace Vantorel.Host.Tests.UI;

/// <summary>The back key (Escape, a pointer's back button) backs out of the topmost app page or dialog of the demo.</summary>
public sealed class BackKeyTests : IDisposable
{
    /// <summary>
    /// Adds a small module to the copied assets before boot; the test later runs it by name to open
    /// the settings without tapping through the interface.
    /// </summary>
    private readonly TestGame m_Game = new(editAssets: root => TestGame.WriteScript(root, "Test/OpenSettings", "require('Game/Settings').Open()"));

    public BackKeyTests()
    {
        m_Game.RunUntil(() => m_Game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
        Apps.NameEntryTests.EnterName(m_Game);
        m_Game.RunUntil(() => m_Game.Log.Has("guide step 1: spotlight open"), what: "the spotlight opens");
    }

    [Fact]
    public void The_back_key_closes_the_settings_dialog_then_the_app_page_and_does_nothing_on_the_home_screen()
    {
        // Nothing is open above the home screen yet, so this press must leave no trace in the log.
        Press(Key.Escape);
        Assert.False(m_Game.Log.Has("hears the back key"), m_Game.Log.Dump());
        SceneObject home = HomeScreenTests.Form(m_Game, "HomeForm");

        // A tap whose press and release fall in one frame.
        RectTransform icon = home.Find("Grid/App1")!.RectTransform!;
        m_Game.Input.MoveTo(RectTransformUtility.WorldToScreenPoint(icon, icon.TransformPoint(new Vector3(icon.Rect.Center, 0f)))).Press().Release();
        m_Game.RunUntil(() => m_Game.Log.Has("form 2 opened through its init function"), what: "the app's form opens");
        GameEntry.LuaMgr!.DoString("Test/OpenSettings", "open settings");
        m_Game.RunUntil(() => m_Game.Log.Has("form 9 opened through its init function"), what: "the settings form opens");

        Press(Key.Escape);
        m_Game.RunUntil(() => m_Game.Log.Has("form 9 closed through its close function"), what: "the settings form closes");
        Assert.False(m_Game.Log.Has("form 2 closed through its close function"), "only the topmost form backs out");

        Press(Key.Back);
        m_Game.RunUntil(() => m_Game.Log.Has("form 2 closed through its close function"), what: "the app's form closes");
        m_Game.RunFrames(2);
        Assert.Null(HomeScreenTests.FindActive(m_Game.World.Scene.Roots, "BlogForm"));
        // The same object as at the start shows that the home form stayed open and was not closed
        // and built again.
        Assert.Same(home, HomeScreenTests.Form(m_Game, "HomeForm"));

        Press(Key.Escape);
        // Only the presses that closed form 9 and form 2 count; the first and last, on the home
        // screen, add nothing.
        Assert.Equal(2, m_Game.Log.Count("hears the back key"));
    }

    public void Dispose() => m_Game.Dispose();

    private void Press(Key key)
    {
        // The closing checks have no wait of their own, so these three frames are all the time a
        // wrong reaction has to show up.
        m_Game.Input.PressKey(key);
        m_Game.RunFrames(3);
    }
}
