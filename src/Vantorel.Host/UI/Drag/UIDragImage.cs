using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;

namespace Vantorel.UI;

/// <summary>
/// An image dragged inside its parent <see cref="container"/> and, when let go, gliding to the left or right end of
/// its range (the right one when let go at local x 0 or more). Clicks that end a drag, or come while it glides, are
/// not reported.
/// <para>The range is worked out before the first frame from both rectangles in their own local spaces: the local
/// positions at which the image touches the container's sides.</para>
/// </summary>
public sealed class UIDragImage : BaseDrag, IPointerClickHandler
{
    /// <summary>The rectangle that bounds the drag: the image's parent.</summary>
    public RectTransform? container;

    private Vector2 m_offset;
    private Vector2 m_LocalPoint;
    private RectTransform? m_rt;
    private Vector3 m_TargetPoint;
    private Vector2 m_RangeMaxX;
    private Vector2 m_RangeMaxY;

    [Serialized]
    private bool m_IsLockUpDown;

    [Serialized]
    private bool m_IsAdsorbLeftRight = true;

    private bool m_IsStartAdsorb;
    private Vector3 m_AdsorbPoint;

    [Serialized]
    private float m_AdsorbSpeed = 2000f;

    private bool m_IsDragImage;
    private readonly UIEvent m_OnClick = new();

    /// <summary>Raised by a click that is not the end of a drag or of its glide.</summary>
    public UIEvent OnClick => m_OnClick;

    /// <summary>Where the last drag grabbed the image, in the container's local space.</summary>
    public Vector2 GrabbedPoint => m_LocalPoint;

    /// <summary>The last position a drag step gave the image, after clamping.</summary>
    public Vector3 TargetPoint => m_TargetPoint;

    /// <summary>Lowest and highest local x.</summary>
    public Vector2 RangeX => m_RangeMaxX;

    /// <summary>Lowest and highest local y.</summary>
    public Vector2 RangeY => m_RangeMaxY;

    /// <summary>A glide to an end of the range is running.</summary>
    public bool IsGliding => m_IsStartAdsorb;

    /// <summary>A drag or its glide is in progress; clicks are ignored.</summary>
    public bool IsDragging => m_IsDragImage;

    public bool IsLockUpDown
    {
        get => m_IsLockUpDown;
        set => m_IsLockUpDown = value;
    }

    public bool IsAdsorbLeftRight
    {
        get => m_IsAdsorbLeftRight;
        set => m_IsAdsorbLeftRight = value;
    }

    /// <summary>Glide speed in local units per second (scaled time).</summary>
    public float AdsorbSpeed
    {
        get => m_AdsorbSpeed;
        set => m_AdsorbSpeed = value;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        m_IsStartAdsorb = false;
        if (container is not null && m_rt is not null
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, out Vector2 point))
        {
            m_LocalPoint = point;
            Vector3 local = m_rt.LocalPosition;
            m_offset = new Vector2(local.X, local.Y) - point;
        }

        m_IsDragImage = true;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (m_rt is null)
        {
            return;
        }

        if (container is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, out Vector2 point))
        {
            Vector2 moved = point + m_offset;
            m_rt.LocalPosition = new Vector3(moved, 0f);
        }

        Vector3 position = m_rt.LocalPosition;
        position.X = Limit(position.X, m_RangeMaxX);
        position.Y = Limit(position.Y, m_RangeMaxY);
        m_TargetPoint = position;
        m_rt.LocalPosition = position;
    }

    /// <summary>Starts the glide to an end of the range, or ends the drag when there is none to do. No drop is passed.</summary>
    public override void OnEndDrag(PointerEventData eventData)
    {
        if (m_IsAdsorbLeftRight && m_rt is not null)
        {
            Vector3 local = m_rt.LocalPosition;
            float targetX = local.X >= 0f ? m_RangeMaxX.Y : m_RangeMaxX.X;
            if (local.X != targetX)
            {
                m_AdsorbPoint = new Vector3(targetX, local.Y, local.Z);
                m_IsStartAdsorb = true;
                return;
            }
        }

        m_IsDragImage = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!m_IsDragImage)
        {
            m_OnClick.Invoke();
        }
    }

    protected override void Awake() => m_rt = SceneObject.RectTransform;

    protected override void Start()
    {
        if (m_rt is null || container is null)
        {
            Log.Warning("UIDragImage on '{0}' needs a layout rectangle and a container; it stays where it is.", Transform.GetPath());
            return;
        }

        Rect bounds = container.Rect;
        Rect own = m_rt.Rect;
        m_RangeMaxX = new Vector2(bounds.X - own.X, bounds.X + bounds.Width - (own.X + own.Width));
        m_RangeMaxY = m_IsLockUpDown ? Vector2.Zero : new Vector2(bounds.Y - own.Y, bounds.Y + bounds.Height - (own.Y + own.Height));
        m_AdsorbPoint = Vector3.Zero;
    }

    protected override void Update()
    {
        if (!m_IsAdsorbLeftRight || !m_IsStartAdsorb || m_rt is null)
        {
            return;
        }

        float step = m_AdsorbSpeed * (World?.Time.DeltaTime ?? 0f);
        Vector3 position = MoveTowards(m_rt.LocalPosition, m_AdsorbPoint, step);
        m_rt.LocalPosition = position;
        if (Vector3.DistanceSquared(position, m_AdsorbPoint) < 1e-10f)
        {
            m_IsStartAdsorb = false;
            m_IsDragImage = false;
        }
    }

    private static float Limit(float value, Vector2 range) => value < range.X ? range.X : value > range.Y ? range.Y : value;

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 toTarget = target - current;
        float distance = toTarget.Length();
        return distance <= maxDistance || distance == 0f ? target : current + toTarget / distance * maxDistance;
    }
}
