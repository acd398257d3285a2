/*
 * Shows that the evidence model reaches the screen and reacts to a drag, by comparing two
 * screenshots. The test boots a game on the shared window, opens the viewer through Lua and waits
 * for the pooled model. It then takes a picture, drags across the viewer and takes another. Far
 * decides whether two colours differ, first between picture and backdrop to measure the model,
 * then between the two pictures to measure the change.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Raylib;

namespace Vantorel.App.Tests;

/// <summary>The evidence viewer in a window: the model drawn into its render texture, and turned by a drag.</summary>
[Collection(WindowCollection.Name)]
public sealed class EvidenceWindowTests(SharedWindow window)
{
    // The camera's backdrop colour, #1F2329.
    private static readonly (int R, int G, int B) s_Backdrop = (0x1F, 0x23, 0x29);

    [DisplayFact]
    public void The_model_is_drawn_into_the_viewer_and_a_drag_turns_it()
    {
        string data = Path.Combine(Path.GetTempPath(), "vantorel-evidence-" + Guid.NewGuid().ToString("N")[..8]);
        RaylibDisplay display = window.Display;
        var input = new ScriptedInputSource();
        using (var game = new GameApplication(
            new GameOptions { AssetRoot = DemoAssets.Root, DataDir = data, FixedDelta = 1f / 60f, LogToFile = false, Language = "ChineseSimplified", LogLevel = Engine.LogLevel.Warning },
            display, null, new RaylibRenderer(), input))
        {
            game.Boot();
            // The driver gets the input source as well, because this test also calls its Drag.
            var frames = new FrameDriver(game.RunFrame, input);
            frames.StepUntil(() => WindowSupport.FindActive(game.World.Scene.Roots, "HomeForm") is not null, "the home screen", 900);
            // A player who has named the detective and followed the guide: no first-launch popup comes over the viewer.
            Lua("local prefs = GameEntry.LuaMgr.GetLuaPlayerPrefsHelper prefs:SaveData('PlayerName', 'Ada') prefs:SaveData('GuideDone', '1')");
            Lua("require('Game/Evidence').Open(1)");
            SceneObject? form = null;
            // An active form is not enough: the pool must hold exactly one model and that model
            // must be switched on. The child count is tested before GetChild(0), so an empty pool
            // just keeps the wait going.
            frames.StepUntil(() => (form = WindowSupport.FindActive(game.World.Scene.Roots, "EvidenceForm")) is not null
                && GameEntry.ModelMgr!.ModelPool!.ChildCount == 1 && GameEntry.ModelMgr.ModelPool.GetChild(0).SceneObject.ActiveSelf, "the map tube is shown", 300);
            frames.Step(30);

            RectTransform viewer = form!.Find("Panel/Viewer")!.RectTransform!;
            Rect box = GalleryWindowTests.ScreenRect(viewer);
            RgbaImage before = Shot(display, frames, Path.Combine(data, "evidence.png"));
            // The data folder is deleted at the end, so a path in this variable keeps a copy of
            // the first picture. Unset or empty, nothing is copied.
            if (Environment.GetEnvironmentVariable("VANTOREL_EVIDENCE_SHOT") is { Length: > 0 } keep)
            {
                File.Copy(Path.Combine(data, "evidence.png"), keep, overwrite: true);
            }

            // Inset keeps the hint line from being counted as model. A box of 400 by 400 shrinks
            // to 392 by 340, starting 4 pixels in and leaving 56 at the bottom.
            int drawn = before.Count(Inset(box), p => Far(p, s_Backdrop, 24));
            Assert.True(drawn > box.Width * box.Height * 0.03f, $"the model covers part of the viewer ({drawn} pixels off the backdrop in {box})");
            // The corner may differ from the backdrop by up to 8 in total, which allows for small
            // rounding in the drawing.
            Assert.True(Far(before.Rgb((int)box.X + 3, (int)box.Y + 3), s_Backdrop, 8) is false, "the viewer's corner shows the camera's backdrop");

            Vector2 centre = box.Center;
            // Drags 120 pixels to the right through the centre of the viewer, at constant height.
            frames.Drag(centre - new Vector2(60f, 0f), centre + new Vector2(60f, 0f));
            frames.Step(2);
            RgbaImage after = Shot(display, frames, Path.Combine(data, "turned.png"));
            int changed = 0;
            Rect inner = Inset(box);
            for (int y = (int)inner.Y; y < (int)(inner.Y + inner.Height); y++)
            {
                for (int x = (int)inner.X; x < (int)(inner.X + inner.Width); x++)
                {
                    // Compares the same pixel in both pictures, with the same limit of 24 that was
                    // used to measure the model.
                    changed += Far(before.Rgb(x, y), after.Rgb(x, y), 24) ? 1 : 0;
                }
            }

            // The change is measured against the model's own area, so the window size does not
            // matter: with 5000 model pixels, more than 500 must differ.
            Assert.True(changed > drawn / 10, $"the turned model looks different ({changed} of {drawn} pixels changed)");
        }

        TempFolder.TryDelete(data);
    }

    /// <summary>
    /// The request is answered during the following frame, so exactly one step is run before the
    /// result is checked and the file loaded. A callback that never came leaves null, which fails
    /// too.
    /// </summary>
    private static RgbaImage Shot(RaylibDisplay display, FrameDriver frames, string path)
    {
        bool? written = null;
        display.RequestScreenshot(path, ok => written = ok);
        frames.Step();
        Assert.True(written);
        return RgbaImage.Load(path);
    }

    // The viewer without its edge pixels and the hint line along its bottom.
    private static Rect Inset(Rect box) => new(box.X + 4f, box.Y + 4f, box.Width - 8f, box.Height * 0.85f);

    /// <summary>
    /// Adds up the differences of the three channels. Between (31, 35, 41) and (40, 45, 50) that is
    /// 9 + 10 + 9 = 28, so the two are far apart for a limit of 24 but not for 28.
    /// </summary>
    private static bool Far((int R, int G, int B) a, (int R, int G, int B) b, int by) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > by;

    private static object?[] Lua(string chunk)
    {
        using Scripting.LuaTable module = GameEntry.LuaMgr!.DoString("Game/Text", "test");
        return module.Env.DoString(chunk, "test");
    }
}
