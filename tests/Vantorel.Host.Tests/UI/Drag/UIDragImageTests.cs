/*
 * Follows UIDragImage through drag, release, glide and click. The constructor builds the strip and
 * picture afresh for each test and counts clicks in m_Clicks; DragBy then plays a whole gesture
 * over four frames. IsDragging stays true from the drag until the picture rests, while IsGliding
 * covers only the movement after release, and a tap clicks only once both are false.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

/// <summary>A 400 × 100 picture in an 800 × 200 strip at the middle of the screen: its range is −200 … 200 across.</summary>
public sealed class UIDragImageTests
{
    private const float Step = 1f / 60f;

    private readonly HeadlessHost m_Host = new(frameSeconds: Step);
    private readonly RectTransform m_Picture;
    private readonly UIDragImage m_Drag;
    private int m_Clicks;

    public UIDragImageTests()
    {
        RectTransform strip = m_Host.Rect("Strip", new Vector2(800f, 200f));
        m_Picture = m_Host.Rect("Picture", new Vector2(400f, 100f), strip);
        m_Picture.SceneObject.AddComponent<Image>();
        m_Drag = m_Picture.SceneObject.AddComponent<UIDragImage>();
        // The container is set before the first step, so the range is ready when a test begins.
        m_Drag.container = strip;
        m_Drag.OnClick.AddListener(() => m_Clicks++);
        m_Host.Step();
    }

    private float X => m_Picture.LocalPosition.X;

    /// <summary>Presses at the middle, moves 20 pixels left (the drag begins there) and on by <paramref name="dx"/>, dy, then lets go.</summary>
    private void DragBy(float dx, float dy = 0f)
    {
        // The first 20 pixels only start the drag and do not move the picture, so DragBy(-30, 20)
        // from rest leaves it at (−30, 20). In the next move dy is subtracted because screen y
        // grows down while local y grows up.
        m_Host.Frame(i => i.MoveTo(500f, 500f).Press());
        m_Host.Frame(i => i.MoveTo(480f, 500f));
        m_Host.Frame(i => i.MoveTo(480f + dx, 500f - dy));
        m_Host.Frame(i => i.Release());
    }

    [Fact]
    public void The_range_is_where_the_picture_touches_the_strip()
    {
        Assert.Equal((new Vector2(-200f, 200f), new Vector2(-50f, 50f)), (m_Drag.RangeX, m_Drag.RangeY));

        // A 100-wide picture has (800 − 100) / 2 = 350 each way, and the lock replaces its
        // vertical range with zero.
        var locked = m_Host.Rect("Locked", new Vector2(100f, 50f), m_Picture.Parent);
        UIDragImage lockedDrag = locked.SceneObject.AddComponent<UIDragImage>();
        lockedDrag.container = (RectTransform)m_Picture.Parent!;
        lockedDrag.IsLockUpDown = true;
        m_Host.Step();
        Assert.Equal((new Vector2(-350f, 350f), Vector2.Zero), (lockedDrag.RangeX, lockedDrag.RangeY));
    }

    [Fact]
    public void A_drag_moves_the_picture_with_the_pointer_kept_inside_the_strip()
    {
        // Otherwise the picture would glide to an end after release and the position checked below
        // would not hold.
        m_Drag.IsAdsorbLeftRight = false;
        DragBy(-30f, 20f);
        Assert.Equal(new Vector3(-30f, 20f, 0f), m_Picture.LocalPosition);

        // Starts from (−30, 20), so both axes overshoot and are held at −200 and 50.
        DragBy(-500f, 300f);
        Assert.Equal(new Vector3(-200f, 50f, 0f), m_Picture.LocalPosition);
        Assert.Equal(m_Picture.LocalPosition, m_Drag.TargetPoint);
        Assert.False(m_Drag.IsDragging);
        Assert.Equal(0, m_Clicks);
    }

    /// <summary>
    /// Left of the middle goes to the left end; the exact middle counts as right.
    /// </summary>
    [Theory]
    [InlineData(-1f, -200f)]
    [InlineData(0f, 200f)]
    [InlineData(60f, 200f)]
    public void Let_go_between_the_ends_it_glides_to_one_and_clicks_only_after_arriving(float letGoAt, float end)
    {
        DragBy(letGoAt);
        Assert.True(m_Drag.IsGliding);

        // A tap while it glides is not a click.
        m_Host.Tap(500f, 500f);
        Assert.True(m_Drag.IsGliding);
        Assert.Equal(0, m_Clicks);

        m_Host.StepUntil(() => !m_Drag.IsDragging, what: "glide finished", maxFrames: 60);
        Assert.Equal(end, X);
        Assert.False(m_Drag.IsGliding);

        // At either end the 400-wide picture has an edge at screen x 500, so this tap lands right
        // on its border.
        m_Host.Tap(500f, 500f);
        Assert.Equal(1, m_Clicks);
    }

    [Fact]
    public void The_glide_moves_at_its_speed_in_scaled_time()
    {
        // 199 units at 2000 a second: the first step comes in the frame it is let go, the sixth (0.1 s) lands on the end.
        DragBy(-1f);
        float perStep = 2000f * Step;
        var seen = new List<float>();
        // The condition is sampled before any further step, so the first entry is the position in
        // the frame of release.
        m_Host.StepUntil(() =>
        {
            seen.Add(X);
            return !m_Drag.IsGliding;
        }, what: "glide finished", maxFrames: 60);

        Assert.Equal(6, seen.Count);
        for (int n = 1; n <= 6; n++)
        {
            // Each step is about 33.33 units: the fifth reaches −167.67, and the sixth would pass
            // −201 and is held at −200.
            Assert.Equal(MathF.Max(-200f, -1f - n * perStep), seen[n - 1], 0.001f);
        }

        Assert.Equal(-200f, X);
        Assert.False(m_Drag.IsDragging);
    }

    [Fact]
    public void A_paused_game_holds_the_glide()
    {
        // With time stopped the drag still follows the pointer, but the glide starts and gains no
        // distance.
        m_Host.World.Time.TimeScale = 0f;
        DragBy(-1f);
        m_Host.Step(5);
        Assert.Equal(-1f, X);
        Assert.True(m_Drag.IsGliding);
    }

    [Theory]
    [InlineData(400f, 200f)]
    [InlineData(-400f, -200f)]
    public void Let_go_at_an_end_it_stops_at_once_and_clicks_again(float dx, float end)
    {
        // 400 is held at the end of the range, so there is nothing left to glide and the drag ends
        // with the release.
        DragBy(dx);
        Assert.Equal(end, X);
        Assert.False(m_Drag.IsGliding);
        Assert.False(m_Drag.IsDragging);

        m_Host.Tap(500f + end, 500f);
        Assert.Equal(1, m_Clicks);
    }

    [Fact]
    public void A_new_drag_stops_a_glide()
    {
        DragBy(-1f);
        m_Host.Frame(i => i.MoveTo(500f, 500f).Press());
        // Crossing the drag distance again ends the glide; the steps that follow show that it does
        // not resume.
        m_Host.Frame(i => i.MoveTo(530f, 500f));
        Assert.False(m_Drag.IsGliding);
        float held = X;
        m_Host.Step(3);
        Assert.Equal(held, X);
        Assert.True(m_Drag.IsDragging);
    }
}
