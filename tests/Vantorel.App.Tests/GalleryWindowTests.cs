/*
 * Opens the widget gallery in place of the normal game and checks single pixels of one screenshot.
 * GalleryAssets copies the demo assets and swaps in a launch script that creates the gallery form;
 * the test then scrolls a list, takes the picture and samples it at positions computed from the
 * layout. ToScreen is the common step from a rectangle's local units to image pixels, and
 * ScreenRect, built on it, also serves the chat and evidence tests. DisplayFactAttribute marks the
 * tests that need a display server.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Raylib;
using Vantorel.Engine.UI;
using Vantorel.UI;

namespace Vantorel.App.Tests;

/// <summary>The gallery drawn by the real renderer in a window: pixels of a coloured run, a clipped row and the spotlight hole.</summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryWindowTests(SharedWindow window)
{
    [DisplayFact]
    public void Gallery_pixels_show_coloured_text_a_clipped_row_and_the_spotlight_hole()
    {
        string data = Path.Combine(Path.GetTempPath(), "vantorel-gallery-" + Guid.NewGuid().ToString("N")[..8]);
        string shot = Path.Combine(data, "gallery.png");
        RaylibDisplay display = window.Display;
        // GalleryAssets runs while the options are being built, so the copied assets and the new
        // script are in place before Boot.
        using (var game = new GameApplication(
            new GameOptions { AssetRoot = GalleryAssets(data), DataDir = data, FixedDelta = 1f / 60f, LogToFile = false, LogLevel = Engine.LogLevel.Warning },
            display, null, new RaylibRenderer(), new ScriptedInputSource()))
        {
            game.Boot();
            var frames = new FrameDriver(game.RunFrame);
            SceneObject? gallery = null;
            // The condition stores what it finds, so the wait ends with the gallery already in the
            // variable.
            frames.StepUntil(() => (gallery = game.World.Scene.Roots.FirstOrDefault(r => r.GetComponent<GalleryForm>() is not null)) is not null, "the gallery is open", 300);
            Assert.NotNull(gallery);
            frames.Step(5);

            // Scroll so that the avatar of one row is cut in half by the viewport's bottom edge.
            RectTransform viewport = gallery.Find("Content/ListCard/List/Viewport")!.RectTransform!;
            RectTransform rows = viewport.SceneObject.Find("Rows")!.RectTransform!;
            float h = viewport.Rect.Height;
            // Rows are 104 units high with the avatar's centre at 52, and names count from Row1.
            // This picks the row after the first whose centre would be past the bottom only if
            // needed: for h = 500, 448 / 104 rounds up to 5, giving row 6, whose centre is at 572.
            int row = (int)MathF.Ceiling((h - 52f) / 104f) + 1;
            // Moves the rows up by the distance that centre lies below the edge, 572 - 500 = 72 in
            // the example. Rounding up above keeps this offset from going negative.
            rows.AnchoredPosition = new Vector2(rows.AnchoredPosition.X, (row - 1) * 104f + 52f - h);
            frames.Step();

            bool? written = null;
            display.RequestScreenshot(shot, ok => written = ok);
            frames.Step();
            Assert.True(written);

            RgbaImage image = RgbaImage.Load(shot);
            GlyphonQuillo body = gallery.Find("Content/TextCard/Body")!.GetComponent<GlyphonQuillo>()!;
            // Indexes count characters in the label, so a change to the sample text moves the
            // characters these checks look at.
            Assert.True(image.Count(CharBox(body, 21), p => p.R > 180 && p.G < 130 && p.B < 130) > 10, "划 is drawn red");
            Assert.True(image.Count(CharBox(body, 4), p => p.B > 180 && p.R < 170) > 10, "旧 of the link is drawn in the accent");
            // A character outside the coloured run must hold no red pixel at all, which shows that
            // the colour stays within its run.
            Assert.Equal(0, image.Count(CharBox(body, 1), p => p.R > 180 && p.G < 130 && p.B < 130));

            RectTransform avatar = rows.SceneObject.Find($"Row{row}/Avatar")!.RectTransform!;
            Vector2 centre = ToScreen(avatar, avatar.Rect.Center);
            Vector2 edge = ToScreen(viewport, new Vector2(0f, viewport.Rect.Y));
            // Confirms the scroll arithmetic first. Were the avatar not centred on the edge, the
            // two samples, 4 pixels above and 3 below, would say nothing about clipping.
            Assert.InRange(centre.Y - edge.Y, -2f, 2f);
            (int R, int G, int B) inside = image.Rgb((int)centre.X, (int)edge.Y - 4);
            (int R, int G, int B) outside = image.Rgb((int)centre.X, (int)edge.Y + 3);
            Assert.True(Saturated(inside), $"the row's avatar shows above the edge: {inside.R},{inside.G},{inside.B}");
            Assert.True(outside.R > 235 && outside.G > 235 && outside.B > 235, $"below the edge the row is clipped: {outside.R},{outside.G},{outside.B}");

            (int R, int G, int B) hole = At(image, gallery, "Content/GuideCard/IconBlog");
            (int R, int G, int B) dimmed = At(image, gallery, "Content/GuideCard/IconChat");
            Assert.True(hole.R > 230 && hole.G > 100 && hole.B < 70, $"the first icon shows through the hole: {hole.R},{hole.G},{hole.B}");
            // Checked together with the first icon: a missing overlay would leave both bright, and
            // an overlay without a hole would darken both.
            Assert.True(dimmed.G < 100 && dimmed.R < 40, $"the second icon is dimmed: {dimmed.R},{dimmed.G},{dimmed.B}");
        }

        TempFolder.TryDelete(data);
    }

    private static (int R, int G, int B) At(RgbaImage image, SceneObject gallery, string path)
    {
        // Near the icon's lower-left corner, clear of its rounded edge and its glyph.
        RectTransform rt = gallery.Find(path)!.RectTransform!;
        Vector2 p = ToScreen(rt, rt.Rect.Min + new Vector2(24f, 24f));
        return image.Rgb((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// The spread between the strongest and weakest channel is near zero for white and grey, so a
    /// large one means a real colour: (230, 120, 40) gives 190.
    /// </summary>
    private static bool Saturated((int R, int G, int B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80;

    /// <summary>
    /// The corners come in the label's local space, so they go through ToScreen before they can be
    /// used on the image.
    /// </summary>
    private static Rect CharBox(GlyphonQuillo label, int index)
    {
        CharacterCorners c = label.GetCharacterCorners(index);
        Vector2 a = ToScreen(label.RectTransform, c.TopLeft), b = ToScreen(label.RectTransform, c.BottomRight);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Local Y grows upwards and screen Y downwards, so the local minimum can land at (10, 40) and
    /// the maximum at (30, 20). Sorting each axis again gives (10, 20) to (30, 40), a box with a
    /// positive height.
    /// </summary>
    internal static Rect ScreenRect(RectTransform rt)
    {
        Vector2 a = ToScreen(rt, rt.Rect.Min), b = ToScreen(rt, rt.Rect.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static Vector2 ToScreen(RectTransform rt, Vector2 local) =>
        RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(local, 0f)));

    /// <summary>A copy of the demo assets whose launch script opens the gallery.</summary>
    private static string GalleryAssets(string data)
    {
        string target = DemoAssets.CopyTo(Path.Combine(data, "assets"));

        // Replaces the script in the copy only, leaving the demo assets as they were. Both
        // functions are defined, the second with an empty body.
        File.WriteAllText(Path.Combine(target, "Assets/GameMain/Lua/Base/LuaLaunch.lua.bytes"), """
            function InitLuaFramework() GameEntry.UI:InstantiateTemplate("Assets/GameMain/UI/UIForms/Gallery.kiln") end
            function DestroyLuaFramework() end
            """);
        return target;
    }
}

/// <summary>A fact that is reported as skipped when no display server is available.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // xUnit reports a fact as skipped when Skip is set and runs it when Skip stays null, so
        // the display is looked for when the attribute is created.
        if (!RaylibDisplay.HasDisplayServer)
        {
            Skip = "no display server (run under xvfb-run)";
        }
    }
}
