/*
 * Runs a scroll rect through whole frames of a headless world with scripted pointer and wheel
 * input, then checks where its content ends up. Most tests build a ScrollScene, pass input steps
 * to its Frame method and read the content's anchored Y, the velocity or the normalized position
 * afterwards. Pointer Y grows downward while anchored Y grows upward, so moving the pointer from
 * 500 to 470 lifts the content by 30. Vertical position 1 is the top and 0 the bottom. A frame
 * lasts a sixtieth of a second, so 60 frames make one second of inertia or spring. Fling and Tap
 * supply the shared throw gesture and a clickable item.
 */
using System.Numerics;
using Vantorel.Engine.Input;
using Vantorel.Engine.Tests.Events;
using Vantorel.Engine.Tests.UI;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Widgets;

public class ScrollRectTests
{
    // Content 800x1200 in a 400x400 viewport scrolls 400 across and 800 down.
    [Theory]
    [InlineData(800f, 1200f, 0.25f, 0.75f, 0.25f, 0.75f, -100f, 200f)]
    [InlineData(800f, 1200f, 1f, 0f, 1f, 0f, -400f, 800f)]
    [InlineData(800f, 1200f, 1.5f, -0.5f, 1f, 0f, -400f, 800f)] // limited to the ends
    [InlineData(300f, 200f, 0.5f, 0.5f, 0f, 1f, 0f, 0f)] // smaller than the viewport: start values, nothing moves
    [InlineData(400f, 400f, 0.5f, 0.5f, 0f, 1f, 0f, 0f)]
    public void Normalized_position_round_trips(float w, float h, float setX, float setY, float getX, float getY, float x, float y)
    {
        // For the first row, x is -0.25 * 400 = -100 and y is (1 - 0.75) * 800 = 200, because the
        // vertical value counts from the bottom.
        var s = new ScrollScene(new Vector2(w, h));
        Assert.Equal(new Vector2(0f, 1f), s.Scroll.NormalizedPosition);

        s.Scroll.NormalizedPosition = new Vector2(setX, setY);
        // Thirty frames leave time for a spring or leftover velocity to show, so the position has
        // to hold and not just be right at once.
        s.World.RunFrames(30);

        Assert.Equal(getX, s.Scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(getY, s.Scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(x, s.Content.AnchoredPosition.X, 3);
        Assert.Equal(y, s.Content.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Drag_moves_the_content_with_the_pointer(float canvasScale)
    {
        // At canvas scale 2 one canvas unit covers two pixels, so the same pointer path must move
        // the content half as many units for it to stay under the pointer.
        var s = new ScrollScene(new Vector2(400f, 4000f), canvasScale);
        s.Frame(i => i.MoveTo(500f, 500f).Press());
        s.Frame(i => i.MoveTo(500f, 470f)); // past the drag threshold: the content catches up with the pointer
        // The full 30 pixels count, including the part used up by the threshold. At scale 2 that
        // is 15 units.
        Assert.Equal(30f / canvasScale, s.Y, 3);

        // The expected value is measured from the press at 500, not from the previous step: 500 -
        // 400 = 100 pixels.
        s.Frame(i => i.MoveTo(500f, 400f));
        s.World.RunFrames(10); // held still: no drift
        Assert.Equal(100f / canvasScale, s.Y, 3);
        Assert.Equal(0f, s.Content.AnchoredPosition.X);
    }

    [Fact]
    public void Clamped_content_never_leaves_its_bounds()
    {
        var s = new ScrollScene(new Vector2(400f, 2000f), movement: ScrollMovementType.Clamped);
        // Positions are collected after each frame, since a brief overshoot in the middle of the
        // gesture would be gone by the final check.
        var ys = new List<float>();
        void Frame(Action<ScriptedInputSource> step)
        {
            s.Frame(step);
            ys.Add(s.Y);
        }

        // Pressing near the viewport's upper edge, which is at pointer Y 300, leaves room to pull
        // down by 300 pixels in three steps.
        Frame(i => i.MoveTo(500f, 310f).Press());
        foreach (float y in new[] { 410f, 510f, 610f })
        {
            Frame(i => i.MoveTo(500f, y)); // pulls the top edge down
        }

        Frame(i => i.Release());
        // A second press near the lower edge at 700 starts a new gesture, so the content moves up
        // from its top position again.
        Frame(i => i.MoveTo(500f, 690f).Press());
        foreach (float y in new[] { 575f, 450f, 325f })
        {
            Frame(i => i.MoveTo(500f, y));
        }

        // The pointer travels 690 - 200 = 490 pixels in this gesture, well short of the 1600 units
        // to the end, so inertia has to cover the rest. Releasing in a frame that still moves
        // keeps the speed up.
        Frame(i => i.MoveTo(500f, 200f).Release()); // fling toward the end
        for (int f = 0; f < 300; f++)
        {
            Frame(_ => { });
        }

        // The upper limit is content height minus viewport height, 2000 - 400 = 1600.
        Assert.All(ys, y => Assert.InRange(y, 0f, 1600f));
        // Index 4 is the first release, after one press frame and three pulls. The content must
        // still be at the top although the pointer went 300 past it.
        Assert.Equal(0f, ys[4]);
        Assert.Equal(1600f, s.Y);
        // Hitting the end has to clear the velocity too, or the content would keep pushing against
        // the limit.
        Assert.Equal(Vector2.Zero, s.Scroll.Velocity);
    }

    [Fact]
    public void Elastic_overshoot_gives_less_than_the_pointer_and_springs_back_after_release()
    {
        var s = new ScrollScene(new Vector2(400f, 2000f));
        s.Frame(i => i.MoveTo(500f, 310f).Press());
        s.Frame(i => i.MoveTo(500f, 410f));
        s.Frame(i => i.MoveTo(500f, 510f)); // 200 past the top edge
        // Holding still must not let the spring work against the pointer. The stretched position
        // stays until release.
        s.World.RunFrames(10);
        // The stretch approaches the viewport height but never reaches it. For 200 pulled, 200 *
        // 0.55 / 400 + 1 = 1.275, and (1 - 1 / 1.275) * 400 is about 86.3 units shown.
        float shown = (1f - 1f / (200f * 0.55f / 400f + 1f)) * 400f;
        // The sign is negative because the content hangs below its top position.
        Assert.Equal(-shown, s.Y, 2);

        s.Frame(i => i.Release());
        var ys = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            s.Frame();
            ys.Add(s.Y);
        }

        Assert.All(ys, y => Assert.True(y <= 0f)); // lands on the edge, not past it
        // The comparison is exact, so the spring has to snap to the edge within one second and not
        // merely come close to it.
        Assert.Equal(0f, s.Y);
        Assert.Equal(Vector2.Zero, s.Scroll.Velocity);
    }

    [Fact]
    public void Inertia_keeps_a_fling_going_and_decays_it_to_a_stop()
    {
        // The content is made very tall so that the fling dies out by deceleration and does not
        // run into the bottom edge.
        var s = new ScrollScene(new Vector2(400f, 100000f));
        Fling(s);
        float released = s.Y;
        s.Frame();
        Assert.True(s.Y > released);

        // The starting speed is read after a free frame, so the ratio below compares two speeds
        // that both belong to inertia and not to the drag.
        float v0 = s.Scroll.Velocity.Y;
        s.World.RunFrames(60);
        Assert.InRange(s.Scroll.Velocity.Y / v0, 0.13f, 0.14f); // the deceleration rate is what is left after a second

        // Repeated multiplication by a rate leaves a tiny remainder even after ten seconds, so
        // reaching exactly zero within 600 frames requires small speeds to be cut off.
        s.StepUntil(() => s.Scroll.Velocity == Vector2.Zero, "the fling has come to a stop", 600);

        float stopped = s.Y;
        s.World.RunFrames(10);
        Assert.Equal(Vector2.Zero, s.Scroll.Velocity);
        Assert.Equal(stopped, s.Y);
    }

    [Theory]
    [InlineData("StopMovement")]
    [InlineData("press")]
    [InlineData("press on an item")]
    public void Stopping_or_a_press_ends_inertia(string how)
    {
        var s = new ScrollScene(new Vector2(400f, 100000f));
        if (how == "press on an item")
        {
            // With anchors at opposite corners and a zero size delta the item covers the whole
            // content, so the later press lands on it wherever the fling has carried the content.
            RectTransform item = UITest.Rect(s.World, s.Content, "Item", Vector2.Zero);
            (item.AnchorMin, item.AnchorMax) = (Vector2.Zero, Vector2.One);
            item.SceneObject.AddComponent<HitArea>();
            // Tap handles pointer down itself. The case shows that the scroll rect still stops
            // when a child takes the press.
            item.SceneObject.AddComponent<Tap>();
        }

        Fling(s);
        s.World.RunFrames(5);
        // Without this check the test would pass on a fling that had already ended.
        Assert.NotEqual(0f, s.Scroll.Velocity.Y);

        // The position is taken before the stop, so the frame that handles the press or the
        // StopMovement call may not move the content either.
        float y = s.Y;
        if (how == "StopMovement")
        {
            s.Scroll.StopMovement();
            s.Frame();
        }
        else
        {
            // The pointer is still where Fling left it, inside the viewport, and the button stays
            // down for the remaining frames.
            s.Frame(i => i.Press());
        }

        s.World.RunFrames(5);
        Assert.Equal(y, s.Y);
        Assert.Equal(Vector2.Zero, s.Scroll.Velocity);
    }

    [Fact]
    public void Vertical_off_ignores_vertical_drag_and_wheel_and_leaves_the_axis_to_scripts()
    {
        var s = new ScrollScene(new Vector2(400f, 2000f));
        s.Scroll.Vertical = false;

        s.Frame(i => i.MoveTo(500f, 500f).Press());
        s.Frame(i => i.MoveTo(500f, 400f));
        s.Frame(i => i.MoveTo(500f, 300f).Release());
        // The wheel turns at the same pointer position as the last wheel step of this test, which
        // does scroll. That rules out a missed hit as the reason nothing moves here.
        s.Frame(i => i.Scroll(-3f));
        s.World.RunFrames(30);
        Assert.Equal(Vector2.Zero, s.Content.AnchoredPosition);

        // Y -150 is outside the range 0 to 1600, where an enabled elastic axis would spring back.
        // A disabled axis must leave it alone.
        s.Content.AnchoredPosition = new Vector2(0f, -150f); // e.g. text growing while a script places it
        s.World.RunFrames(30);
        Assert.Equal(-150f, s.Y);

        // Switching the axis back on makes the bounds count again, and the content returns from
        // -150 to 0 without any input.
        s.Scroll.Vertical = true;
        s.World.RunFrames(60);
        Assert.Equal(0f, s.Y);
        s.Frame(i => i.Scroll(-1f));
        // One notch moves 35 units here because the test leaves the sensitivity at its default.
        Assert.Equal(35f, s.Y);
    }

    // Content 400x2000: y runs from 0 (top) to 1600 (bottom). Wheel up (positive) shows what is above.
    [Theory]
    [InlineData(ScrollMovementType.Elastic, 800f, -1f, 35f, 835f)]
    [InlineData(ScrollMovementType.Elastic, 800f, 2f, 35f, 730f)]
    [InlineData(ScrollMovementType.Elastic, 800f, -1f, 50f, 850f)]
    [InlineData(ScrollMovementType.Elastic, 1590f, -1f, 35f, 1600f)]
    [InlineData(ScrollMovementType.Clamped, 10f, 1f, 35f, 0f)]
    [InlineData(ScrollMovementType.Unrestricted, 10f, 1f, 35f, -25f)]
    public void Wheel_moves_by_the_sensitivity_per_notch(ScrollMovementType movement, float startY, float wheel, float sensitivity, float expected)
    {
        // The expected value is startY - wheel * sensitivity, then limited by the movement type.
        // 800 - 2 * 35 gives 730. 1590 + 35 would be 1625 but stops at 1600 even when elastic, and
        // 10 - 35 stays at -25 only when unrestricted.
        var s = new ScrollScene(new Vector2(400f, 2000f), movement: movement);
        s.Scroll.ScrollSensitivity = sensitivity;
        s.Content.AnchoredPosition = new Vector2(0f, startY);

        s.Frame(i => i.MoveTo(500f, 500f).Scroll(wheel));
        Assert.Equal(expected, s.Y, 3);
        // The wheel moves the content in a single step. Further frames must add neither inertia
        // nor a spring.
        s.World.RunFrames(30);
        Assert.Equal(expected, s.Y, 3);
    }

    [Fact]
    public void Value_changed_is_raised_once_per_frame_of_a_script_change()
    {
        var s = new ScrollScene(new Vector2(400f, 2000f));
        var values = new List<Vector2>();
        s.Scroll.OnValueChanged.AddListener(values.Add);
        // Runs one frame and returns how many notifications arrived during it, so changes made
        // just before the call are counted with that frame.
        int Raised()
        {
            int before = values.Count;
            s.Frame();
            return values.Count - before;
        }

        Assert.Equal(0, Raised());
        // Two writes before the same frame must give one notification, and it has to carry the
        // second value.
        s.Scroll.VerticalNormalizedPosition = 0.5f;
        s.Scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(1, Raised());
        Assert.Equal(new Vector2(0f, 0.25f), values[^1]);

        // Writing the value already held is not a change, so the next frame stays silent.
        s.Scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(0, Raised());
        // The silent setter must also keep the following frame from seeing the move as a new
        // change. This puts Y at 0.5 * 1600 = 800.
        s.Scroll.SetNormalizedPositionWithoutNotify(new Vector2(0f, 0.5f));
        Assert.Equal(0, Raised());

        // The range shrinks to 1000 - 400 = 600 while Y is still 800, which leaves the content 200
        // too far.
        s.Content.SizeDelta = new Vector2(400f, 1000f); // now past the bottom edge: springs back to it
        Assert.Equal(1, Raised());
        s.World.RunFrames(60);
        Assert.Equal(0, Raised());
        Assert.Equal(new Vector2(0f, 0f), values[^1]);
    }

    [Fact]
    public void Value_changed_is_raised_once_per_moving_frame_of_drag_and_inertia()
    {
        var s = new ScrollScene(new Vector2(400f, 100000f));
        int raised = 0;
        s.Scroll.OnValueChanged.AddListener(_ => raised++);
        var perFrame = new List<int>();
        // Resets the counter before the frame, so each entry in perFrame belongs to a single
        // frame.
        void Frame(Action<ScriptedInputSource>? step = null)
        {
            raised = 0;
            s.Frame(step);
            perFrame.Add(raised);
        }

        Frame(i => i.MoveTo(500f, 690f).Press());
        Frame(i => i.MoveTo(500f, 640f));
        Frame();
        Frame(i => i.MoveTo(500f, 590f));
        // The press and the held frame raise nothing, and each of the two moves raises once.
        Assert.Equal([0, 1, 0, 1], perFrame);

        perFrame.Clear();
        Frame(i => i.MoveTo(500f, 540f).Release());
        for (int f = 0; f < 600; f++)
        {
            Frame();
        }

        // If no silent frame exists IndexOf returns -1, and the check on the next line fails as it
        // should.
        int moving = perFrame.IndexOf(0);
        Assert.True(moving > 60);
        // Together the two checks demand one unbroken run of moving frames followed by silence,
        // with no gap and no late notification.
        Assert.All(perFrame.Take(moving), n => Assert.Equal(1, n));
        Assert.All(perFrame.Skip(moving), n => Assert.Equal(0, n));
    }

    [Theory]
    [InlineData(4f, 1, 0f)] // within the drag threshold: the item clicks, nothing scrolls
    [InlineData(40f, 0, 40f)] // a drag scrolls and cancels the click
    public void An_item_in_the_content_clicks_unless_the_pointer_drags(float distance, int clicks, float scrolled)
    {
        var s = new ScrollScene(new Vector2(400f, 2000f));
        // Anchored and pivoted at the content's top centre, the item spans pointer Y 300 to 400,
        // so the press at 350 hits its middle.
        RectTransform item = UITest.Rect(s.World, s.Content, "Item", new Vector2(400f, 100f));
        (item.AnchorMin, item.AnchorMax, item.Pivot) = (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        item.SceneObject.AddComponent<HitArea>();
        Tap tap = item.SceneObject.AddComponent<Tap>();

        s.Frame(i => i.MoveTo(500f, 350f).Press());
        s.Frame(i => i.MoveTo(500f, 350f - distance / 2f));
        // Even the 40 pixel drag ends at 310, still over the item. The missing click is therefore
        // caused by the drag and not by releasing elsewhere.
        s.Frame(i => i.MoveTo(500f, 350f - distance));
        Assert.Equal(scrolled, s.Y, 3);
        s.Frame(i => i.Release());

        // The item gets its pointer up in both cases. Only the click depends on the distance.
        Assert.Equal((1, 1, clicks), (tap.Downs, tap.Ups, tap.Clicks));
    }

    [Fact]
    public void Content_shrunk_by_layout_is_clamped_before_it_is_drawn()
    {
        var s = new ScrollScene(Vector2.Zero, movement: ScrollMovementType.Clamped);
        (s.Content.AnchorMin, s.Content.AnchorMax) = (new Vector2(0f, 1f), new Vector2(1f, 1f));
        VerticalLayoutGroup group = s.Content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Without forced expansion the rows keep their preferred heights, so the content is
        // exactly ten times 100 tall.
        group.ChildForceExpandHeight = false;
        s.Content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<LayoutElement>();
        for (int r = 0; r < 10; r++)
        {
            LayoutElement row = UITest.Rect(s.World, s.Content, "Row" + r, Vector2.Zero).SceneObject.AddComponent<LayoutElement>();
            row.PreferredHeight = 100f;
            rows.Add(row);
        }

        // Layout has to run once before scrolling, because until then the content has no height
        // and there is no range to move in.
        s.Frame();
        s.Scroll.VerticalNormalizedPosition = 0f;
        s.Frame();
        // The end is at 1000 - 400 = 600.
        Assert.Equal(600f, s.Y);

        // NaN equals no expected number, so the test also fails if the probe never runs.
        float drawnY = float.NaN;
        // The probe reads Y in the render phase. A correction made later in the frame would be too
        // late for drawing and would show up here.
        s.World.AddSystem(FramePhase.Render, "probe", _ => drawnY = s.Y);
        int raised = 0;
        s.Scroll.OnValueChanged.AddListener(_ => raised++);
        rows.ForEach(r => r.PreferredHeight = 50f); // 500 tall: the end is now at 100
        s.Frame();

        Assert.Equal(100f, drawnY);
        Assert.Equal(1, raised);
        Assert.Equal(0f, s.Scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_scroll_view_is_described_by_a_template()
    {
        // The template names its components by type, so these types are registered before the text
        // is read.
        foreach (Type t in new[] { typeof(ScrollRect), typeof(Image), typeof(RectMask2D), typeof(VerticalLayoutGroup), typeof(ContentSizeFitter) })
        {
            ComponentTypes.Register(t);
        }

        const string text = """
            {
              "kiln": 1,
              "root": {
                "name": "Scroll View",
                "rect": { "sizeDelta": [400, 400] },
                "components": [
                  {
                    "type": "ScrollRect",
                    "fields": {
                      "m_Content": { "ref": "Viewport/Content" }, "m_Viewport": { "ref": "Viewport" },
                      "m_Horizontal": false, "m_MovementType": "Clamped", "m_Elasticity": 0.2, "m_Inertia": false,
                      "m_DecelerationRate": 0.5, "m_ScrollSensitivity": 50
                    }
                  }
                ],
                "children": [
                  {
                    "name": "Viewport",
                    "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    "components": [ { "type": "Image" }, { "type": "RectMask2D" } ],
                    "children": [
                      {
                        "name": "Content",
                        "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0] },
                        "components": [
                          { "type": "VerticalLayoutGroup", "fields": { "m_Spacing": 10, "m_ChildControlHeight": false, "m_ChildForceExpandHeight": false } },
                          { "type": "ContentSizeFitter", "fields": { "m_VerticalFit": "PreferredSize" } }
                        ],
                        "children": [
                          { "name": "Row1", "rect": { "sizeDelta": [0, 195] } },
                          { "name": "Row2", "rect": { "sizeDelta": [0, 195] } },
                          { "name": "Row3", "rect": { "sizeDelta": [0, 195] } },
                          { "name": "Row4", "rect": { "sizeDelta": [0, 195] } }
                        ]
                      }
                    ]
                  }
                ]
              }
            }
            """;
        SceneObject template = new KilnReader().Read(text, "Kilns/UI/ScrollView.kiln");
        // Without a content size the scene holds just the host, and its Scroll, Content and Y must
        // not be used here.
        var s = new ScrollScene();

        SceneObject view = SceneObject.Instantiate(template, s.Canvas.Transform);
        // One frame lets the layout group and the fitter give the content its height before it is
        // measured.
        s.Frame();

        ScrollRect scroll = view.GetComponent<ScrollRect>()!;
        // Both references must point into the new instance, not back at the template it was copied
        // from.
        Assert.Same(view.Find("Viewport/Content")!.RectTransform, scroll.Content);
        Assert.Same(view.Find("Viewport")!.RectTransform, scroll.Viewport);
        Assert.NotNull(view.Find("Viewport")!.GetComponent<RectMask2D>());
        // The template does not set m_Vertical, so true is the default. The other values come from
        // its fields.
        Assert.Equal((false, true, ScrollMovementType.Clamped, 0.2f, false, 0.5f, 50f),
            (scroll.Horizontal, scroll.Vertical, scroll.MovementType, scroll.Elasticity, scroll.Inertia, scroll.DecelerationRate, scroll.ScrollSensitivity));
        Assert.Equal(810f, scroll.Content!.Rect.Height); // four rows and three gaps

        s.Frame(i => i.MoveTo(500f, 500f).Scroll(-1f));
        Assert.Equal(50f, scroll.Content.AnchoredPosition.Y);
        // Twenty notches of 50 ask for 1000 units, far beyond the end at 810 - 400 = 410, where
        // clamped movement stops.
        s.Frame(i => i.Scroll(-20f));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Equal(410f, scroll.Content.AnchoredPosition.Y);
    }

    /// <summary>Drags the content up quickly and lets go while still moving.</summary>
    private static void Fling(ScrollScene s)
    {
        s.Frame(i => i.MoveTo(500f, 680f).Press());
        // Steps through 640, 600, 560 and 520. At 40 pixels a frame this is 2400 pixels a second,
        // and the release below continues at the same pace.
        for (float y = 640f; y > 500f; y -= 40f)
        {
            s.Frame(i => i.MoveTo(500f, y));
        }

        s.Frame(i => i.MoveTo(500f, 480f).Release());
    }

    /// <summary>A button-like item: counts presses, releases and clicks, and leaves drags to its parents.</summary>
    private sealed class Tap : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public int Downs, Ups, Clicks;

        public void OnPointerDown(PointerEventData eventData) => Downs++;

        public void OnPointerUp(PointerEventData eventData) => Ups++;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    /// <summary>
    /// A 1000x1000 screen at 60 frames a second with an event system and scripted input. Given a content size, a 400x400
    /// scroll rect (hit area on it) is centred on the screen, with a full-size masked viewport and a content whose top-left
    /// corner starts at the viewport's.
    /// </summary>
    private sealed class ScrollScene
    {
        private readonly HeadlessHost m_Host;

        public ScrollScene(Vector2? contentSize = null, float canvasScale = 1f, ScrollMovementType movement = ScrollMovementType.Elastic)
        {
            m_Host = new HeadlessHost(canvasScale: canvasScale);
            World = m_Host.World;
            Canvas = m_Host.Canvas;
            Input = m_Host.Input;
            // With no size given, Scroll and Content stay null despite their non-nullable types.
            if (contentSize is not { } size)
            {
                return;
            }

            RectTransform root = UITest.Rect(World, Canvas.Transform, "Scroll", new Vector2(400f, 400f));
            root.SceneObject.AddComponent<HitArea>();
            RectTransform viewport = UITest.Rect(World, root, "Viewport", Vector2.Zero);
            (viewport.AnchorMin, viewport.AnchorMax) = (Vector2.Zero, Vector2.One);
            viewport.SceneObject.AddComponent<RectMask2D>();
            // Anchors and pivot are set to the top left corner next, so the anchored position is
            // the offset from the viewport's top left and Y equals the distance scrolled down.
            Content = UITest.Rect(World, viewport, "Content", size);
            (Content.AnchorMin, Content.AnchorMax, Content.Pivot) = (new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
            Scroll = root.SceneObject.AddComponent<ScrollRect>();
            Scroll.Viewport = viewport;
            Scroll.Content = Content;
            Scroll.MovementType = movement;
            // A first frame runs before the test acts, so its steps start from a scene that has
            // already been updated once.
            World.RunFrame();
        }

        public World World { get; }

        public Canvas Canvas { get; }

        public ScriptedInputSource Input { get; }

        public ScrollRect Scroll { get; } = null!;

        public RectTransform Content { get; } = null!;

        public float Y => Content.AnchoredPosition.Y;

        /// <summary>
        /// A null step runs a frame without new input, and a button pressed earlier stays down.
        /// </summary>
        public void Frame(Action<ScriptedInputSource>? step = null) => m_Host.Frame(step ?? (_ => { }));

        public void StepUntil(Func<bool> condition, string what, int maxFrames) => m_Host.StepUntil(condition, what, maxFrames);
    }
}
