using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Vantorel.Framework;

/// <summary>
/// A named TCP channel. Sends are queued and serialized in the frame update; a receiving task reads exactly a header,
/// then exactly its body, and everything it learns reaches the main thread through a queue drained in the update.
/// </summary>
public sealed class NetworkChannel
{
    public const int DefaultMaxPacketLength = 1024 * 1024;

    private readonly INetworkChannelHelper m_Helper;
    private readonly Queue<Packet> m_SendQueue = new();
    private readonly ConcurrentQueue<Notice> m_Notices = new();
    private readonly Dictionary<int, IPacketHandler> m_Handlers = [];
    private readonly MemoryStream m_SendStream = new();
    private Connection? m_Connection;
    private volatile int m_MaxPacketLength = DefaultMaxPacketLength;
    private float m_HeartBeatElapseSeconds;

    internal NetworkChannel(string name, ServiceType serviceType, INetworkChannelHelper helper)
    {
        Name = name;
        ServiceType = serviceType;
        m_Helper = helper;
        helper.Initialize(this);
    }

    public string Name { get; }

    public ServiceType ServiceType { get; }

    public INetworkChannelHelper Helper => m_Helper;

    /// <summary>The socket of the current connection; none while closed.</summary>
    public Socket? Socket => m_Connection?.Socket;

    public bool Connected { get; private set; }

    public AddressFamily AddressFamily => m_Connection?.Socket.AddressFamily ?? AddressFamily.Unknown;

    public int SendPacketCount => m_SendQueue.Count;

    public int SentPacketCount { get; private set; }

    public int ReceivedPacketCount { get; private set; }

    public int MissHeartBeatCount { get; private set; }

    /// <summary>Seconds between heartbeats; 0 or less sends none.</summary>
    public float HeartBeatInterval { get; set; } = 30f;

    public bool ResetHeartBeatElapseSecondsWhenReceivePacket { get; set; }

    /// <summary>The largest body a received header may announce; a larger one closes the channel with an error.</summary>
    public int MaxPacketLength
    {
        get => m_MaxPacketLength;
        set => m_MaxPacketLength = Math.Max(0, value);
    }

