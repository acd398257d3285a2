using System.Numerics;
using System.Runtime.CompilerServices;
using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.UI;

/// <summary>
/// Draws the world's canvases in <see cref="FramePhase.Render"/>: canvases in draw order, each one's objects depth-first
/// in sibling order (inactive objects and nested enabled canvases are skipped; nested canvases draw in their own turn).
/// Quads go to the renderer in screen pixels, alpha multiplied by the canvas groups above, clipped to the
/// <see cref="RectMask2D"/>s above; quads wholly outside the clip are not submitted, nor are subtrees whose drawing lies
/// wholly outside the clip or the screen (their bounds are kept on the rectangles until something in them changes).
/// </summary>
public sealed class UIRenderSystem
{
    private static readonly ConditionalWeakTable<World, UIRenderSystem> s_ByWorld = new();

    // Subtree bounds that hold no drawing, and bounds that cannot be known (a plain transform below).
    private static readonly Rect s_Nothing = new(0f, 0f, -1f, -1f);
    private static readonly Rect s_Everywhere = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    // A finite area that every drawing overlaps.
    private static readonly Rect s_Anywhere = new(-1e30f, -1e30f, 2e30f, 2e30f);

    private readonly World m_World;
    private readonly Func<Vector2> m_ScreenSize;

    private UIRenderSystem(World world, IRenderer renderer, Func<Vector2> screenSize)
    {
        m_World = world;
        Renderer = renderer;
        m_ScreenSize = screenSize;
    }

    public IRenderer Renderer { get; }

    /// <summary>Quads submitted by the last <see cref="Render"/>.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Adds the drawing step to the world; once per world.</summary>
    public static UIRenderSystem Install(World world, IRenderer renderer, Func<Vector2> screenSize)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(screenSize);
        if (s_ByWorld.TryGetValue(world, out _))
        {
            throw new InvalidOperationException("The UI render system is already installed in this world.");
        }

