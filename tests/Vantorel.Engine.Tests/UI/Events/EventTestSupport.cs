/*
 * Supplies the scene, hit areas and recording handlers that the pointer event tests share.
 * PointerScene wraps a headless host with a 1000x1000 screen; Box places objects on it by screen
 * position and can give them a HitArea to be found by raycasts and a Recorder to log what they
 * receive. Recorders made by Box write to the scene's one EventLog, so a test can check the order
 * of events across objects. A test usually builds its boxes, scripts input through Frame and then
 * compares the log.
 */
using System.Numerics;
using Vantorel.Engine.Input;
using Vantorel.Engine.Tests.UI;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Events;

/// <summary>A hit area with no handlers.</summary>
public sealed class HitArea : Behaviour, IRaycastTarget
{
    public bool Hittable = true;

    /// <summary>
    /// Null accepts any point; a predicate set here can make the target itself refuse a hit.
    /// </summary>
    public Func<Vector2, bool>? Accept;

    public bool RaycastTarget => Hittable;

    /// <summary>
    /// The object must have been created with a rect transform, since the null check is only
    /// suppressed here.
    /// </summary>
    public RectTransform RectTransform => SceneObject.RectTransform!;

    public bool IsRaycastLocationValid(Vector2 screenPoint) => Accept?.Invoke(screenPoint) ?? true;
}

/// <summary>Rejects points for everything under it.</summary>
public sealed class PointFilter : Behaviour, IRaycastFilter
{
    public Func<Vector2, bool> Accept = static _ => true;

    public bool IsRaycastLocationValid(Vector2 screenPoint) => Accept(screenPoint);
}

/// <summary>Records every pointer event as "Tag.Event", with ":Right"/":Middle" for other buttons.</summary>
public sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// A recorder starts with a log of its own. Box replaces it with the scene's log, and a
    /// recorder added by hand needs the same assignment to appear there.
    /// </summary>
    public EventLog Log = new();
    public string Tag = "";
    /// <summary>
    /// Compared with the bare event name, without tag or button, such as "Down". A scroll name
    /// includes its amount, as in "Scroll(-3)".
    /// </summary>
    public string? ThrowOn;
    /// <summary>
    /// Keeps the reference that was passed in, not a copy, so later changes to that object show
    /// through it.
    /// </summary>
    public PointerEventData? Last;

    public void OnPointerEnter(PointerEventData eventData) => Add("Enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Add("Exit", eventData);

    public void OnPointerDown(PointerEventData eventData) => Add("Down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Add("Up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Add("Click", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Add("BeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => Add("Drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Add("EndDrag", eventData);

    public void OnDrop(PointerEventData eventData) => Add("Drop", eventData);

    public void OnScroll(PointerEventData eventData) => Add($"Scroll({eventData.ScrollDelta.Y})", eventData);

    private void Add(string name, PointerEventData data)
    {
        // The event is stored and logged before any throw, so a handler that fails still leaves
        // its line in the log.
        Last = data;
        // Enter and Exit get no button suffix whatever the data says, and neither does the left
        // button; a right press on "a" becomes "a.Down:Right".
        string button = name.StartsWith("Enter") || name.StartsWith("Exit") || data.Button == PointerButton.Left ? "" : ":" + data.Button;
        Log.Add($"{Tag}.{name}{button}");
        if (ThrowOn == name)
        {
            throw new InvalidOperationException($"{Tag} throws on {name}");
        }
    }
}

/// <summary>A 1000x1000 screen with a root canvas at scale 1, an event system and scripted input.</summary>
public sealed class PointerScene
{
    private readonly HeadlessHost m_Host = new(1000f, 1000f, frameSeconds: 0.125f);

    public World World => m_Host.World;

    public Canvas Canvas => m_Host.Canvas;

    public ScriptedInputSource Input => m_Host.Input;

    public EventSystem Events => m_Host.Events;

    /// <summary>Steps the scene's frames.</summary>
    public FrameDriver Frames => m_Host;

    public EventLog Log { get; } = new();

    /// <summary>A canvas drawn after the root one when its order is higher.</summary>
    public Canvas AddCanvas(int sortingOrder)
    {
        // The order is set before the object joins the scene, so the canvas enters with its final
        // sorting.
        var obj = new SceneObject("Canvas" + sortingOrder, rectTransform: true);
        Canvas c = obj.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        World.Scene.Add(obj);
        return c;
    }

    /// <summary>A box centred on a screen point (pixels, y down) under a full-screen parent; hit area and recorder optional.</summary>
    public SceneObject Box(string name, float cx, float cy, float w, float h, Transform? parent = null, bool hit = true, bool record = true)
    {
        parent ??= Canvas.Transform;
        RectTransform rt = UITest.Rect(World, parent, name, new Vector2(w, h));
        // Anchored positions are offsets from the parent's centre with y up, while the arguments
        // are screen pixels with y down. Under a parent centred at (500,500), a box at (300,900)
        // gets (-200,-400). The offsets need no scaling because the root canvas has scale 1.
        Vector2 parentCentre = ScreenCentre(parent);
        rt.AnchoredPosition = new Vector2(cx - parentCentre.X, parentCentre.Y - cy);
        if (hit)
        {
            rt.SceneObject.AddComponent<HitArea>();
        }

        if (record)
        {
            Recorder r = rt.SceneObject.AddComponent<Recorder>();
            r.Log = Log;
            r.Tag = name;
        }

        return rt.SceneObject;
    }

    /// <summary>
    /// Without a step the frame still runs, with no new input.
    /// </summary>
    public void Frame(Action<ScriptedInputSource>? step = null) => m_Host.Frame(step ?? (_ => { }));

    /// <summary>
    /// Raycasts at once, without running a frame or moving the pointer; null means nothing was hit.
    /// </summary>
    public string? HitAt(float x, float y) => Events.Raycast(new Vector2(x, y)).SceneObject?.Name;

    private static Vector2 ScreenCentre(Transform parent)
    {
        // The parent must have a rect transform or this cast throws. Its centre goes from local to
        // world to screen space, so nested and off-centre parents work too.
        var rt = (RectTransform)parent;
        Vector3 world = rt.TransformPoint(new Vector3(rt.Rect.Center, 0f));
        return RectTransformUtility.WorldToScreenPoint(rt, world);
    }
}
