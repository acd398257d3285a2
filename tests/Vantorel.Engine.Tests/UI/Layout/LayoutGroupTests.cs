/*
 * Checks the rectangles that vertical and horizontal layout groups give their children, and the
 * size a content size fitter takes from such a group. Each test builds a canvas world through
 * UITest, sets up the group and its children, then runs one frame so that the layout step
 * installed by UITest.CanvasWorld does the placing. Results are read with UITest.InParent, which
 * measures from the group's top-left corner, so the expected values can be worked out by hand from
 * padding, spacing and child sizes.
 */
using System.Globalization;
using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.UI;

public class LayoutGroupTests
{
    // Group 200x300 (vertical) or 300x200 (horizontal), padding L10 R20 T30 B40, spacing 5, children preferring
    // 50x40, 60x50, 70x60. Expected rects: "x,y,w,h" from the group's top-left, y down.
    [Theory]
    [InlineData(true, TextAnchor.UpperLeft, true, false, false, "10,30,50,40 10,75,60,50 10,130,70,60")]
    [InlineData(true, TextAnchor.MiddleCenter, true, false, false, "70,65,50,40 65,110,60,50 60,165,70,60")]
    [InlineData(true, TextAnchor.LowerRight, true, false, false, "130,100,50,40 120,145,60,50 110,200,70,60")]
    [InlineData(true, TextAnchor.UpperLeft, true, true, false, "10,30,170,63.333 10,98.333,170,73.333 10,176.667,170,83.333")]
    [InlineData(true, TextAnchor.MiddleCenter, false, true, false, "70,41.667,50,40 65,110,60,50 60,188.333,70,60")]
    [InlineData(true, TextAnchor.UpperLeft, true, false, true, "10,150,50,40 10,95,60,50 10,30,70,60")]
    [InlineData(false, TextAnchor.UpperLeft, true, false, false, "10,30,50,40 65,30,60,50 130,30,70,60")]
    [InlineData(false, TextAnchor.LowerRight, true, false, false, "90,120,50,40 145,110,60,50 210,100,70,60")]
    [InlineData(false, TextAnchor.UpperLeft, true, true, false, "10,30,76.667,130 91.667,30,86.667,130 183.333,30,96.667,130")]
    public void Group_places_children(bool vertical, TextAnchor alignment, bool controlSize, bool forceExpand, bool reverse, string expected)
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform group = UITest.Rect(world, canvas.Transform, "group", vertical ? new Vector2(200f, 300f) : new Vector2(300f, 200f));
        HorizontalOrVerticalLayoutGroup layout = vertical
            ? group.SceneObject.AddComponent<VerticalLayoutGroup>()
            : group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(10f, 20f, 30f, 40f);
        layout.Spacing = 5f;
        // The padding leaves 230 of inner height in the vertical group and the stack takes 40 + 50
        // + 60 + 2 * 5 = 160, so 70 is spare. Middle alignment therefore starts at 30 + 35 = 65
        // and lower alignment at 30 + 70 = 100.
        layout.ChildAlignment = alignment;
        layout.ChildControlWidth = layout.ChildControlHeight = controlSize;
        // Expansion shares the spare 70 as 23.333 per child. With size control the first child
        // grows to 63.333; without it the child stays 40 high and is aligned inside that slot, so
        // centred it starts at 30 + 11.667 = 41.667.
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = forceExpand;
        layout.ReverseArrangement = reverse;

        var children = new List<RectTransform>();
        foreach ((float w, float h) in new[] { (50f, 40f), (60f, 50f), (70f, 60f) })
        {
            // With size control the element's preferred size counts; without it, the rectangle's own size.
            RectTransform child = UITest.Rect(world, group, "c" + children.Count, controlSize ? new Vector2(7f, 9f) : new Vector2(w, h));
            LayoutElement e = child.SceneObject.AddComponent<LayoutElement>();
            // The source that must not count holds a misleading value, 7x9 or 999, so a group that
            // reads the wrong one misses the expected rectangles by far.
            e.PreferredWidth = controlSize ? w : 999f;
            e.PreferredHeight = controlSize ? h : 999f;
            children.Add(child);
        }

        world.RunFrame();

        string[] rects = expected.Split(' ');
        for (int i = 0; i < children.Count; i++)
        {
            float[] want = rects[i].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            (float x, float y, float w, float h) = UITest.InParent(children[i]);
            // The expected thirds are written with three decimals, so the comparison stops at two.
            Assert.Equal(want[0], x, 2);
            Assert.Equal(want[1], y, 2);
            Assert.Equal(want[2], w, 2);
            Assert.Equal(want[3], h, 2);
        }
    }

    [Theory]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, 140f, 128f)]
    [InlineData(ContentSizeFitter.FitMode.MinSize, 60f, 28f)]
    public void Content_size_fitter_sizes_a_vertical_group_to_its_children(ContentSizeFitter.FitMode mode, float width, float height)
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        // The starting size differs from both expected results, so a fitter that does nothing
        // fails the test.
        RectTransform group = UITest.Rect(world, canvas.Transform, "list", new Vector2(10f, 10f));
        VerticalLayoutGroup layout = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(10f, 10f, 10f, 10f);
        layout.Spacing = 4f;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        ContentSizeFitter fitter = group.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = mode;
        fitter.VerticalFit = mode;
        // Preferred: the widest row gives 120 + 20 = 140, and the heights give 30 + 20 + 50 + 2 *
        // 4 + 20 = 128. Minimum: 40 + 20 = 60 wide, and 0 + 8 + 20 = 28 high.
        foreach ((float w, float h) in new[] { (100f, 30f), (120f, 20f), (80f, 50f) })
        {
            LayoutElement e = UITest.Rect(world, group, "row", Vector2.Zero).SceneObject.AddComponent<LayoutElement>();
            e.MinWidth = 40f;
            e.MinHeight = 0f;
            e.PreferredWidth = w;
            e.PreferredHeight = h;
        }

        world.RunFrame();
        Assert.Equal(width, group.Rect.Width, 3);
        Assert.Equal(height, group.Rect.Height, 3);

        // The last row fills to the bottom padding.
        (float _, float y, float _, float h2) = UITest.InParent(group.GetChild(2).SceneObject.RectTransform!);
        Assert.Equal(height - 10f, y + h2, 3);
    }
}
