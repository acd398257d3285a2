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

    /// <summary>Destroys the object at the end of the current frame (at once when it is in no world).</summary>
    public static void Destroy(EngineObject? obj) => obj?.RequestDestroy();

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(EngineObject? obj) => obj?.DestroyNow();

    /// <summary>The world whose frame end runs deferred destroys, if any.</summary>
    internal abstract World? OwnerWorld { get; }

    internal virtual void RequestDestroy()
    {
        if (IsDestroyed || IsDestroyPending)
        {
            return;
        }

        World? world = OwnerWorld;
        if (world is null)
        {
            DestroyNow();
            return;
        }

        IsDestroyPending = true;
        world.QueueDestroy(this);
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
