namespace Vantorel.Engine;

/// <summary>Base of scene objects and components: a name and a destroyed state.</summary>
public abstract class EngineObject
{
    private string m_Name = string.Empty;

    public virtual string Name
    {
        get => m_Name;
        set => m_Name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (after the deferred destroy has run).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a destroy request and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case SceneObject so:
                so.RequestDestroy();
                break;
            case Component component:
                component.RequestDestroy();
                break;
        }
    }

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case SceneObject so:
                so.DestroyNow();
                break;
            case Component component:
                component.DestroyNow();
                break;
        }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
