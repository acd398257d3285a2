/*
 * Checks which handlers receive pointer events and in what order, from hover and click to drag,
 * drop and scroll. Each test builds boxes in a PointerScene, scripts the pointer frame by frame
 * and compares the shared log with the exact sequence expected. The event data is inspected as
 * well where the log can't show it, such as press position, delta and click count. Input in an
 * earlier frame sets up state for later ones (hovered chain, pressed object, drag), so the order
 * of the Frame calls matters.
 */
using System.Numerics;
using Vantorel.Engine.Input;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Events;

public class RoutingTests
{
    [Fact]
    public void Enter_and_exit_follow_the_hovered_chain()
    {
        var s = new PointerScene();
        // "P" spans x 100..500 and holds "C" at 250..350, so x 150 is over the parent alone and x
        // 300 over both.
        SceneObject parent = s.Box("P", 300f, 500f, 400f, 400f);
        s.Box("C", 300f, 500f, 100f, 100f, parent.Transform);
        s.Box("S", 800f, 500f, 100f, 100f);

        s.Frame(i => i.MoveTo(50f, 50f));
        Assert.Empty(s.Log.Lines);
        s.Frame(i => i.MoveTo(150f, 500f));
        s.Frame(i => i.MoveTo(300f, 500f));
        s.Frame(i => i.MoveTo(310f, 505f)); // still in C: nothing
        s.Frame(i => i.MoveTo(150f, 500f));
        s.Frame(i => i.MoveTo(800f, 500f));
        s.Frame(i => i.Leave());
        // Moving from P into C logs no P.Exit, and moving back logs no second P.Enter, because a
        // parent stays hovered while the pointer is over its child.
        Assert.Equal(["P.Enter", "C.Enter", "C.Exit", "P.Exit", "S.Enter", "S.Exit"], s.Log.Lines);
    }

    // Press on "a"; release at the given point: on "a", on sibling "b", or on empty space.
    [Theory]
    [InlineData(300f, PointerButton.Left, new[] { "a.Down", "a.Up", "a.Click" })]
    [InlineData(320f, PointerButton.Left, new[] { "a.Down", "a.Up", "a.Click" })] // moved within "a"
    [InlineData(700f, PointerButton.Left, new[] { "a.Down", "a.Up" })]
    [InlineData(500f, PointerButton.Left, new[] { "a.Down", "a.Up" })]
    [InlineData(300f, PointerButton.Right, new[] { "a.Down:Right", "a.Up:Right", "a.Click:Right" })]
    [InlineData(700f, PointerButton.Middle, new[] { "a.Down:Middle", "a.Up:Middle" })]
    public void Click_only_when_released_on_the_pressed_object(float releaseX, PointerButton button, string[] expected)
    {
        var s = new PointerScene();
        s.Events.DragThreshold = 10000f; // no drags here
        s.Box("a", 300f, 500f, 100f, 100f);
        s.Box("b", 700f, 500f, 100f, 100f);
        s.Frame(i => i.MoveTo(300f, 500f).Press(button));
        // The move has a frame to itself between press and release. "a" spans 250..350 and "b"
        // 650..750, so 320 is still on "a" and 500 is over neither.
        s.Frame(i => i.MoveTo(releaseX, 500f));
        s.Frame(i => i.Release(button));
        // Hover events are left out, since they depend on where the pointer went and not on the
        // button.
        Assert.Equal(expected, s.Log.Lines.Where(l => !l.Contains("Enter") && !l.Contains("Exit")));
    }