    public void RegisterHandler(IPacketHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryAdd(handler.Id, handler))
        {
            throw new FrameworkException($"Packet handler for id '{handler.Id}' already exists in network channel '{Name}'.");
        }
    }

    /// <summary>Connects to a numeric IPv4 or IPv6 address; a name is refused, since nothing is looked up.</summary>
    public void Connect(string address, int port, object? userData = null)
    {
        if (!IPAddress.TryParse(address ?? string.Empty, out IPAddress? ipAddress))
        {
            throw new FrameworkException($"Network channel '{Name}' can not connect to '{address}': not a numeric IPv4 or IPv6 address.");
        }

        Connect(ipAddress, port, userData);
    }

    public void Connect(IPAddress ipAddress, int port, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(ipAddress);
        if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
        {
            throw new FrameworkException($"Network channel '{Name}' can not connect to port {port}.");
        }

        Close();
        if (ipAddress.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
        {
            Post(new Notice(NoticeKind.Error, null, NetworkErrorCode.AddressFamilyError, SocketError.AddressFamilyNotSupported, $"Address family '{ipAddress.AddressFamily}' is not supported.", null));
            return;
        }

        var connection = new Connection(new Socket(ipAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp), userData);
        m_Connection = connection;
        m_HeartBeatElapseSeconds = 0f;
        MissHeartBeatCount = 0;
        m_Helper.PrepareForConnecting();
        _ = RunAsync(connection, new IPEndPoint(ipAddress, port));
    }

    /// <summary>Closes the connection; the closed event follows when it had connected.</summary>
    public void Close()
    {
        Connection? connection = m_Connection;
        if (connection is null)
        {
            return;
        }

        m_Connection = null;
        connection.Stop();
        while (m_SendQueue.TryDequeue(out Packet? packet))
        {
            ReferencePool.Release(packet);
        }

        if (Connected)
        {
            Connected = false;
            Fire(NetworkClosedEventArgs.Create(this, null));
        }
    }

    /// <summary>Queues a packet; it is serialized and written in the next frame update.</summary>
    public void Send(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (m_Connection is null)
        {
            ReferencePool.Release(packet);
            Post(new Notice(NoticeKind.Error, null, NetworkErrorCode.StateError, SocketError.NotConnected, "Network channel is not connected.", null));
            return;
        }

        m_SendQueue.Enqueue(packet);
    }

    internal void Update(float realElapseSeconds)
    {
        DrainNotices();
        if (!Connected || m_Connection is null)
        {
            return;
        }

        if (HeartBeatInterval > 0f)
        {
            m_HeartBeatElapseSeconds += realElapseSeconds;
            if (m_HeartBeatElapseSeconds >= HeartBeatInterval)
            {
                m_HeartBeatElapseSeconds = 0f;
                int missed = MissHeartBeatCount++;
                if (m_Helper.SendHeartBeat() && missed > 0)
                {
                    Fire(NetworkMissHeartBeatEventArgs.Create(this, missed, null));
                }
            }
        }

        SendQueued();
    }

    internal void Shutdown()
    {
        Close();
        m_Helper.Shutdown();
    }

    private void SendQueued()
    {
        while (m_Connection is { } connection && m_SendQueue.TryDequeue(out Packet? packet))
        {
            m_SendStream.SetLength(0);
            bool serialized;
            try
            {
                serialized = m_Helper.Serialize(packet, m_SendStream);
            }
            catch (Exception exception)
            {
                Fire(NetworkErrorEventArgs.Create(this, NetworkErrorCode.SerializeError, SocketError.Success, exception.Message, null));
                continue;
            }

            if (!serialized)
            {
                Fire(NetworkErrorEventArgs.Create(this, NetworkErrorCode.SerializeError, SocketError.Success, "Serialize packet failure.", null));
                continue;
            }

            connection.Outgoing.Writer.TryWrite(m_SendStream.ToArray());
            SentPacketCount++;
        }
    }

    private void DrainNotices()
    {
        while (m_Notices.TryDequeue(out Notice notice))
        {
            if (notice.Connection is not null && notice.Connection != m_Connection)
            {
                if (notice.Packet is not null)
                {
                    ReferencePool.Release(notice.Packet);
                }

                continue;
            }

            switch (notice.Kind)
            {
                case NoticeKind.Connected:
                    Connected = true;
                    Fire(NetworkConnectedEventArgs.Create(this, notice.Connection!.UserData));
                    break;
                case NoticeKind.Closed:
                    Close();
                    break;
                case NoticeKind.Error:
                    Fire(NetworkErrorEventArgs.Create(this, notice.ErrorCode, notice.SocketError, notice.Message, null));
                    break;
                case NoticeKind.CustomError:
                    Fire(NetworkCustomErrorEventArgs.Create(this, notice.Data, null));
                    break;
                case NoticeKind.Received:
                    Received(notice.Packet);
                    break;
            }
        }
    }

    private void Received(Packet? packet)
    {
        ReceivedPacketCount++;
        MissHeartBeatCount = 0;
        if (ResetHeartBeatElapseSecondsWhenReceivePacket)
        {
            m_HeartBeatElapseSeconds = 0f;
        }

        if (packet is null)
        {
            return;
        }

        try
        {
            if (m_Handlers.TryGetValue(packet.Id, out IPacketHandler? handler))
            {
                handler.Handle(this, packet);
            }
            else
            {
                Log.Warning("Network channel '{0}' has no handler for packet id '{1}'.", Name, packet.Id);
            }
        }
        finally
        {
            ReferencePool.Release(packet);
        }
    }

    private static void Fire(GameEventArgs e)
    {
        EventComponent? events = FrameworkRegistry.Get<EventComponent>();
        if (events is null)
        {
            ReferencePool.Release(e);
            return;
        }

        events.FireNow(null, e);
    }

    private void Post(Notice notice) => m_Notices.Enqueue(notice);

    private void PostError(Connection connection, NetworkErrorCode code, SocketError socketError, string message)
    {
        Post(new Notice(NoticeKind.Error, connection, code, socketError, message, null));
        Post(new Notice(NoticeKind.Closed, connection, default, default, string.Empty, null));
    }

    private async Task RunAsync(Connection connection, IPEndPoint endPoint)
    {
        try
        {
            await connection.Socket.ConnectAsync(endPoint, connection.Token).ConfigureAwait(false);
        }
        catch (SocketException exception)
        {
            if (!connection.Stopped)
            {
                PostError(connection, NetworkErrorCode.ConnectError, exception.SocketErrorCode, exception.Message);
            }

            return;
        }
        catch (Exception) when (connection.Stopped)
        {
            return;
        }
        catch (Exception exception)
        {
            PostError(connection, NetworkErrorCode.ConnectError, SocketError.SocketError, exception.Message);
            return;
        }

        Post(new Notice(NoticeKind.Connected, connection, default, default, string.Empty, null));
        _ = SendLoopAsync(connection);
        try
        {
            await ReceiveLoopAsync(connection).ConfigureAwait(false);
        }
        catch (Exception) when (connection.Stopped)
        {
        }
        catch (SocketException exception)
        {
            PostError(connection, NetworkErrorCode.ReceiveError, exception.SocketErrorCode, exception.Message);
        }
        catch (Exception exception)
        {
            PostError(connection, NetworkErrorCode.DeserializePacketError, SocketError.Success, exception.Message);
        }
    }

    private async Task SendLoopAsync(Connection connection)
    {
        try
        {
            await foreach (byte[] bytes in connection.Outgoing.Reader.ReadAllAsync(connection.Token).ConfigureAwait(false))
            {
                int sent = 0;
                while (sent < bytes.Length)
                {
                    sent += await connection.Socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None, connection.Token).ConfigureAwait(false);
                }
            }
        }
        catch (Exception) when (connection.Stopped)
        {
        }
        catch (SocketException exception)
        {
            PostError(connection, NetworkErrorCode.SendError, exception.SocketErrorCode, exception.Message);
        }
        catch (Exception exception)
        {
            PostError(connection, NetworkErrorCode.SendError, SocketError.SocketError, exception.Message);
        }
    }

    private async Task ReceiveLoopAsync(Connection connection)
    {
        int headerLength = m_Helper.PacketHeaderLength;
        byte[] header = new byte[headerLength];
        byte[] body = [];
        while (!connection.Stopped)
        {
            int read = await ReadAsync(connection, header, headerLength).ConfigureAwait(false);
            if (read == 0)
            {
                Post(new Notice(NoticeKind.Closed, connection, default, default, string.Empty, null));
                return;
            }

            if (read < headerLength)
            {
                PostError(connection, NetworkErrorCode.ReceiveError, SocketError.ConnectionReset, $"Connection closed after {read} of {headerLength} header bytes.");
                return;
            }

            IPacketHeader? packetHeader;
            object? customErrorData;
            using (var headerStream = new MemoryStream(header, 0, headerLength, writable: false))
            {
                packetHeader = m_Helper.DeserializePacketHeader(headerStream, out customErrorData);
            }

            if (customErrorData is not null)
            {
                Post(new Notice(NoticeKind.CustomError, connection, default, default, string.Empty, null, customErrorData));
            }

            if (packetHeader is null)
            {
                PostError(connection, NetworkErrorCode.DeserializePacketHeaderError, SocketError.Success, "Packet header is invalid.");
                return;
            }

            // A negative length carries no body; the helper decides what such a header means.
            int length = Math.Max(0, packetHeader.PacketLength);
            int max = m_MaxPacketLength;
            if (length > max)
            {
                if (packetHeader is IReference reference)
                {
                    ReferencePool.Release(reference);
                }

                PostError(connection, NetworkErrorCode.PacketTooLarge, SocketError.MessageSize, $"Packet length {length} is larger than the limit {max}.");
                return;
            }

            if (body.Length < length)
            {
                body = new byte[length];
            }

            read = length == 0 ? 0 : await ReadAsync(connection, body, length).ConfigureAwait(false);
            if (read < length)
            {
                PostError(connection, NetworkErrorCode.ReceiveError, SocketError.ConnectionReset, $"Connection closed after {read} of {length} body bytes.");
                return;
            }

            Packet? packet;
            using (var bodyStream = new MemoryStream(body, 0, length, writable: false))
            {
                packet = m_Helper.DeserializePacket(packetHeader, bodyStream, out customErrorData);
            }

            if (customErrorData is not null)
            {
                Post(new Notice(NoticeKind.CustomError, connection, default, default, string.Empty, null, customErrorData));
            }

            Post(new Notice(NoticeKind.Received, connection, default, default, string.Empty, packet));
        }
    }

    private static async Task<int> ReadAsync(Connection connection, byte[] buffer, int count)
    {
        int read = 0;
        while (read < count)
        {
            int n = await connection.Socket.ReceiveAsync(buffer.AsMemory(read, count - read), SocketFlags.None, connection.Token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        return read;
    }

    private enum NoticeKind
    {
        Connected,
        Closed,
        Error,
        CustomError,
        Received,
    }

    private readonly record struct Notice(NoticeKind Kind, Connection? Connection, NetworkErrorCode ErrorCode, SocketError SocketError, string Message, Packet? Packet, object? Data = null);

    private sealed class Connection(Socket socket, object? userData)
    {
        private readonly CancellationTokenSource m_Cancel = new();

        public Socket Socket { get; } = socket;

        public object? UserData { get; } = userData;

        public Channel<byte[]> Outgoing { get; } = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

        public CancellationToken Token => m_Cancel.Token;

        public bool Stopped => m_Cancel.IsCancellationRequested;

        public void Stop()
        {
            m_Cancel.Cancel();
            Outgoing.Writer.TryComplete();
            try
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }

            Socket.Dispose();
        }
    }
}
