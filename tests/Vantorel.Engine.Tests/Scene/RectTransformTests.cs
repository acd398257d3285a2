/*
 * Checks how anchors, pivot, size and offsets turn into rectangles, local positions and world
 * corners. Most tests hang a child under a 200 by 100 root whose origin is its lower-left corner,
 * so expected values can be worked out by hand. The last test reads a four-level chain, changes
 * one ancestor and reads again, comparing the results with a separate recursive calculation that
 * uses only the layout inputs.
 */
using System.Numerics;

namespace Vantorel.Engine.Tests;

public class RectTransformTests
{
    /// <summary>
    /// Allows a distance of 0.001, because rotations and matrix products leave small float errors.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) <= 1e-3f, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>A root rectangle covering (0,0)-(200,100) with its pivot at the lower-left corner.</summary>
    private static RectTransform Parent()
    {
        RectTransform parent = new SceneObject("Parent", rectTransform: true).RectTransform!;
        // With no parent, this rectangle acts as the area the anchors refer to. Anchors from zero
        // to one with no size delta fill it completely, and the zero pivot makes local coordinates
        // equal distances from the lower-left corner.
        parent.RootRect = new Rect(0f, 0f, 200f, 100f);
        parent.AnchorMin = Vector2.Zero;
        parent.AnchorMax = Vector2.One;
        parent.Pivot = Vector2.Zero;
        parent.SizeDelta = Vector2.Zero;
        return parent;
    }

    private static RectTransform ChildOf(RectTransform parent)
    {
        var child = new SceneObject("Child", rectTransform: true);
        // Not keeping the world position leaves the child's local values alone, so a test starts
        // from defaults and not from values recalculated for the new parent.
        child.Transform.SetParent(parent, worldPositionStays: false);
        return child.RectTransform!;
    }