        var system = new UIRenderSystem(world, renderer, screenSize);
        s_ByWorld.Add(world, system);
        world.AddSystem(FramePhase.Render, "UI render", _ => system.Render());
        return system;
    }

    public static UIRenderSystem? Of(World world) => s_ByWorld.TryGetValue(world, out UIRenderSystem? s) ? s : null;

    /// <summary>Draws every enabled canvas now. Root canvases whose screen size is stale are refitted first.</summary>
    public void Render()
    {
        Vector2 screen = m_ScreenSize();
        QuadCount = 0;
        List<Canvas> canvases = Canvas.GetCanvasesInDrawOrder(m_World);
        foreach (Canvas c in canvases)
        {
            if (c.IsRootCanvas && c.ScreenSize != screen && screen.X > 0f && screen.Y > 0f)
            {
                c.ApplyScreen(screen);
            }
        }

        // Subtrees wholly off the screen are skipped; without a screen size nothing is.
        Rect onScreen = screen.X > 0f && screen.Y > 0f ? new Rect(0f, 0f, screen.X, screen.Y) : s_Anywhere;
        foreach (Canvas canvas in canvases)
        {
            Renderer.BeginCanvas(canvas.Name, screen);
            try
            {
                Matrix4x4 toScreen = canvas.Transform.LocalToWorldMatrix * WorldToScreen(canvas);
                float alpha = CanvasGroup.GetEffective(canvas.SceneObject).Alpha;
                DrawObject(canvas.SceneObject, toScreen, alpha, null, onScreen);
            }
            finally
            {
                Renderer.EndCanvas();
            }
        }
    }

    /// <summary>World space to screen pixels through the canvas: root canvas space, minus its lower-left, scaled, y flipped, onto its screen rectangle.</summary>
    private static Matrix4x4 WorldToScreen(Canvas canvas)
    {
        RectTransform root = canvas.RootCanvas.RectTransform;
        Vector2 min = root.Rect.Min;
        float s = canvas.ScaleFactor;
        Rect onScreen = canvas.ScreenRect;
        return root.WorldToLocalMatrix * Matrix4x4.CreateTranslation(-min.X, -min.Y, 0f) * Matrix4x4.CreateScale(s, -s, 1f)
            * Matrix4x4.CreateTranslation(onScreen.X, onScreen.Y + onScreen.Height, 0f);
    }

    private void DrawObject(SceneObject obj, in Matrix4x4 toScreen, float alpha, Rect? clip, Rect screen)
    {
        ReadOnlyListView<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask2D mask && mask.IsActiveAndEnabled)
            {
                Rect own = ScreenBounds(mask.RectTransform.Rect, toScreen);
                clip = clip is { } outer ? Rect.Intersect(outer, own) : own;
            }
        }

        if (clip is { Width: <= 0f } or { Height: <= 0f })
        {
            return;
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                DrawGraphic(g, toScreen, alpha, clip);
            }
        }

        Rect cull = clip ?? screen;
        ReadOnlyListView<Transform> children = obj.Transform.Children;
        (int first, int end) = ChildrenInside(obj.Transform, toScreen, cull);
        for (int i = first; i < end && i < children.Count; i++)
        {
            Transform child = children[i];
            SceneObject co = child.SceneObject;
            if (!co.ActiveSelf || co.IsDestroyed || (child is RectTransform rect && !MayDrawInside(rect, toScreen, cull)) || HasOwnCanvas(co))
            {
                continue;
            }

            DrawObject(co, child.LocalMatrix * toScreen, GroupAlpha(co, alpha), clip, screen);
        }
    }

    /// <summary>
    /// The run of child indices that can draw inside a screen rectangle: all of them, unless the children stack down
    /// the parent and the parent is drawn unrotated, when a binary search over their heights finds the run.
    /// </summary>
    private static (int First, int End) ChildrenInside(Transform parent, in Matrix4x4 toScreen, Rect area)
    {
        int count = parent.ChildCount;
        if (count < 16 || parent is not RectTransform rect || toScreen.M12 != 0f || toScreen.M21 != 0f || toScreen.M22 == 0f)
        {
            return (0, count);
        }

        SubtreeBounds(rect);
        if (!rect.ChildrenStackDown)
        {
            return (0, count);
        }

        // The area's band of heights in the parent's space, two pixels wider than the per-child test needs.
        float margin = 2f / MathF.Abs(toScreen.M22);
        float y0 = (area.Y - toScreen.M42) / toScreen.M22;
        float y1 = (area.Y + area.Height - toScreen.M42) / toScreen.M22;
        float top = MathF.Max(y0, y1) + margin;
        float bottom = MathF.Min(y0, y1) - margin;

        // Keys do not increase: find the first child whose drawing (or an earlier one) reaches below the band's top.
        float[] keys = rect.StackKeys(count);
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < top)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        // From there, stop at the first drawing wholly below the band: all later ones start lower still.
        int end = lo;
        ReadOnlyListView<Transform> children = parent.Children;
        while (end < count)
        {
            if (children[end] is RectTransform child && child.TryGetParentSpaceBounds(out Rect b) && b.Width >= 0f && b.Y + b.Height <= bottom)
            {
                break;
            }

            end++;
        }

        return (lo, end);
    }

    /// <summary>Whether the subtree's drawing, mapped to the screen through its parent's matrix, can reach a rectangle.</summary>
    private static bool MayDrawInside(RectTransform rect, in Matrix4x4 parentToScreen, Rect area)
    {
        Rect bounds = ParentSpaceBounds(rect);
        if (bounds.Width < 0f)
        {
            return false;
        }

        if (float.IsPositiveInfinity(bounds.Width))
        {
            return true;
        }

        // A pixel of margin keeps rounding from dropping a quad that the per-quad test would keep.
        Rect onScreen = ScreenBounds(bounds, parentToScreen);
        return area.Overlaps(new Rect(onScreen.X - 1f, onScreen.Y - 1f, onScreen.Width + 2f, onScreen.Height + 2f));
    }

    private static Rect ParentSpaceBounds(RectTransform rect)
    {
        if (rect.TryGetParentSpaceBounds(out Rect cached))
        {
            return cached;
        }

        Rect own = SubtreeBounds(rect);
        Rect bounds = own.Width < 0f || float.IsPositiveInfinity(own.Width) ? own : Transformed(own, rect.LocalMatrix);
        rect.SetParentSpaceBounds(bounds);
        return bounds;
    }

    /// <summary>Bounds, in the rectangle's local space, of the quads of its enabled graphics and of its active children.</summary>
    private static Rect SubtreeBounds(RectTransform rect)
    {
        if (rect.TryGetSubtreeBounds(out Rect cached))
        {
            return cached;
        }

        Rect own = s_Nothing;
        ReadOnlyListView<Component> components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                IReadOnlyList<UIQuad> quads = g.GetQuads();
                for (int q = 0; q < quads.Count; q++)
                {
                    Rect p = quads[q].Position;
                    float shear = quads[q].Shear;
                    var quad = Rect.FromMinMax(new Vector2(p.X + MathF.Min(shear, 0f), p.Y), new Vector2(p.X + p.Width + MathF.Max(shear, 0f), p.Y + p.Height));
                    own = Union(own, quad);
                }
            }
        }

        // The children's part goes on from the first child whose drawing may have changed; the walk's state after
        // each child is kept per index. An inactive child is left out and gone over again next time.
        ReadOnlyListView<Transform> children = rect.Children;
        int count = children.Count;
        float[] keys = rect.StackKeys(count);
        RectTransform.BoundsPrefix[] prefix = rect.BoundsPrefixes(count);
        int from = Math.Clamp(rect.BoundsFrom, 0, count);
        rect.BoundsFrom = int.MaxValue;
        Rect bounds = s_Nothing;
        bool stacks = true;
        float lowestBottom = float.PositiveInfinity, lowestTop = float.PositiveInfinity;
        if (from > 0)
        {
            ref RectTransform.BoundsPrefix before = ref prefix[from - 1];
            bounds = before.Bounds;
            stacks = before.Stacks;
            lowestTop = before.LowestTop;
            lowestBottom = keys[from - 1];
        }

        int resumeAt = int.MaxValue;
        for (int i = from; i < count; i++)
        {
            keys[i] = lowestBottom;
            Transform child = children[i];
            if (child is RectTransform hinted)
            {
                hinted.SiblingHint = i;
            }

            if (!child.SceneObject.ActiveSelf || child.SceneObject.IsDestroyed)
            {
                // Left out of the stacking: bounds it may still hold must not count until worked out again.
                (child as RectTransform)?.InvalidateSubtreeBounds();
                resumeAt = Math.Min(resumeAt, i);
                prefix[i] = new RectTransform.BoundsPrefix { Bounds = bounds, Stacks = stacks, LowestTop = lowestTop };
                continue;
            }

            Rect b = child is RectTransform childRect ? ParentSpaceBounds(childRect) : s_Everywhere;
            bounds = Union(bounds, b);
            if (float.IsPositiveInfinity(bounds.Width))
            {
                stacks = false;
                resumeAt = Math.Min(resumeAt, i);
                break;
            }

            if (b.Width >= 0f)
            {
                stacks &= b.Y <= lowestBottom && b.Y + b.Height <= lowestTop;
                lowestBottom = b.Y;
                lowestTop = b.Y + b.Height;
                keys[i] = lowestBottom;
            }

            prefix[i] = new RectTransform.BoundsPrefix { Bounds = bounds, Stacks = stacks, LowestTop = lowestTop };
        }

        rect.BoundsFrom = Math.Min(rect.BoundsFrom, resumeAt);
        rect.ChildrenStackDown = stacks;
        bounds = Union(own, bounds);
        rect.SetSubtreeBounds(bounds);
        return bounds;
    }

    private static Rect Union(Rect a, Rect b)
    {
        if (a.Width < 0f)
        {
            return b;
        }

        if (b.Width < 0f)
        {
            return a;
        }

        if (float.IsPositiveInfinity(a.Width) || float.IsPositiveInfinity(b.Width))
        {
            return s_Everywhere;
        }

        return Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
    }

    private static Rect Transformed(Rect r, in Matrix4x4 m)
    {
        Span<Vector2> corners =
        [
            Apply(r.X, r.Y, m), Apply(r.X, r.Y + r.Height, m), Apply(r.X + r.Width, r.Y + r.Height, m), Apply(r.X + r.Width, r.Y, m),
        ];
        return Bounds(corners);
    }

    private static Vector2 Apply(float x, float y, in Matrix4x4 m) => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    private void DrawGraphic(Graphic g, in Matrix4x4 toScreen, float alpha, Rect? clip)
    {
        IReadOnlyList<UIQuad> quads = g.GetQuads();
        if (quads.Count == 0)
        {
            return;
        }

        MaterialBinding? material = null;
        if (g.Material is { } m)
        {
            var toScreen2D = new Matrix3x2(toScreen.M11, toScreen.M12, toScreen.M21, toScreen.M22, toScreen.M41, toScreen.M42);
            if (!Matrix3x2.Invert(toScreen2D, out Matrix3x2 toLocal))
            {
                return;
            }

            material = new MaterialBinding(m, toLocal, g.RectTransform.Rect);
        }

        Color tint = g.TintColor;
        ReadOnlySpan<Vector2> all = g.GetScreenCorners(quads, toScreen);
        for (int i = 0; i < quads.Count; i++)
        {
            UIQuad q = quads[i];
            Color color = q.Color * tint;
            color = color with { A = color.A * alpha };
            if (color.A <= 0f)
            {
                continue;
            }

            ReadOnlySpan<Vector2> corners = all.Slice(i * 4, 4);
            if (clip is { } c && !c.Overlaps(Bounds(corners)))
            {
                continue;
            }

            Renderer.DrawQuad(Texture2D.Resolve(q.Texture, Renderer), corners, q.Uv, color, clip, material);
            QuadCount++;
        }
    }

    private static Rect ScreenBounds(Rect local, in Matrix4x4 toScreen)
    {
        Span<Vector2> corners =
        [
            ToScreen(local.X, local.Y, toScreen), ToScreen(local.X, local.Y + local.Height, toScreen),
            ToScreen(local.X + local.Width, local.Y + local.Height, toScreen), ToScreen(local.X + local.Width, local.Y, toScreen),
        ];
        return Bounds(corners);
    }

    private static Rect Bounds(ReadOnlySpan<Vector2> corners)
    {
        Vector2 min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        Vector2 max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return Rect.FromMinMax(min, max);
    }

    private static Vector2 ToScreen(float x, float y, in Matrix4x4 m)
    {
        Vector3 v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>The alpha below an object: its enabled groups multiply; a group that ignores its parents restarts from 1.</summary>
    private static float GroupAlpha(SceneObject obj, float parentAlpha)
    {
        float own = 1f;
        bool ignoreParents = false;
        ReadOnlyListView<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
            {
                own *= g.Alpha;
                ignoreParents |= g.IgnoreParentGroups;
            }
        }

        return ignoreParents ? own : own * parentAlpha;
    }

    private static bool HasOwnCanvas(SceneObject obj)
    {
        ReadOnlyListView<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas c && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
