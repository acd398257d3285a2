/*
 * Holds one node of the scene tree, combining a component list, a transform that carries the
 * parent and child links, and a cached live flag. Changes to the active flag, scene or parent are
 * recorded first and then settled by RefreshLiveness, which walks down the subtree and activates
 * or deactivates components where the flag flips. Components attached later are activated at once
 * if the node is already live. DestroyNow uses the same walk to deactivate the subtree, then
 * destroys it from the top down and finally unlinks it from its parent and scene.
 */
using System.Buffers;

namespace Vantorel.Engine;

/// <summary>A node of the scene hierarchy: name, active flag, layer, transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_Components = new(4);
    private bool m_ActiveSelf = true;
    /// <summary>
    /// Result of the last RefreshLiveness, the only place that assigns it. A change to the scene,
    /// parent or active flag has no effect on components until that method runs.
    /// </summary>
    private bool m_Live;

    public SceneObject(string name, bool rectTransform = false)
    {
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Bind(this);
        m_Components.Add(Transform);
        // Comes last because the Name setter calls into Transform, which must exist by then.
        Name = name;
    }

    public override string Name
    {
        get => base.Name;
        set
        {
            base.Name = value;
            // Find matches children by name, so a rename counts as a hierarchy change for this
            // transform and its ancestors.
            Transform.MarkSubtreeChanged();
        }
    }

    public Transform Transform { get; private set; }

    /// <summary>The transform as a layout rectangle, or null for a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public int Layer { get; set; }

    /// <summary>The scene this object lives in; null for templates and detached objects.</summary>
    public Scene? Scene { get; private set; }

    public World? World => Scene?.World;

    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>
    /// Walks up the parents on each read and ignores scene and destruction, so a detached object
    /// can be active here without being live.
    /// </summary>
    public bool ActiveInHierarchy => m_ActiveSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>True while the object is in a scene, active in the hierarchy and not destroyed: its behaviours run.</summary>
    internal bool IsLive => m_Live;

    public ReadOnlyListView<Component> Components => new(m_Components);

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value)
        {
            return;
        }

        m_ActiveSelf = value;
        // Under a parent that is not live this changes no component; the stored flag counts once
        // the parent goes live.
        RefreshLiveness();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        // Abstract types cannot be instantiated, and transforms are refused because the object
        // already has one; EnsureRectTransform is the way to change its kind.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        }

        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// T may be an interface. The first match in list order wins, and destroyed components still in
    /// the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in m_Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in m_Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (Component c in m_Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>
    /// Depth first: this object's own components, then each child's whole subtree in sibling order.
    /// Unless includeInactive is set, an inactive object hides everything below it.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (Component c in m_Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(result, includeInactive);
        }
    }

    /// <summary>Finds a descendant by a path of child names joined by '/'.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>
    /// Binding comes first so that the component knows its object when Activate runs. On an object
    /// that is not live, activation waits for RefreshLiveness.
    /// </summary>
    internal Component AttachComponent(Component component)
    {
        component.Bind(this);
        m_Components.Add(component);
        if (m_Live)
        {
            component.Activate();
        }

        return component;
    }

    internal void RemoveComponent(Component component) => m_Components.Remove(component);

    /// <summary>Replaces the plain transform by a layout rectangle, keeping hierarchy and local values.</summary>
    public RectTransform EnsureRectTransform()
    {
        if (Transform is RectTransform rt)
        {
            return rt;
        }

        var replacement = new RectTransform();
        // Bound before the move, because MoveHierarchyTo puts the replacement among the parent's
        // children and notifies the parent, and lookups there read each child's SceneObject.
        replacement.Bind(this);
        Transform.MoveHierarchyTo(replacement);
        // Keeps the transform's slot in the component order. It must precede the assignment below,
        // since IndexOf has to search for the old transform.
        m_Components[m_Components.IndexOf(Transform)] = replacement;
        Transform = replacement;
        return replacement;
    }

    /// <summary>
    /// Updates only the scene links of the subtree; the scene's root list and the live flags are
    /// left to the caller.
    /// </summary>
    internal void SetScene(Scene? scene)
    {
        Scene = scene;
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.SetScene(scene);
        }
    }

    /// <summary>Brings the live state of this subtree in line with scene membership and active flags.</summary>
    internal void RefreshLiveness()
    {
        // Reads the parent's cached flag, so parents must be settled before children. With A
        // active, B below it switched off and C active below B, activating A makes A live, while B
        // yields false and C, seeing B, stays false too.
        bool live = Scene is not null && !IsDestroyed && !IsDestroyPending && m_ActiveSelf
            && (Transform.Parent is null || Transform.Parent.SceneObject.m_Live);
        if (live != m_Live)
        {
            // Set before the walk, so a component attached during it is activated by
            // AttachComponent, as the snapshot does not contain it.
            m_Live = live;
            // Steps may add or remove components and children, so each walk goes over a pooled snapshot.
            int count = m_Components.Count;
            Component[] snapshot = ArrayPool<Component>.Shared.Rent(count);
            m_Components.CopyTo(snapshot);
            try
            {
                // Bounded by count because the pool may hand out a longer array.
                for (int i = 0; i < count; i++)
                {
                    Component c = snapshot[i];
                    // An earlier step may have taken this component off the object.
                    if (c.SceneObject != this)
                    {
                        continue;
                    }

                    if (live)
                    {
                        c.Activate();
                    }
                    else
                    {
                        c.Deactivate();
                    }
                }
            }
            finally
            {
                ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
            }
        }

        // Counted after the component walk, so children added by it are included. The descent
        // happens even when this object's flag did not change, since a child may have just
        // arrived.
        int childCount = Transform.ChildCount;
        if (childCount == 0)
        {
            return;
        }

        Transform[] children = RentChildren(childCount);
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                children[i].SceneObject.RefreshLiveness();
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    /// <summary>The current children in a pooled array (the first <paramref name="count"/> entries), to be returned by the caller.</summary>
    private Transform[] RentChildren(int count)
    {
        Transform[] children = ArrayPool<Transform>.Shared.Rent(count);
        ReadOnlyListView<Transform> view = Transform.Children;
        for (int i = 0; i < count; i++)
        {
            children[i] = view[i];
        }

        return children;
    }

    internal override World? OwnerWorld => World;

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // The pending flag forces live to false, so the refresh deactivates the whole subtree
        // before anything is destroyed.
        IsDestroyPending = true;
        RefreshLiveness();
        DestroySubtree();
        Transform.DetachFromParent();
        // Scene stays set until here, so components can still reach their world while being
        // destroyed, and the root entry can be removed. For a non-root this removes nothing.
        Scene?.RemoveRoot(this);
        SetScene(null);
    }

    /// <summary>Parents hear OnDestroy before their children, so an owner can still reach the objects below it.</summary>
    private void DestroySubtree()
    {
        int count = m_Components.Count;
        Component[] components = ArrayPool<Component>.Shared.Rent(count);
        m_Components.CopyTo(components);
        try
        {
            for (int i = 0; i < count; i++)
            {
                components[i].Destroyed();
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }

        int childCount = Transform.ChildCount;
        if (childCount > 0)
        {
            Transform[] children = RentChildren(childCount);
            try
            {
                for (int i = 0; i < childCount; i++)
                {
                    // DestroyNow marks only the top object. The mark keeps a descendant from going
                    // live again if it is refreshed during the teardown.
                    children[i].SceneObject.IsDestroyPending = true;
                    children[i].SceneObject.DestroySubtree();
                }
            }
            finally
            {
                ArrayPool<Transform>.Shared.Return(children, clearArray: true);
            }
        }

        // Set after the descent, so flags go bottom up while component calls go top down: for A
        // with child B, A's components, B's components, B's flag, A's flag.
        IsDestroyed = true;
    }

    /// <summary>Deep copy of a template; references inside the copy point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        ObjectCloner.Clone(template, parent);
}