    /// <summary>
    /// Size is the parent size times the anchor span, plus sizeDelta; the rectangle starts at minus
    /// pivot times size. The local position is the point between the anchors picked by the pivot,
    /// plus anchoredPosition. In the last row the size is (200 * 0.5 + 10, 100 - 50) = (110, 50),
    /// the rectangle starts at (0, -25), and the position is (50, 50 + 3).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> Rect, localPosition
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(50f, 20f), Vector2.Zero, new Rect(-25f, -10f, 50f, 20f), new(100f, 50f) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-100f, -50f, 200f, 100f), new(100f, 50f) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20f, -10f), new(5f, 0f), new Rect(-90f, -45f, 180f, 90f), new(105f, 50f) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(30f, 40f), new(10f, 20f), new Rect(0f, 0f, 30f, 40f), new(10f, 20f) },
        { Vector2.One, Vector2.One, Vector2.One, new(30f, 40f), new(-10f, -5f), new Rect(-30f, -40f, 30f, 40f), new(190f, 95f) },
        { new(0f, 1f), Vector2.One, new(0.5f, 1f), new(0f, 20f), Vector2.Zero, new Rect(-100f, -20f, 200f, 20f), new(100f, 100f) },
        { new(0.25f, 0f), new(0.75f, 1f), new(0f, 0.5f), new(10f, -50f), new(0f, 3f), new Rect(0f, -25f, 110f, 50f), new(50f, 53f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_size_and_position_give_the_rect_and_local_position(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition, Rect rect, Vector2 local)
    {
        RectTransform child = ChildOf(Parent());
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchoredPosition;

        Assert.Equal(rect, child.Rect);
        Near(local, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));

        // Now the other direction: the anchor point has not moved, so shifting the local position
        // by (7, -3) must shift the anchored position equally. Depth has no anchored counterpart
        // and is kept as given.
        child.LocalPosition = new Vector3(local.X + 7f, local.Y - 3f, 2f);
        Near(anchoredPosition + new Vector2(7f, -3f), child.AnchoredPosition);
        Assert.Equal(2f, child.LocalPosition.Z);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.7f)]
    [InlineData(1f, 1f)]
    public void Offsets_set_the_edges_from_the_anchors_for_any_pivot(float pivotX, float pivotY)
    {
        RectTransform child = ChildOf(Parent());
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.Pivot = new Vector2(pivotX, pivotY);

        // The offsets are distances from the parent's corners, since the anchors span all of it.
        // The edges become x 10 to 200 - 30 = 170 and y 20 to 100 - 40 = 60, whatever the pivot.
        child.OffsetMin = new Vector2(10f, 20f);
        child.OffsetMax = new Vector2(-30f, -40f);

        // Read back after OffsetMax was set, to show that moving the upper-right corner leaves the
        // lower-left one in place.
        Near(new Vector2(10f, 20f), child.OffsetMin);
        Near(new Vector2(-30f, -40f), child.OffsetMax);
        // The size delta is OffsetMax minus OffsetMin: (-30 - 10, -40 - 20).
        Near(new Vector2(-40f, -60f), child.SizeDelta);
        // Corners run clockwise from the lower left: lower left, upper left, upper right, lower
        // right.
        Vector3[] corners = child.GetWorldCorners();
        Near(new Vector3(10f, 20f, 0f), corners[0]);
        Near(new Vector3(10f, 60f, 0f), corners[1]);
        Near(new Vector3(170f, 60f, 0f), corners[2]);
        Near(new Vector3(170f, 20f, 0f), corners[3]);
    }

    [Fact]
    public void World_corners_follow_the_parents_rotation_and_scale()
    {
        RectTransform parent = Parent();
        parent.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        RectTransform child = ChildOf(parent);
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.Zero;
        child.SizeDelta = new Vector2(10f, 5f);
        child.AnchoredPosition = new Vector2(1f, 0f);

        Vector3[] corners = child.GetWorldCorners();

        // In the parent's space the corners are (1,0), (1,5), (11,5) and (11,0). Doubling and then
        // turning 90 degrees maps (x, y) to (-2y, 2x), so (11,5) becomes (-10,22).
        Near(new Vector3(0f, 2f, 0f), corners[0]);
        Near(new Vector3(-10f, 2f, 0f), corners[1]);
        Near(new Vector3(-10f, 22f, 0f), corners[2]);
        Near(new Vector3(0f, 22f, 0f), corners[3]);
    }

    [Fact]
    public void Size_with_current_anchors_and_changes_are_reported()
    {
        RectTransform child = ChildOf(Parent());
        child.AnchorMin = new Vector2(0f, 0.5f);
        child.AnchorMax = new Vector2(0.5f, 0.5f);
        int changes = 0;
        // Subscribed after the anchors are set, so only the calls below are counted.
        child.Changed += _ => changes++;

        // Axis 0 is the width. The anchors already span half of 200, so a width of 150 needs a
        // delta of 50; on axis 1 they coincide, so the delta is the full 30.
        child.SetSizeWithCurrentAnchors(0, 150f);
        child.SetSizeWithCurrentAnchors(1, 30f);
        // Assigning the value it already has must not raise Changed, which keeps the count at 2.
        child.Pivot = child.Pivot;

        Assert.Equal(new Vector2(50f, 30f), child.SizeDelta);
        Assert.Equal(150f, child.Rect.Width);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_root_without_a_root_rect_sizes_itself_and_EnsureRectTransform_keeps_the_hierarchy()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        root.Transform.LocalPosition = new Vector3(4f, 5f, 0f);

        RectTransform rect = root.EnsureRectTransform();

        // The object's transform is replaced by the new one, so the child's parent link has to be
        // moved over along with the local position.
        Assert.Same(rect, root.Transform);
        Assert.Same(rect, child.Transform.Parent);
        Assert.Equal(new Vector3(4f, 5f, 0f), rect.LocalPosition);
        // No size is assigned anywhere in this test, so this is the default: 100 by 100, centred
        // on the pivot.
        Assert.Equal(new Rect(-50f, -50f, 100f, 100f), rect.Rect);
    }
    /// <summary>
    /// Names the single change a test case makes. RootRect and Scaled act on the root, the others
    /// on the middle rectangle. It must be public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum AncestorChange
    {
        RootRect,
        SizeDelta,
        Pivot,
        Anchors,
        Moved,
        Scaled,
        Rotated,
        Reparented,
    }

    // Rectangles and matrices are kept between reads: every change above must reach what was read before it.
    [Theory]
    [InlineData(AncestorChange.RootRect)]
    [InlineData(AncestorChange.SizeDelta)]
    [InlineData(AncestorChange.Pivot)]
    [InlineData(AncestorChange.Anchors)]
    [InlineData(AncestorChange.Moved)]
    [InlineData(AncestorChange.Scaled)]
    [InlineData(AncestorChange.Rotated)]
    [InlineData(AncestorChange.Reparented)]
    public void Kept_rects_and_matrices_follow_a_change_above_them(AncestorChange change)
    {
        // Builds the chain root, middle, stretched, pinned, plain. Middle is 200 * 0.5 - 10 = 90
        // wide and 80 high, stretched is 86 by 76, and pinned sits on stretched's upper-right
        // corner, so a change of size higher up also moves what is below.
        RectTransform root = Parent();
        RectTransform middle = ChildOf(root);
        middle.AnchorMin = new Vector2(0.25f, 0f);
        middle.AnchorMax = new Vector2(0.75f, 1f);
        middle.SizeDelta = new Vector2(-10f, -20f);
        RectTransform stretched = ChildOf(middle);
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.SizeDelta = new Vector2(-4f, -4f);
        RectTransform pinned = ChildOf(stretched);
        pinned.AnchorMin = pinned.AnchorMax = Vector2.One;
        pinned.SizeDelta = new Vector2(6f, 6f);
        // An ordinary transform at the end shows that changes also pass from rectangles to nodes
        // without a layout.
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(pinned, worldPositionStays: false);
        plain.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        // Its different size makes reparenting change the layout too: middle becomes 400 * 0.5 -
        // 10 = 190 by 40.
        RectTransform other = Parent();
        other.RootRect = new Rect(0f, 0f, 400f, 60f);

        RectTransform[] all = [middle, stretched, pinned];
        // Reads everything before the change so that there are kept values that could go stale;
        // without this the test would prove nothing. ToArray is needed because Select alone reads
        // nothing.
        _ = all.Select(r => (r.Rect, r.LocalToWorldMatrix, r.Position)).ToArray();
        _ = plain.Transform.Position;

        switch (change)
        {
            case AncestorChange.RootRect:
                root.RootRect = new Rect(0f, 0f, 300f, 80f);
                break;
            case AncestorChange.SizeDelta:
                middle.SizeDelta = new Vector2(30f, 0f);
                break;
            case AncestorChange.Pivot:
                middle.Pivot = new Vector2(0f, 1f);
                break;
            case AncestorChange.Anchors:
                middle.AnchorMax = new Vector2(1f, 0.5f);
                break;
            case AncestorChange.Moved:
                middle.AnchoredPosition = new Vector2(7f, 9f);
                break;
            case AncestorChange.Scaled:
                root.LocalScale = new Vector3(2f, 3f, 1f);
                break;
            case AncestorChange.Rotated:
                middle.LocalEulerAngles = new Vector3(0f, 0f, 90f);
                break;
            case AncestorChange.Reparented:
                middle.SetParent(other, worldPositionStays: false);
                break;
        }

        (Rect Rect, Matrix4x4 World, Vector3 Position)[] kept = all.Select(r => (r.Rect, r.LocalToWorldMatrix, r.Position)).ToArray();
        Vector3 plainPosition = plain.Transform.Position;
        for (int i = 0; i < all.Length; i++)
        {
            // Rectangles and matrices are compared exactly, so the float arithmetic in Fresh has
            // to round just as the engine's does. Reordering its operations can break this check.
            Assert.Equal(Fresh(all[i]).Rect, kept[i].Rect);
            Assert.Equal(Fresh(all[i]).World, kept[i].World);
            Near(Vector3.Transform(Vector3.Zero, Fresh(all[i]).World), kept[i].Position);
        }

        Near(Vector3.Transform(new Vector3(1f, 2f, 0f), Fresh(pinned).World), plainPosition);
    }

    /// <summary>A rectangle and world matrix worked out from the layout values alone.</summary>
    private static (Rect Rect, Matrix4x4 World) Fresh(RectTransform r)
    {
        // Recurses up to the root, where RootRect stands in for the parent's rectangle. It never
        // reads Rect or LocalToWorldMatrix, since a stale value there would spoil the comparison.
        Rect parent = r.Parent is RectTransform p ? Fresh(p).Rect : r.RootRect;
        Vector2 size = parent.Size * (r.AnchorMax - r.AnchorMin) + r.SizeDelta;
        var rect = new Rect(-r.Pivot.X * size.X, -r.Pivot.Y * size.Y, size.X, size.Y);
        // The parent's Min is measured from the parent's pivot, so the sum is already in the
        // parent's local space.
        Vector2 anchor = parent.Min + parent.Size * Vector2.Lerp(r.AnchorMin, r.AnchorMax, r.Pivot) + r.AnchoredPosition;
        // System.Numerics multiplies row vectors from the left, so the order reads scale, rotate,
        // translate, and the parent's matrix follows on the right. Swapping factors would scale or
        // rotate the translation.
        Matrix4x4 local = Matrix4x4.CreateScale(r.LocalScale) * Matrix4x4.CreateFromQuaternion(r.LocalRotation)
            * Matrix4x4.CreateTranslation(anchor.X, anchor.Y, r.LocalPosition.Z);
        return (rect, r.Parent is RectTransform q ? local * Fresh(q).World : local);
    }
}
