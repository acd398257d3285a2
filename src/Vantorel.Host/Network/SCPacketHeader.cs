namespace Vantorel.Network;

/// <summary>The header of a packet of direction ServerToClient.</summary>
public sealed class SCPacketHeader : PacketHeaderBase
{
    public override PacketType PacketType => PacketType.ServerToClient;
}
