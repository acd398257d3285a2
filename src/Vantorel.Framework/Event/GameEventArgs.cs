namespace Vantorel.Framework;

/// <summary>An event fired through the event pool; pooled, so handlers must not keep it.</summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }

    public abstract void Clear();
}
