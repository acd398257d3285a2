using System.Numerics;
using System.Runtime.CompilerServices;
using Vantorel.Engine.Input;

namespace Vantorel.Engine.UI;

/// <summary>
/// Polls an <see cref="IInputSource"/> once per frame (in <see cref="FramePhase.Input"/>) and routes pointer events
/// to the topmost raycast target under the pointer.
/// <para>Routing rules:</para>
/// <list type="bullet">
/// <item>Hit test: canvases from the last drawn to the first; within a canvas, later in depth-first order is on top.
/// A target counts when it is live, <see cref="IRaycastTarget.RaycastTarget"/> is true, its rectangle contains the
/// point, its effective <see cref="CanvasGroup"/> blocks raycasts, it accepts the point, and every live
/// <see cref="IRaycastFilter"/> on its object and ancestors accepts it.</item>
/// <item>Each event goes to the nearest object, from the hit object up, with a live component implementing the
/// handler; every such component on that object receives it. Enter/exit go to each object of the hovered chain
/// (hit object and ancestors) that the pointer left (innermost first) or entered (outermost first).</item>
/// <item>Down goes to the down handler; up goes to the object that got down (or, without one, the click handler
/// found at press). A release clicks when the click handler under the pointer is the one found at press and no
/// drag began. Each button has its own data; widgets filter on <see cref="PointerEventData.Button"/>.</item>
/// <item>A drag begins once the pointer has moved more than <see cref="DragThreshold"/> pixels from the press
/// position while the button is held; begin/drag/end go to the drag handler found at press. On release during a
/// drag, drop goes to the drop handler under the pointer (or to every one under it with
/// <see cref="SendDropToAll"/>), then end drag.</item>
/// <item>Interactability: a hit whose effective canvas group is not interactable still blocks the pointer and
/// gets enter/exit and scroll, but a press on it is swallowed (no down, up, click or drag), and drop skips it.</item>
/// <item>Handler exceptions are logged and routing goes on.</item>
/// </list>
/// </summary>
public sealed class EventSystem
{
    private static readonly ConditionalWeakTable<World, EventSystem> s_ByWorld = new();

    private readonly PointerEventData[] m_Buttons;
    private readonly List<SceneObject> m_Hovered = [];
    private readonly List<SceneObject> m_Left = [];
    private readonly List<SceneObject> m_NewHovered = [];

    // Scratch lists of the ray casts, which never call out while they run.
    private readonly List<IRaycastTarget> m_Targets = [];
    private readonly List<RaycastResult> m_FirstHit = new(1);
    private Vector2 m_LastPosition;
    private SceneObject? m_LastClicked;
    private bool m_HasPosition;
    private readonly BaseEventData m_BaseData;

    private EventSystem(World world, IInputSource input)
    {
        World = world;
        Input = input;
        m_Buttons = [new(this, PointerButton.Left), new(this, PointerButton.Right), new(this, PointerButton.Middle)];
        m_BaseData = new BaseEventData(this);
    }

    public World World { get; }

    public IInputSource Input { get; set; }

    /// <summary>When false, the system still polls but sends nothing (and forgets hover and presses).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press position before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Send drop to every drop handler under the pointer, not just the topmost.</summary>
    public bool SendDropToAll { get; set; }

    /// <summary>Longest gap between clicks that still counts them as one multi-click.</summary>
    public float MultiClickSeconds { get; set; } = 0.3f;

    /// <summary>The input polled this frame.</summary>
    public InputState LastInput { get; private set; } = InputState.Empty;

    /// <summary>
    /// True in a frame where Escape or <see cref="Key.Back"/> went down and no focused input field or open drop-down
    /// under the selection takes it: the application's "go back".
    /// </summary>
    public bool BackKeyPressed { get; private set; }

    /// <summary>The topmost hit under the pointer this frame.</summary>
    public RaycastResult CurrentRaycast { get; private set; }

    /// <summary>The hovered chain: the hit object and its ancestors, innermost first.</summary>
    public IReadOnlyList<SceneObject> Hovered => m_Hovered;

    public PointerEventData GetPointerData(PointerButton button) => m_Buttons[(int)button];

