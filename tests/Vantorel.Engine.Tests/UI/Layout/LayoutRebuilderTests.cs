/*
 * Checks when layout is recalculated and how far a change spreads. Most tests lay out a small tree
 * with one frame, change something, run another frame, and then compare both the resulting
 * rectangles and the number of passes counted by probe components. The probes sit on the same
 * objects as the layout groups, so their counters tell a group that was laid out again from one
 * that merely kept a correct result. Force_rebuild_applies_at_once runs no frame at all and calls
 * LayoutRebuilder directly.
 */
using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.UI;

public class LayoutRebuilderTests
{
    /// <summary>
    /// Put on a group's own object, it is called once for each rebuild of that group, so Horizontal
    /// serves as a rebuild counter. Counting one axis is enough, because a rebuild handles both.
    /// </summary>
    private sealed class CountingController : UIBehaviour, ILayoutSelfController
    {
        public int Horizontal;

        public void SetLayoutHorizontal() => Horizontal++;

        public void SetLayoutVertical() { }
    }

    /// <summary>Counts the layout passes that reach its rectangle.</summary>
    private sealed class PassProbe : UIBehaviour, ILayoutElement
    {
        public int Passes;

        /// <summary>
        /// The negative sizes, together with the low priority, keep the probe from contributing to
        /// the group's size, so adding it does not disturb the positions the tests expect.
        /// </summary>
        public float MinWidth => -1f;

        public float PreferredWidth => -1f;

        public float FlexibleWidth => -1f;

        public float MinHeight => -1f;

        public float PreferredHeight => -1f;

        public float FlexibleHeight => -1f;

        public int LayoutPriority => -100;

        public void CalculateLayoutInputHorizontal() => Passes++;

        public void CalculateLayoutInputVertical() { }
    }

    /// <summary>
    /// Samples a value during late update, which shows what scripts see before the frame's layout
    /// step. Read must be assigned before the first frame runs, since LateUpdate calls it without a
    /// null check.
    /// </summary>
    private sealed class LateProbe : Behaviour
    {
        public Func<float>? Read;
        /// <summary>
        /// NaN fails the later comparison if LateUpdate never ran.
        /// </summary>
        public float Seen = float.NaN;

        protected override void LateUpdate() => Seen = Read!();
    }

    [Fact]
    public void Dirty_layout_rebuilds_once_per_frame_in_layout_phase()
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform group = UITest.Rect(world, canvas.Transform, "group", new Vector2(200f, 300f));
        VerticalLayoutGroup layout = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        // With expansion on, the spare height would be shared out and the second child would not
        // start right below the first one's 40.
        layout.ChildForceExpandHeight = false;
        CountingController counter = group.SceneObject.AddComponent<CountingController>();
        RectTransform first = UITest.Rect(world, group, "first", Vector2.Zero);
        first.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
        RectTransform second = UITest.Rect(world, group, "second", Vector2.Zero);
        LayoutElement secondElement = second.SceneObject.AddComponent<LayoutElement>();
        secondElement.PreferredHeight = 10f;

        float renderSeen = float.NaN;
        // Together with the late update probe this brackets the layout step: one reads the
        // position before it and the other after it.
        world.AddSystem(FramePhase.Render, "probe", _ => renderSeen = UITest.InParent(second).Y);
        LateProbe late = world.Scene.CreateObject("late").AddComponent<LateProbe>();
        late.Read = () => UITest.InParent(second).Y;

        world.RunFrame();
        Assert.Equal(1, counter.Horizontal);
        Assert.Equal(40f, renderSeen, 3);

        // Many changes in one frame: one rebuild, after late update, before rendering.
        layout.Padding = new RectOffset(0f, 0f, 5f, 0f);
        layout.Spacing = 2f;
        first.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 50f;
        // The setters only mark the layout dirty, so the old position is still there until the
        // frame runs.
        Assert.Equal(40f, UITest.InParent(second).Y, 3);
        world.RunFrame();
        Assert.Equal(2, counter.Horizontal);
        // Late update still saw the old 40, while rendering saw 5 of padding + 50 + 2 of spacing =
        // 57, which places the rebuild between the two.
        Assert.Equal(40f, late.Seen, 3);
        Assert.Equal(57f, renderSeen, 3);

        // A clean frame does no work.
        world.RunFrame();
        Assert.Equal(2, counter.Horizontal);

        // Adding a child to the group re-lays it.
        RectTransform third = UITest.Rect(world, group, "third", Vector2.Zero);
        third.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 5f;
        world.RunFrame();
        Assert.Equal(3, counter.Horizontal);
        // 5 + 50 + 2 + 10 + 2 = 69.
        Assert.Equal(69f, UITest.InParent(third).Y, 3);

