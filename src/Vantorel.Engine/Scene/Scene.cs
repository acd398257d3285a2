namespace Vantorel.Engine;

/// <summary>The root objects of a world; objects under them are live when active.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_Roots = [];

    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => m_Roots;

    /// <summary>Creates an object at the root of the scene or under a parent.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, bool rectTransform = false)
    {
        var obj = new SceneObject(name, rectTransform);
        if (parent is null)
        {
            Add(obj);
        }
        else
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        return obj;
    }

    /// <summary>Adds a detached object (and its subtree) as a root; its components wake up if it is active.</summary>
    public void Add(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            throw new InvalidOperationException($"'{obj.Name}' has a parent; only detached objects become roots.");
        }

        if (ReferenceEquals(obj.Scene, this))
        {
            return;
        }

        obj.Scene?.RemoveRoot(obj);
        AddRoot(obj);
        obj.RefreshLiveness();
    }

    /// <summary>Finds an object by a path from the roots, "root/child/grandchild".</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (SceneObject root in m_Roots)
        {
            if (root.Name == rootName)
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }

        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!m_Roots.Contains(obj))
        {
            m_Roots.Add(obj);
        }

        if (!ReferenceEquals(obj.Scene, this))
        {
            obj.SetScene(this);
        }
    }

    internal void RemoveRoot(SceneObject obj) => m_Roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => m_Roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (m_Roots.Remove(obj))
        {
            m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), obj);
        }
    }
}