    /// <summary>
    /// The selected object: keyboard and typed text go to its <see cref="IUpdateSelectedHandler"/> each frame. A primary
    /// press selects the nearest <see cref="ISelectHandler"/> object under the pointer (nothing when there is none).
    /// </summary>
    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>Moves the selection, sending deselect to the old object and select to the new one.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (ReferenceEquals(selected, CurrentSelected))
        {
            return;
        }

        SceneObject? old = CurrentSelected;
        CurrentSelected = selected;
        Send<IDeselectHandler>(old, m_BaseData, static (h, d) => h.OnDeselect(d));
        if (ReferenceEquals(CurrentSelected, selected))
        {
            Send<ISelectHandler>(selected, m_BaseData, static (h, d) => h.OnSelect(d));
        }
    }

    /// <summary>Installs (once) the input step on a world and returns its event system.</summary>
    public static EventSystem Install(World world, IInputSource input)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(input);
        if (s_ByWorld.TryGetValue(world, out EventSystem? existing))
        {
            existing.Input = input;
            return existing;
        }

        var system = new EventSystem(world, input);
        s_ByWorld.Add(world, system);
        world.AddSystem(FramePhase.Input, "UI events", static w => GetCurrent(w)?.Tick());
        return system;
    }

    /// <summary>The world's event system, or null when none is installed.</summary>
    public static EventSystem? GetCurrent(World world) => s_ByWorld.TryGetValue(world, out EventSystem? s) ? s : null;

    /// <summary>Polls the input source and routes it.</summary>
    public void Tick() => Process(Input.Poll());

    /// <summary>Routes one frame of input.</summary>
    public void Process(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        LastInput = input;
        if (!Enabled)
        {
            BackKeyPressed = false;
            Cancel();
            return;
        }

        Vector2 position = input.PointerPosition;
        Vector2 delta = m_HasPosition ? position - m_LastPosition : Vector2.Zero;
        m_LastPosition = position;
        m_HasPosition = true;

        RaycastResult hit = input.PointerPresent ? Raycast(position) : default;
        CurrentRaycast = hit;
        foreach (PointerEventData data in m_Buttons)
        {
            data.Position = position;
            data.Delta = delta;
            data.ScrollDelta = Vector2.Zero;
            data.PointerCurrentRaycast = hit;
        }

        UpdateHover(m_Buttons[0], hit.SceneObject);

        // Transitions first, so a press and its release between two polls (or two clicks) still click.
        foreach (PointerTransition transition in input.PointerTransitions)
        {
            PointerEventData data = m_Buttons[(int)transition.Button];
            if (transition.Down == data.IsPressed)
            {
                continue;
            }

            RaycastResult at = transition.Position == position || !input.PointerPresent ? hit : Raycast(transition.Position);
            data.Position = transition.Position;
            data.PointerCurrentRaycast = at;
            if (transition.Down)
            {
                Press(data, at);
            }
            else
            {
                ProcessDrag(data);
                Release(data, at);
            }

            data.Position = position;
            data.PointerCurrentRaycast = hit;
        }

        foreach (PointerEventData data in m_Buttons)
        {
            bool down = input.IsDown(data.Button);
            if (down && !data.IsPressed)
            {
                Press(data, hit);
            }

            if (data.IsPressed)
            {
                ProcessDrag(data);
            }

            if (!down && data.IsPressed)
            {
                Release(data, hit);
            }
        }

        if (input.WheelDelta != Vector2.Zero && hit.SceneObject is not null)
        {
            PointerEventData data = m_Buttons[0];
            data.ScrollDelta = input.WheelDelta;
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit.SceneObject), data, static (h, d) => h.OnScroll(d));
        }

        if (CurrentSelected is { } selected && (selected.IsDestroyed || !selected.ActiveInHierarchy))
        {
            SetSelected(null);
        }

        BackKeyPressed = IsBackKey(input);
        Send<IUpdateSelectedHandler>(CurrentSelected, m_BaseData, static (h, d) => h.OnUpdateSelected(d));
    }

    /// <summary>Escape or the back key went down this frame and neither a focused input field nor an open drop-down takes it.</summary>
    private bool IsBackKey(InputState input)
    {
        if (!input.KeysPressed.Contains(Key.Escape) && !input.KeysPressed.Contains(Key.Back))
        {
            return false;
        }

        if (CurrentSelected is { } selected)
        {
            foreach (Component c in selected.Components)
            {
                if (c is IEscapeTaker { TakesEscape: true } && IsLive(c))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The topmost target under a screen point, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        m_FirstHit.Clear();
        RaycastAll(screenPoint, m_FirstHit, firstOnly: true);
        return m_FirstHit.Count > 0 ? m_FirstHit[0] : new RaycastResult(null, null, null, screenPoint);
    }

    /// <summary>Every target under a screen point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPoint, results, firstOnly: false);
        return results;
    }

    private void RaycastAll(Vector2 screenPoint, List<RaycastResult> results, bool firstOnly)
    {
        List<Canvas> canvases = Canvas.GetCanvasesInDrawOrder(World);
        List<IRaycastTarget> targets = m_Targets;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            Canvas canvas = canvases[ci];
            targets.Clear();
            CollectTargets(canvas.SceneObject, canvas, targets);
            for (int i = targets.Count - 1; i >= 0; i--)
            {
                IRaycastTarget target = targets[i];
                if (Accepts(target, screenPoint))
                {
                    results.Add(new RaycastResult(((Component)target).SceneObject, target, canvas, screenPoint));
                    if (firstOnly)
                    {
                        return;
                    }
                }
            }
        }
    }

    /// <summary>Targets drawn by this canvas in draw order; nested canvases collect their own.</summary>
    private static void CollectTargets(SceneObject obj, Canvas canvas, List<IRaycastTarget> targets)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (Component c in obj.Components)
        {
            if (c is IRaycastTarget t && IsLive(c))
            {
                targets.Add(t);
            }
        }

        foreach (Transform child in obj.Transform.Children)
        {
            SceneObject childObj = child.SceneObject;
            Canvas? own = childObj.GetComponent<Canvas>();
            if (own is not null && own.Enabled && own != canvas)
            {
                continue;
            }

            CollectTargets(childObj, canvas, targets);
        }
    }

    private static bool Accepts(IRaycastTarget target, Vector2 screenPoint)
    {
        if (!target.RaycastTarget)
        {
            return false;
        }

        RectTransform rect = target.RectTransform;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint))
        {
            return false;
        }

        SceneObject obj = ((Component)target).SceneObject;
        if (!CanvasGroup.GetEffective(obj).BlocksRaycasts || !target.IsRaycastLocationValid(screenPoint))
        {
            return false;
        }

        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.SceneObject.Components)
            {
                if (c is IRaycastFilter filter && !ReferenceEquals(c, target) && IsLive(c) && !filter.IsRaycastLocationValid(screenPoint))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        m_NewHovered.Clear();
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            m_NewHovered.Add(t.SceneObject);
        }

        m_Left.Clear();
        foreach (SceneObject left in m_Hovered)
        {
            if (!m_NewHovered.Contains(left))
            {
                m_Left.Add(left);
            }
        }

        foreach (SceneObject left in m_Left)
        {
            SendAll<IPointerExitHandler>(left, data, static (h, d) => h.OnPointerExit(d));
        }

        m_Left.Clear();

        for (int i = m_NewHovered.Count - 1; i >= 0; i--)
        {
            SceneObject entered = m_NewHovered[i];
            if (!m_Hovered.Contains(entered))
            {
                SendAll<IPointerEnterHandler>(entered, data, static (h, d) => h.OnPointerEnter(d));
            }
        }

        m_Hovered.Clear();
        m_Hovered.AddRange(m_NewHovered);
    }

    private void Press(PointerEventData data, RaycastResult hit)
    {
        data.IsPressed = true;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.RawPointerPress = hit.SceneObject;
        data.PointerPress = null;
        data.PointerClick = null;
        data.PointerDrag = null;
        data.EligibleForClick = false;
        bool interactable = hit.SceneObject is not null && CanvasGroup.GetEffective(hit.SceneObject).Interactable;
        if (data.Button == PointerButton.Left)
        {
            SetSelected(interactable ? FindHandler<ISelectHandler>(hit.SceneObject) : null);
        }

        if (!interactable)
        {
            return;
        }

        data.EligibleForClick = true;
        SceneObject? downHandler = FindHandler<IPointerDownHandler>(hit.SceneObject);
        data.PointerClick = FindHandler<IPointerClickHandler>(hit.SceneObject);
        data.PointerPress = downHandler ?? data.PointerClick;
        data.PointerDrag = FindHandler<IDragHandler>(hit.SceneObject);
        Send<IPointerDownHandler>(downHandler, data, static (h, d) => h.OnPointerDown(d));
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null)
        {
            return;
        }

        if (!data.Dragging)
        {
            if (Vector2.Distance(data.Position, data.PressPosition) <= DragThreshold)
            {
                return;
            }

            data.Dragging = true;
            data.EligibleForClick = false;
            Send<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
        }

        if (data.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(PointerEventData data, RaycastResult hit)
    {
        Send<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));

        SceneObject? clickUnder = hit.SceneObject is null ? null : FindHandler<IPointerClickHandler>(hit.SceneObject);
        if (data.EligibleForClick && data.PointerClick is not null && ReferenceEquals(clickUnder, data.PointerClick))
        {
            float now = World.Time.UnscaledTime;
            bool repeat = data.ClickCount > 0 && now - data.ClickTime <= MultiClickSeconds && ReferenceEquals(data.PointerClick, m_LastClicked);
            data.ClickCount = repeat ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            m_LastClicked = data.PointerClick;
            Send<IPointerClickHandler>(data.PointerClick, data, static (h, d) => h.OnPointerClick(d));
        }

        if (data.Dragging)
        {
            foreach (SceneObject target in DropTargets(data.Position))
            {
                Send<IDropHandler>(target, data, static (h, d) => h.OnDrop(d));
            }

            Send<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerClick = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
    }

    private List<SceneObject> DropTargets(Vector2 screenPoint)
    {
        var found = new List<SceneObject>();
        List<RaycastResult> hits = SendDropToAll ? RaycastAll(screenPoint) : [Raycast(screenPoint)];
        foreach (RaycastResult r in hits)
        {
            if (r.SceneObject is null || !CanvasGroup.GetEffective(r.SceneObject).Interactable)
            {
                continue;
            }

            SceneObject? handler = FindHandler<IDropHandler>(r.SceneObject);
            if (handler is not null && !found.Contains(handler))
            {
                found.Add(handler);
            }
        }

        return found;
    }

    /// <summary>Forgets hover and presses, sending exit and end drag so widgets can reset.</summary>
    public void Cancel()
    {
        foreach (PointerEventData data in m_Buttons)
        {
            if (data.Dragging)
            {
                Send<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
            }

            data.IsPressed = false;
            data.Dragging = false;
            data.EligibleForClick = false;
            data.PointerPress = data.PointerClick = data.PointerDrag = data.RawPointerPress = null;
        }

        UpdateHover(m_Buttons[0], null);
        CurrentRaycast = default;
    }

    /// <summary>The hit object or its nearest ancestor with a live component implementing <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(SceneObject obj) where T : class
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return false;
        }

        foreach (Component c in obj.Components)
        {
            if (c is T && IsLive(c))
            {
                return true;
            }
        }

        return false;
    }

    private static void Send<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is not null)
        {
            SendAll(target, data, call);
        }
    }

    private static void Send<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class
    {
        if (target is not null)
        {
            SendAll(target, data, call);
        }
    }

    private static void SendAll<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class =>
        SendAll(target, data, data.Reset, call);

    private static void SendAll<T>(SceneObject target, BaseEventData data, Action<T, BaseEventData> call) where T : class =>
        SendAll(target, data, data.Reset, call);

    private static void SendAll<T, TData>(SceneObject target, TData data, Action reset, Action<T, TData> call) where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        foreach (Component c in target.Components.ToArray())
        {
            if (c is not T handler || !IsLive(c))
            {
                continue;
            }

            reset();
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"{typeof(T).Name} on '{target.Transform.GetPath()}' failed");
            }
        }
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
