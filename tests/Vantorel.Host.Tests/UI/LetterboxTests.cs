using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;

namespace Vantorel.Host.Tests.UI;

/// <summary>A window wider than the phone: the forms lie on a centred portrait frame and take their taps there.</summary>
public class LetterboxTests
{
    // Window size; the phone frame's left edge and width in pixels.
    [Theory]
    [InlineData(1600, 900, 575f, 450f)]
    [InlineData(900, 450, 337.5f, 225f)]
    public void The_phone_is_centred_between_bars_and_its_first_icon_takes_the_tap(int width, int height, float left, float frame)
    {
        using var game = new TestGame(width: width, height: height);
        Apps.NameEntryTests.EnterName(game);
        game.RunUntil(() => game.Log.Has("guide step 1: spotlight open"), what: "the spotlight opens");

        SceneObject home = HomeScreenTests.Form(game, "HomeForm");
        Rect onScreen = ScreenRect(home.RectTransform!);
        Assert.Equal((left, 0f, frame, (float)height), (Round(onScreen.X), Round(onScreen.Y), Round(onScreen.Width), Round(onScreen.Height)));

        // The first icon where a 450x900 window has it (77, 390), scaled to the frame and moved onto it.
        float scale = frame / 450f;
        Vector2 icon = new(left + 77f * scale, 390f * scale);
        Assert.True(ScreenRect(home.Find("Grid/App1")!.RectTransform!).Contains(icon), "the first icon is under the tap");
        game.Frames.Tap(icon.X, icon.Y);
        game.RunFrames(1);
        Assert.True(game.Log.Has("home: 微博 tapped"), game.Log.Dump());
    }

    private static float Round(float v) => MathF.Round(v, 2);

    private static Rect ScreenRect(RectTransform rt)
    {
        Vector2 a = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(rt.Rect.Min, 0f)));
        Vector2 b = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(rt.Rect.Max, 0f)));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
