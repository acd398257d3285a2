namespace Vantorel.Engine;

/// <summary>A part of a scene object. Subclasses override the lifecycle steps they need.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_SceneObject;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject SceneObject => m_SceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public World? World => m_SceneObject?.World;

    public override string Name
    {
        get => m_SceneObject?.Name ?? base.Name;
        set
        {
            if (m_SceneObject is not null)
            {
                m_SceneObject.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    internal bool IsAwake { get; private set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    internal void Bind(SceneObject owner) => m_SceneObject = owner;

    /// <summary>Called when the object first becomes live, before any other step.</summary>
    protected virtual void Awake() { }

    /// <summary>Called when the component is destroyed, if it was ever awake.</summary>
    protected virtual void OnDestroy() { }

    // The steps catch here rather than through a delegate, so running them allocates nothing.
    internal virtual void Activate()
    {
        if (!IsAwake)
        {
            IsAwake = true;
            try
            {
                Awake();
            }
            catch (Exception e)
            {
                Guard.Report(this, "Awake", e);
            }
        }
    }

    internal virtual void Deactivate() { }

    internal void Destroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (IsAwake)
        {
            try
            {
                OnDestroy();
            }
            catch (Exception e)
            {
                Guard.Report(this, "OnDestroy", e);
            }
        }

        IsDestroyed = true;
    }

    internal override World? OwnerWorld => m_SceneObject?.World;

    internal override void RequestDestroy()
    {
        if (this is Transform)
        {
            throw new InvalidOperationException("A transform is destroyed with its scene object.");
        }

        base.RequestDestroy();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyPending = true;
        Deactivate();
        Destroyed();
        m_SceneObject?.RemoveComponent(this);
    }
}
