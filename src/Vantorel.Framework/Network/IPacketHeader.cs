namespace Vantorel.Framework;

/// <summary>A decoded packet header: how many body bytes follow it.</summary>
public interface IPacketHeader
{
    int PacketLength { get; }
}