        // Changes inside a child mark the whole group chain, not only the child.
        secondElement.PreferredHeight = 20f;
        world.RunFrame();
        Assert.Equal(4, counter.Horizontal);
        // The second child grew from 10 to 20, which pushes the third from 69 to 79.
        Assert.Equal(79f, UITest.InParent(third).Y, 3);
    }

    [Fact]
    public void Force_rebuild_applies_at_once()
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform group = UITest.Rect(world, canvas.Transform, "group", new Vector2(200f, 300f));
        HorizontalLayoutGroup layout = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Only width expansion is turned off, so b starts right after a's 30 while both children
        // still fill the group's height of 300.
        layout.ChildForceExpandWidth = false;
        RectTransform a = UITest.Rect(world, group, "a", Vector2.Zero);
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 30f;
        RectTransform b = UITest.Rect(world, group, "b", Vector2.Zero);
        b.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 30f;

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(30f, UITest.InParent(b).X, 3);
        Assert.Equal(300f, b.Rect.Height, 3);

        layout.Padding = new RectOffset(7f, 0f, 0f, 0f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        // The 7 of left padding plus a's 30, again without a frame having run.
        Assert.Equal(37f, UITest.InParent(b).X, 3);
    }
    /// <summary>
    /// The single edit made between the two frames. The first three leave the group's size and
    /// content alone, so they must not cause a pass; the others must.
    /// </summary>
    public enum GroupChange
    {
        MovedByAnchoredPosition,
        MovedByLocalPosition,
        Rotated,
        Resized,
        Repadded,
        Respaced,
        ChildAdded,
        ChildRemoved,
    }

    [Theory]
    [InlineData(GroupChange.MovedByAnchoredPosition, false)]
    [InlineData(GroupChange.MovedByLocalPosition, false)]
    [InlineData(GroupChange.Rotated, false)]
    [InlineData(GroupChange.Resized, true)]
    [InlineData(GroupChange.Repadded, true)]
    [InlineData(GroupChange.Respaced, true)]
    [InlineData(GroupChange.ChildAdded, true)]
    [InlineData(GroupChange.ChildRemoved, true)]
    public void A_group_lays_out_again_when_its_size_settings_or_children_change_but_not_when_it_moves(GroupChange change, bool relaid)
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform group = UITest.Rect(world, canvas.Transform, "group", new Vector2(200f, 300f));
        VerticalLayoutGroup layout = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        PassProbe probe = group.SceneObject.AddComponent<PassProbe>();
        RectTransform first = UITest.Rect(world, group, "first", Vector2.Zero);
        first.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
        RectTransform second = UITest.Rect(world, group, "second", Vector2.Zero);
        second.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 10f;
        world.RunFrame();
        // The first frame has already made passes, so only the growth from here on tells whether
        // the change caused another.
        int before = probe.Passes;

        switch (change)
        {
            case GroupChange.MovedByAnchoredPosition:
                group.AnchoredPosition += new Vector2(5f, -30f);
                break;
            case GroupChange.MovedByLocalPosition:
                group.LocalPosition += new Vector3(0f, 12f, 0f);
                break;
            case GroupChange.Rotated:
                group.LocalEulerAngles = new Vector3(0f, 0f, 30f);
                break;
            case GroupChange.Resized:
                // The width stays at 200, so a change of height alone has to be enough to trigger
                // a pass.
                group.SizeDelta = new Vector2(200f, 320f);
                break;
            case GroupChange.Repadded:
                layout.Padding = new RectOffset(4f, 4f, 4f, 4f);
                break;
            case GroupChange.Respaced:
                layout.Spacing = 3f;
                break;
            case GroupChange.ChildAdded:
                UITest.Rect(world, group, "third", Vector2.Zero).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 5f;
                break;
            case GroupChange.ChildRemoved:
                // Immediate destruction takes the child out before the next frame, so that frame
                // already lays out the group without it.
                EngineObject.DestroyImmediate(first.SceneObject);
                break;
        }

        world.RunFrame();

        Assert.Equal(relaid, probe.Passes > before);
        (float _, float y, float _, float h) = UITest.InParent(second);
        // The second child starts at 40 by default, at 4 + 40 = 44 after repadding, at 40 + 3 = 43
        // after respacing, and at 0 once the first child is gone. Moving or rotating the group
        // does not matter, because InParent measures inside the parent.
        float top = change == GroupChange.Repadded ? 4f : 0f;
        float spacing = change == GroupChange.Respaced ? 3f : 0f;
        Assert.Equal(change == GroupChange.ChildRemoved ? top : top + 40f + spacing, y, 3);
        Assert.Equal(10f, h, 3);
    }

    [Fact]
    public void A_new_child_lays_out_its_group_and_the_groups_sized_by_it_and_leaves_the_others()
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform list = UITest.Rect(world, canvas.Transform, "list", new Vector2(300f, 10f));
        VerticalLayoutGroup rows = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 2f;
        rows.ChildForceExpandHeight = false;
        // The fitter makes the list's height depend on its rows, which is why a new cell inside
        // one row has to reach the list as well.
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        PassProbe listProbe = list.SceneObject.AddComponent<PassProbe>();
        var rowProbes = new List<PassProbe>();
        var rowRects = new List<RectTransform>();
        for (int r = 0; r < 3; r++)
        {
            RectTransform row = UITest.Rect(world, list, "row" + r, Vector2.Zero);
            HorizontalLayoutGroup cells = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            cells.Padding = new RectOffset(1f, 1f, 3f, 3f);
            cells.ChildForceExpandWidth = cells.ChildForceExpandHeight = false;
            rowProbes.Add(row.SceneObject.AddComponent<PassProbe>());
            rowRects.Add(row);
            for (int c = 0; c < 2; c++)
            {
                LayoutElement e = UITest.Rect(world, row, "cell" + c, Vector2.Zero).SceneObject.AddComponent<LayoutElement>();
                e.PreferredWidth = 30f;
                // Each row gets a different height, so rows that were mixed up would show in the
                // total.
                e.PreferredHeight = 10f + r;
            }
        }

        world.RunFrame();
        // The list's count is at index 0, so row r is found at index r + 1.
        int[] before = [listProbe.Passes, .. rowProbes.Select(p => p.Passes)];

        LayoutElement tall = UITest.Rect(world, rowRects[0], "tall", Vector2.Zero).SceneObject.AddComponent<LayoutElement>();
        tall.PreferredWidth = 30f;
        tall.PreferredHeight = 50f;
        world.RunFrame();

        Assert.True(listProbe.Passes > before[0], "the list is sized by its rows");
        Assert.True(rowProbes[0].Passes > before[1], "the row that got the child");
        // Rows 1 and 2 move down when row 0 grows, but their sizes stay the same, so their own
        // cells need no new pass.
        Assert.Equal(before[2], rowProbes[1].Passes);
        Assert.Equal(before[3], rowProbes[2].Passes);

        // What the partial pass left is what a full rebuild makes.
        RectTransform[] all = [list, .. rowRects, .. rowRects.SelectMany(r => r.Children).Cast<RectTransform>()];
        // The rectangles are turned into text before the full rebuild, because the transforms are
        // live and would otherwise be compared with themselves.
        string[] partial = all.Select(Describe).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(all.Select(Describe).ToArray(), partial);
        // Two gaps of 2, then each row's tallest cell plus 6 of padding: 4 + 56 + 17 + 18 = 95.
        Assert.Equal(2f * 2f + (50f + 6f) + (11f + 6f) + (12f + 6f), list.Rect.Height, 3);
    }

    [Fact]
    public void A_group_resized_by_its_parent_is_laid_out_in_the_same_pass()
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform outer = UITest.Rect(world, canvas.Transform, "outer", new Vector2(200f, 100f));
        HorizontalLayoutGroup columns = outer.SceneObject.AddComponent<HorizontalLayoutGroup>();
        columns.ChildForceExpandWidth = columns.ChildForceExpandHeight = true;
        RectTransform left = UITest.Rect(world, outer, "left", Vector2.Zero);
        VerticalLayoutGroup inner = left.SceneObject.AddComponent<VerticalLayoutGroup>();
        inner.ChildForceExpandWidth = true;
        RectTransform cell = UITest.Rect(world, left, "cell", Vector2.Zero);
        cell.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 10f;
        // The second column has no preferred width, so the two columns split the outer width
        // evenly: 100 each at first, 150 each after the resize.
        UITest.Rect(world, outer, "right", Vector2.Zero).SceneObject.AddComponent<LayoutElement>();
        world.RunFrame();
        Assert.Equal(100f, cell.Rect.Width, 3);

        outer.SizeDelta = new Vector2(300f, 100f);
        // One frame has to be enough. If the inner group were laid out before its parent resized
        // it, the cell would still be 100 wide here.
        world.RunFrame();

        Assert.Equal(150f, left.Rect.Width, 3);
        Assert.Equal(150f, cell.Rect.Width, 3);
    }

    /// <summary>
    /// Rounding to three decimals hides float noise, and the name shows which rectangle differs
    /// when the comparison fails.
    /// </summary>
    private static string Describe(RectTransform r)
    {
        (float x, float y, float w, float h) = UITest.InParent(r);
        return FormattableString.Invariant($"{r.SceneObject.Name}:{x:0.###},{y:0.###},{w:0.###},{h:0.###}");
    }
}
