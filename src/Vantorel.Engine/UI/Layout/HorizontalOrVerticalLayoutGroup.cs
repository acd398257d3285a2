using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vantorel.Engine.UI;

/// <summary>Shared box layout of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Serialized]
    private float m_Spacing;

    [Serialized]
    private bool m_ChildControlWidth = true;

    [Serialized]
    private bool m_ChildControlHeight = true;

    [Serialized]
    private bool m_ChildForceExpandWidth = true;

    [Serialized]
    private bool m_ChildForceExpandHeight = true;

    [Serialized]
    private bool m_ReverseArrangement;

    // Per child index, the layout values last read from that child; a child the layout step has not had to visit
    // since keeps them, so a long list re-reads only the children that changed.
    private ChildSizes[] m_Cached = [];
    private int m_CachedCount;

    // Per axis: the running totals (min, preferred, flexible) before each rect child and after the last, the start of
    // each child as last placed, and what the places depended on (across: the size; along: the first start, the
    // min-to-preferred lerp and the share of the free space per flexible unit). Children before the first changed
    // one keep their totals and places.
    private AxisPair<Vector3[]?> m_Sums;
    private AxisPair<float[]?> m_Starts;
    private AxisPair<Vector4> m_PlacedWith;

    public float Spacing { get => m_Spacing; set => Set(ref m_Spacing, value); }

    /// <summary>The group sets the children's widths from their layout values.</summary>
    public bool ChildControlWidth { get => m_ChildControlWidth; set => Set(ref m_ChildControlWidth, value); }

    public bool ChildControlHeight { get => m_ChildControlHeight; set => Set(ref m_ChildControlHeight, value); }

    /// <summary>Children count as flexible (at least 1) in width, sharing the free space.</summary>
    public bool ChildForceExpandWidth { get => m_ChildForceExpandWidth; set => Set(ref m_ChildForceExpandWidth, value); }

    public bool ChildForceExpandHeight { get => m_ChildForceExpandHeight; set => Set(ref m_ChildForceExpandHeight, value); }

    /// <summary>Arranges the children from the last to the first.</summary>
    public bool ReverseArrangement { get => m_ReverseArrangement; set => Set(ref m_ReverseArrangement, value); }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        bool alongOtherAxis = isVertical ^ (axis == 1);

        IReadOnlyList<RectTransform> children = RectChildren;
        int stale = Math.Min(m_CachedCount, m_Cached.Length) - children.Count;
        if (stale > 0)
        {
            // Children gone from the end: let go of them.
            Array.Clear(m_Cached, children.Count, stale);
        }

        m_CachedCount = children.Count;
        Vector3[] sums = Grow(ref m_Sums[axis], children.Count + 1);
        sums[0] = new Vector3(padding, padding, 0f);
        for (int i = UnchangedChildren(axis); i < children.Count; i++)
        {
            GetChildSizes(i, children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            Vector3 sum = sums[i];
            sums[i + 1] = alongOtherAxis
                ? new Vector3(MathF.Max(min + padding, sum.X), MathF.Max(preferred + padding, sum.Y), MathF.Max(flexible, sum.Z))
                : new Vector3(sum.X + min + m_Spacing, sum.Y + preferred + m_Spacing, sum.Z + flexible);
        }

        MarkChildrenUnchanged(axis);
        Vector3 total = sums[children.Count];
        float totalMin = total.X, totalPreferred = total.Y, totalFlexible = total.Z;

        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }

        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.Size[axis];
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        IReadOnlyList<RectTransform> children = RectChildren;
        int count = children.Count;

        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            var with = new Vector4(size, 0f, 0f, 0f);
            int first = m_PlacedWith[axis] == with ? UnchangedChildren(2 + axis) : 0;
            m_PlacedWith[axis] = with;
            MarkChildrenUnchanged(2 + axis);
            for (int i = first; i < count; i++)
            {
                RectTransform child = children[i];
                GetChildSizes(i, child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float required = Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required);
                Place(i, child, axis, controlSize, start, required, alignment);
            }

            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        float minMaxLerp = 0f;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis);
        if (totalMin != totalPreferred)
        {
            minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        }

        // With the same first start, lerp and share, a child's place depends only on the children before it.
        var placedWith = new Vector4(0f, pos, minMaxLerp, flexibleMultiplier);
        int from = !m_ReverseArrangement && m_PlacedWith[axis] == placedWith ? UnchangedChildren(2 + axis) : 0;
        m_PlacedWith[axis] = placedWith;
        MarkChildrenUnchanged(2 + axis);
        float[] starts = Grow(ref m_Starts[axis], count + 1);
        if (from > 0)
        {
            pos = starts[from];
        }

        for (int n = from; n < count; n++)
        {
            int index = m_ReverseArrangement ? count - 1 - n : n;
            RectTransform child = children[index];
            GetChildSizes(index, child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            starts[n] = pos;
            Place(index, child, axis, controlSize, pos, childSize, alignment);

            pos += childSize + m_Spacing;
        }

        starts[count] = pos;
    }

    private static T[] Grow<T>(ref T[]? array, int length)
    {
        array ??= [];
        if (array.Length < length)
        {
            Array.Resize(ref array, Math.Max(length, array.Length * 2));
        }

        return array;
    }

    private void GetChildSizes(int index, RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (controlSize)
        {
            EnsureCached(index, child);
            ref ChildSizes cached = ref m_Cached[index];

            // The values change only when the layout step recalculates the child, which moves its input version on.
            int version = child.LayoutInputVersion;
            if (cached.Versions[axis] != version)
            {
                LayoutUtility.GetSizes(child, axis, out float m, out float p, out float f);
                cached.Values[axis] = new Vector3(m, p, f);
                cached.Versions[axis] = version;
            }

            Vector3 values = cached.Values[axis];
            min = values.X;
            preferred = values.Y;
            flexible = values.Z;
        }
        else
        {
            min = child.Rect.Size[axis];
            preferred = min;
            flexible = 0f;
        }

        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1f);
        }
    }

    // A child placed in the same cell as last time, and not moved or resized since, is where it should be.
    private void Place(int index, RectTransform child, int axis, bool controlSize, float pos, float cellSize, float alignment)
    {
        EnsureCached(index, child);
        ref ChildSizes cached = ref m_Cached[index];
        // Left at its own size, the child sits in its cell by the alignment.
        var cell = new Vector3(pos, cellSize, controlSize ? -1f : alignment);
        if (cached.PlacedVersion == child.ShapeVersion && cached.PlacedCells[axis] == cell && cached.Placed[axis])
        {
            return;
        }

        if (cached.PlacedVersion != child.ShapeVersion)
        {
            // Changed since: what was known of its place on the other axis no longer holds either.
            cached.Placed[1 - axis] = false;
        }

        if (controlSize)
        {
            SetChildAlongAxis(child, axis, pos, cellSize);
        }
        else
        {
            float offsetInCell = (cellSize - child.Rect.Size[axis]) * alignment;
            SetChildAlongAxis(child, axis, pos + offsetInCell);
        }

        cached.PlacedCells[axis] = cell;
        cached.Placed[axis] = true;
        cached.PlacedVersion = child.ShapeVersion;
    }

    private void EnsureCached(int index, RectTransform child)
    {
        if (m_Cached.Length <= index)
        {
            Array.Resize(ref m_Cached, Math.Max(index + 1, m_Cached.Length * 2));
        }

        ref ChildSizes cached = ref m_Cached[index];
        if (!ReferenceEquals(cached.Child, child))
        {
            cached = default;
            cached.Child = child;
        }
    }

    private static float Clamp(float value, float min, float max) => MathF.Max(min, MathF.Min(value, max));

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        InvalidateChildren();
        SetDirty();
    }

    private struct ChildSizes
    {
        public RectTransform? Child;
        public AxisPair<int> Versions;
        public AxisPair<Vector3> Values;
        public AxisPair<Vector3> PlacedCells;
        public AxisPair<bool> Placed;
        public int PlacedVersion;
    }

    [InlineArray(2)]
    private struct AxisPair<T>
    {
        private T m_Element;
    }
}
