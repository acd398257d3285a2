/*
 * Drives a DragAndOnClickButton with scripted pointer frames on a headless host, alone and inside
 * a scroll list. The tests cover when a release counts as a click, how the alpha follows hover and
 * press, and how clicks and scrolling share one pointer. Times are exact because every frame lasts
 * a fixed 1/60 s.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.UI;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

public sealed class DragAndOnClickButtonTests
{
    private const float Step = 1f / 60f;

    private readonly HeadlessHost m_Host = new(frameSeconds: Step);

    /// <summary>
    /// The Image gives the pointer something to hit. No CanvasGroup is added here, yet the alpha
    /// test finds one on the object, so adding the button must be enough to bring it.
    /// </summary>
    private static DragAndOnClickButton MakeButton(RectTransform rect)
    {
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<DragAndOnClickButton>();
    }

    /// <summary>
    /// The button is 200 × 80 around the press point, so every release here is still over it. Only
    /// the movement rejects the click, and a single pixel on either axis is enough.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(1f, 0f, 0)]
    [InlineData(0f, -1f, 0)]
    [InlineData(6f, 6f, 0)]
    public void Only_a_release_at_the_very_point_of_the_press_clicks(float dx, float dy, int clicks)
    {
        DragAndOnClickButton button = MakeButton(m_Host.Rect("Button", new Vector2(200f, 80f)));
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        m_Host.Frame(i => i.MoveTo(500f, 500f).Press());
        m_Host.Frame(i => i.MoveTo(500f + dx, 500f + dy).Release());
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void Alpha_fades_on_hover_and_jumps_on_press_for_the_primary_button_only()
    {
        DragAndOnClickButton button = MakeButton(m_Host.Rect("Button", new Vector2(200f, 80f)));
        CanvasGroup group = button.SceneObject.GetComponent<CanvasGroup>()!;
        int hovers = 0;
        button.OnHover.AddListener(() => hovers++);
        // Puts the pointer outside first, so that the next move enters the button.
        m_Host.Frame(i => i.MoveTo(10f, 10f));

        m_Host.Frame(i => i.MoveTo(500f, 500f));
        Assert.Equal(1, hovers);
        // The first sample is taken in the frame of the hover itself and is already below 1, so
        // the fade starts without a frame's delay.
        var seen = new List<float> { group.Alpha };
        for (int frame = 0; frame < 18; frame++)
        {
            m_Host.Step();
            seen.Add(group.Alpha);
        }

        // Over 0.3 s of frames the alpha falls step by step and ends on 0.7.
        Assert.True(seen[0] is > 0.7f and < 1f, seen[0].ToString());
        // Equal to its own descending sort, the list never rises from one frame to the next.
        Assert.Equal(seen.OrderByDescending(a => a), seen);
        // This is the tenth sample. A straight fade from 1 to 0.7 over 18 frames would stand near
        // 0.83 there, so the 0.8 bound catches one that drops too early.
        Assert.True(seen[9] > DragAndOnClickButton.OnHoverAlpha + 0.1f);
        Assert.Equal(DragAndOnClickButton.OnHoverAlpha, seen[^1]);

        m_Host.Frame(i => i.Press(PointerButton.Right));
        m_Host.Frame(i => i.Release(PointerButton.Right));
        Assert.Equal(DragAndOnClickButton.OnHoverAlpha, group.Alpha);

        m_Host.Frame(i => i.Press());
        // Read in the very frame of the press: this change is a jump, not a fade.
        Assert.Equal(DragAndOnClickButton.OnClickAlpha, group.Alpha);
        m_Host.Frame(i => i.Release());
        Assert.Equal(DragAndOnClickButton.OnHoverAlpha, group.Alpha);

        m_Host.Frame(i => i.MoveTo(10f, 10f));
        Assert.True(group.Alpha is > 0.7f and < 1f);
        m_Host.Step(18);
        Assert.Equal(1f, group.Alpha);

        button.Enabled = false;
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void In_a_scroll_list_a_drag_scrolls_and_clicks_nothing_and_a_tap_clicks()
    {
        // A 400 × 400 list of ten 100-high buttons: the content can move 600 up.
        RectTransform list = m_Host.Rect("List", new Vector2(400f, 400f));
        list.SceneObject.AddComponent<Image>();
        ScrollRect scroll = list.SceneObject.AddComponent<ScrollRect>();
        RectTransform content = m_Host.Rect("Content", new Vector2(400f, 1000f), list);
        // Anchored and pivoted at the top, the content has an anchored Y equal to the distance
        // scrolled.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        scroll.Horizontal = false;
        // Without inertia the content stays where the drag leaves it, so the offset can be checked
        // exactly.
        scroll.Inertia = false;
        var clicks = new List<string>();
        for (int n = 0; n < 10; n++)
        {
            RectTransform item = m_Host.Rect("Item" + n, new Vector2(400f, 100f), content);
            item.AnchorMin = item.AnchorMax = item.Pivot = new Vector2(0.5f, 1f);
            item.AnchoredPosition = new Vector2(0f, -100f * n);
            string name = item.Name;
            MakeButton(item).OnClick.AddListener(() => clicks.Add(name));
        }

        m_Host.Step();

        // The list's top edge is at screen y 300; item 1 spans 400 … 500.
        m_Host.Drag(new Vector2(500f, 450f), new Vector2(500f, 300f), steps: 6);
        // The pointer goes up from 450 to 300 and the content follows by all 150, including the
        // stretch before the drag was recognised.
        Assert.Equal(150f, content.AnchoredPosition.Y, 0.01f);
        Assert.Empty(clicks);

        // Item 2 has moved up from 500 … 600 to 350 … 450.
        m_Host.Tap(500f, 430f);
        // Before the scroll y 430 lay on item 1, so this also shows that hits follow the moved
        // content.
        Assert.Equal(["Item2"], clicks);
        Assert.Equal(150f, content.AnchoredPosition.Y, 0.01f);
    }
}
