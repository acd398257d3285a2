/*
 * Connects one network channel to the scripts in both directions. Serialize writes outgoing
 * packets; incoming bytes take two steps, DeserializePacketHeader and then DeserializePacket,
 * which takes over the header it is given. Channel events come through the event component, are
 * filtered to this channel, and reach the scripts through Notify as a number: 0 heartbeat due, 1
 * connected, 2 closed, 3 heartbeats missed, 4 error, 5 custom error. Initialize must run before
 * notifications can flow, and Shutdown undoes its subscriptions. Headers and packets are pooled,
 * so each step also settles who releases them.
 */
using Vantorel.Engine;

namespace Vantorel.Network;

/// <summary>
/// Frames the packets of one channel: a 12-byte big-endian header (body length, flag, message id), then the body.
/// Received packets are handed to the dispatch sink rather than to the framework's packet handlers.
/// </summary>
public sealed class LuaNetworkChannelHelper : INetworkChannelHelper
{
    private const int SocketBufferSize = 65536;

    private NetworkChannel? m_NetworkChannel;
    /// <summary>
    /// Miss counts below this are ignored: 1 and 2 notify nothing, while 3 and higher counts send
    /// code 3.
    /// </summary>
    private readonly int mMaxMissCount = 3;
#pragma warning disable CS0414 // Kept beside the header buffers; the header length is the constant PacketHeaderBase.HeaderLength.
    private readonly int mPacketHeaderLength = 0;
#pragma warning restore CS0414
    /// <summary>
    /// Reused for each received header; sending has its own array, so encoding one header cannot
    /// overwrite another being decoded.
    /// </summary>
    private readonly byte[] m_ReceiveCachedPacketHeaderBytes = new byte[PacketHeaderBase.HeaderLength];
    private readonly byte[] m_SendCachedPacketHeaderBytes = new byte[PacketHeaderBase.HeaderLength];
    private LuaNetworkHelper? mLuaNetworkHelper;
    private readonly Action<SCPacketBase>? m_DispatchPacket;
    private readonly LuaNetworkHelper? m_LuaNetworkHelperSource;
    private EventComponent? m_EventComponent;

    /// <param name="dispatchPacket">Receives each valid packet on the receiving thread; without one, packets go back to the pool.</param>
    public LuaNetworkChannelHelper(Action<SCPacketBase>? dispatchPacket = null)
    {
        m_DispatchPacket = dispatchPacket;
    }

    /// <summary>A helper of the script host's channels: packets and notifications go to <paramref name="luaNetworkHelper"/>.</summary>
    internal LuaNetworkChannelHelper(LuaNetworkHelper luaNetworkHelper)
    {
        m_LuaNetworkHelperSource = luaNetworkHelper;
    }

    public int PacketHeaderLength => PacketHeaderBase.HeaderLength;

    public NetworkChannel? NetworkChannel => m_NetworkChannel;

    /// <summary>Binds the channel, takes the script host's network helper that made it and subscribes to the five network events.</summary>
    public void Initialize(NetworkChannel networkChannel)
    {
        m_NetworkChannel = networkChannel;
        // Null when no source was given or it is no longer alive. Notify then does nothing, and
        // received packets go to the dispatch delegate or, without one, back to the pool.
        mLuaNetworkHelper = EngineObject.IsAlive(m_LuaNetworkHelperSource) ? m_LuaNetworkHelperSource : null;
        if (mLuaNetworkHelper is null)
        {
            Log.Error("LuaNetworkHelper is Miss");
        }

        // The channel fires its events through the registered event component.
        m_EventComponent = FrameworkRegistry.Get<EventComponent>();
        // Each subscription here needs its match in Shutdown, or the event component would keep
        // calling this helper after its channel is gone.
        if (m_EventComponent is not null)
        {
            m_EventComponent.Subscribe(NetworkConnectedEventArgs.EventId, OnNetworkConnected);
            m_EventComponent.Subscribe(NetworkClosedEventArgs.EventId, OnNetworkClosed);
            m_EventComponent.Subscribe(NetworkMissHeartBeatEventArgs.EventId, OnNetworkMissHeartBeat);
            m_EventComponent.Subscribe(NetworkErrorEventArgs.EventId, OnNetworkError);
            m_EventComponent.Subscribe(NetworkCustomErrorEventArgs.EventId, OnNetworkCustomError);
        }
    }

    public void Shutdown()
    {
        if (m_EventComponent is not null)
        {
            m_EventComponent.Unsubscribe(NetworkConnectedEventArgs.EventId, OnNetworkConnected);
            m_EventComponent.Unsubscribe(NetworkClosedEventArgs.EventId, OnNetworkClosed);
            m_EventComponent.Unsubscribe(NetworkMissHeartBeatEventArgs.EventId, OnNetworkMissHeartBeat);
            m_EventComponent.Unsubscribe(NetworkErrorEventArgs.EventId, OnNetworkError);
            m_EventComponent.Unsubscribe(NetworkCustomErrorEventArgs.EventId, OnNetworkCustomError);
            m_EventComponent = null;
        }

        // With no channel, the event handlers return early and Notify sends nothing.
        m_NetworkChannel = null;
    }

