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

        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        IReadOnlyList<RectTransform> children = RectChildren;
        int stale = Math.Min(m_CachedCount, m_Cached.Length) - children.Count;
        if (stale > 0)
        {
            // Children gone from the end: let go of them.
            Array.Clear(m_Cached, children.Count, stale);
        }

        m_CachedCount = children.Count;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(i, children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }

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
            for (int i = 0; i < count; i++)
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

        for (int n = 0; n < count; n++)
        {
            int index = m_ReverseArrangement ? count - 1 - n : n;
            RectTransform child = children[index];
            GetChildSizes(index, child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            Place(index, child, axis, controlSize, pos, childSize, alignment);

            pos += childSize + m_Spacing;
        }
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
