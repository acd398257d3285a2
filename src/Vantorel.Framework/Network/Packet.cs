namespace Vantorel.Framework;

/// <summary>A pooled network packet with a message id.</summary>
public abstract class Packet : IReference
{
    public abstract int Id { get; }

    public abstract void Clear();
}