    public void PrepareForConnecting()
    {
        if (m_NetworkChannel?.Socket is { } socket)
        {
            socket.ReceiveBufferSize = SocketBufferSize;
            socket.SendBufferSize = SocketBufferSize;
        }
    }

    /// <summary>Tells the scripts a heartbeat is due (code 0); they send the heartbeat packet themselves.</summary>
    public bool SendHeartBeat()
    {
        Notify(0);
        // True even when no script helper was there to receive the code.
        return true;
    }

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
        // The encoded bytes are already in the send buffer, so the header can go back to the pool
        // before the stream is written.
        ReferencePool.Release(header);

        destination.Position = 0;
        destination.Write(m_SendCachedPacketHeaderBytes, 0, m_SendCachedPacketHeaderBytes.Length);
        // An empty body sends the 12-byte header alone; a 5-byte body gives 17 bytes. The check
        // also avoids reading Data after Clear, when it is null and the length is 0.
        if (csPacket.PacketLength > 0)
        {
            destination.Write(csPacket.Data!, 0, csPacket.PacketLength);
        }

        // After a true result the packet belongs to the pool and the caller must not use it; the
        // false returns above leave it unreleased.
        ReferencePool.Release(csPacket);
        return true;
    }

    public IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
    {
        customErrorData = null;
        // ReadAtLeast keeps reading until the whole header has arrived, where a single Read may
        // return fewer bytes.
        source.ReadAtLeast(m_ReceiveCachedPacketHeaderBytes, m_ReceiveCachedPacketHeaderBytes.Length, throwOnEndOfStream: false);
        source.Position = 0;
        SCPacketHeader header = ReferencePool.Acquire<SCPacketHeader>();
        // Only a full 12-byte decode hands the header to the caller, and DeserializePacket
        // releases it later. Otherwise it is released here.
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

        // An invalid header is logged and released below without its body being read.
        if (!header.IsValid)
        {
            Log.Warning("Packet header is invalid.");
        }
        else
        {
            SCPacketBase packet = ReferencePool.Acquire<SCPacketBase>();
            packet.Initialize(header.Id, source);
            // The delegate takes precedence over the script helper. Whichever receives the packet
            // also takes over its release; this method releases it only when there is neither.
            if (m_DispatchPacket is not null)
            {
                m_DispatchPacket(packet);
            }
            else if (mLuaNetworkHelper is not null)
            {
                mLuaNetworkHelper.AddDispatchPacket(packet);
            }
            else
            {
                ReferencePool.Release(packet);
            }
        }

        // Reached for valid and invalid headers alike, so the caller must not use the header
        // again. The null result also follows a successful dispatch, since the packet has already
        // been handed over.
        ReferencePool.Release(header);
        return null;
    }

    private void OnNetworkConnected(object? sender, GameEventArgs e)
    {
        var ne = (NetworkConnectedEventArgs)e;
        // Skips events of other channels. The null test matters after Shutdown, when an event
        // without a channel would otherwise match the null field.
        if (ne.NetworkChannel != m_NetworkChannel || m_NetworkChannel is null)
        {
            return;
        }

        Log.Info("Network channel '{0}' connected, local address '{1}', remote address '{2}'.",
            m_NetworkChannel.Name, m_NetworkChannel.Socket?.LocalEndPoint?.ToString(), m_NetworkChannel.Socket?.RemoteEndPoint?.ToString());
        Notify(1);
    }

    private void OnNetworkClosed(object? sender, GameEventArgs e)
    {
        var ne = (NetworkClosedEventArgs)e;
        if (ne.NetworkChannel != m_NetworkChannel || m_NetworkChannel is null)
        {
            return;
        }

        Log.Info("Network channel '{0}' closed.", m_NetworkChannel.Name);
        Notify(2);
    }

    private void OnNetworkMissHeartBeat(object? sender, GameEventArgs e)
    {
        var ne = (NetworkMissHeartBeatEventArgs)e;
        if (ne.NetworkChannel != m_NetworkChannel || m_NetworkChannel is null || ne.MissCount < mMaxMissCount)
        {
            return;
        }

        Notify(3);
    }

    private void OnNetworkError(object? sender, GameEventArgs e)
    {
        var ne = (NetworkErrorEventArgs)e;
        if (ne.NetworkChannel != m_NetworkChannel || m_NetworkChannel is null)
        {
            return;
        }

        Log.Info("Network channel '{0}' error, error code is '{1}', error message is '{2}'.", m_NetworkChannel.Name, ne.ErrorCode.ToString(), ne.ErrorMessage);
        Notify(4);
    }

    private void OnNetworkCustomError(object? sender, GameEventArgs e)
    {
        var ne = (NetworkCustomErrorEventArgs)e;
        if (ne.NetworkChannel != m_NetworkChannel || m_NetworkChannel is null)
        {
            return;
        }

        Notify(5);
    }

    /// <summary>
    /// Does nothing when the channel or the script helper is missing, so callers need not check
    /// either.
    /// </summary>
    private void Notify(int code)
    {
        if (m_NetworkChannel is { } channel)
        {
            mLuaNetworkHelper?.SendNetworkChannelMessages(channel.Name, code);
        }
    }
}
