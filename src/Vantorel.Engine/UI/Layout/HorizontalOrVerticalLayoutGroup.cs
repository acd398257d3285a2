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
