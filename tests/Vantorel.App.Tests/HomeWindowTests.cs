/*
 * Boots the game in the shared test window with scripted input, enters a name on first launch and
 * runs frames until the guide's effect reports that it is over. Texts are then read from the scene
 * objects, while brightness and ink are read from a screenshot of the same state. The scene must
 * settle before the capture, because the pixel checks compare one icon left bright with a
 * neighbour that is darkened.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Raylib;
using Vantorel.Engine.UI;

namespace Vantorel.App.Tests;

/// <summary>The phone's home screen in a window, in Chinese and in English, with the guide's spotlight over the first icon once the name is entered.</summary>
[Collection(WindowCollection.Name)]
public sealed class HomeWindowTests(SharedWindow window)
{
    [DisplayTheory]
    [InlineData("ChineseSimplified", "微博", "设置")]
    [InlineData("English", "Micro-blog", "Settings")]
    public void The_home_screen_shows_the_localized_icons_under_the_guide_spotlight(string language, string firstTitle, string lastTitle)
    {
        string data = Path.Combine(Path.GetTempPath(), "vantorel-home-" + Guid.NewGuid().ToString("N")[..8]);
        string shot = Path.Combine(data, "home.png");
        RaylibDisplay display = window.Display;
        var input = new ScriptedInputSource();
        using (var game = new GameApplication(
            new GameOptions { AssetRoot = DemoAssets.Root, DataDir = data, FixedDelta = 1f / 60f, LogToFile = false, Language = language, LogLevel = Engine.LogLevel.Warning },
            display, null, new RaylibRenderer(), input))
        {
            game.Boot();
            var frames = new FrameDriver(game.RunFrame);
            SceneObject? home = null, guide = null, nameEntry = null;
            // The callback looks for the forms again as frames run and keeps the first match of
            // each in the outer variables. A form that closes later therefore stays reachable for
            // the assertions below, although FindActive would no longer return it.
            frames.StepUntil(() =>
            {
                home ??= WindowSupport.FindActive(game.World.Scene.Roots, "HomeForm");
                // The assignment inside the condition succeeds once, so the taps and keys are
                // scheduled a single time, when the form first becomes active.
                if (nameEntry is null && (nameEntry = WindowSupport.FindActive(game.World.Scene.Roots, "NameEntryForm")) is not null)
                {
                    // The first launch asks for the detective's name before the guide: tap the field, type, Enter.
                    Vector2 field = GalleryWindowTests.ScreenRect(nameEntry.Find("Card/Input")!.RectTransform!).Center;
                    // Script positions count input polls, so they are offset from the current
                    // count. With PollCount at 40, the press lands on poll 41, the release on 42,
                    // the text on 44 and Enter on 46.
                    int next = input.PollCount + 1;
                    input.At(next, i => i.MoveTo(field).Press()).At(next + 1, i => i.Release())
                        .At(next + 3, i => i.Type("Ada")).At(next + 5, i => i.PressKey(Key.Enter));
                }

                guide ??= WindowSupport.FindActive(game.World.Scene.Roots, "NoviceGuideForm");
                return guide?.Find("Overlay")?.GetComponent<Vantorel.UI.NoviceGuideUIEffect>()?.m_IsOver ?? false;
            }, "the guide's spotlight has opened", 900);

            Assert.NotNull(home);
            Assert.NotNull(guide);
            Assert.False(nameEntry!.ActiveSelf, "the name entry has closed");
            Assert.Equal(firstTitle, home.Find("Grid/App1/Title")!.GetComponent<GlyphonQuillo>()!.Text);
            Assert.Equal(lastTitle, home.Find("Grid/App8/Title")!.GetComponent<GlyphonQuillo>()!.Text);

            // Stays null until the callback reports, so the assertion after the step fails both on
            // a failed save and on a callback that never came.
            bool? written = null;
            display.RequestScreenshot(shot, ok => written = ok);
            frames.Step();
            Assert.True(written);
            RgbaImage image = RgbaImage.Load(shot);
            (int R, int G, int B) lit = Corner(image, home, "Grid/App1");
            (int R, int G, int B) dimmed = Corner(image, home, "Grid/App2");
            Assert.True(lit.R > 230 && lit.G > 100 && lit.B < 60, $"the first icon shows through the spotlight: {lit.R},{lit.G},{lit.B}");
            Assert.True(dimmed.G < 90 && dimmed.R < 30, $"the second icon is dimmed: {dimmed.R},{dimmed.G},{dimmed.B}");

            Rect box = GalleryWindowTests.ScreenRect(home.Find("Grid/App1/Title")!.RectTransform!);
            int ink = image.Count(box, p => p.R < 120);
            Assert.True(ink > 20, $"the first icon's title is drawn ({ink} dark pixels)");
        }

        TempFolder.TryDelete(data);
    }

    /// <summary>
    /// Samples a point 30 local units in from the rectangle's minimum corner, taken through world
    /// space to screen pixels, so the sample follows the layout and scaling. The fractions are cut
    /// off by the casts.
    /// </summary>
    private static (int R, int G, int B) Corner(RgbaImage image, SceneObject home, string path)
    {
        RectTransform rt = home.Find(path)!.RectTransform!;
        Vector2 p = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(rt.Rect.Min + new Vector2(30f, 30f), 0f)));
        return image.Rgb((int)p.X, (int)p.Y);
    }
}

/// <summary>A theory that is reported as skipped when no display server is available.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        // Skip is set while the attribute is constructed, so xUnit reports the theory as skipped
        // and does not run its body.
        if (!RaylibDisplay.HasDisplayServer)
        {
            Skip = "no display server (run under xvfb-run)";
        }
    }
}