    [Theory]
    [InlineData(5f, new[] { "a.Down", "a.Up", "a.Click" })]
    [InlineData(20f, new[] { "a.Down", "a.BeginDrag", "a.Drag", "a.Drag", "a.Up", "a.Drop", "a.EndDrag" })] // still over "a": it gets the drop
    public void Drag_begins_past_the_threshold_and_cancels_the_click(float distance, string[] expected)
    {
        var s = new PointerScene();
        s.Box("a", 300f, 500f, 200f, 200f);
        s.Frame(i => i.MoveTo(300f, 500f));
        s.Frame(i => i.Press());
        s.Frame(i => i.MoveTo(300f + distance, 500f));
        // The first move past the threshold gives BeginDrag and a Drag in the same frame; this
        // second, small one gives the other Drag. With a distance of 5 neither move is far enough
        // from the press, and the click survives.
        s.Frame(i => i.MoveTo(300f + distance, 500f + 2f));
        s.Frame(i => i.Release());
        Assert.Equal(expected, s.Log.Lines.Where(l => !l.Contains("Enter")));
        // The data outlives the gesture, so the release has to reset its drag and press state.
        PointerEventData data = s.Events.GetPointerData(PointerButton.Left);
        Assert.False(data.Dragging);
        Assert.False(data.IsPressed);
    }

    [Fact]
    public void Drag_data_carries_press_position_and_raycast()
    {
        var s = new PointerScene();
        SceneObject a = s.Box("a", 300f, 500f, 200f, 200f);
        Recorder rec = a.GetComponent<Recorder>()!;
        s.Frame(i => i.MoveTo(290f, 510f).Press());
        s.Frame(i => i.MoveTo(330f, 500f));
        Assert.Equal("a.Drag", s.Log.Lines[^1]);
        PointerEventData d = rec.Last!;
        Assert.True(d.Dragging);
        Assert.Equal(new Vector2(290f, 510f), d.PressPosition);
        // Delta is the movement since the previous frame in pixels with y down: (330 - 290, 500 -
        // 510) = (40, -10).
        Assert.Equal(new Vector2(40f, -10f), d.Delta);
        Assert.Same(a, d.PointerPressRaycast.SceneObject);
        // The raycast of the press is kept as it was, and does not follow the pointer during the
        // drag.
        Assert.Equal(new Vector2(290f, 510f), d.PointerPressRaycast.ScreenPosition);
        Assert.Same(a, d.PointerDrag);
    }

    // Drag "src" onto "b", which overlaps "c" (beneath it); both handle drop.
    [Theory]
    [InlineData(false, new[] { "b.Drop" })]
    [InlineData(true, new[] { "b.Drop", "c.Drop" })]
    public void Drop_goes_to_the_handler_under_the_pointer(bool sendToAll, string[] expected)
    {
        var s = new PointerScene();
        s.Box("src", 200f, 500f, 100f, 100f);
        s.Box("c", 700f, 500f, 300f, 300f);
        // Created after "c", so it lies on top. It spans 650..750 inside c's 550..850, and the
        // release at 700 is over both.
        s.Box("b", 700f, 500f, 100f, 100f);
        s.Events.SendDropToAll = sendToAll;
        s.Frame(i => i.MoveTo(200f, 500f).Press());
        s.Frame(i => i.MoveTo(400f, 500f));
        s.Frame(i => i.MoveTo(700f, 500f));
        // Drops the hover, press and drag lines, so that the comparison covers the release alone:
        // Up on the source, then the drops, then EndDrag.
        s.Log.Clear();
        s.Frame(i => i.Release());
        Assert.Equal(["src.Up", .. expected, "src.EndDrag"], s.Log.Lines);
    }

    [Fact]
    public void Scroll_goes_to_the_scroll_handler_under_the_pointer()
    {
        var s = new PointerScene();
        SceneObject list = s.Box("list", 500f, 500f, 400f, 400f);
        // The row is what the raycast hits, but it has no recorder, so the scroll goes up to its
        // parent "list".
        s.Box("row", 500f, 500f, 100f, 50f, list.Transform, record: false);
        s.Box("other", 900f, 900f, 50f, 50f);
        s.Frame(i => i.MoveTo(500f, 500f).Scroll(-3f));
        // "other" ends at 925, so the pointer is over nothing. The move still causes list.Exit,
        // while the scroll reaches no handler.
        s.Frame(i => i.MoveTo(950f, 950f).Scroll(2f)); // nothing there
        Assert.Equal(["list.Enter", "list.Scroll(-3)", "list.Exit"], s.Log.Lines);
    }

