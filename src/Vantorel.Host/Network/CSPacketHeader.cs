namespace Vantorel.Network;

/// <summary>The header of a packet of direction ClientToServer.</summary>
public sealed class CSPacketHeader : PacketHeaderBase
{
    public override PacketType PacketType => PacketType.ClientToServer;
}
