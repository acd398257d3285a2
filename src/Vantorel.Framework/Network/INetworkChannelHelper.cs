namespace Vantorel.Framework;

/// <summary>
/// Frames the packets of one channel. <see cref="Serialize"/> and <see cref="SendHeartBeat"/> run on the main thread;
/// <see cref="DeserializePacketHeader"/> and <see cref="DeserializePacket"/> run on the receiving thread.
/// </summary>
public interface INetworkChannelHelper
{
    /// <summary>The fixed number of header bytes that precede every body.</summary>
    int PacketHeaderLength { get; }

    void Initialize(NetworkChannel networkChannel);

    void Shutdown();

    /// <summary>Called with the new socket before each connect.</summary>
    void PrepareForConnecting();

    /// <summary>Sends a heartbeat; true when one was sent.</summary>
    bool SendHeartBeat();

    /// <summary>Writes header and body of <paramref name="packet"/> into <paramref name="destination"/>.</summary>
    bool Serialize(Packet packet, Stream destination);

    /// <summary>Decodes exactly <see cref="PacketHeaderLength"/> bytes; none stops the channel with an error.</summary>
    IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData);

    /// <summary>Decodes the body of <paramref name="packetHeader"/>'s length; none means nothing to hand to packet handlers.</summary>
    Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData);
}
