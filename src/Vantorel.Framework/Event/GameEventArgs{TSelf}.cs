namespace Vantorel.Framework;

/// <summary>
/// The pooled shape of an event type: one id per type, the caller's user data, and a <c>Create</c> that takes an
/// instance from the reference pool (<see cref="Acquire"/>) and a <c>Clear</c> that readies it for the next use.
/// </summary>
/// <typeparam name="TSelf">The event type itself.</typeparam>
public abstract class GameEventArgs<TSelf> : GameEventArgs where TSelf : GameEventArgs<TSelf>, new()
{
    public static readonly int EventId = typeof(TSelf).GetHashCode();

    public sealed override int Id => EventId;

    public object? UserData { get; private set; }

    public sealed override void Clear()
    {
        UserData = null;
        ClearFields();
    }

    /// <summary>An instance from the pool carrying <paramref name="userData"/>; <c>Create</c> fills in the rest.</summary>
    protected static TSelf Acquire(object? userData)
    {
        TSelf e = ReferencePool.Acquire<TSelf>();
        e.UserData = userData;
        return e;
    }

    /// <summary>Resets the fields of the event type to their defaults.</summary>
    protected abstract void ClearFields();
}
