using System.Runtime.CompilerServices;

namespace Vantorel.Engine.UI;

/// <summary>
/// Collects layout roots marked dirty and rebuilds them once per frame in <see cref="FramePhase.Layout"/>:
/// widths (inputs bottom-up, then controllers top-down), then heights the same way.
/// </summary>
public sealed class LayoutRebuilder
{
    private static readonly ConditionalWeakTable<World, LayoutRebuilder> s_ByWorld = new();

    [ThreadStatic]
    private static int s_Building;

    private readonly HashSet<RectTransform> m_Dirty = [];
    private readonly HashSet<RectTransform> m_Batch = [];
    private bool m_Installed;

    /// <summary>How many layout roots this world has rebuilt, counting immediate rebuilds.</summary>
    public int RebuildCount { get; private set; }

    public int DirtyCount => m_Dirty.Count;

    internal static bool IsBuilding => s_Building > 0;

    public static LayoutRebuilder Of(World world) => s_ByWorld.GetValue(world, static _ => new LayoutRebuilder());

    /// <summary>Adds the layout step to the world: fit root canvases to the screen, then rebuild dirty layouts.</summary>
    public static LayoutRebuilder Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        LayoutRebuilder rebuilder = Of(world);
        if (!rebuilder.m_Installed)
        {
            rebuilder.m_Installed = true;
            world.AddSystem(FramePhase.Layout, "UI layout", static w =>
            {
                Canvas.UpdateRootCanvases(w);
                Of(w).RebuildDirty();
            });
        }

        return rebuilder;
    }

    /// <summary>
    /// Marks the layout that contains a rectangle: the topmost unbroken chain of layout groups above it. A rebuild goes
    /// only into the rectangles on the way to a marked one and those whose rectangle changed since their last layout.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect.IsDestroyed)
        {
            return;
        }

        for (Transform? t = rect; t is not null; t = t.Parent)
        {
            if (t is RectTransform rt)
            {
                rt.LayoutDirty = true;
            }
        }

        if (s_Building > 0)
        {
            return;
        }

        World? world = rect.World;
        if (world is null)
        {
            return;
        }

        RectTransform root = rect;
        while (root.Parent is RectTransform parent && HasGroup(parent))
        {
            root = parent;
        }

        Of(world).m_Dirty.Add(root);
    }

    /// <summary>Lays out a rectangle and everything under it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect, force: true);
        World? world = rect.World;
        if (world is not null)
        {
            LayoutRebuilder r = Of(world);
            r.m_Dirty.Remove(rect);
            r.RebuildCount++;
        }
    }

    /// <summary>Rebuilds every dirty layout root once.</summary>
    public void RebuildDirty()
    {
        if (m_Dirty.Count == 0)
        {
            return;
        }

        m_Batch.Clear();
        m_Batch.UnionWith(m_Dirty);
        m_Dirty.Clear();
        foreach (RectTransform root in m_Batch)
        {
            if (root.IsDestroyed || !root.SceneObject.ActiveInHierarchy || HasDirtyAncestor(root))
            {
                continue;
            }

            Rebuild(root, force: false);
            RebuildCount++;
        }

        m_Batch.Clear();
    }

    private bool HasDirtyAncestor(RectTransform rect)
    {
        for (Transform? t = rect.Parent; t is not null; t = t.Parent)
        {
            if (t is RectTransform rt && m_Batch.Contains(rt))
            {
                return true;
            }
        }

        return false;
    }

    private static void Rebuild(RectTransform root, bool force)
    {
        s_Building++;
        try
        {
            CalculateInputs(root, 0, force);
            SetLayout(root, 0, force);
            CalculateInputs(root, 1, force);
            SetLayout(root, 1, force);
        }
        finally
        {
            s_Building--;
        }
    }

    // A rectangle nothing marked whose size is what it was laid out at keeps its layout values and its children's
    // places: the walk does not go into it.
    private static bool NeedsLayout(RectTransform rect, bool force) => force || rect.LayoutDirty || rect.LaidOutRect != rect.Rect;

    private static void CalculateInputs(RectTransform rect, int axis, bool force)
    {
        ReadOnlyListView<Transform> children = rect.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt && NeedsLayout(rt, force) && rt.SceneObject.ActiveSelf)
            {
                CalculateInputs(rt, axis, force);
            }
        }

        rect.BumpLayoutInputVersion();
        ReadOnlyListView<Component> components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e && UIBehaviour.IsUsable(components[i]))
            {
                if (axis == 0)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void SetLayout(RectTransform rect, int axis, bool force)
    {
        ReadOnlyListView<Component> components = rect.SceneObject.Components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !UIBehaviour.IsUsable(components[i]) || (c is ILayoutSelfController) != (pass == 0))
                {
                    continue;
                }

                if (axis == 0)
                {
                    c.SetLayoutHorizontal();
                }
                else
                {
                    c.SetLayoutVertical();
                }
            }
        }

        if (axis == 1)
        {
            rect.LayoutDirty = false;
            rect.LaidOutRect = rect.Rect;
        }

        ReadOnlyListView<Transform> children = rect.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt && NeedsLayout(rt, force) && rt.SceneObject.ActiveSelf)
            {
                SetLayout(rt, axis, force);
            }
        }
    }

    private static bool HasGroup(RectTransform rect)
    {
        foreach (Component c in rect.SceneObject.Components)
        {
            if (c is ILayoutGroup && UIBehaviour.IsUsable(c))
            {
                return true;
            }
        }

        return false;
    }
}
