using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>Base of groups that lay out their active child rectangles; it also reports their combined size.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> m_RectChildren = [];
    private readonly HashSet<RectTransform> m_WatchedChildren = [];
    private readonly Vector2[] m_Totals = new Vector2[3];
    private RectTransform? m_Watched;
    [Serialized]
    private RectOffset m_Padding;

    [Serialized]
    private TextAnchor m_ChildAlignment;

    public RectOffset Padding
    {
        get => m_Padding;
        set
        {
            m_Padding = value;
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => m_ChildAlignment;
        set
        {
            m_ChildAlignment = value;
            SetDirty();
        }
    }

    /// <summary>The children laid out in the current pass: active, rectangles, not ignoring layout.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => m_RectChildren;

    public float MinWidth => m_Totals[0].X;

    public float PreferredWidth => m_Totals[1].X;

    public float FlexibleWidth => m_Totals[2].X;

    public float MinHeight => m_Totals[0].Y;

    public float PreferredHeight => m_Totals[1].Y;

    public float FlexibleHeight => m_Totals[2].Y;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        foreach (Transform child in Transform.Children)
        {
            if (child is RectTransform rt && child.SceneObject.ActiveSelf && !LayoutUtility.IgnoresLayout(rt))
            {
                m_RectChildren.Add(rt);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => m_Totals[0][axis];

    protected float GetTotalPreferredSize(int axis) => m_Totals[1][axis];

    protected float GetTotalFlexibleSize(int axis) => m_Totals[2][axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        m_Totals[0][axis] = min;
        m_Totals[1][axis] = preferred;
        m_Totals[2][axis] = flexible;
    }

    /// <summary>Where content of a given size starts along an axis, from the left (x) or the top (y).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.Horizontal : m_Padding.Vertical);
        float available = RectTransform.Rect.Size[axis];
        return (axis == 0 ? m_Padding.Left : m_Padding.Top) + (available - required) * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 = left/top, 0.5 = center, 1 = right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)m_ChildAlignment % 3 * 0.5f : (int)m_ChildAlignment / 3 * 0.5f;

    /// <summary>Places a child at <paramref name="pos"/> from the parent's left (x) or top (y), optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        Vector2 current = child.Rect.Size;
        float s = size ?? current[axis];
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        Vector2 sizeDelta = current;
        sizeDelta[axis] = s;
        child.SizeDelta = sizeDelta;
        Vector2 anchored = child.AnchoredPosition;
        anchored[axis] = axis == 0 ? pos + s * child.Pivot.X : -pos - s * (1f - child.Pivot.Y);
        child.AnchoredPosition = anchored;
    }

    protected override void OnEnable()
    {
        m_Watched = RectTransform;
        m_Watched.Changed += OnOwnChanged;
        WatchChildren();
        SetDirty();
    }

    protected override void OnDisable()
    {
        if (m_Watched is not null)
        {
            m_Watched.Changed -= OnOwnChanged;
            m_Watched = null;
        }

        foreach (RectTransform child in m_WatchedChildren)
        {
            child.Changed -= OnChildChanged;
        }

        m_WatchedChildren.Clear();
        SetDirty();
    }

    private void OnOwnChanged(RectTransform _)
    {
        if (LayoutRebuilder.IsBuilding)
        {
            return;
        }

        WatchChildren();
        SetDirty();
    }

    private void OnChildChanged(RectTransform _)
    {
        if (!LayoutRebuilder.IsBuilding)
        {
            SetDirty();
        }
    }

    /// <summary>Follows the current children so a child's own size or place change re-lays the group.</summary>
    private void WatchChildren()
    {
        if (m_WatchedChildren.Count > 0)
        {
            m_WatchedChildren.RemoveWhere(c =>
            {
                if (ReferenceEquals(c.Parent, Transform))
                {
                    return false;
                }

                c.Changed -= OnChildChanged;
                return true;
            });
        }

        foreach (Transform child in Transform.Children)
        {
            if (child is RectTransform rt && m_WatchedChildren.Add(rt))
            {
                rt.Changed += OnChildChanged;
            }
        }
    }
}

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
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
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
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float required = Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    float offsetInCell = (required - child.Rect.Size[axis]) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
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
            RectTransform child = children[m_ReverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float offsetInCell = (childSize - child.Rect.Size[axis]) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            pos += childSize + m_Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (controlSize)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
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
}

/// <summary>Stacks children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}
