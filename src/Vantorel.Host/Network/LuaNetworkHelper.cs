using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel.Network;

/// <summary>
/// The scripts' TCP channels: creates, configures, connects, sends on and closes named channels, loads protocol
/// descriptors, and hands received packets to the script function "DeserializePacket", one per frame, in order.
/// </summary>
[ScriptType]
public sealed class LuaNetworkHelper : Behaviour
{
    // The protocol descriptor asset of a file name, as AssetUtility.GetLuaPBAsset builds it.
    internal const string ProtocolAssetFormat = "Assets/GameMain/Lua/Network/Protocol/{0}.pb.bytes";

    private static string s_ServerAddress = string.Empty;
    private static int s_ServerPort;

    private NetworkComponent? mNetworkComponent;

    // Filled by the receiving thread, emptied by the main thread; both hold the queue's own lock.
    private Queue<SCPacketBase>? mDispatchPacketQueue;

    // Granule of the descriptor buffer.
    private const int m_BlockSize = 4096;
    private byte[]? m_CachedBytes;
    private Action<int, byte[]>? mLuaNetworkDeserializePacket;
    private Action<string, int>? mLuaNetworkChannelMessages;

    /// <summary>Where the game server is: a numeric address, or "" when the game plays offline.</summary>
    public string ServerAddress => s_ServerAddress;

    /// <summary>The game server's port; 0 when the game plays offline.</summary>
    public int ServerPort => s_ServerPort;

    /// <summary>Packets received and not yet handed to the scripts.</summary>
    internal int QueuedPacketCount
    {
        get
        {
            Queue<SCPacketBase>? queue = mDispatchPacketQueue;
            if (queue is null)
            {
                return 0;
            }

            lock (queue)
            {
                return queue.Count;
            }
        }
    }

    internal int CachedBytesLength => m_CachedBytes?.Length ?? 0;

    /// <summary>Sets the game server the app points at, for every run of this process; null means offline.</summary>
    internal static void SetServer(string? address, int port)
    {
        s_ServerAddress = address ?? string.Empty;
        s_ServerPort = address is null ? 0 : port;
    }

    /// <summary>Takes the network component and reads "DeserializePacket" and "SendNetworkChannelMessages" from the globals.</summary>
    public void Initialize(LuaEnv environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        mNetworkComponent = FrameworkRegistry.Get<NetworkComponent>();
        mDispatchPacketQueue = new Queue<SCPacketBase>();

        ReleaseFunctions();
        mLuaNetworkDeserializePacket = environment.Global.Get<Action<int, byte[]>>("DeserializePacket");
        mLuaNetworkChannelMessages = environment.Global.Get<Action<string, int>>("SendNetworkChannelMessages");
    }

    /// <summary>Drops the descriptor buffer, both script functions and the packets still queued.</summary>
    public void Shutdown()
    {
        m_CachedBytes = null;
        ReleaseFunctions();
        mDispatchPacketQueue = null;
    }

    /// <summary>Creates a TCP channel of that name, framed by its own channel helper.</summary>
    public void CreateNetworkChannel(string channelName)
    {
        NetworkComponent network = mNetworkComponent ?? FrameworkRegistry.Get<NetworkComponent>() ?? throw new FrameworkException("The network component is missing.");
        network.CreateNetworkChannel(channelName, ServiceType.Tcp, new LuaNetworkChannelHelper(this));
    }

    /// <summary>Sets the heartbeat interval (seconds; 0 or less sends none) and whether a received packet restarts its timing.</summary>
    public void SettingNetworkChannel(string channelName, float heartBeatInterval, bool resetHeartBeatElapseSecondsWhenReceivePacket)
    {
        if (Channel(channelName) is { } channel)
        {
            channel.HeartBeatInterval = heartBeatInterval;
            channel.ResetHeartBeatElapseSecondsWhenReceivePacket = resetHeartBeatElapseSecondsWhenReceivePacket;
        }
    }

    /// <summary>Connects to a numeric IPv4 or IPv6 address; names are not looked up, and other text is an error.</summary>
    public void Connect(string channelName, string address, int port)
    {
        Channel(channelName)?.Connect(address, port);
    }

    public void Close(string channelName)
    {
        Channel(channelName)?.Close();
    }

