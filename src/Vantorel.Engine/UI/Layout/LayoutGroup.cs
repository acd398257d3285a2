using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>Base of groups that lay out their active child rectangles; it also reports their combined size.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> m_RectChildren = [];

    // Per rect child, its index among all the children.
    private readonly List<int> m_RectSiblings = [];

    // Per use of the children (sums along x and y, places along x and y), how many leading rect children are as they
    // were when that use last went over them.
    private readonly int[] m_Unchanged = new int[4];
    private int m_ChildrenStamp = -1;
    private readonly Vector2[] m_Totals = new Vector2[3];
    private RectTransform? m_Watched;
    private int m_WatchedHierarchy;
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
            InvalidateChildren();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => m_ChildAlignment;
        set
        {
            m_ChildAlignment = value;
            InvalidateChildren();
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
        // Only the children from the first one added, removed, reordered or marked on are gone over again.
        RectTransform own = RectTransform;
        int fromSibling = own.TakeChildrenChangedFrom(ref m_ChildrenStamp);
        if (LayoutRebuilder.IsForcing)
        {
            fromSibling = 0;
        }

        fromSibling = FirstCandidate(own, fromSibling, siblings: true);
        ReadOnlyListView<Transform> children = own.Children;
        int keep = LowerBound(m_RectSiblings, fromSibling);
        m_RectChildren.RemoveRange(keep, m_RectChildren.Count - keep);
        m_RectSiblings.RemoveRange(keep, m_RectSiblings.Count - keep);
        for (int i = fromSibling; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt)
            {
                rt.SiblingHint = i;
                if (rt.SceneObject.ActiveSelf && !IgnoresLayout(rt))
                {
                    m_RectChildren.Add(rt);
                    m_RectSiblings.Add(i);
                }
            }
        }

        for (int u = 0; u < m_Unchanged.Length; u++)
        {
            m_Unchanged[u] = Math.Min(m_Unchanged[u], keep);
        }
    }

    /// <summary>
    /// How many leading rect children are as they were when use <paramref name="use"/> (0/1: sums along x/y, 2/3:
    /// places along x/y) last went over them: none changed since, and none is marked, resized or moved.
    /// </summary>
    protected int UnchangedChildren(int use)
    {
        if (LayoutRebuilder.IsForcing)
        {
            return 0;
        }

        return Math.Min(FirstCandidate(RectTransform, Math.Min(m_Unchanged[use], m_RectChildren.Count), siblings: false), m_RectChildren.Count);
    }

    /// <summary>Use <paramref name="use"/> has gone over all the rect children.</summary>
    protected void MarkChildrenUnchanged(int use) => m_Unchanged[use] = m_RectChildren.Count;

    /// <summary>Every use goes over all the children next time (a setting of the group changed).</summary>
    protected void InvalidateChildren() => Array.Clear(m_Unchanged);

    // The lowest of `from` and the indices (among all the children, or among the rect children) of the candidates.
    private int FirstCandidate(RectTransform own, int from, bool siblings)
    {
        if (from == 0 || !own.HasLayoutCandidates)
        {
            return from;
        }

        List<RectTransform> candidates = own.LayoutCandidates;
        for (int i = 0; i < candidates.Count && from > 0; i++)
        {
            RectTransform child = candidates[i];
            if (!own.IsCandidate(child))
            {
                continue;
            }

            int slot = child.SlotIn(own);
            from = slot < 0 ? 0 : Math.Min(from, siblings ? slot : LowerBound(m_RectSiblings, slot));
        }

        return from;
    }

    // The number of values below `value` in an increasing list.
    private static int LowerBound(List<int> list, int value)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid] < value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    // Whether a child ignores layout can change only with its layout values, which move its input version on.
    private static bool IgnoresLayout(RectTransform rect)
    {
        int version = rect.LayoutInputVersion;
        if (rect.IgnoresLayoutVersion != version)
        {
            rect.IgnoresLayoutValue = LayoutUtility.IgnoresLayout(rect);
            rect.IgnoresLayoutVersion = version;
        }

        return rect.IgnoresLayoutValue;
    }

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
        m_Watched.ChildChanged += OnChildChanged;
        m_WatchedHierarchy = m_Watched.HierarchyVersion;
        m_ChildrenStamp = -1;
        InvalidateChildren();
        SetDirty();
    }

    protected override void OnDisable()
    {
        if (m_Watched is not null)
        {
            m_Watched.Changed -= OnOwnChanged;
            m_Watched.ChildChanged -= OnChildChanged;
            m_Watched = null;
        }

        InvalidateChildren();
        SetDirty();
    }

    // Moving the group (a scrolled list, for instance) leaves its children where they are in it; a size other than
    // the one it was laid out at, or a change of children, lays it out again.
    private void OnOwnChanged(RectTransform rect)
    {
        if (LayoutRebuilder.IsBuilding)
        {
            return;
        }

        int hierarchy = rect.HierarchyVersion;
        if (rect.LaidOutRect?.Size == rect.Rect.Size && hierarchy == m_WatchedHierarchy)
        {
            return;
        }

        m_WatchedHierarchy = hierarchy;
        SetDirty();
    }

    private void OnChildChanged(RectTransform _)
    {
        if (!LayoutRebuilder.IsBuilding)
        {
            SetDirty();
        }
    }
}
