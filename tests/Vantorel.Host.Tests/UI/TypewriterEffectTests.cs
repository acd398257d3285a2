/*
 * Checks how TypewriterEffect reveals a text on its label: the string shown after each frame, the
 * pace, and when completion is reported. Completion is watched through two channels, the
 * onFinished event counted in m_Finished and the script callback counted by name in the Lua
 * environment, because some calls raise one without the other. The constructor puts label and
 * effect into a world with a fixed step; a test then starts a reveal, runs frames and compares
 * text, counters and the isActive and isComplete flags. The scroll view and stalled clock tests
 * build further widgets of their own.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

public sealed class TypewriterEffectTests : IDisposable
{
    // Sixteen frames a second: one character per frame at 16 characters per second.
    private const float Step = 1f / 16f;

    private readonly LuaEnv m_Lua = new();
    private readonly WidgetWorld m_World = new(Step);
    private readonly GlyphonQuillo m_Label;
    private readonly TypewriterEffect m_Typewriter;
    private int m_Finished;

    public TypewriterEffectTests()
    {
        RectTransform rect = m_World.Rect("Label", new Vector2(600f, 200f));
        m_Label = rect.SceneObject.AddComponent<GlyphonQuillo>();
        // The text is set before the effect is added, so the first test can see that adding the
        // effect empties the label.
        m_Label.Text = "left over";
        m_Typewriter = rect.SceneObject.AddComponent<TypewriterEffect>();
        m_Typewriter.onFinished.AddListener(() => m_Finished++);
    }

    public void Dispose() => m_Lua.Dispose();

    private LuaFunction Callback(string name = "done") => LuaCounter.Function(m_Lua, name);

    private long Calls(string name = "done") => LuaCounter.Calls(m_Lua, name);

    /// <summary>The label's text after each of <paramref name="frames"/> frames.</summary>
    private List<string> Shown(int frames)
    {
        // The text is read after each frame, so index i holds what frame i + 1 showed.
        var shown = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            m_World.World.RunFrame();
            shown.Add(m_Label.Text);
        }

        return shown;
    }

    [Fact]
    public void A_colour_block_is_revealed_closed_and_a_space_adds_its_pause()
    {
        const string text = "Hello <color=#FF0000FF>red</color>!";
        Assert.Equal("", m_Label.Text);

        m_Typewriter.WordByWord(text, 16, 1f, Callback());
        Assert.False(m_Typewriter.isComplete);
        List<string> shown = Shown(26);

        Assert.Equal(["H", "He", "Hel", "Hell", "Hello", "Hello "], shown[..6]);
        // The space appears in frame 6. The next character waits 1/16 s plus the 1 s pause, which
        // is 17 frames, so it comes in frame 23, at index 22.
        Assert.All(shown[6..22], s => Assert.Equal("Hello ", s)); // 1 s after the space, on top of 1/16 s
        // A partly revealed block already carries its closing tag, so the label gets balanced
        // markup in each frame; the tags themselves take no frames of their own here.
        Assert.Equal("Hello <color=#FF0000FF>r</color>", shown[22]);
        Assert.Equal("Hello <color=#FF0000FF>red</color>", shown[24]);
        Assert.Equal(text, shown[25]);
        // The last character and the completion fall into the same frame: callback and event have
        // each fired once and the reveal is no longer active.
        Assert.Equal((1L, 1, true, false), (Calls(), m_Finished, m_Typewriter.isComplete, m_Typewriter.isActive));
    }

    /// <summary>
    /// Each row holds the text, the label's rich text switch and the strings expected frame by
    /// frame. In the last row the text up to and including the inner closing tag is 25 characters
    /// long, so the prefixes run from 26 to the full 33, one character per frame.
    /// </summary>
    public static TheoryData<string, bool, string[]> Markup => new()
    {
        { "<b>x</b>y", true, ["<b>x</color>", "<b>x</b>y"] },
        { "a<color=#FF0000FF>b\nc</color>d", true, ["a", "a<color=#FF0000FF>b\nc</color>d"] }, // a line feed: no inner text
        { "a<b>c", true, ["a", "a<", "a<b", "a<b>", "a<b>c"] }, // no block: as with rich text off
        { "a<b>c", false, ["a", "a<", "a<b", "a<b>", "a<b>c"] },
        { "ab<color=#FF0000FF>", true, ["a", "ab", "ab<color=#FF0000FF>"] }, // a colour tag ending the text
        {
            // A block holding a tag: the innermost block matches, an eight-digit colour tag goes with the character after it.
            "<color=#FF0000FF><b>x</b></color>", true,
            ["<color=#FF0000FF><b>x</color>", .. Enumerable.Range(26, 8).Select(n => "<color=#FF0000FF><b>x</b></color>"[..n])]
        },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Each_frame_shows_one_more_character_of_the_reveal_sequence(string text, bool richText, string[] expected)
    {
        m_Label.RichText = richText;
        m_Typewriter.WordByWord(text, 16, 0f, Callback());

        // The two extra frames show that the finished text stays as it is and that the callback is
        // not repeated.
        List<string> shown = Shown(expected.Length + 2);

        Assert.Equal([.. expected, text, text], shown);
        Assert.Equal(1L, Calls());
    }

    /// <summary>
    /// One frame is 1/16 s. At 8 characters per second the gap is two frames, giving 1, 3, 5, 7; at
    /// one per second it is sixteen. In the last row 0.25 s over four characters is one frame each,
    /// and the hold of 0.5 s adds eight frames after frame 4, so completion comes in frame 12.
    /// </summary>
    [Theory]
    [InlineData(false, 16f, 0f, new[] { 1, 2, 3, 4 }, 4)]
    [InlineData(false, 8f, 0f, new[] { 1, 3, 5, 7 }, 7)]
    [InlineData(false, 0f, 0f, new[] { 1, 17, 33, 49 }, 49)] // raised to one per second
    [InlineData(false, -5f, 0f, new[] { 1, 17, 33, 49 }, 49)]
    [InlineData(true, 0.5f, 0f, new[] { 1, 3, 5, 7 }, 7)] // 0.5 s spread over four characters
    [InlineData(true, 0.25f, 0.5f, new[] { 1, 2, 3, 4 }, 12)] // then held half a second
    public void Rate_and_timed_modes_pace_the_characters(bool timed, float value, float displayTime, int[] revealFrames, int completeFrame)
    {
        if (timed)
        {
            m_Typewriter.WordByWordToTime("abcd", value, displayTime, Callback());
        }
        else
        {
            m_Typewriter.WordByWord("abcd", (int)value, 0f, Callback());
        }

        var reveals = new List<int>();
        int completedAt = 0;
        // Sixty frames reach past the slowest row, which completes in frame 49, and leave room for
        // a wrong second completion to show up in the counters.
        for (int frame = 1; frame <= 60; frame++)
        {
            int before = m_Label.Text.Length;
            m_World.World.RunFrame();
            // Only growth counts as a reveal, so frames that merely wait or hold the text add
            // nothing.
            if (m_Label.Text.Length > before)
            {
                reveals.Add(frame);
            }

            if (completedAt == 0 && Calls() > 0)
            {
                completedAt = frame;
            }
        }

        Assert.Equal(revealFrames, reveals);
        Assert.Equal(completeFrame, completedAt);
        Assert.Equal((1L, 1), (Calls(), m_Finished));
    }

    [Fact]
    public void A_hold_time_of_a_timed_reveal_also_applies_to_later_rate_reveals()
    {
        // Two characters in 0.125 s take frames 1 and 2, and the hold of 0.5 s then lasts eight
        // frames, so the twenty frames run below are enough for the completion.
        m_Typewriter.WordByWordToTime("ab", 0.125f, 0.5f, null);
        m_World.Frames(20);
        Assert.Equal(1, m_Finished);

        m_Typewriter.WordByWord("cd", 16, 0f, null);
        // The hold time is still 0.5 s although this call passes none: "cd" is whole in frame 2,
        // but completion waits until frame 10, one frame after this check.
        m_World.Frames(9);
        Assert.Equal(("cd", 1), (m_Label.Text, m_Finished));
        m_World.Frames(1);
        Assert.Equal(2, m_Finished);
    }

    [Fact]
    public void A_new_text_ends_the_running_one_at_once_and_its_callback_hears_both_ends()
    {
        m_Typewriter.WordByWord("first", 16, 0f, Callback("first"));
        m_World.Frames(2);

        m_Typewriter.WordByWord("second", 16, 0f, Callback("second"));
        // The new callback has already taken the old one's place when the old text ends. The label
        // shows the whole first text, "first" stays at 0 and "second" is called for a text it was
        // not started with.
        Assert.Equal(("first", 1, 0L, 1L), (m_Label.Text, m_Finished, Calls("first"), Calls("second")));
        Assert.False(m_Typewriter.isComplete);

        // The new text begins with the next frame, not within the call; this frame and the five
        // after it reveal the six characters of "second".
        Assert.Equal("s", Shown(1)[0]);
        m_World.Frames(5);
        Assert.Equal(("second", 2, 0L, 2L), (m_Label.Text, m_Finished, Calls("first"), Calls("second")));
    }

    [Fact]
    public void Quick_show_ends_a_running_reveal_with_the_whole_text_once()
    {
        const string text = "Hello <color=#FF0000FF>red</color>!";
        m_Typewriter.WordByWord(text, 16, 0f, Callback());
        // Seven frames stop inside the colour block, after its first letter, so the whole text
        // must replace a partial one that had a closing tag added.
        m_World.Frames(7);

        m_Typewriter.QuickShow();
        Assert.Equal((text, 1, 1L, false, true), (m_Label.Text, m_Finished, Calls(), m_Typewriter.isActive, m_Typewriter.isComplete));

        m_World.Frames(5);
        // Nothing is running any more, so Finish must neither raise the event nor call back a
        // second time.
        m_Typewriter.Finish();
        Assert.Equal((text, 1, 1L), (m_Label.Text, m_Finished, Calls()));
    }

    [Fact]
    public void Show_by_word_during_a_reveal_shows_the_new_text_and_the_reveal_completes_next_frame()
    {
        m_Typewriter.WordByWord("running", 16, 0f, Callback());
        m_World.Frames(3);

        m_Typewriter.ShowByWord("shown");
        // ShowByWord raises the event and sets isComplete at once but leaves the running reveal
        // active. The reveal ends in the next frame, which raises the event a second time and only
        // then calls the script.
        Assert.Equal(("shown", 1, true, 0L, true), (m_Label.Text, m_Finished, m_Typewriter.isComplete, Calls(), m_Typewriter.isActive));

        m_World.Frames(1);
        Assert.Equal(("shown", 2, 1L, false), (m_Label.Text, m_Finished, Calls(), m_Typewriter.isActive));
    }

    [Fact]
    public void Disabling_mid_reveal_keeps_the_partial_text_and_never_reports_completion()
    {
        m_Typewriter.WordByWord("abcdef", 16, 0f, Callback());
        m_World.Frames(3);

        // Disabling drops the reveal for good: enabling again does not resume it, and QuickShow
        // finds nothing to complete, so the label stays at the three characters shown.
        m_Typewriter.Enabled = false;
        m_World.Frames(2);
        m_Typewriter.Enabled = true;
        m_World.Frames(10);
        m_Typewriter.QuickShow();

        Assert.Equal(("abc", 0, false, 0L), (m_Label.Text, m_Finished, m_Typewriter.isComplete, Calls()));
    }

    [Fact]
    public void A_stalled_frame_does_not_slow_the_reveal()
    {
        var clock = new StallingClock(Step, stallFrame: 3, stallSeconds: 2f);
        var world = new WidgetWorld(clock);
        RectTransform rect = world.Rect("Label", new Vector2(600f, 200f));
        GlyphonQuillo label = rect.SceneObject.AddComponent<GlyphonQuillo>();
        TypewriterEffect typewriter = rect.SceneObject.AddComponent<TypewriterEffect>();

        typewriter.WordByWord("abcdefghijklmnop", 16, 0f, null);
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The stalled frame is worth 32 characters at sixteen per second, more than the 13
            // still hidden, so the rest appears at once. A third of a second would have added only
            // about five.
            world.World.RunFrame();
            shown.Add(label.Text);
        }

        // Two seconds of real time pass in frame 3 although the frame counts only the clamped third of a second.
        Assert.Equal(["a", "ab", "abc", "abcdefghijklmnop"], shown);
    }

    /// <summary>A fixed step per frame, except one frame that takes much longer.</summary>
    private sealed class StallingClock(float step, int stallFrame, float stallSeconds) : IClock
    {
        private int m_Frame;

        public double Now { get; private set; }

        public float NextFrameDelta()
        {
            // The counter is compared before it is raised, so stallFrame counts from zero and 3
            // makes the fourth delta the long one.
            float delta = m_Frame++ == stallFrame ? stallSeconds : step;
            Now += delta;
            return delta;
        }
    }

    [Fact]
    public void An_empty_text_completes_on_its_first_frame()
    {
        // There are no characters to spread the second over, so the reveal ends on its first frame
        // instead of waiting for that second.
        m_Typewriter.WordByWordToTime("", 1f, 0f, Callback());
        m_World.Frames(1);
        Assert.Equal(("", 1, 1L, false), (m_Label.Text, m_Finished, Calls(), m_Typewriter.isActive));
    }

    [Fact]
    public void Clearing_mid_reveal_empties_the_label_and_the_reveal_still_ends()
    {
        m_Typewriter.WordByWord("<color=#FF0000FF>abc</color>def", 16, 0f, Callback());
        m_World.Frames(2);

        m_Typewriter.ClearContent();
        Assert.Equal("", m_Label.Text);
        // Ten frames are more than the rest of the text needs. The cleared text must not come
        // back, yet the callback is still called once.
        m_World.Frames(10);
        Assert.Equal(("", 1L), (m_Label.Text, Calls()));
    }

    [Fact]
    public void The_scroll_view_is_locked_and_kept_at_the_bottom_while_the_text_grows()
    {
        using GlyphonFontAsset font = WidgetWorld.LoadFont();
        RectTransform scrollRect = m_World.Rect("Scroll", new Vector2(400f, 200f));
        RectTransform viewport = m_World.Rect("Viewport", Vector2.Zero, scrollRect);
        (viewport.AnchorMin, viewport.AnchorMax) = (Vector2.Zero, Vector2.One);
        // Anchors and pivot sit at the top edge, so the content grows downward and its Y position
        // equals the distance scrolled. At the bottom that is the content height minus the view
        // height of 200.
        RectTransform content = m_World.Rect("Content", new Vector2(400f, 0f), viewport);
        (content.AnchorMin, content.AnchorMax, content.Pivot) = (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildControlHeight = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ScrollRect scroll = scrollRect.SceneObject.AddComponent<ScrollRect>();
        (scroll.Viewport, scroll.Content) = (viewport, content);

        RectTransform labelRect = m_World.Rect("Text", new Vector2(400f, 0f), content);
        GlyphonQuillo label = labelRect.SceneObject.AddComponent<GlyphonQuillo>();
        label.Font = font;
        label.FontSize = 40f;
        TypewriterEffect typewriter = labelRect.SceneObject.AddComponent<TypewriterEffect>();
        typewriter.scrollRect = scroll;
        // Twelve sentences of 44 characters and eleven spaces make 539 characters, so after 200
        // frames the reveal is still running and the view must still be locked.
        string text = string.Join(" ", Enumerable.Repeat("The witness saw a red car leave the station.", 12));

        typewriter.WordByWord(text, 16, 0f, null);
        // The view is locked from the call itself, before any frame has run, and only the end of
        // the reveal gives it back.
        Assert.False(scroll.Vertical);
        m_World.Frames(200);
        Assert.False(scroll.Vertical);
        Assert.True(content.Rect.Height > 200f, "the partial text overflows the view");
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        typewriter.QuickShow(); // between frames: the content must fit the whole text now
        Assert.True(scroll.Vertical);
        Assert.Equal(label.PreferredHeight, content.Rect.Height, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(content.Rect.Height - 200f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Scripts_start_a_reveal_with_a_callback_and_a_failing_callback_is_logged()
    {
        using var log = new LogCapture();
        m_Lua.SetGlobal("tw", m_Typewriter);
        m_Lua.DoString("n = 0 tw:WordByWord('ab', 16, 0, function() n = n + 1 end)");
        m_World.Frames(2);
        Assert.Equal(1L, Convert.ToInt64(m_Lua.DoString("return n")[0]));

        // Half of 0.125 s per character is one frame each. The error raised by the callback goes
        // to the log, and the reveal still ends as inactive with its text shown.
        m_Lua.DoString("tw:WordByWordToTime('cd', 0.125, 0, function() error('boom') end)");
        m_World.Frames(2);
        Assert.Equal(("cd", false), (m_Label.Text, m_Typewriter.isActive));
        Assert.True(log.Has(LogLevel.Error, "boom"), log.Dump());
    }
}
