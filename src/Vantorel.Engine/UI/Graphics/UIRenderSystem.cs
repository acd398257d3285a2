using System.Numerics;
using System.Runtime.CompilerServices;
using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.UI;

/// <summary>
/// Draws the world's canvases in <see cref="FramePhase.Render"/>: canvases in draw order, each one's objects depth-first
/// in sibling order (inactive objects and nested enabled canvases are skipped; nested canvases draw in their own turn).
/// Quads go to the renderer in screen pixels, alpha multiplied by the canvas groups above, clipped to the
/// <see cref="RectMask2D"/>s above; quads wholly outside the clip are not submitted.
/// </summary>
public sealed class UIRenderSystem
{
    private static readonly ConditionalWeakTable<World, UIRenderSystem> s_ByWorld = new();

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

        foreach (Canvas canvas in canvases)
        {
            Renderer.BeginCanvas(canvas.Name, screen);
            try
            {
                Matrix4x4 toScreen = canvas.Transform.LocalToWorldMatrix * WorldToScreen(canvas);
                float alpha = CanvasGroup.GetEffective(canvas.SceneObject).Alpha;
                DrawObject(canvas.SceneObject, toScreen, alpha, null);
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

    private void DrawObject(SceneObject obj, in Matrix4x4 toScreen, float alpha, Rect? clip)
    {
        IReadOnlyList<Component> components = obj.Components;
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

        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            SceneObject co = child.SceneObject;
            if (!co.ActiveSelf || co.IsDestroyed || HasOwnCanvas(co))
            {
                continue;
            }

            Matrix4x4 local = Matrix4x4.CreateScale(child.LocalScale) * Matrix4x4.CreateFromQuaternion(child.LocalRotation)
                * Matrix4x4.CreateTranslation(child.LocalPosition);
            DrawObject(co, local * toScreen, GroupAlpha(co, alpha), clip);
        }
    }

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
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = 0; i < quads.Count; i++)
        {
            UIQuad q = quads[i];
            Color color = q.Color * tint;
            color = color with { A = color.A * alpha };
            if (color.A <= 0f)
            {
                continue;
            }

            Rect p = q.Position;
            corners[0] = ToScreen(p.X, p.Y, toScreen);
            corners[1] = ToScreen(p.X + q.Shear, p.Y + p.Height, toScreen);
            corners[2] = ToScreen(p.X + p.Width + q.Shear, p.Y + p.Height, toScreen);
            corners[3] = ToScreen(p.X + p.Width, p.Y, toScreen);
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
        IReadOnlyList<Component> components = obj.Components;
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
        IReadOnlyList<Component> components = obj.Components;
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
