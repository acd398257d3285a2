using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vantorel.Engine.UI;

/// <summary>
/// A drawing surface for the rectangles under it. A root canvas covers the screen: its rectangle is the screen
/// size divided by <see cref="ScaleFactor"/>, or, letter-boxed by its scaler, a part of the screen centred in it
/// (<see cref="ScreenRect"/>). Canvas space has its origin at the root rectangle's lower-left corner, y up, in
/// canvas units. Screen space is in pixels, origin at the window's top-left, y down.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly EnabledComponents<Canvas> s_Enabled = new();
    private static readonly ConditionalWeakTable<World, List<Canvas>> s_DrawOrder = new();
    private static readonly ConditionalWeakTable<World, List<Canvas>> s_FitPass = new();

    [Serialized]
    private int m_SortingOrder;

    [Serialized]
    private bool m_OverrideSorting;

    private World? m_RegisteredIn;
    private float m_ScaleFactor = 1f;
    private Vector2 m_ScreenSize = UIScreen.DefaultSize;
    private Rect m_ScreenRect = new(0f, 0f, UIScreen.DefaultSize.X, UIScreen.DefaultSize.Y);

    /// <summary>Order among canvases: lower draws first. Used by root canvases and by nested ones that override sorting.</summary>
    public int SortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }

    /// <summary>A nested canvas with this set draws by its own <see cref="SortingOrder"/> instead of its parent's.</summary>
    public bool OverrideSorting { get => m_OverrideSorting; set => m_OverrideSorting = value; }

    public RectTransform RectTransform => SceneObject.EnsureRectTransform();

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? c = FindOn(t.SceneObject);
                if (c is not null)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = ParentCanvas; c is not null; c = c.ParentCanvas)
            {
                root = c;
            }

            return root;
        }
    }

    /// <summary>The sorting order this canvas draws with.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            Canvas? parent = ParentCanvas;
            return parent is null || OverrideSorting ? SortingOrder : parent.EffectiveSortingOrder;
        }
    }

    /// <summary>Screen pixels per canvas unit (the root canvas's factor for nested canvases).</summary>
    public float ScaleFactor => IsRootCanvas ? m_ScaleFactor : RootCanvas.m_ScaleFactor;

    /// <summary>The screen size in pixels the root canvas was last fitted to.</summary>
    public Vector2 ScreenSize => IsRootCanvas ? m_ScreenSize : RootCanvas.m_ScreenSize;

    /// <summary>Where the root canvas lies on the screen, in pixels (top-left origin, y down): all of it unless letter-boxed.</summary>
    public Rect ScreenRect => IsRootCanvas ? m_ScreenRect : RootCanvas.m_ScreenRect;

    /// <summary>Fits a root canvas to a screen size: stretches its rectangle over <c>screen / ScaleFactor</c> (or its scaler's letter-box).</summary>
    public void ApplyScreen(Vector2 screenSize)
    {
        if (!IsRootCanvas)
        {
            return;
        }

        CanvasScaler? scaler = SceneObject.GetComponent<CanvasScaler>();
        m_ScaleFactor = scaler?.ComputeScaleFactor(screenSize) ?? 1f;
        m_ScreenSize = screenSize;
        RectTransform rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        Vector2 full = screenSize / m_ScaleFactor;
        Vector2 size = scaler?.ComputeCanvasSize(screenSize, m_ScaleFactor) ?? full;
        rt.RootRect = new Rect(0f, 0f, size.X, size.Y);
        Vector2 pixels = size * m_ScaleFactor;
        m_ScreenRect = size == full
            ? new Rect(0f, 0f, screenSize.X, screenSize.Y)
            : new Rect((screenSize.X - pixels.X) / 2f, (screenSize.Y - pixels.Y) / 2f, pixels.X, pixels.Y);
    }

    /// <summary>Screen pixels (y down from the top-left) to canvas units (y up from the lower-left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        float s = ScaleFactor;
        Rect r = ScreenRect;
        return new Vector2((screenPoint.X - r.X) / s, (r.Y + r.Height - screenPoint.Y) / s);
    }

    /// <summary>Canvas units (y up from the lower-left) to screen pixels (y down from the top-left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        float s = ScaleFactor;
        Rect r = ScreenRect;
        return new Vector2(r.X + canvasPoint.X * s, r.Y + r.Height - canvasPoint.Y * s);
    }

    /// <summary>A canvas point to world space, on the root canvas's plane.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        RectTransform root = RootCanvas.RectTransform;
        Vector2 local = canvasPoint + root.Rect.Min;
        return root.TransformPoint(new Vector3(local, 0f));
    }

    /// <summary>A world point to canvas space (its depth along the canvas normal is dropped).</summary>
    public Vector2 WorldToCanvas(Vector3 worldPoint)
    {
        RectTransform root = RootCanvas.RectTransform;
        Vector3 local = root.InverseTransformPoint(worldPoint);
        return new Vector2(local.X, local.Y) - root.Rect.Min;
    }

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public static Canvas? FindFor(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            Canvas? c = FindOn(t.SceneObject);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Enabled canvases of a world in draw order: by effective sorting order, then depth-first hierarchy order. The list
    /// belongs to the world and is refilled by the next call, so a frame's calls allocate nothing.
    /// </summary>
    public static List<Canvas> GetCanvasesInDrawOrder(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!s_Enabled.TryGet(world, out List<Canvas>? list))
        {
            return [];
        }

        List<Canvas> ordered = s_DrawOrder.GetValue(world, static _ => []);
        ordered.Clear();
        foreach (Canvas c in list)
        {
            // Insertion keeps the sort stable and needs no buffers; a world has few canvases.
            int at = ordered.Count;
            while (at > 0 && CompareDrawOrder(ordered[at - 1], c) > 0)
            {
                at--;
            }

            ordered.Insert(at, c);
        }

        return ordered;
    }

    /// <summary>Fits every enabled root canvas of the world to its <see cref="UIScreen"/>.</summary>
    public static void UpdateRootCanvases(World world)
    {
        if (!s_Enabled.TryGet(world, out List<Canvas>? list))
        {
            return;
        }

        Vector2 size = UIScreen.Of(world).Size;
        // Fitting a canvas may enable or disable others; the pass walks a copy kept for the next frame.
        List<Canvas> pass = s_FitPass.GetValue(world, static _ => []);
        pass.Clear();
        pass.AddRange(list);
        foreach (Canvas c in pass)
        {
            c.ApplyScreen(size);
        }

        pass.Clear();
    }

    protected override void Awake() => SceneObject.EnsureRectTransform();

    protected override void OnEnable()
    {
        m_RegisteredIn = s_Enabled.Add(this, World);
        if (m_RegisteredIn is not null)
        {
            ApplyScreen(UIScreen.Of(m_RegisteredIn).Size);
        }
    }

    protected override void OnDisable()
    {
        s_Enabled.Remove(this, m_RegisteredIn);
        m_RegisteredIn = null;
    }

    private static Canvas? FindOn(SceneObject obj)
    {
        foreach (Component c in obj.Components)
        {
            if (c is Canvas canvas && canvas.Enabled && !canvas.IsDestroyed)
            {
                return canvas;
            }
        }

        return null;
    }

    private static int CompareDrawOrder(Canvas a, Canvas b)
    {
        int byOrder = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        return byOrder != 0 ? byOrder : CompareHierarchyOrder(a.Transform, b.Transform);
    }

    /// <summary>Depth-first order of two transforms: an ancestor first, otherwise by the sibling indices below their common ancestor.</summary>
    private static int CompareHierarchyOrder(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        int depthA = Depth(a), depthB = Depth(b);
        Transform x = a, y = b;
        while (depthA > depthB)
        {
            x = x.Parent!;
            depthA--;
        }

        while (depthB > depthA)
        {
            y = y.Parent!;
            depthB--;
        }

        if (ReferenceEquals(x, y))
        {
            // One is the other's ancestor, which comes first.
            return ReferenceEquals(x, a) ? -1 : 1;
        }

        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }

        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }
}
