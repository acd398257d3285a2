namespace Vantorel.Network;

/// <summary>
/// Frames the packets of one channel: a 12-byte big-endian header (body length, flag, message id), then the body.
/// Received packets are handed to the dispatch sink rather than to the framework's packet handlers.
/// </summary>
public sealed class LuaNetworkChannelHelper : INetworkChannelHelper
{
    private readonly byte[] m_ReceiveCachedPacketHeaderBytes = new byte[PacketHeaderBase.HeaderLength];
    private readonly byte[] m_SendCachedPacketHeaderBytes = new byte[PacketHeaderBase.HeaderLength];
    private readonly Action<SCPacketBase>? m_DispatchPacket;
    private NetworkChannel? m_NetworkChannel;

    /// <param name="dispatchPacket">Receives each valid packet on the receiving thread; without one, packets go back to the pool.</param>
    public LuaNetworkChannelHelper(Action<SCPacketBase>? dispatchPacket = null)
    {
        m_DispatchPacket = dispatchPacket;
    }

    public int PacketHeaderLength => PacketHeaderBase.HeaderLength;

    public NetworkChannel? NetworkChannel => m_NetworkChannel;

    public void Initialize(NetworkChannel networkChannel) => m_NetworkChannel = networkChannel;

    public void Shutdown() => m_NetworkChannel = null;

    public void PrepareForConnecting()
    {
        if (m_NetworkChannel?.Socket is { } socket)
        {
            socket.ReceiveBufferSize = 64 * 1024;
            socket.SendBufferSize = 64 * 1024;
        }
    }

    public bool SendHeartBeat() => true;

    public bool Serialize(Packet packet, Stream destination)
    {
        if (packet is not CSPacketBase csPacket)
        {
            Log.Warning("Packet is invalid.");
            return false;
        }

        if (csPacket.PacketType != PacketType.ClientToServer)
        {
            Log.Warning("Send packet invalid.");
            return false;
        }

        CSPacketHeader header = ReferencePool.Acquire<CSPacketHeader>();
        header.PacketFlag = 0;
        header.Id = csPacket.Id;
        header.PacketLength = csPacket.PacketLength;
        header.Encode(m_SendCachedPacketHeaderBytes, 0);
        ReferencePool.Release(header);

        destination.Position = 0;
        destination.Write(m_SendCachedPacketHeaderBytes, 0, m_SendCachedPacketHeaderBytes.Length);
        if (csPacket.PacketLength > 0)
        {
            destination.Write(csPacket.Data!, 0, csPacket.PacketLength);
        }

        ReferencePool.Release(csPacket);
        return true;
    }

    public IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
    {
        customErrorData = null;
        source.ReadAtLeast(m_ReceiveCachedPacketHeaderBytes, m_ReceiveCachedPacketHeaderBytes.Length, throwOnEndOfStream: false);
        source.Position = 0;
        SCPacketHeader header = ReferencePool.Acquire<SCPacketHeader>();
        if (header.Decode(m_ReceiveCachedPacketHeaderBytes, 0) == PacketHeaderBase.HeaderLength)
        {
            return header;
        }

        ReferencePool.Release(header);
        return null;
    }

    public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData)
    {
        customErrorData = null;
        if (packetHeader is not SCPacketHeader header)
        {
            Log.Warning("Packet header is invalid.");
            return null;
        }

        if (!header.IsValid)
        {
            Log.Warning("Packet header is invalid.");
        }
        else
        {
            SCPacketBase packet = ReferencePool.Acquire<SCPacketBase>();
            packet.Initialize(header.Id, source);
            if (m_DispatchPacket is null)
            {
                ReferencePool.Release(packet);
            }
            else
            {
                m_DispatchPacket(packet);
            }
        }

        ReferencePool.Release(header);
        return null;
    }
}
