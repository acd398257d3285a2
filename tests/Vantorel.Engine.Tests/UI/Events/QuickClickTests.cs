/*
 * Checks that several presses, releases and moves scripted into one frame are handled one after
 * another, not merged into the frame's final state. The tests queue the input in a single Frame
 * step on a PointerScene, then look at the event log, the click count or a Toggle. The last test
 * covers the back key, which is reported in the frame of the press and cleared by the next.
 */
using Vantorel.Engine.Input;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Events;

/// <summary>Presses and releases that fall between two polls still click, in order.</summary>
public class QuickClickTests
{
    // Each string is one frame: "d" press at "a", "u" release, "m" move to empty space; "." nothing.
    [Theory]
    [InlineData(new[] { "du", "." }, new[] { "a.Down", "a.Up", "a.Click" })]
    [InlineData(new[] { "dudu", "." }, new[] { "a.Down", "a.Up", "a.Click", "a.Down", "a.Up", "a.Click" })]
    [InlineData(new[] { "d", "ud", "u" }, new[] { "a.Down", "a.Up", "a.Click", "a.Down", "a.Up", "a.Click" })]
    [InlineData(new[] { "dum", "." }, new[] { "a.Down", "a.Up", "a.Click" })] // released on "a", then moved away
    [InlineData(new[] { "dmu", "." }, new[] { "a.Down", "a.Up" })] // released over empty space
    public void Transitions_within_one_frame_are_routed_in_order(string[] frames, string[] expected)
    {
        var s = new PointerScene();
        // The move to empty space is about 640 pixels long; a threshold above that keeps drag
        // events out of the expected lists.
        s.Events.DragThreshold = 10000f;
        s.Box("a", 300f, 500f, 100f, 100f);
        foreach (string frame in frames)
        {
            s.Frame(i =>
            {
                // The whole string is scripted before the frame is processed. For "dmu" the
                // release happens at (800,100), so "a" gets Up but no Click; for "dum" it happens
                // on "a" and the later move does not undo the click.
                foreach (char c in frame)
                {
                    _ = c switch
                    {
                        'd' => i.MoveTo(300f, 500f).Press(),
                        'u' => i.Release(),
                        'm' => i.MoveTo(800f, 100f),
                        _ => i,
                    };
                }
            });
        }

        Assert.Equal(expected, s.Log.Lines.Where(l => !l.Contains("Enter") && !l.Contains("Exit")));
    }

    [Fact]
    public void Two_clicks_in_one_frame_count_as_a_double_click()
    {
        var s = new PointerScene();
        s.Box("a", 300f, 500f, 100f, 100f);
        s.Frame(i => i.MoveTo(300f, 500f));
        // The pointer is already on the box, and both clicks fall in one frame, so no frame time
        // passes between them.
        s.Frame(i => i.Press().Release().Press().Release());
        Assert.Equal(2, s.Events.GetPointerData(PointerButton.Left).ClickCount);
    }

    [Fact]
    public void A_toggle_flips_on_a_click_within_one_frame()
    {
        var s = new PointerScene();
        SceneObject box = s.Box("t", 300f, 500f, 100f, 100f, record: false);
        Toggle toggle = box.AddComponent<Toggle>();
        s.Frame(i => i.MoveTo(300f, 500f).Press().Release());
        Assert.True(toggle.IsOn);
        // Two clicks turn the toggle off and on again. Had they been merged into one, it would end
        // up off.
        s.Frame(i => i.Press().Release().Press().Release());
        Assert.True(toggle.IsOn);
    }

    [Theory]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Back, true)]
    [InlineData(Key.Enter, false)]
    public void The_back_key_is_reported_for_one_frame(Key key, bool back)
    {
        var s = new PointerScene();
        s.Frame(i => i.PressKey(key));
        Assert.Equal(back, s.Events.BackKeyPressed);
        // A frame without input must clear the flag, or one press would be taken as back again.
        s.Frame();
        Assert.False(s.Events.BackKeyPressed);
    }
}
