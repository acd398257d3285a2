using System.Numerics;

namespace Vantorel.Engine;

/// <summary>
/// A layout rectangle: anchors in the parent's rectangle, a pivot, the pivot's offset from the anchors
/// and the size relative to the anchors. Local space has its origin at the pivot; y grows upwards.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);
    private float m_LocalZ;
    private Rect m_RootRect;
    private Rect m_Rect;
    private bool m_RectValid;

    // Bounds of everything drawn in this subtree, in this rectangle's local space and in its parent's; kept by the UI
    // drawing, invalidated here and upwards when a rectangle, a place, a child or a graphic changes.
    private Rect m_SubtreeBounds;
    private Rect m_ParentSpaceBounds;
    private bool m_SubtreeBoundsValid;
    private bool m_ParentSpaceBoundsValid;
    private float[] m_StackKeys = [];

    // Per child index, the bounds, stacking and lowest top edge of the drawings up to it; children before
    // m_BoundsFrom are as they were when the bounds were worked out, so only the rest are gone over again.
    private BoundsPrefix[] m_BoundsPrefix = [];
    private int m_BoundsFrom;

    // Children that the layout step may have to go into (marked, resized or moved since it went through them), and
    // the parent whose list holds this rectangle.
    private List<RectTransform>? m_LayoutCandidates;
    private RectTransform? m_CandidateOf;
    private bool m_LayoutDirty;

    // How many children are anchored other than at one common point (stretched, or at another point), counted over
    // the children when a resize last went through them and kept up as children join and change anchors; a child that
    // left is still counted, so the count can only be too high. Zero lets a resize that leaves that point where it
    // was skip the children.
    private bool m_CensusKnown;
    private int m_CensusGen;
    private Vector2 m_CensusAnchor;
    private int m_CensusOff;
    private RectTransform? m_CensusParent;
    private int m_CensusParentGen;
    private bool m_CensusCountedOff;

    // First child index added, removed or reordered since a layout group last asked.
    private int m_ChildrenChangedFrom;
    private int m_ChildrenTakeStamp;

    /// <summary>Raised when anything that affects this rectangle's size or place changes.</summary>
    public event Action<RectTransform>? Changed;

    /// <summary>Raised after a child rectangle raised <see cref="Changed"/>.</summary>
    internal event Action<RectTransform>? ChildChanged;

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set
        {
            if (m_AnchorMin != value)
            {
                SetShape(ref m_AnchorMin, value);
                JoinCensus();
            }
        }
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set
        {
            if (m_AnchorMax != value)
            {
                SetShape(ref m_AnchorMax, value);
                JoinCensus();
            }
        }
    }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set => SetShape(ref m_Pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => m_AnchoredPosition;
        set
        {
            if (m_AnchoredPosition != value)
            {
                m_AnchoredPosition = value;
                RaiseMoved();
            }
        }
    }

    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set => SetShape(ref m_SizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += offset * (Vector2.One - m_Pivot);
            RaiseResized();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += offset * m_Pivot;
            RaiseResized();
        }
    }

    /// <summary>The parent's rectangle in the parent's local space; a root sizes itself from <see cref="SizeDelta"/>.</summary>
    public Rect ParentRect => Parent is RectTransform parent ? parent.Rect : RootRect;

    /// <summary>The rectangle a root layout rectangle is laid into (a canvas sets it to the screen).</summary>
    public Rect RootRect
    {
        get => m_RootRect;
        set
        {
            if (m_RootRect == value)
            {
                return;
            }

            m_RootRect = value;
            RaiseResized();
        }
    }

    /// <summary>This rectangle in its own local space.</summary>
    public Rect Rect
    {
        get
        {
            if (!m_RectValid)
            {
                Rect parent = ParentRect;
                Vector2 size = parent.Size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
                Vector2 min = -m_Pivot * size;
                m_Rect = new Rect(min.X, min.Y, size.X, size.Y);
                m_RectValid = true;
            }

            return m_Rect;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            Vector2 p = AnchorReference(ParentRect) + m_AnchoredPosition;
            return new Vector3(p.X, p.Y, m_LocalZ);
        }

        set
        {
            m_AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRect);
            m_LocalZ = value.Z;
            RaiseMoved();
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Rect parent = ParentRect;
        if (axis == 0)
        {
            m_SizeDelta.X = size - parent.Width * (m_AnchorMax.X - m_AnchorMin.X);
        }
        else
        {
            m_SizeDelta.Y = size - parent.Height * (m_AnchorMax.Y - m_AnchorMin.Y);
        }

        RaiseResized();
    }

    /// <summary>World-space corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        Rect r = Rect;
        Matrix4x4 m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0f), m);
    }

    /// <summary>Copies the layout values of another rectangle.</summary>
    public void CopyLayout(RectTransform other)
    {
        m_AnchorMin = other.m_AnchorMin;
        m_AnchorMax = other.m_AnchorMax;
        m_Pivot = other.m_Pivot;
        m_AnchoredPosition = other.m_AnchoredPosition;
        m_SizeDelta = other.m_SizeDelta;
        m_LocalZ = other.m_LocalZ;
        m_RootRect = other.m_RootRect;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
        JoinCensus();
        RaiseResized();
    }

    /// <summary>Set when something in this subtree asks for a layout; cleared when the layout step has been through it.</summary>
    internal bool LayoutDirty
    {
        get => m_LayoutDirty;
        set
        {
            m_LayoutDirty = value;
            if (value)
            {
                NoteLayoutCandidate();
            }
        }
    }

    /// <summary>The index this rectangle was last seen at among its parent's children; check it with <see cref="SlotIn"/>.</summary>
    internal int SiblingHint { get; set; } = -1;

    /// <summary>Marks a child as seen in a walk over a candidate list, so that a rectangle listed twice is visited once.</summary>
    internal int VisitStamp { get; set; }

    /// <summary>
    /// Children that may need the layout step: marked, resized or moved since it last went through them (a superset;
    /// entries may have moved to another parent, or be listed twice).
    /// </summary>
    internal List<RectTransform> LayoutCandidates => m_LayoutCandidates ??= [];

    internal bool HasLayoutCandidates => m_LayoutCandidates is { Count: > 0 };

    /// <summary>Whether the entry of <paramref name="child"/> in this rectangle's candidate list is current.</summary>
    internal bool IsCandidate(RectTransform child) => ReferenceEquals(child.m_CandidateOf, this) && ReferenceEquals(child.Parent, this);

    /// <summary>Drops the candidates that <paramref name="keep"/> rejects (and stale entries).</summary>
    internal void PruneLayoutCandidates(Func<RectTransform, bool> keep, int stamp)
    {
        if (m_LayoutCandidates is not { } list)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            RectTransform child = list[i];
            if (!IsCandidate(child) || child.VisitStamp == stamp)
            {
                continue;
            }

            child.VisitStamp = stamp;
            if (keep(child))
            {
                list[kept++] = child;
            }
            else
            {
                child.m_CandidateOf = null;
            }
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>
    /// This rectangle's index among <paramref name="parent"/>'s children, as last seen (or one off it); -1 when it has
    /// moved further since. Whoever last saw it there has since been told of a change of children at or before it.
    /// </summary>
    internal int SlotIn(RectTransform parent)
    {
        ReadOnlyListView<Transform> children = parent.Children;
        for (int hint = SiblingHint - 1; hint <= SiblingHint + 1; hint++)
        {
            if ((uint)hint < (uint)children.Count && ReferenceEquals(children[hint], this))
            {
                SiblingHint = hint;
                return hint;
            }
        }

        return -1;
    }

    /// <summary>
    /// The first child index added, removed or reordered since the caller last asked (int.MaxValue: none; 0 when
    /// someone else asked in between).
    /// </summary>
    internal int TakeChildrenChangedFrom(ref int stamp)
    {
        int from = stamp == m_ChildrenTakeStamp ? m_ChildrenChangedFrom : 0;
        m_ChildrenChangedFrom = int.MaxValue;
        stamp = ++m_ChildrenTakeStamp;
        return from;
    }

    private void NoteLayoutCandidate()
    {
        if (Parent is RectTransform parent && !ReferenceEquals(m_CandidateOf, parent))
        {
            m_CandidateOf = parent;
            parent.LayoutCandidates.Add(this);
        }
    }

    /// <summary>The rectangle when the layout step last went through it; null before that.</summary>
    internal Rect? LaidOutRect { get; set; }

    /// <summary>Moves on each time the layout step recalculates this rectangle's layout values (starts at 1).</summary>
    internal int LayoutInputVersion { get; private set; } = 1;

    internal void BumpLayoutInputVersion() => LayoutInputVersion++;

    /// <summary>Moves on whenever this rectangle's place or size may have changed.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>Whether this rectangle ignores layout, as a group last read it at <see cref="IgnoresLayoutVersion"/>.</summary>
    internal bool IgnoresLayoutValue { get; set; }

    internal int IgnoresLayoutVersion { get; set; }

    /// <summary>Counts changes of this rectangle's children (added, removed, reordered) and of its parent.</summary>
    internal int HierarchyVersion { get; private set; }

    /// <summary>Bounds of this subtree's drawing in local space, if still valid.</summary>
    internal bool TryGetSubtreeBounds(out Rect bounds)
    {
        bounds = m_SubtreeBounds;
        return m_SubtreeBoundsValid;
    }

    internal void SetSubtreeBounds(Rect bounds)
    {
        m_SubtreeBounds = bounds;
        m_SubtreeBoundsValid = true;
    }

    /// <summary>
    /// Set with the subtree bounds: the children's drawings go down the parent one after another (each starts no
    /// higher and ends no higher than the one before), so the ones crossing a band of heights are a run of indices.
    /// </summary>
    internal bool ChildrenStackDown { get; set; }

    /// <summary>Per child index, the lowest bottom edge (parent space) of the drawings up to it; kept with the bounds.</summary>
    internal float[] StackKeys(int count)
    {
        if (m_StackKeys.Length < count)
        {
            Array.Resize(ref m_StackKeys, Math.Max(count, m_StackKeys.Length * 2));
        }

        return m_StackKeys;
    }

    /// <summary>Per child index, what the bounds walk had gathered after that child; kept with the bounds.</summary>
    internal BoundsPrefix[] BoundsPrefixes(int count)
    {
        if (m_BoundsPrefix.Length < count)
        {
            Array.Resize(ref m_BoundsPrefix, Math.Max(count, m_BoundsPrefix.Length * 2));
        }

        return m_BoundsPrefix;
    }

    /// <summary>The first child whose drawing may have changed since the bounds were last worked out.</summary>
    internal int BoundsFrom
    {
        get => m_BoundsFrom;
        set => m_BoundsFrom = value;
    }

    /// <summary>Bounds of this subtree's drawing in the parent's local space, if still valid.</summary>
    internal bool TryGetParentSpaceBounds(out Rect bounds)
    {
        bounds = m_ParentSpaceBounds;
        return m_ParentSpaceBoundsValid;
    }

    internal void SetParentSpaceBounds(Rect bounds)
    {
        m_ParentSpaceBounds = bounds;
        m_ParentSpaceBoundsValid = true;
    }

    /// <summary>What this rectangle draws changed: its bounds and those of the rectangles above are stale.</summary>
    internal void InvalidateSubtreeBounds()
    {
        // Bounds are only computed after the children's, so stale bounds have stale parents: the walk stops there.
        for (RectTransform? r = this; r is not null && (r.m_SubtreeBoundsValid || r.m_ParentSpaceBoundsValid); r = r.Parent as RectTransform)
        {
            r.m_SubtreeBoundsValid = false;
            r.m_ParentSpaceBoundsValid = false;
            r.NoteBoundsChangeInParent();
        }
    }

    private void NoteBoundsChangeInParent()
    {
        // Not where it was last seen: the parent's bounds are already due from a change of children before it.
        if (Parent is RectTransform parent && parent.m_BoundsFrom > 0 && SlotIn(parent) is >= 0 and int slot)
        {
            parent.m_BoundsFrom = Math.Min(parent.m_BoundsFrom, slot);
        }
    }

    protected override void OnChildrenChanged(int fromIndex)
    {
        m_ChildrenChangedFrom = Math.Min(m_ChildrenChangedFrom, fromIndex);
        m_BoundsFrom = Math.Min(m_BoundsFrom, fromIndex);
        if (fromIndex < ChildCount && GetChild(fromIndex) is RectTransform child)
        {
            child.SiblingHint = fromIndex;
        }
    }

    protected override void OnHierarchyChanged()
    {
        HierarchyVersion++;
        InvalidateSubtreeBounds();
        RaiseChanged();
    }

    protected override void OnParentChanged()
    {
        HierarchyVersion++;
        JoinCensus();
        InvalidateRect();
    }

    // Counts this rectangle in its parent's census afresh (after leaving the one it was counted in).
    private void JoinCensus()
    {
        if (m_CensusParent is { } old && old.m_CensusKnown && old.m_CensusGen == m_CensusParentGen && m_CensusCountedOff)
        {
            old.m_CensusOff--;
        }

        m_CensusParent = null;
        if (Parent is RectTransform parent && parent.m_CensusKnown)
        {
            CountIn(parent);
        }
    }

    private void CountIn(RectTransform parent)
    {
        m_CensusCountedOff = m_AnchorMin != m_AnchorMax || m_AnchorMin != parent.m_CensusAnchor;
        m_CensusParent = parent;
        m_CensusParentGen = parent.m_CensusGen;
        if (m_CensusCountedOff)
        {
            parent.m_CensusOff++;
        }
    }

    protected override void OnLocalMatrixInvalidated()
    {
        m_ParentSpaceBoundsValid = false;
        NoteBoundsChangeInParent();
        (Parent as RectTransform)?.InvalidateSubtreeBounds();
        NoteLayoutCandidate();
    }

    private void SetShape(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        RaiseResized();
    }

    private void RaiseMoved()
    {
        ShapeVersion++;
        InvalidateLocalMatrix();
        RaiseChanged();
    }

    private void RaiseResized()
    {
        InvalidateRect();
        RaiseChanged();
    }

    // The rectangle, the place (it hangs from the parent's rectangle) and the drawing are stale; children are placed
    // in this rectangle and stretching ones are sized by it.
    // A child anchored at one point keeps its place unless that point moved: growing a list downwards from its top
    // leaves the rows where they were.
    private void InvalidateRect()
    {
        ShapeVersion++;
        NoteLayoutCandidate();
        bool hadRect = m_RectValid;
        Rect old = m_Rect;
        m_RectValid = false;
        InvalidateLocalMatrix();
        InvalidateSubtreeBounds();
        ReadOnlyListView<Transform> children = Children;
        if (children.Count == 0)
        {
            return;
        }

        Rect current = hadRect ? Rect : default;
        if (hadRect && m_CensusKnown && m_CensusOff == 0
            && old.Min + old.Size * m_CensusAnchor == current.Min + current.Size * m_CensusAnchor)
        {
            // Every child hangs from the one point, which stayed where it was.
            return;
        }

        // Count the children again on the way.
        m_CensusKnown = true;
        m_CensusGen++;
        m_CensusOff = 0;
        bool chosen = false;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt)
            {
                continue;
            }

            if (!chosen && rt.m_AnchorMin == rt.m_AnchorMax)
            {
                m_CensusAnchor = rt.m_AnchorMin;
                chosen = true;
            }

            rt.CountIn(this);

            if (rt.m_AnchorMin != rt.m_AnchorMax)
            {
                rt.InvalidateRect();
            }
            else if (!hadRect || rt.AnchorReference(old) != rt.AnchorReference(current))
            {
                rt.InvalidateLocalMatrix();
            }
        }
    }

    private Vector2 AnchorReference(Rect parent) => parent.Min + parent.Size * Vector2.Lerp(m_AnchorMin, m_AnchorMax, m_Pivot);

    /// <summary>What the bounds walk had gathered after one child.</summary>
    internal struct BoundsPrefix
    {
        public Rect Bounds;
        public float LowestTop;
        public bool Stacks;
    }

    private void RaiseChanged()
    {
        Changed?.Invoke(this);
        (Parent as RectTransform)?.ChildChanged?.Invoke(this);
    }
}
