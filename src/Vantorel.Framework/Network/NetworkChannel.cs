/*
 * Runs one TCP connection at a time, split between the main thread and background tasks. Connect
 * starts RunAsync, which connects, starts SendLoopAsync and then awaits ReceiveLoopAsync; what
 * these learn is posted as notices. Update drains the notices, which raises events and runs packet
 * handlers, then advances the heartbeat and serializes queued packets into the byte channel that
 * the send loop writes to the socket. A notice from a task carries its Connection, so leftovers of
 * a replaced connection are recognized and dropped. Shutdown closes the connection, discards
 * waiting notices and only then shuts the helper down.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Vantorel.Framework;

/// <summary>
/// A named TCP channel. Sends are queued and serialized in the frame update; a receiving task reads into one buffer
/// and cuts from each receive as many frames (a header, then its body) as it holds. Everything it learns reaches the
/// main thread through a lock-guarded queue drained in the update.
/// </summary>
public sealed class NetworkChannel
{
    public const int DefaultMaxPacketLength = 1024 * 1024;

    /// <summary>Bytes asked of each socket receive; a larger body grows the buffer to its size.</summary>
    private const int ReceiveBufferLength = FrameReader.DefaultBufferLength;

    private readonly INetworkChannelHelper m_Helper;
    private readonly Queue<Packet> m_SendQueue = new();
    /// <summary>
    /// Guards m_Notices and the writes to m_PostedNoticeCount. m_DrainingNotices needs no lock
    /// while only the main thread uses it; the two queues change roles under this lock.
    /// </summary>
    private readonly object m_NoticeLock = new();
    private Queue<Notice> m_Notices = new();
    private Queue<Notice> m_DrainingNotices = new();
    /// <summary>
    /// Mirrors m_Notices.Count so that the update can see an empty queue without taking the lock.
    /// </summary>
    private int m_PostedNoticeCount;
    private readonly Dictionary<int, IPacketHandler> m_Handlers = [];
    private readonly MemoryStream m_SendStream = new();
    /// <summary>
    /// Set as soon as a connect starts, so a value here does not mean connected. Its identity also
    /// decides which notices are still current.
    /// </summary>
    private Connection? m_Connection;
    /// <summary>
    /// Volatile because the setter and the receiving task run on different threads; a new limit
    /// applies from the next frame that is cut.
    /// </summary>
    private volatile int m_MaxPacketLength = DefaultMaxPacketLength;
    private float m_HeartBeatElapseSeconds;

    internal NetworkChannel(string name, ServiceType serviceType, INetworkChannelHelper helper)
    {
        Name = name;
        ServiceType = serviceType;
        m_Helper = helper;
        // Runs last, so the helper can already read the name and type and register its handlers on
        // this channel.
        helper.Initialize(this);
    }

    public string Name { get; }

    public ServiceType ServiceType { get; }

    public INetworkChannelHelper Helper => m_Helper;

    /// <summary>The socket of the current connection; none while closed.</summary>
    public Socket? Socket => m_Connection?.Socket;

    /// <summary>
    /// Turns true when the Connected notice is drained, not when the socket connects, and false in
    /// Close.
    /// </summary>
    public bool Connected { get; private set; }

    public AddressFamily AddressFamily => m_Connection?.Socket.AddressFamily ?? AddressFamily.Unknown;

    public int SendPacketCount => m_SendQueue.Count;

    public int SentPacketCount { get; private set; }

    public int ReceivedPacketCount { get; private set; }

    /// <summary>
    /// Heartbeat intervals elapsed since the last received packet or the last connect.
    /// </summary>
    public int MissHeartBeatCount { get; private set; }

    /// <summary>Seconds between heartbeats; 0 or less sends none.</summary>
    public float HeartBeatInterval { get; set; } = 30f;

    /// <summary>
    /// When true, a received packet also restarts the interval, so a heartbeat is due only after
    /// HeartBeatInterval seconds without one.
    /// </summary>
    public bool ResetHeartBeatElapseSecondsWhenReceivePacket { get; set; }

    /// <summary>The largest body a received header may announce; a larger one closes the channel with an error.</summary>
    public int MaxPacketLength
    {
        get => m_MaxPacketLength;
        // A negative limit becomes 0, which admits only headers without a body.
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

        // The old connection ends before the address family is checked, so an unsupported family
        // leaves the channel closed.
        Close();
        if (ipAddress.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
        {
            // Carries no connection, so the staleness check in DrainNotices lets it through
            // although none is open.
            Post(new Notice(NoticeKind.Error, null, NetworkErrorCode.AddressFamilyError, SocketError.AddressFamilyNotSupported, $"Address family '{ipAddress.AddressFamily}' is not supported.", null));
            return;
        }

        var connection = new Connection(new Socket(ipAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp), userData);
        m_Connection = connection;
        m_HeartBeatElapseSeconds = 0f;
        MissHeartBeatCount = 0;
        // Called after m_Connection is set, so the helper can reach the new socket through the
        // channel's Socket property.
        m_Helper.PrepareForConnecting();
        // Not awaited: RunAsync catches its own failures and reports them as notices.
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

        // Cleared before anything else, so a nested Close returns at once and notices still queued
        // for this connection count as stale.
        m_Connection = null;
        connection.Stop();
        while (m_SendQueue.TryDequeue(out Packet? packet))
        {
            ReferencePool.Release(packet);
        }

        // A connection whose Connected notice was never drained ends without a closed event. For
        // the others the event comes last, when the channel already reads as closed.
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
        // Tests for a connection, not for Connected: packets sent while the connect is running
        // wait in the queue until Update sees it finished. With no connection the packet goes back
        // to the pool and the error event follows in a later update instead of an exception here.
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
        // Draining comes first, so a connect that has just finished lets queued packets out in the
        // same frame, and a close stops the heartbeat and the sending below.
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
                // The excess is dropped, not carried over: with an interval of 30, reaching 30.4
                // restarts at 0. The miss count rises even if the helper sends nothing, but the
                // event fires only when it did, with 1 for the first interval after a received
                // packet.
                m_HeartBeatElapseSeconds = 0f;
                int missCount = ++MissHeartBeatCount;
                if (m_Helper.SendHeartBeat())
                {
                    Fire(NetworkMissHeartBeatEventArgs.Create(this, missCount, null));
                }
            }
        }

        // Runs after the heartbeat, so one that the helper queued through Send leaves in the same
        // frame.
        SendQueued();
    }

    internal bool IsShutDown { get; private set; }

    internal void Shutdown()
    {
        IsShutDown = true;
        Close();
        // The receiving task may still be posting, so its queue is emptied under the lock.
        lock (m_NoticeLock)
        {
            DiscardNotices(m_Notices);
            m_PostedNoticeCount = 0;
        }

        DiscardNotices(m_DrainingNotices);
        m_Helper.Shutdown();
    }

    private void SendQueued()
    {
        // The connection is read anew for each packet, because the helper or an error event's
        // handler may close or replace it in between.
        while (m_Connection is { } connection && m_SendQueue.TryDequeue(out Packet? packet))
        {
            // Empties the shared stream and moves its position back to 0, so each packet is
            // written from the start.
            m_SendStream.SetLength(0);
            bool serialized;
            try
            {
                serialized = m_Helper.Serialize(packet, m_SendStream);
            }
            catch (Exception exception)
            {
                // A packet that fails to serialize is reported and skipped without being counted
                // as sent; the connection stays open and the next packet follows.
                Fire(NetworkErrorEventArgs.Create(this, NetworkErrorCode.SerializeError, SocketError.Success, exception.Message, null));
                continue;
            }

            if (!serialized)
            {
                Fire(NetworkErrorEventArgs.Create(this, NetworkErrorCode.SerializeError, SocketError.Success, "Serialize packet failure.", null));
                continue;
            }

            // The pooled copy goes back to the pool once the send loop has written it.
            int length = (int)m_SendStream.Length;
            if (length == 0)
            {
                SentPacketCount++;
                continue;
            }

            // A copy is needed because the next packet overwrites m_SendStream while the send loop
            // may still be writing this one. The rented array can be longer than asked, so the
            // length travels with it.
            byte[] bytes = ArrayPool<byte>.Shared.Rent(length);
            Buffer.BlockCopy(m_SendStream.GetBuffer(), 0, bytes, 0, length);
            // Fails once Stop has completed the writer; the send loop then never sees the array,
            // so it is returned here.
            if (!connection.Outgoing.Writer.TryWrite(new OutgoingBytes(bytes, length)))
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }

            SentPacketCount++;
        }
    }

    private static void DiscardNotices(Queue<Notice> notices)
    {
        while (notices.TryDequeue(out Notice notice))
        {
            if (notice.Packet is not null)
            {
                ReferencePool.Release(notice.Packet);
            }
        }
    }

    /// <summary>
    /// Handles notices in the order they were posted. What is posted meanwhile goes to the other
    /// queue and waits for the next update.
    /// </summary>
    private void DrainNotices()
    {
        // What a handler's exception left undrained goes first; otherwise take everything posted so far at once.
        if (m_DrainingNotices.Count == 0)
        {
            // A stale zero only delays the notices to the next frame; it spares the receiving thread a contended lock.
            if (Volatile.Read(ref m_PostedNoticeCount) == 0)
            {
                return;
            }

            // Held only for the swap, so handlers run outside the lock and do not block the
            // receiving task.
            lock (m_NoticeLock)
            {
                (m_Notices, m_DrainingNotices) = (m_DrainingNotices, m_Notices);
                m_PostedNoticeCount = 0;
            }
        }

        while (m_DrainingNotices.TryDequeue(out Notice notice))
        {
            // Notices from an earlier connection are dropped, and their packets go back to the
            // pool because no handler will see them.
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

    /// <summary>
    /// A frame whose body decoded to no packet still counts as received and clears the miss count;
    /// it merely reaches no handler.
    /// </summary>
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

        // The packet returns to the pool even when the handler throws, so a handler must not keep
        // it after Handle returns.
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
        // Without an event component nobody takes the arguments, so they go straight back to the
        // pool.
        if (events is null)
        {
            ReferencePool.Release(e);
            return;
        }

        events.FireNow(null, e);
    }

    private void Post(Notice notice)
    {
        lock (m_NoticeLock)
        {
            m_Notices.Enqueue(notice);
            m_PostedNoticeCount = m_Notices.Count;
        }
    }

    /// <summary>
    /// Posts a whole batch under one lock, then clears the list so that the receive loop can refill
    /// it without posting anything twice.
    /// </summary>
    private void Post(List<Notice> notices)
    {
        lock (m_NoticeLock)
        {
            foreach (Notice notice in notices)
            {
                m_Notices.Enqueue(notice);
            }

            m_PostedNoticeCount = m_Notices.Count;
        }

        notices.Clear();
    }

    /// <summary>
    /// The error must precede the close: draining Closed clears m_Connection, after which an error
    /// of this connection would be dropped as stale.
    /// </summary>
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
            // Closing the channel makes the pending connect fail; that is expected and reported
            // nowhere.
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

        // Posted before either loop starts, so it is drained ahead of any packet or error of this
        // connection.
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
            // Covers what is not a socket failure, such as an exception the helper throws while
            // decoding.
            PostError(connection, NetworkErrorCode.DeserializePacketError, SocketError.Success, exception.Message);
        }
    }

    private async Task SendLoopAsync(Connection connection)
    {
        try
        {
            ChannelReader<OutgoingBytes> reader = connection.Outgoing.Reader;
            while (await reader.WaitToReadAsync(connection.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out OutgoingBytes outgoing))
                {
                    int sent = 0;
                    // One send may take only part of the bytes: if 600 of 1000 go out, the next
                    // call starts at 600 with 400 left.
                    while (sent < outgoing.Length)
                    {
                        sent += await connection.Socket.SendAsync(outgoing.Bytes.AsMemory(sent, outgoing.Length - sent), SocketFlags.None, connection.Token).ConfigureAwait(false);
                    }

                    ArrayPool<byte>.Shared.Return(outgoing.Bytes);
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
        var reader = new FrameReader(m_Helper, ReceiveBufferLength);
        var batch = new List<Notice>();
        try
        {
            while (!connection.Stopped)
            {
                // Cut every whole frame of this receive; a closed connection stops at once, since the helper may
                // already serve the next one.
                while (!connection.Stopped)
                {
                    // Read once per frame, so the check and the error message use the same limit
                    // even if the property changes meanwhile.
                    int max = m_MaxPacketLength;
                    FrameResult result = reader.Next(max, out Packet? packet, out object? headerErrorData, out object? bodyErrorData);
                    // Comes out only from the call that decoded the header. The HeaderOnly result
                    // has no branch below, so the loop calls Next again, which then answers
                    // NeedMore and ends it.
                    if (headerErrorData is not null)
                    {
                        batch.Add(new Notice(NoticeKind.CustomError, connection, default, default, string.Empty, null, headerErrorData));
                    }

                    if (result == FrameResult.Frame)
                    {
                        if (bodyErrorData is not null)
                        {
                            batch.Add(new Notice(NoticeKind.CustomError, connection, default, default, string.Empty, null, bodyErrorData));
                        }

                        batch.Add(new Notice(NoticeKind.Received, connection, default, default, string.Empty, packet));
                    }
                    else if (result == FrameResult.InvalidHeader)
                    {
                        AddError(batch, connection, NetworkErrorCode.DeserializePacketHeaderError, SocketError.Success, "Packet header is invalid.");
                        // The finally block posts the batch, so whole frames cut before the bad
                        // header are still delivered, ahead of the error.
                        return;
                    }
                    else if (result == FrameResult.TooLarge)
                    {
                        AddError(batch, connection, NetworkErrorCode.PacketTooLarge, SocketError.MessageSize, $"Packet length {reader.PendingBodyLength} is larger than the limit {max}.");
                        return;
                    }
                    else if (result == FrameResult.NeedMore)
                    {
                        break;
                    }
                }

                if (batch.Count > 0)
                {
                    // Posted before the wait below, so finished frames do not sit here until more
                    // bytes arrive.
                    Post(batch);
                }

                // Called only after cutting, since it moves the unfinished bytes to the front of
                // the buffer. The memory is never empty, so a read of 0 means that the remote side
                // ended the stream.
                int read = await connection.Socket.ReceiveAsync(reader.GetReceiveMemory(), SocketFlags.None, connection.Token).ConfigureAwait(false);
                if (read > 0)
                {
                    reader.Advance(read);
                    continue;
                }

                if (reader.HasPendingHeader)
                {
                    // Leaves the buffered count and body length as they are, so the message can
                    // still use them: 40 bytes of an announced 100 give "40 of 100".
                    reader.ReleasePending();
                    AddError(batch, connection, NetworkErrorCode.ReceiveError, SocketError.ConnectionReset, $"Connection closed after {reader.Buffered} of {reader.PendingBodyLength} body bytes.");
                }
                else if (reader.Buffered > 0)
                {
                    AddError(batch, connection, NetworkErrorCode.ReceiveError, SocketError.ConnectionReset, $"Connection closed after {reader.Buffered} of {reader.HeaderLength} header bytes.");
                }
                else
                {
                    // The stream ended exactly between two frames, which is an ordinary close
                    // without an error event.
                    batch.Add(new Notice(NoticeKind.Closed, connection, default, default, string.Empty, null));
                }

                return;
            }
        }
        finally
        {
            // Also reached on exceptions and after a stop; a stopped connection's notices are
            // still posted, so that draining can release their packets.
            if (batch.Count > 0)
            {
                Post(batch);
            }
        }
    }

    private static void AddError(List<Notice> batch, Connection connection, NetworkErrorCode code, SocketError socketError, string message)
    {
        batch.Add(new Notice(NoticeKind.Error, connection, code, socketError, message, null));
        batch.Add(new Notice(NoticeKind.Closed, connection, default, default, string.Empty, null));
    }

    private enum NoticeKind
    {
        Connected,
        Closed,
        Error,
        CustomError,
        Received,
    }

    private readonly record struct OutgoingBytes(byte[] Bytes, int Length);

    /// <summary>
    /// Packet is set only for Received and Data only for CustomError. A null Connection marks a
    /// notice about the channel itself, which is never stale.
    /// </summary>
    private readonly record struct Notice(NoticeKind Kind, Connection? Connection, NetworkErrorCode ErrorCode, SocketError SocketError, string Message, Packet? Packet, object? Data = null);

    private sealed class Connection(Socket socket, object? userData)
    {
        private readonly CancellationTokenSource m_Cancel = new();

        public Socket Socket { get; } = socket;

        public object? UserData { get; } = userData;

        /// <summary>
        /// Unbounded, so the frame update never waits for the socket. SendQueued is the single
        /// writer and the send loop the single reader.
        /// </summary>
        public Channel<OutgoingBytes> Outgoing { get; } = System.Threading.Channels.Channel.CreateUnbounded<OutgoingBytes>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

        public CancellationToken Token => m_Cancel.Token;

        public bool Stopped => m_Cancel.IsCancellationRequested;

        public void Stop()
        {
            // Cancelled before the socket is touched, so the exceptions this causes in the tasks
            // find Stopped true and are not reported as errors.
            m_Cancel.Cancel();
            Outgoing.Writer.TryComplete();
            try
            {
                // Throws when the socket never connected; that is ignored so that the socket is
                // still disposed.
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
