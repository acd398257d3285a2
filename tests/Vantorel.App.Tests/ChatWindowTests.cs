/*
 * Plays the real chat scripts in a window and judges the result from one screenshot. The test
 * boots a game on the display borrowed from SharedWindow, steps it frame by frame through
 * FrameDriver, opens a conversation by Lua calls and scrolls it with scripted wheel input. Scene
 * objects supply the positions, which are converted to screen pixels and looked up in the saved
 * image. The window tests share one xUnit collection, so they do not run at the same time on that
 * window.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Raylib;
using Vantorel.Engine.UI;

namespace Vantorel.App.Tests;

/// <summary>The chat app in a window: a conversation's green outgoing bubbles, and the date bar floating over the list once it is scrolled.</summary>
[Collection(WindowCollection.Name)]
public sealed class ChatWindowTests(SharedWindow window)
{
    [DisplayFact]
    public void A_scrolled_conversation_shows_green_outgoing_bubbles_under_the_floating_date_bar()
    {
        string data = Path.Combine(Path.GetTempPath(), "vantorel-chat-" + Guid.NewGuid().ToString("N")[..8]);
        string shot = Path.Combine(data, "chat.png");
        RaylibDisplay display = window.Display;
        var input = new ScriptedInputSource();
        // The block ends before the data folder is deleted, so the game is disposed before its
        // folder goes.
        using (var game = new GameApplication(
            new GameOptions { AssetRoot = DemoAssets.Root, DataDir = data, FixedDelta = 1f / 60f, LogToFile = false, Language = "ChineseSimplified", LogLevel = Engine.LogLevel.Warning },
            display, null, new RaylibRenderer(), input))
        {
            game.Boot();
            var frames = new FrameDriver(game.RunFrame);
            // The Lua query runs only once the home form is active. Its "or {}" turns a nil result
            // into an empty table, whose length 0 keeps the wait going until the tables are
            // loaded. The limit is 900 frames, or 15 seconds of game time at 1/60 s.
            frames.StepUntil(() => WindowSupport.FindActive(game.World.Scene.Roots, "HomeForm") is not null
                && Lua("return #(GameEntry.LuaMgr.GetLuaDataTableHelper:GetAllSimpleChatBaseInfo('Demo') or {})")[0] is long n && n > 0, "the home screen and the level's tables", 900);
            Lua("require('Game/Chat').Open(nil)");
            SceneObject? chat = null;
            frames.StepUntil(() => (chat = WindowSupport.FindActive(game.World.Scene.Roots, "ChatForm")) is not null && (bool)Lua("return require('Game/Chat').IsOpen()")[0]!, "the chat app opens", 300);
            Assert.True((bool)Lua("return require('Game/Chat').OpenConversation(3)")[0]!);
            // Gives the conversation 1.5 seconds of game time to open and lay itself out.
            frames.Step(90);

            // A few wheel steps up: the newest entry leaves the top, so the date bar floats over the list.
            SceneObject list = chat!.Find("Conversation/List")!;
            RectTransform view = list.RectTransform!;
            // Puts the pointer on the middle of the list before the wheel turns.
            input.MoveTo(RectTransformUtility.WorldToScreenPoint(view, view.TransformPoint(new Vector3(view.Rect.Center, 0f))));
            // Six steps of 2 with four frames after each, so the list moves over 24 frames and not
            // in one jump; the 60 frames that follow let it settle.
            for (int i = 0; i < 6; i++)
            {
                input.Scroll(2f);
                frames.Step(4);
            }

            frames.Step(60);
            SceneObject dateBar = chat.Find("Conversation/DateBar")!;
            Assert.True(dateBar.ActiveInHierarchy, "the date bar shows once the list is scrolled");
            string date = dateBar.Find("Label")!.GetComponent<GlyphonQuillo>()!.Text;
            Assert.Matches("^3月[1-4]日$", date);

            ReelixView reelix = list.GetComponent<ReelixView>()!;
            // Picks the first outgoing bubble that is wholly in view vertically. The null and
            // template tests come before Inside, because the Bubble child is looked up without a
            // null check and other templates need not have one.
            RectTransform? bubble = Enumerable.Range(0, reelix.ShownItemCount).Select(reelix.GetShownItemByIndex)
                .Where(item => item is not null && item.TemplateName == "Outgoing" && Inside(view, item.SceneObject.Find("Bubble")!.RectTransform!))
                .Select(item => item!.SceneObject.Find("Bubble")!.RectTransform!).FirstOrDefault();
            Assert.NotNull(bubble);

            // Starts as null, so a callback that has not come by the end of the next frame fails
            // the assertion just as a false result does.
            bool? written = null;
            display.RequestScreenshot(shot, ok => written = ok);
            frames.Step();
            Assert.True(written);
            RgbaImage image = RgbaImage.Load(shot);

            // The sample point lies 12 local units in from the bubble's left edge, halfway up.
            Vector2 edge = RectTransformUtility.WorldToScreenPoint(bubble, bubble.TransformPoint(new Vector3(bubble.Rect.Min.X + 12f, bubble.Rect.Center.Y, 0f)));
            (int r, int g, int b) = image.Rgb((int)edge.X, (int)edge.Y);
            // Blue is bounded on both sides: near zero it would be a pure green, and much higher a
            // turquoise.
            Assert.True(r < 40 && g > 170 && b > 70 && b < 130, $"an outgoing bubble is chat green: {r},{g},{b}");

            Rect box = GalleryWindowTests.ScreenRect(dateBar.Find("Label")!.RectTransform!);
            // Counts dark pixels inside the label's box, which shows that the text was really
            // drawn and not merely set on the component.
            int ink = image.Count(box, p => p.R < 160);
            Assert.True(ink > 10, $"the date bar's date is drawn ({ink} dark pixels)");
        }

        TempFolder.TryDelete(data);
    }

    /// <summary>
    /// Tests the middle of the part's top and bottom edges against the view, so overhang to the
    /// left or right goes unnoticed. Screen Y grows downwards, which is why the bottom has the
    /// larger value; the difference must exceed 20 pixels, ruling out a collapsed bubble.
    /// </summary>
    private static bool Inside(RectTransform view, RectTransform part)
    {
        Vector2 top = RectTransformUtility.WorldToScreenPoint(part, part.TransformPoint(new Vector3(part.Rect.Center.X, part.Rect.Max.Y, 0f)));
        Vector2 bottom = RectTransformUtility.WorldToScreenPoint(part, part.TransformPoint(new Vector3(part.Rect.Center.X, part.Rect.Min.Y, 0f)));
        Rect shown = GalleryWindowTests.ScreenRect(view);
        return shown.Contains(top) && shown.Contains(bottom) && bottom.Y - top.Y > 20f;
    }

    /// <summary>
    /// Needs a booted game, since it goes through the static GameEntry.LuaMgr. The first DoString
    /// only supplies a table whose Env can run the chunk, and callers read the chunk's first return
    /// value at index 0.
    /// </summary>
    private static object?[] Lua(string chunk)
    {
        using Scripting.LuaTable module = GameEntry.LuaMgr!.DoString("Game/Text", "test");
        return module.Env.DoString(chunk, "test");
    }
}
