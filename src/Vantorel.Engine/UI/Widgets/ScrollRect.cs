using System.Numerics;
using System.Runtime.CompilerServices;
using Vantorel.Engine.Input;

namespace Vantorel.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging, the mouse wheel and script, by moving the content's
/// <see cref="RectTransform.AnchoredPosition"/>. Released content keeps its fling speed, slowing by
/// <see cref="DecelerationRate"/>, and elastic content pulled past an edge springs back within a few
/// <see cref="Elasticity"/> times. Motion runs on unscaled time, so a paused game still scrolls.
/// <para>A drag with the primary button moves the content with the pointer from the press point; a press on the scroll
/// rect or on an item in it stops inertia and holds the content until it is released. A press that does not move past
/// the event system's drag threshold leaves the item its click.</para>
/// <para>The scroll rect does not clip: put a <see cref="RectMask2D"/> on the viewport. Something on or under the scroll
/// rect must be a raycast target (usually an image on the viewport) so that presses between items reach it.</para>
/// <para>Bounds are read from the rectangles whenever they are used; after each frame's layout the content is clamped
/// again (when <see cref="ScrollMovementType.Clamped"/>) and <see cref="OnValueChanged"/> is raised, so a content that a
/// layout resized in the same frame is never drawn out of bounds.</para>
/// <para>Content smaller than the viewport on an axis rests with its top (vertical) or left (horizontal) edge on the
/// viewport's; on that axis the normalized position is always the start value: 1 vertically, 0 horizontally.</para>
/// </summary>
public sealed class ScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    /// <summary>Below this speed (units per second) inertia stops.</summary>
    private const float StopSpeed = 1f;

    /// <summary>An elastic return this close to its edge lands on it.</summary>
    private const float SnapDistance = 0.01f;

    /// <summary>Time constant of the smoothing of the drag speed measured for a fling.</summary>
    private const float FlingSmoothing = 0.05f;

    /// <summary>A content no larger than the viewport by this much cannot scroll on that axis.</summary>
    private const float MinRange = 0.001f;

    private static readonly ConditionalWeakTable<World, Settler> s_Settlers = new();

    [Serialized]
    private RectTransform? m_Content;

    [Serialized]
    private RectTransform? m_Viewport;

    [Serialized]
    private bool m_Horizontal = true;

    [Serialized]
    private bool m_Vertical = true;

    [Serialized]
    private ScrollMovementType m_MovementType = ScrollMovementType.Elastic;

    [Serialized]
    private float m_Elasticity = 0.1f;

    [Serialized]
    private bool m_Inertia = true;

    [Serialized]
    private float m_DecelerationRate = 0.135f;

    [Serialized]
    private float m_ScrollSensitivity = 35f;

    private Vector2 m_Velocity;
    private bool m_Dragging;
    private bool m_DragEndedThisFrame;
    private Vector2 m_PointerStartLocal;
    private Vector2 m_DragStartPosition;
    private Vector2 m_PrevPosition;
    private bool m_HasReported;
    private (Vector2 Position, Rect Bounds, Rect View) m_Reported;
    private Settler? m_Settler;

    /// <summary>Raised with <see cref="NormalizedPosition"/> once per frame, after layout, in which the content moved or
    /// the content or viewport changed size, whatever the cause (drag, wheel, inertia, elastic return, script, layout).</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The rectangle that is moved; usually a child of the viewport.</summary>
    public RectTransform? Content
    {
        get => m_Content;
        set
        {
            if (!ReferenceEquals(m_Content, value))
            {
                m_Content = value;
                ResetMotion();
            }
        }
    }

    /// <summary>The visible area; when null the scroll rect's own rectangle is the viewport.</summary>
    public RectTransform? Viewport
    {
        get => m_Viewport;
        set
        {
            if (!ReferenceEquals(m_Viewport, value))
            {
                m_Viewport = value;
                ResetMotion();
            }
        }
    }

    /// <summary>The rectangle the content is kept in: <see cref="Viewport"/>, or this object's rectangle.</summary>
    public RectTransform ViewRect => m_Viewport ?? RectTransform;

    /// <summary>
    /// Whether drag and wheel move the content horizontally. While off, the scroll rect leaves that axis alone
    /// entirely (no inertia, no elastic return, no clamping), so a script may place the content freely.
    /// </summary>
    public bool Horizontal
    {
        get => m_Horizontal;
        set
        {
            m_Horizontal = value;
            if (!value)
            {
                m_Velocity.X = 0f;
            }
        }
    }

    /// <summary>Whether drag and wheel move the content vertically; see <see cref="Horizontal"/>.</summary>
    public bool Vertical
    {
        get => m_Vertical;
        set
        {
            m_Vertical = value;
            if (!value)
            {
                m_Velocity.Y = 0f;
            }
        }
    }

    public ScrollMovementType MovementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>Seconds (the smoothing time) an elastic content takes to spring back past its edge.</summary>
    public float Elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = Math.Max(0f, value);
    }

    /// <summary>Whether released content keeps moving with the speed it was flung at.</summary>
    public bool Inertia
    {
        get => m_Inertia;
        set
        {
            m_Inertia = value;
            if (!value)
            {
                m_Velocity = Vector2.Zero;
            }
        }
    }

    /// <summary>Fraction of the fling speed left after one second (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Distance one wheel notch moves the content, in viewport units (canvas units unless the scroll rect is scaled).
    /// A positive wheel moves the view up (right), as on a desktop; with only horizontal scrolling the vertical wheel
    /// scrolls horizontally, wheel down moving the view right.
    /// </summary>
    public float ScrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>Speed of the content in viewport units per second (inertia and elastic return).</summary>
    public Vector2 Velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>
    /// Scroll position: x 0 = content's left edge at the viewport's left, 1 = right edges together; y 0 = bottom edges
    /// together (scrolled to the end), 1 = top edges together (at the start). Setting it moves the content now, stops its
    /// motion on that axis, and is limited to 0..1 unless <see cref="ScrollMovementType.Unrestricted"/>.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Sets the scroll position without raising <see cref="OnValueChanged"/> for it.</summary>
    public void SetNormalizedPositionWithoutNotify(Vector2 value)
    {
        NormalizedPosition = value;
        Record();
    }

    /// <summary>Stops inertia; an elastic content past its edge still springs back.</summary>
    public void StopMovement() => m_Velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content by <paramref name="delta"/> (viewport units) without that counting as motion: a drag keeps the
    /// content under the pointer from there and no fling speed comes of it. For owners that re-place what the content holds.
    /// </summary>
    public void OffsetContent(Vector2 delta)
    {
        if (m_Content is null || delta == Vector2.Zero)
        {
            return;
        }

        ViewPosition += delta;
        m_DragStartPosition += delta;
        m_PrevPosition += delta;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            StopMovement();
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || m_Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        // From the press point, so the content catches up with the pointer once the drag threshold is passed.
        RectTransform view = ViewRect;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.PressPosition, out m_PointerStartLocal)
            && !RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, out m_PointerStartLocal))
        {
            return;
        }

        m_Dragging = true;
        m_Velocity = Vector2.Zero;
        m_DragStartPosition = m_PrevPosition = ViewPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.Button != PointerButton.Left || m_Content is null
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out Vector2 pointer))
        {
            return;
        }

        Vector2 current = ViewPosition;
        Vector2 target = m_DragStartPosition + pointer - m_PointerStartLocal;
        (Vector2 lo, Vector2 hi) = Limits(out Rect view);
        for (int axis = 0; axis < 2; axis++)
        {
            if (!IsEnabled(axis))
            {
                target[axis] = current[axis];
            }
            else if (m_MovementType != ScrollMovementType.Unrestricted)
            {
                float bound = Math.Clamp(target[axis], lo[axis], hi[axis]);
                if (bound != target[axis])
                {
                    target[axis] = m_MovementType == ScrollMovementType.Clamped
                        ? bound
                        : bound + RubberBand(target[axis] - bound, view.Size[axis]);
                }
            }
        }

        ViewPosition = target;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && m_Dragging)
        {
            m_Dragging = false;
            m_DragEndedThisFrame = true;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (m_Content is null || m_Dragging || !IsActiveAndEnabled)
        {
            return;
        }

        Vector2 wheel = eventData.ScrollDelta;
        if (m_Horizontal && !m_Vertical && MathF.Abs(wheel.Y) > MathF.Abs(wheel.X))
        {
            wheel = new Vector2(-wheel.Y, 0f);
        }

        Vector2 move = Mask(-wheel * m_ScrollSensitivity);
        if (move == Vector2.Zero)
        {
            return;
        }

        (Vector2 lo, Vector2 hi) = Limits(out _);
        m_Velocity = Vector2.Zero;
        ViewPosition = Clamp(ViewPosition + move, lo, hi);
        eventData.Use();
    }

    protected override void OnEnable()
    {
        if (World is { } world)
        {
            m_Settler = s_Settlers.GetValue(world, static _ => new Settler());
            m_Settler.Active.Add(this);
        }

        ResetMotion();
    }

    protected override void OnDisable()
    {
        m_Settler?.Active.Remove(this);
        m_Settler = null;
        m_Dragging = false;
        m_DragEndedThisFrame = false;
        m_Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (World is not { } world)
        {
            return;
        }

        m_Settler?.EnsureInstalled(world);
        float dt = world.Time.UnscaledDeltaTime;
        if (m_Content is not null && dt > 0f)
        {
            if (m_Dragging || m_DragEndedThisFrame)
            {
                if (m_Inertia)
                {
                    Vector2 speed = (ViewPosition - m_PrevPosition) / dt;
                    m_Velocity = Mask(Vector2.Lerp(m_Velocity, speed, 1f - MathF.Exp(-dt / FlingSmoothing)));
                }
            }
            else if (IsHeld())
            {
                m_Velocity = Vector2.Zero;
            }
            else
            {
                Coast(dt);
            }
        }

        m_DragEndedThisFrame = false;
    }

    /// <summary>Inertia and elastic return of released content.</summary>
    private void Coast(float dt)
    {
        Vector2 position = ViewPosition;
        Vector2 next = position;
        (Vector2 lo, Vector2 hi) = Limits(out _);
        for (int axis = 0; axis < 2; axis++)
        {
            float v = m_Velocity[axis];
            float bound = Math.Clamp(position[axis], lo[axis], hi[axis]);
            if (!IsEnabled(axis))
            {
                v = 0f;
            }
            else if (m_MovementType == ScrollMovementType.Elastic && bound != position[axis])
            {
                float p = SmoothDamp(position[axis], bound, ref v, Math.Max(m_Elasticity, 1e-4f), dt);
                if (MathF.Abs(bound - p) < SnapDistance)
                {
                    p = bound;
                    v = 0f;
                }

                next[axis] = p;
            }
            else if (m_Inertia && v != 0f)
            {
                v *= MathF.Pow(m_DecelerationRate, dt);
                v = MathF.Abs(v) < StopSpeed ? 0f : v;
                next[axis] += v * dt;
            }
            else
            {
                v = 0f;
            }

            m_Velocity[axis] = v;
        }

        if (m_MovementType == ScrollMovementType.Clamped)
        {
            Vector2 clamped = Clamp(next, lo, hi);
            m_Velocity = new Vector2(clamped.X != next.X ? 0f : m_Velocity.X, clamped.Y != next.Y ? 0f : m_Velocity.Y);
            next = clamped;
        }

        ViewPosition = next;
    }

    /// <summary>Runs after the frame's layout: re-clamps a resized content and reports a changed position.</summary>
    private void Settle()
    {
        if (m_Content is null)
        {
            return;
        }

        if (m_MovementType == ScrollMovementType.Clamped)
        {
            (Vector2 lo, Vector2 hi) = Limits(out _);
            Vector2 position = ViewPosition;
            Vector2 clamped = Clamp(position, lo, hi);
            if (clamped != position)
            {
                ViewPosition = clamped;
                m_Velocity = new Vector2(clamped.X != position.X ? 0f : m_Velocity.X, clamped.Y != position.Y ? 0f : m_Velocity.Y);
            }
        }

        m_PrevPosition = ViewPosition;
        bool changed = m_HasReported && !m_Reported.Equals(CurrentState());
        Record();
        if (changed)
        {
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private (Vector2, Rect, Rect) CurrentState() => (ViewPosition, ZeroBounds(pad: false), ViewRect.Rect);

    private void Record()
    {
        if (m_Content is not null)
        {
            m_Reported = CurrentState();
            m_HasReported = true;
        }
    }

    private void ResetMotion()
    {
        m_Velocity = Vector2.Zero;
        m_Dragging = false;
        m_DragEndedThisFrame = false;
        m_HasReported = false;
        if (m_Content is not null)
        {
            m_PrevPosition = ViewPosition;
        }
    }

    /// <summary>True while the primary button is held on this scroll rect (on empty space or an item) before a drag.</summary>
    private bool IsHeld() =>
        World is { } world && EventSystem.GetCurrent(world) is { } events
        && events.GetPointerData(PointerButton.Left) is { IsPressed: true } data
        && ReferenceEquals(data.PointerDrag, SceneObject);

    private float GetNormalized(int axis)
    {
        if (m_Content is null)
        {
            return axis == 0 ? 0f : 1f;
        }

        (Vector2 lo, Vector2 hi) = Limits(out _);
        float range = hi[axis] - lo[axis];
        return range <= MinRange ? (axis == 0 ? 0f : 1f) : (hi[axis] - ViewPosition[axis]) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (m_Content is null || float.IsNaN(value))
        {
            return;
        }

        if (m_MovementType != ScrollMovementType.Unrestricted)
        {
            value = Math.Clamp(value, 0f, 1f);
        }

        (Vector2 lo, Vector2 hi) = Limits(out _);
        float range = hi[axis] - lo[axis];
        if (range <= MinRange)
        {
            return;
        }

        Vector2 position = ViewPosition;
        Vector2 target = position;
        target[axis] = hi[axis] - value * range;
        if (target == position)
        {
            return;
        }

        ViewPosition = target;
        m_DragStartPosition[axis] += target[axis] - position[axis];
        m_PrevPosition[axis] += target[axis] - position[axis];
        m_Velocity[axis] = 0f;
    }

    /// <summary>
    /// The content's anchored position seen in viewport space (the same vector when the content is a child of the
    /// viewport). Its bounds there are <see cref="ZeroBounds"/> moved by it.
    /// </summary>
    private Vector2 ViewPosition
    {
        get => ParentToView(m_Content!.AnchoredPosition, inverse: false);
        set
        {
            RectTransform content = m_Content!;
            if (ReferenceEquals(content.Parent, ViewRect))
            {
                content.AnchoredPosition = value;
            }
            else
            {
                content.AnchoredPosition += ParentToView(value - ViewPosition, inverse: true);
            }
        }
    }

    /// <summary>The range of <see cref="ViewPosition"/> in which the content covers the viewport: (lo, hi) per axis.</summary>
    private (Vector2 Lo, Vector2 Hi) Limits(out Rect view)
    {
        view = ViewRect.Rect;
        Rect b = ZeroBounds(pad: true);
        return (new Vector2(view.Max.X - b.Max.X, view.Max.Y - b.Max.Y), new Vector2(view.X - b.X, view.Y - b.Y));
    }

    /// <summary>Limits the enabled axes of a position to the bounds, unless unrestricted.</summary>
    private Vector2 Clamp(Vector2 position, Vector2 lo, Vector2 hi)
    {
        if (m_MovementType == ScrollMovementType.Unrestricted)
        {
            return position;
        }

        return new Vector2(
            m_Horizontal ? Math.Clamp(position.X, lo.X, hi.X) : position.X,
            m_Vertical ? Math.Clamp(position.Y, lo.Y, hi.Y) : position.Y);
    }

    /// <summary>
    /// The content's bounds in viewport space as they would be at anchored position zero. Padded, a content smaller
    /// than the viewport is extended down and right to the viewport's size, so that it rests top-left aligned.
    /// </summary>
    private Rect ZeroBounds(bool pad)
    {
        RectTransform content = m_Content!;
        RectTransform view = ViewRect;
        Rect r = content.Rect;
        Rect pr = content.ParentRect;
        Vector2 anchor = pr.Min + pr.Size * Vector2.Lerp(content.AnchorMin, content.AnchorMax, content.Pivot);
        Matrix4x4 local = Matrix4x4.CreateScale(content.LocalScale) * Matrix4x4.CreateFromQuaternion(content.LocalRotation)
            * Matrix4x4.CreateTranslation(anchor.X, anchor.Y, content.LocalPosition.Z);
        Matrix4x4 toView = content.Parent is { } parent ? local * ToSpaceOf(parent, view) : local * view.WorldToLocalMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(i < 2 ? r.X : r.Max.X, i % 2 == 0 ? r.Y : r.Max.Y, 0f);
            Vector3 p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        if (pad)
        {
            Vector2 viewSize = view.Rect.Size;
            max.X = Math.Max(max.X, min.X + viewSize.X);
            min.Y = Math.Min(min.Y, max.Y - viewSize.Y);
        }

        return Rect.FromMinMax(min, max);
    }

    private Vector2 Mask(Vector2 v) => new(m_Horizontal ? v.X : 0f, m_Vertical ? v.Y : 0f);

    private bool IsEnabled(int axis) => axis == 0 ? m_Horizontal : m_Vertical;

    /// <summary>A vector in the content's parent space seen in viewport space, or back with <paramref name="inverse"/>.</summary>
    private Vector2 ParentToView(Vector2 v, bool inverse)
    {
        RectTransform view = ViewRect;
        Transform? parent = m_Content?.Parent;
        if (ReferenceEquals(parent, view))
        {
            return v;
        }

        Matrix4x4 m = parent is null ? view.WorldToLocalMatrix : ToSpaceOf(parent, view);
        if (inverse && !Matrix4x4.Invert(m, out m))
        {
            return v;
        }

        Vector3 r = Vector3.TransformNormal(new Vector3(v, 0f), m);
        return new Vector2(r.X, r.Y);
    }

    /// <summary>
    /// The matrix from one transform's local space to another's: composed from local transforms when the second is an
    /// ancestor (exact for plain offsets), otherwise through world space.
    /// </summary>
    private static Matrix4x4 ToSpaceOf(Transform from, Transform to)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        for (Transform? t = from; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, to))
            {
                return m;
            }

            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }

        return from.LocalToWorldMatrix * to.WorldToLocalMatrix;
    }

    /// <summary>How far content pulled <paramref name="overshoot"/> past its edge is shown past it: less and less.</summary>
    private static float RubberBand(float overshoot, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overshoot) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overshoot);

    /// <summary>A critically damped step toward a target, landing on it rather than passing it.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }

        return result;
    }

    /// <summary>The world's step after layout that settles every enabled scroll rect.</summary>
    private sealed class Settler
    {
        public readonly List<ScrollRect> Active = [];
        private readonly List<ScrollRect> m_Batch = [];
        private bool m_Installed;

        /// <summary>Adds the step behind the layout step; called from a behaviour step, never while systems run.</summary>
        public void EnsureInstalled(World world)
        {
            if (m_Installed)
            {
                return;
            }

            m_Installed = true;
            LayoutRebuilder.Install(world);
            world.AddSystem(FramePhase.Layout, "Scroll rects", static w =>
            {
                if (s_Settlers.TryGetValue(w, out Settler? s))
                {
                    s.Run();
                }
            });
        }

        private void Run()
        {
            m_Batch.Clear();
            m_Batch.AddRange(Active);
            foreach (ScrollRect s in m_Batch)
            {
                if (s.IsActiveAndEnabled)
                {
                    s.Settle();
                }
            }

            m_Batch.Clear();
        }
    }
}
