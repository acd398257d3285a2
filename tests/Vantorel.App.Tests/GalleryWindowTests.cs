using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Raylib;
using Vantorel.Engine.UI;
using Vantorel.UI;
using static Raylib_cs.Raylib;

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
        using (var game = new GameApplication(
            new GameOptions { AssetRoot = GalleryAssets(data), DataDir = data, FixedDelta = 1f / 60f, LogToFile = false, LogLevel = Engine.LogLevel.Warning },
            display, null, new RaylibRenderer(), new ScriptedInputSource()))
        {
            game.Boot();
            SceneObject? gallery = null;
            for (int i = 0; i < 300 && gallery is null; i++)
            {
                game.RunFrame();
                gallery = game.World.Scene.Roots.FirstOrDefault(r => r.GetComponent<GalleryForm>() is not null);
            }

            Assert.NotNull(gallery);
            for (int i = 0; i < 5; i++)
            {
                game.RunFrame();
            }

            // Scroll so that the avatar of one row is cut in half by the viewport's bottom edge.
            RectTransform viewport = gallery.Find("Content/ListCard/List/Viewport")!.RectTransform!;
            RectTransform rows = viewport.SceneObject.Find("Rows")!.RectTransform!;
            float h = viewport.Rect.Height;
            int row = (int)MathF.Ceiling((h - 52f) / 104f) + 1;
            rows.AnchoredPosition = new Vector2(rows.AnchoredPosition.X, (row - 1) * 104f + 52f - h);
            game.RunFrame();

            bool? written = null;
            display.RequestScreenshot(shot, ok => written = ok);
            game.RunFrame();
            Assert.True(written);

            Raylib_cs.Image image = LoadImage(shot);
            try
            {
                GlyphonQuillo body = gallery.Find("Content/TextCard/Body")!.GetComponent<GlyphonQuillo>()!;
                Assert.True(Count(image, CharBox(body, 21), p => p.R > 180 && p.G < 130 && p.B < 130) > 10, "划 is drawn red");
                Assert.True(Count(image, CharBox(body, 4), p => p.B > 180 && p.R < 170) > 10, "旧 of the link is drawn in the accent");
                Assert.Equal(0, Count(image, CharBox(body, 1), p => p.R > 180 && p.G < 130 && p.B < 130));

                RectTransform avatar = rows.SceneObject.Find($"Row{row}/Avatar")!.RectTransform!;
                Vector2 centre = ToScreen(avatar, avatar.Rect.Center);
                Vector2 edge = ToScreen(viewport, new Vector2(0f, viewport.Rect.Y));
                Assert.InRange(centre.Y - edge.Y, -2f, 2f);
                Raylib_cs.Color inside = GetImageColor(image, (int)centre.X, (int)edge.Y - 4);
                Raylib_cs.Color outside = GetImageColor(image, (int)centre.X, (int)edge.Y + 3);
                Assert.True(Saturated(inside), $"the row's avatar shows above the edge: {inside.R},{inside.G},{inside.B}");
                Assert.True(outside.R > 235 && outside.G > 235 && outside.B > 235, $"below the edge the row is clipped: {outside.R},{outside.G},{outside.B}");

                Raylib_cs.Color hole = At(image, gallery, "Content/GuideCard/IconBlog");
                Raylib_cs.Color dimmed = At(image, gallery, "Content/GuideCard/IconChat");
                Assert.True(hole.R > 230 && hole.G > 100 && hole.B < 70, $"the first icon shows through the hole: {hole.R},{hole.G},{hole.B}");
                Assert.True(dimmed.G < 100 && dimmed.R < 40, $"the second icon is dimmed: {dimmed.R},{dimmed.G},{dimmed.B}");
            }
            finally
            {
                UnloadImage(image);
            }
        }

        WindowSupport.TryDelete(data);
    }

    private static Raylib_cs.Color At(Raylib_cs.Image image, SceneObject gallery, string path)
    {
        // Near the icon's lower-left corner, clear of its rounded edge and its glyph.
        RectTransform rt = gallery.Find(path)!.RectTransform!;
        Vector2 p = ToScreen(rt, rt.Rect.Min + new Vector2(24f, 24f));
        return GetImageColor(image, (int)p.X, (int)p.Y);
    }

    private static bool Saturated(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80;

    private static Rect CharBox(GlyphonQuillo label, int index)
    {
        CharacterCorners c = label.GetCharacterCorners(index);
        Vector2 a = ToScreen(label.RectTransform, c.TopLeft), b = ToScreen(label.RectTransform, c.BottomRight);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    internal static Rect ScreenRect(RectTransform rt)
    {
        Vector2 a = ToScreen(rt, rt.Rect.Min), b = ToScreen(rt, rt.Rect.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static Vector2 ToScreen(RectTransform rt, Vector2 local) =>
        RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(local, 0f)));

    private static int Count(Raylib_cs.Image image, Rect box, Func<Raylib_cs.Color, bool> match)
    {
        int n = 0;
        for (int y = (int)box.Y; y < (int)(box.Y + box.Height); y++)
        {
            for (int x = (int)box.X; x < (int)(box.X + box.Width); x++)
            {
                n += match(GetImageColor(image, x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>A copy of the demo assets whose launch script opens the gallery.</summary>
    private static string GalleryAssets(string data)
    {
        string source = FindAssets(), target = Path.Combine(data, "assets");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }

        File.WriteAllText(Path.Combine(target, "Assets/GameMain/Lua/Base/LuaLaunch.lua.bytes"), """
            function InitLuaFramework() GameEntry.UI:InstantiateTemplate("Assets/GameMain/UI/UIForms/Gallery.kiln") end
            function DestroyLuaFramework() end
            """);
        return target;
    }

    internal static string FindAssets() => Vantorel.Engine.AssetRoots.RequireRepositoryAssets();
}

/// <summary>A fact that is reported as skipped when no display server is available.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!RaylibDisplay.HasDisplayServer)
        {
            Skip = "no display server (run under xvfb-run)";
        }
    }
}
