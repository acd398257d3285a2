using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.UI;

namespace Vantorel.Host.Tests.UI;

/// <summary>The demo's phone home screen, driven by the scripts through the UI manager.</summary>
public sealed class HomeScreenTests : IDisposable
{
    private readonly TestGame m_Game = new();
    private readonly ScriptedInputSource m_Input = new();

    public HomeScreenTests()
    {
        m_Game.RunUntil(() => m_Game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
        EventSystem.GetCurrent(m_Game.World)!.Input = m_Input;
    }

    [Fact]
    public void Icons_carry_the_localized_entrance_titles_and_the_intro_is_typed_out()
    {
        SceneObject home = Form("HomeForm");
        Assert.Equal("微博", home.Find("Grid/App1/Title")!.GetComponent<GlyphonQuillo>()!.Text);
        Assert.Equal("设置", home.Find("Grid/App8/Title")!.GetComponent<GlyphonQuillo>()!.Text);
        GlyphonQuillo intro = home.Find("IntroCard/Intro")!.GetComponent<GlyphonQuillo>()!;
        m_Game.RunFrames(30);
        Assert.InRange(intro.TextInfo.CharacterCount, 1, 40);
        Assert.Contains("<color=#6366F1>", intro.Text);

        m_Game.RunUntil(() => m_Game.Log.Has("home: case files decrypted"), what: "the banner is decrypted");
        Assert.Equal("档案已解密", home.Find("DecryptCard/Caption")!.GetComponent<GlyphonQuillo>()!.Text);
    }

    [Fact]
    public void The_guide_lets_only_the_first_icon_through_and_tapping_it_opens_and_backing_closes_its_form()
    {
        m_Game.RunUntil(() => m_Game.Log.Has("guide step 1: spotlight open"), what: "the spotlight opens");
        SceneObject home = Form("HomeForm");

        Tap(home.Find("Grid/App2")!.RectTransform!);
        Assert.False(m_Game.Log.Has("home: 微聊 tapped"), "a touch outside the spotlight is blocked");

        Tap(home.Find("Grid/App1")!.RectTransform!);
        Assert.True(m_Game.Log.Has("home: 微博 tapped"), m_Game.Log.Dump());
        m_Game.RunUntil(() => m_Game.Log.Has("form 2 opened through its init function"), what: "the app's form opens");
        m_Game.RunFrames(2);
        SceneObject app = Form("AppPlaceholderForm");
        Assert.Contains("微博", app.Find("Card/Message")!.GetComponent<GlyphonQuillo>()!.Text);

        Tap(app.Find("AppBar/Back")!.RectTransform!);
        m_Game.RunUntil(() => m_Game.Log.Has("form 2 closed through its close function"), what: "the app's form closes");
        Assert.True(m_Game.Log.Has("form 12 closed through its close function"), "the guide closed with the first tap");
    }

    public void Dispose() => m_Game.Dispose();

    private SceneObject Form(string name) => FindActive(m_Game.World.Scene.Roots, name) ?? throw new InvalidOperationException($"no open {name}");

    private static SceneObject? FindActive(IEnumerable<SceneObject> objects, string name)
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

    private void Tap(RectTransform rt)
    {
        Vector2 centre = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)));
        m_Input.MoveTo(centre).Press();
        m_Game.RunFrames(1);
        m_Input.Release();
        m_Game.RunFrames(2);
    }
}