    [Fact]
    public void Parent_handler_receives_the_childs_click()
    {
        var s = new PointerScene();
        // The button has handlers but no hit area, and the label the reverse, so events can reach
        // the button only by way of its child.
        SceneObject button = s.Box("button", 500f, 500f, 300f, 100f, hit: false);
        SceneObject label = s.Box("label", 500f, 500f, 100f, 40f, button.Transform, record: false);
        s.Frame(i => i.MoveTo(500f, 500f).Press());
        s.Frame(i => i.Release());
        Assert.Equal(["button.Enter", "button.Down", "button.Up", "button.Click"], s.Log.Lines);
        // The raycast still names the object that was hit, even though its parent handled the
        // events.
        Assert.Same(label, s.Events.CurrentRaycast.SceneObject);
    }

    [Fact]
    public void Non_interactable_group_swallows_presses_but_keeps_hover_and_blocks()
    {
        var s = new PointerScene();
        s.Box("back", 500f, 500f, 400f, 400f);
        SceneObject front = s.Box("front", 500f, 500f, 200f, 200f);
        CanvasGroup group = front.AddComponent<CanvasGroup>();
        group.Interactable = false;
        s.Frame(i => i.MoveTo(500f, 500f).Press());
        s.Frame(i => i.MoveTo(540f, 500f));
        s.Frame(i => i.Release());
        Assert.Equal(["front.Enter"], s.Log.Lines); // "back" is a sibling, not in the hovered chain

        // The pointer is still over "front" from the first part, so no new Enter is logged;
        // Skip(1) passes over the earlier one.
        group.Interactable = true;
        s.Frame(i => i.Press());
        s.Frame(i => i.Release());
        Assert.Equal(["front.Down", "front.Up", "front.Click"], s.Log.Lines.Skip(1));
    }

    [Fact]
    public void Handler_exception_is_logged_and_routing_goes_on()
    {
        var s = new PointerScene();
        SceneObject a = s.Box("a", 500f, 500f, 200f, 200f);
        a.GetComponent<Recorder>()!.ThrowOn = "Down";
        // A second recorder on the same object shows that one failing handler does not keep the
        // event from the next.
        Recorder second = a.AddComponent<Recorder>();
        second.Log = s.Log;
        second.Tag = "a2";
        // Opened before the frames run, so that the error is caught when it is logged.
        using var capture = new LogCapture("a throws on Down");
        s.Frame(i => i.MoveTo(500f, 500f).Press());
        s.Frame(i => i.Release());
        // ThrowOn matches Down alone, so the remaining events of "a" add no further errors.
        Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Error, capture.Lines[0].Level);
        Assert.Equal(["a.Enter", "a2.Enter", "a.Down", "a2.Down", "a.Up", "a2.Up", "a.Click", "a2.Click"], s.Log.Lines);
    }

    [Fact]
    public void Multi_click_counts_quick_clicks_on_the_same_object()
    {
        var s = new PointerScene();
        SceneObject a = s.Box("a", 500f, 500f, 200f, 200f);
        s.Events.MultiClickSeconds = 0.3f; // test frames are 0.125 s
        s.Frame(i => i.MoveTo(500f, 500f).Press());
        s.Frame(i => i.Release());
        s.Frame(i => i.Press());
        s.Frame(i => i.Release());
        // The two clicks come two frames apart, 0.25 s, which is inside the 0.3 s window.
        Assert.Equal(2, a.GetComponent<Recorder>()!.Last!.ClickCount);
        // Idle frames let the window run out, so the next click on the same object starts again at
        // 1.
        s.World.RunFrames(4);
        s.Frame(i => i.Press());
        s.Frame(i => i.Release());
        Assert.Equal(1, a.GetComponent<Recorder>()!.Last!.ClickCount);
    }
}
