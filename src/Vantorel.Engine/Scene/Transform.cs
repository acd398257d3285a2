using System.Numerics;

namespace Vantorel.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the hierarchy links.</summary>
public class Transform : Component
{
    private readonly List<Transform> m_Children = [];
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Matrix4x4 m_LocalMatrix;
    private Matrix4x4 m_WorldMatrix;
    private bool m_LocalMatrixValid;
    private bool m_WorldMatrixValid;

    // The world matrix is checked against the parent's when read, so a change stays O(1) however large the subtree:
    // each recomputation bumps the version, and a child keeps the parent and version it was computed from.
    private int m_WorldVersion;
    private Transform? m_WorldParent;
    private int m_WorldParentVersion;

    public Transform? Parent { get; private set; }

    public ReadOnlyListView<Transform> Children => new(m_Children);

    public int ChildCount => m_Children.Count;

    /// <summary>Changes whenever an object below this transform is added, removed, reordered, renamed or gets a new transform.</summary>
    internal int SubtreeVersion { get; private set; }

    public virtual Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set
        {
            m_LocalPosition = value;
            InvalidateLocalMatrix();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            m_LocalRotation = Quaternion.Normalize(value);
            InvalidateLocalMatrix();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(m_LocalRotation);
        set
        {
            m_LocalRotation = MathEx.FromEuler(value);
            InvalidateLocalMatrix();
        }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set
        {
            m_LocalScale = value;
            InvalidateLocalMatrix();
        }
    }

    /// <summary>Matrix from this transform's local space to its parent's (row vectors: v * M); cached until it changes.</summary>
    internal Matrix4x4 LocalMatrix
    {
        get
        {
            if (!m_LocalMatrixValid)
            {
                m_LocalMatrix = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation)
                    * Matrix4x4.CreateTranslation(LocalPosition);
                m_LocalMatrixValid = true;
            }

            return m_LocalMatrix;
        }
    }

    /// <summary>Matrix from this transform's local space to world space (row vectors: v * M); cached until it or a parent changes.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Transform? parent = Parent;
            if (parent is null)
            {
                if (!m_WorldMatrixValid || m_WorldParent is not null)
                {
                    m_WorldMatrix = LocalMatrix;
                    m_WorldMatrixValid = true;
                    m_WorldParent = null;
                    m_WorldVersion++;
                }

                return m_WorldMatrix;
            }

            Matrix4x4 parentWorld = parent.LocalToWorldMatrix;
            if (!m_WorldMatrixValid || !ReferenceEquals(m_WorldParent, parent) || m_WorldParentVersion != parent.m_WorldVersion)
            {
                m_WorldMatrix = LocalMatrix * parentWorld;
                m_WorldMatrixValid = true;
                m_WorldParent = parent;
                m_WorldParentVersion = parent.m_WorldVersion;
                m_WorldVersion++;
            }

            return m_WorldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? m_LocalRotation : Parent.Rotation * m_LocalRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.FromEuler(value);
    }

    public Vector3 LossyScale => Parent is null ? m_LocalScale : Parent.LossyScale * m_LocalScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Transform GetChild(int index) => m_Children[index];

    public int GetSiblingIndex() => Parent?.m_Children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }

        List<Transform> siblings = Parent.m_Children;
        int from = siblings.IndexOf(this);
        siblings.RemoveAt(from);
        int to = Math.Clamp(index, 0, siblings.Count);
        siblings.Insert(to, this);
        Parent.OnChildrenChanged(Math.Min(from, to));
        MarkSubtreeChanged();
        OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Path of names from the scene root, joined by '/'.</summary>
    public string GetPath() => Parent is null ? SceneObject.Name : Parent.GetPath() + "/" + SceneObject.Name;

    /// <summary>Finds a descendant by child names joined by '/'. Each step takes the first child of that name.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            if (end > start)
            {
                ReadOnlySpan<char> name = path.AsSpan(start, end - start);
                Transform? next = null;
                foreach (Transform child in current.m_Children)
                {
                    if (name.SequenceEqual(child.SceneObject.Name))
                    {
                        next = child;
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            if (slash < 0)
            {
                break;
            }

            start = slash + 1;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this object under another parent (null: to the root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        }

        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        Scene? oldScene = SceneObject.Scene;
        DetachFromParent();
        if (parent is null)
        {
            oldScene?.AddRoot(SceneObject);
        }
        else
        {
            oldScene?.RemoveRoot(SceneObject);
            Parent = parent;
            parent.m_Children.Add(this);
            parent.OnChildrenChanged(parent.m_Children.Count - 1);
            if (!ReferenceEquals(parent.SceneObject.Scene, oldScene))
            {
                SceneObject.SetScene(parent.SceneObject.Scene);
            }

            parent.OnHierarchyChanged();
        }

        OnParentChanged();
        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3 parentScale = Parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }

        MarkSubtreeChanged();
        OnHierarchyChanged();
        SceneObject.RefreshLiveness();
    }

    internal void DetachFromParent()
    {
        if (Parent is null)
        {
            return;
        }

        Transform old = Parent;
        int index = old.m_Children.LastIndexOf(this);
        old.m_Children.RemoveAt(index);
        old.OnChildrenChanged(index);
        Parent = null;
        old.MarkSubtreeChanged();
        old.OnHierarchyChanged();
    }

    internal void MoveHierarchyTo(Transform replacement)
    {
        replacement.m_LocalRotation = m_LocalRotation;
        replacement.m_LocalScale = m_LocalScale;
        replacement.Parent = Parent;
        replacement.LocalPosition = LocalPosition;
        if (Parent is not null)
        {
            int index = Parent.m_Children.IndexOf(this);
            Parent.m_Children[index] = replacement;
            Parent.OnChildrenChanged(index);
        }

        foreach (Transform child in m_Children)
        {
            child.Parent = replacement;
            replacement.m_Children.Add(child);
        }

        m_Children.Clear();
        Parent = null;
        replacement.MarkSubtreeChanged();
    }

    /// <summary>Moves <see cref="SubtreeVersion"/> on for this transform and all above it.</summary>
    internal void MarkSubtreeChanged()
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            t.SubtreeVersion++;
        }
    }

    /// <summary>Called when the children from <paramref name="fromIndex"/> on were added, removed, reordered or replaced.</summary>
    protected virtual void OnChildrenChanged(int fromIndex) { }

    /// <summary>Called when children are added, removed or reordered, or the parent changes.</summary>
    protected virtual void OnHierarchyChanged() { }

    /// <summary>The parent changed: everything derived from it is stale.</summary>
    protected virtual void OnParentChanged() => InvalidateLocalMatrix();

    /// <summary>The local matrix is stale, and with it the world matrices of this transform and (through it) all below it.</summary>
    protected void InvalidateLocalMatrix()
    {
        m_LocalMatrixValid = false;
        m_WorldMatrixValid = false;
        m_WorldParent = null;
        OnLocalMatrixInvalidated();
    }

    /// <summary>Called when the local matrix becomes stale.</summary>
    protected virtual void OnLocalMatrixInvalidated() { }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
