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

    /// <summary>Raised when anything that affects this rectangle's size or place changes.</summary>
    public event Action<RectTransform>? Changed;

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set => Set(ref m_AnchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set => Set(ref m_AnchorMax, value);
    }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set => Set(ref m_Pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => m_AnchoredPosition;
        set => Set(ref m_AnchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set => Set(ref m_SizeDelta, value);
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
            RaiseChanged();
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
            RaiseChanged();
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
            RaiseChanged();
        }
    }

    /// <summary>This rectangle in its own local space.</summary>
    public Rect Rect
    {
        get
        {
            Rect parent = ParentRect;
            Vector2 size = parent.Size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
            Vector2 min = -m_Pivot * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            Rect parent = ParentRect;
            Vector2 anchorReference = parent.Min + parent.Size * Vector2.Lerp(m_AnchorMin, m_AnchorMax, m_Pivot);
            Vector2 p = anchorReference + m_AnchoredPosition;
            return new Vector3(p.X, p.Y, m_LocalZ);
        }

        set
        {
            Rect parent = ParentRect;
            Vector2 anchorReference = parent.Min + parent.Size * Vector2.Lerp(m_AnchorMin, m_AnchorMax, m_Pivot);
            m_AnchoredPosition = new Vector2(value.X, value.Y) - anchorReference;
            m_LocalZ = value.Z;
            RaiseChanged();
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

        RaiseChanged();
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
        RaiseChanged();
    }

    protected override void OnHierarchyChanged() => RaiseChanged();

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        RaiseChanged();
    }

    private void RaiseChanged() => Changed?.Invoke(this);
}
