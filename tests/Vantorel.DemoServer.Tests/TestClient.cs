/*
 * Speaks the demo server's packet protocol over TCP and supplies a hand-moved clock for
 * time-dependent tests. A packet is a 12-byte header of three big-endian 32-bit integers (body
 * length, flag, message id) followed by a protobuf body. Frame builds packets, the send methods
 * write them, and the receive methods read a header first and then as many bytes as it announces.
 * A request simply takes the next packet as its reply, so one client must not have two requests or
 * reads running at once.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Vantorel.Demo;

namespace Vantorel.DemoServer.Tests;

/// <summary>A protocol client over a real loopback socket; every wait is bounded.</summary>
internal sealed class TestClient : IDisposable
{
    /// <summary>
    /// Bounds one connect, one raw send or one exact read, since each starts its own countdown. A
    /// packet with a body takes two reads, so receiving it can last up to twice this long.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly Socket m_Socket;

    private TestClient(Socket socket)
    {
        m_Socket = socket;
    }

    public Socket Socket => m_Socket;

    public static async Task<TestClient> ConnectAsync(IPEndPoint endPoint, int? receiveBufferSize = null)
    {
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // The size is set before connecting because TCP settles its window scaling during the
        // handshake.
        if (receiveBufferSize is { } size)
        {
            socket.ReceiveBufferSize = size;
        }

        using var cancel = new CancellationTokenSource(Patience);
        await socket.ConnectAsync(endPoint, cancel.Token);
        return new TestClient(socket);
    }

    /// <summary>
    /// The length goes into the header as given and is not compared with the body, so a test can
    /// build mismatched packets: Frame(5, 0, 1) yields 12 bytes that announce a 5-byte body which
    /// never follows.
    /// </summary>
    public static byte[] Frame(int length, int flag, int id, ReadOnlySpan<byte> body = default)
    {
        byte[] packet = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(packet, length);
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(4), flag);
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(8), id);
        body.CopyTo(packet.AsSpan(12));
        return packet;
    }

    public static byte[] Frame(MessageId id, IMessage body)
    {
        byte[] bytes = body.ToByteArray();
        return Frame(bytes.Length, 0, (int)id, bytes);
    }

    public Task SendAsync(MessageId id, IMessage body) => SendRawAsync(Frame(id, body));

    public async Task SendRawAsync(byte[] bytes)
    {
        using var cancel = new CancellationTokenSource(Patience);
        int sent = 0;
        // A send may accept only part of the data, so the loop goes on from the first unsent byte.
        while (sent < bytes.Length)
        {
            sent += await m_Socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None, cancel.Token);
        }
    }

    /// <summary>The next packet; fails when the server closes first.</summary>
    public async Task<(int Id, byte[] Body)> ReceiveAsync()
    {
        // ReadExactlyAsync returns null at end of stream, which becomes an exception here so that
        // callers never see a missing packet.
        byte[] header = await ReadExactlyAsync(12) ?? throw new InvalidOperationException("the server closed the connection");
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        Assert.Equal(0, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        int id = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(8));
        byte[] body = length == 0 ? [] : await ReadExactlyAsync(length) ?? throw new InvalidOperationException("the server closed mid-packet");
        return (id, body);
    }

    public async Task<T> ReceiveAsync<T>(MessageId expected)
        where T : IMessage<T>, new()
    {
        var (id, body) = await ReceiveAsync();
        // The id is compared before parsing because protobuf can often read another message's
        // bytes without an error.
        Assert.Equal(expected, (MessageId)id);
        return new MessageParser<T>(() => new T()).ParseFrom(body);
    }

    public async Task<TReply> RequestAsync<TReply>(MessageId id, IMessage request, MessageId replyId)
        where TReply : IMessage<TReply>, new()
    {
        await SendAsync(id, request);
        return await ReceiveAsync<TReply>(replyId);
    }

    public Task<LoginReply> LoginAsync(string account = "inspector") =>
        RequestAsync<LoginReply>(MessageId.LoginRequest, new LoginRequest { Account = account, DetectiveName = "Ines Mallory", ClientVersion = "1.0" }, MessageId.LoginReply);

    public async Task<uint> HeartbeatAsync(uint sequence)
    {
        var reply = await RequestAsync<HeartbeatReply>(MessageId.HeartbeatRequest, new HeartbeatRequest { Sequence = sequence, ClientTimeMs = 5 }, MessageId.HeartbeatReply);
        return reply.Sequence;
    }

    /// <summary>True when the server closes the connection (reading only end of stream or a reset) within the patience.</summary>
    public async Task<bool> ClosedByServerAsync()
    {
        // One countdown covers the whole loop, so a server that keeps sending cannot extend the
        // wait. Packets still in the stream are read and thrown away, so receive what matters
        // before calling this.
        using var cancel = new CancellationTokenSource(Patience);
        byte[] sink = new byte[64 * 1024];
        try
        {
            while (await m_Socket.ReceiveAsync(sink, SocketFlags.None, cancel.Token) > 0)
            {
            }

            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// TCP may deliver a packet in pieces, so this reads until count bytes are there. If the stream
    /// ends earlier the result is null, even when some bytes had arrived.
    /// </summary>
    private async Task<byte[]?> ReadExactlyAsync(int count)
    {
        using var cancel = new CancellationTokenSource(Patience);
        byte[] buffer = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = await m_Socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None, cancel.Token);
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        return buffer;
    }

    public void Dispose() => m_Socket.Dispose();
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Elapsed time since Start, the single source for both the wall clock and the timestamps, so
    /// the two cannot disagree. Interlocked lets other threads read it while the test advances it.
    /// CreateTimer is not overridden, so timers made through this provider still run in real time.
    /// </summary>
    private long m_Ticks;

    public DateTimeOffset Start { get; } = new(2031, 2, 3, 4, 5, 6, TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref m_Ticks, by.Ticks);

    public override DateTimeOffset GetUtcNow() => Start.AddTicks(Interlocked.Read(ref m_Ticks));

    public override long GetTimestamp() => Interlocked.Read(ref m_Ticks);

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick: advancing by 2 s adds 20,000,000, which divided
    /// by this 10,000,000 gives 2 s again.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
}
