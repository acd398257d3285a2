namespace Vantorel.Network;

/// <summary>A pooled game packet: a message id and an opaque body.</summary>
public abstract class PacketBase : Packet
{
    public abstract PacketType PacketType { get; }
}