    /// <summary>Sends one packet: the message id and the body bytes.</summary>
    public void SendMessage(string channelName, int messageId, byte[] body)
    {
        if (Channel(channelName) is not { } channel)
        {
            return;
        }

        CSPacketBase packet = ReferencePool.Acquire<CSPacketBase>();
        packet.Initialize(messageId, body ?? []);
        channel.Send(packet);
    }

    /// <summary>Queues a received packet for the scripts; dropped once the helper has shut down. Safe from any thread.</summary>
    [ScriptHidden]
    public void AddDispatchPacket(SCPacketBase packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        Queue<SCPacketBase>? queue = mDispatchPacketQueue;
        if (queue is null)
        {
            ReferencePool.Release(packet);
            return;
        }

        lock (queue)
        {
            queue.Enqueue(packet);
        }
    }

    /// <summary>Calls the script function "SendNetworkChannelMessages" with the channel name and the code, if it was found.</summary>
    public void SendNetworkChannelMessages(string channelName, int code)
    {
        mLuaNetworkChannelMessages?.Invoke(channelName, code);
    }

    /// <summary>The bytes of "Assets/GameMain/Lua/Network/Protocol/{fileName}.pb.bytes", or nil when it is missing.</summary>
    public byte[]? LoadBinaryFromFileSystemToOrvane(string fileName)
    {
        string assetName = Text.Format(ProtocolAssetFormat, fileName);
        ResourceComponent? resource = FrameworkRegistry.Get<ResourceComponent>();
        if (resource is null)
        {
            Log.Error("加载不了当前的 Lua 文件 fileName: {0}   assetPath {1} ", fileName, assetName);
            return null;
        }

        if (FrameworkRegistry.Get<BaseComponent>() is { EditorResourceMode: true })
        {
            byte[]? bytes = resource.LoadBinaryFromFileSystem(assetName);
            if (bytes is null)
            {
                Log.Error("加载不了当前的 Lua 文件 fileName: {0}   assetPath {1} ", fileName, resource.GetBinaryPath(assetName) ?? assetName);
                return null;
            }

            m_CachedBytes = bytes;
            return m_CachedBytes;
        }

        int length = resource.GetBinaryLength(assetName);
        if (length <= 0)
        {
            Log.Error("当前的 Lua 文件长度 <=0, fileName: {0}   assetPath {1} ", fileName, assetName);
            return null;
        }

        if (m_CachedBytes is null || m_CachedBytes.Length < length)
        {
            m_CachedBytes = new byte[(length + m_BlockSize - 1) / m_BlockSize * m_BlockSize];
        }

        var result = new byte[length];
        int read = resource.LoadBinaryFromFileSystem(assetName, result);
        if (read != length)
        {
            throw new FrameworkException(Text.Format("Load binary  '{0}' from file system with internal error.", assetName));
        }

        return result;
    }

    /// <summary>
    /// Hands the oldest received packet to "DeserializePacket". A script error leaves the lock released and reaches the
    /// frame loop, which logs it; that packet is not pooled again and the next one follows in the next frame.
    /// </summary>
    protected override void Update()
    {
        Queue<SCPacketBase>? queue = mDispatchPacketQueue;
        if (queue is null)
        {
            return;
        }

        lock (queue)
        {
            if (queue.Count == 0)
            {
                return;
            }

            SCPacketBase packet = queue.Dequeue();
            mLuaNetworkDeserializePacket?.Invoke(packet.Id, packet.Data ?? []);
            ReferencePool.Release(packet);
        }
    }

    private NetworkChannel? Channel(string channelName)
    {
        NetworkChannel? channel = (mNetworkComponent ?? FrameworkRegistry.Get<NetworkComponent>())?.GetNetworkChannel(channelName);
        if (channel is null)
        {
            Log.Error("NetworkChannel is Null!!! chnanelNaem:{0}", channelName);
        }

        return channel;
    }

    private void ReleaseFunctions()
    {
        LuaFunction.Release(mLuaNetworkDeserializePacket);
        LuaFunction.Release(mLuaNetworkChannelMessages);
        mLuaNetworkDeserializePacket = null;
        mLuaNetworkChannelMessages = null;
    }
}
