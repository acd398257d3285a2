namespace Vantorel.Network;

/// <summary>Base of packet handlers of one message id.</summary>
public abstract class PacketHandlerBase : IPacketHandler
{
    public abstract int Id { get; }

    public abstract void Handle(object sender, Packet packet);
}
