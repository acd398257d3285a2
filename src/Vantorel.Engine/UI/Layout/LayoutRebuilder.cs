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

    [ThreadStatic]
    private static int s_Forcing;

    [ThreadStatic]
    private static int s_VisitStamp;

    [ThreadStatic]
    private static List<RectTransform[]>? s_Scratch;

    private static readonly Func<RectTransform, bool> s_StillNeedsLayout = static rt => NeedsLayout(rt, force: false);

    private readonly HashSet<RectTransform> m_Dirty = [];
    private readonly HashSet<RectTransform> m_Batch = [];
    private bool m_Installed;

    /// <summary>How many layout roots this world has rebuilt, counting immediate rebuilds.</summary>
    public int RebuildCount { get; private set; }

    public int DirtyCount => m_Dirty.Count;

    internal static bool IsBuilding => s_Building > 0;

    /// <summary>Set during a forced rebuild, which goes through everything: groups then lay out all their children.</summary>
    internal static bool IsForcing => s_Forcing > 0;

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
        s_Forcing++;
        try
        {
            Rebuild(rect, force: true);
        }
        finally
        {
            s_Forcing--;
        }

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
        foreach (RectTransform dirty in m_Dirty)
        {
            m_Batch.Add(dirty); // UnionWith would box the set's enumerator
        }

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
        VisitChildren(rect, axis, force, CalculateInputs);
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

        VisitChildren(rect, axis, force, SetLayout);

        if (axis == 1)
        {
            // Children the walk went through are laid out; the rest (inactive ones) wait for their turn.
            rect.PruneLayoutCandidates(s_StillNeedsLayout, ++s_VisitStamp);
        }
    }

    // A forced walk goes into every active child; otherwise only into the children marked or changed since the last.
    private static void VisitChildren(RectTransform rect, int axis, bool force, Action<RectTransform, int, bool> step)
    {
        if (force)
        {
            ReadOnlyListView<Transform> children = rect.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform rt && rt.SceneObject.ActiveSelf)
                {
                    step(rt, axis, force);
                }
            }
        }
        else if (rect.HasLayoutCandidates)
        {
            (RectTransform[] batch, int count) = TakeCandidates(rect);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    step(batch[i], axis, force);
                }
            }
            finally
            {
                ReturnScratch(batch, count);
            }
        }
    }

    // The active children that need the walk, once each, copied out: laying them out may add to the list.
    private static (RectTransform[] Batch, int Count) TakeCandidates(RectTransform rect)
    {
        List<RectTransform> list = rect.LayoutCandidates;
        List<RectTransform[]> scratch = s_Scratch ??= [];
        RectTransform[] batch;
        if (scratch.Count > 0 && scratch[^1].Length >= list.Count)
        {
            batch = scratch[^1];
            scratch.RemoveAt(scratch.Count - 1);
        }
        else
        {
            batch = new RectTransform[Math.Max(list.Count, 8)];
        }

        int stamp = ++s_VisitStamp;
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            RectTransform rt = list[i];
            if (rt.VisitStamp != stamp && rect.IsCandidate(rt) && NeedsLayout(rt, force: false) && rt.SceneObject.ActiveSelf)
            {
                rt.VisitStamp = stamp;
                batch[count++] = rt;
            }
        }

        return (batch, count);
    }

    private static void ReturnScratch(RectTransform[] batch, int count)
    {
        Array.Clear(batch, 0, count);
        s_Scratch!.Add(batch);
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
