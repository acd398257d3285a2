/*
 * Checks how the channel helper frames packets, mostly over a real loopback TCP connection. The
 * constructor builds a small world with the event and network components, connects a channel to a
 * local listener, and keeps the accepted socket as the server's end. Outgoing packets are read
 * back there as raw bytes; incoming ones are sent as raw bytes and end up, through the helper's
 * handler, in a queue of ids and hex bodies. A header is twelve bytes: length, flag and id, each a
 * big-endian 32-bit integer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Vantorel.Engine;
using Vantorel.Framework;
using Vantorel.Network;

namespace Vantorel.Host.Tests.Network;

public sealed class LuaNetworkChannelHelperTests : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// A concurrent queue, because the handler may run on the receiving thread while the test reads
    /// on its own.
    /// </summary>
    private readonly ConcurrentQueue<(int Id, string Body)> m_Dispatched = new();
    private readonly World m_World;
    private readonly NetworkChannel m_Channel;
    private readonly Socket m_Server;

    public LuaNetworkChannelHelperTests()
    {
        // The registry is static, so it is emptied before and after a test to keep components from
        // one world out of the next.
        FrameworkRegistry.Clear();
        m_World = new World(new FixedStepClock(1f / 60f));
        var root = new SceneObject("Framework");
        root.AddComponent<EventComponent>();
        NetworkComponent network = root.AddComponent<NetworkComponent>();
        m_World.Scene.Add(root);
        m_Channel = network.CreateNetworkChannel("Game", ServiceType.Tcp, new LuaNetworkChannelHelper(p =>
        {
            // The body is turned into text before the release, since a packet returned to the pool
            // may be cleared and reused.
            m_Dispatched.Enqueue((p.Id, Convert.ToHexString(p.Data!)));
            ReferencePool.Release(p);
        }));
        // Keeps heartbeats out of the byte stream that the tests compare.
        m_Channel.HeartBeatInterval = 0f;
        // Port 0 lets the system choose a free port, which is known only once the listener has
        // started.
        m_Listener.Start();
        m_Channel.Connect("127.0.0.1", ((IPEndPoint)m_Listener.LocalEndpoint).Port);
        m_Server = m_Listener.AcceptSocket();
        // Bytes that do not arrive make a test fail after ten seconds instead of blocking it for
        // good.
        m_Server.ReceiveTimeout = 10000;
        Pump(() => m_Channel.Connected, "the channel has connected");
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_World.Shutdown();
        m_Listener.Stop();
        m_Log.Dispose();
        FrameworkRegistry.Clear();
    }

    [Fact]
    public void A_sent_packet_is_a_big_endian_length_flag_and_id_header_then_the_body()
    {
        CSPacketBase packet = ReferencePool.Acquire<CSPacketBase>();
        packet.Initialize(7, [0x61, 0x62, 0x63]);
        m_Channel.Send(packet);
        // Send only queues the packet; running a frame writes it out.
        m_World.RunFrames(1);

        Assert.Equal([0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 7, 0x61, 0x62, 0x63], ReceiveExactly(15));
        // The packet went back to the pool after sending and was reset, so callers must not read
        // it after Send.
        Assert.Equal((0, (byte[]?)null), (packet.Id, packet.Data));
    }

    [Fact]
    public void Received_packets_are_dispatched_in_order_with_their_bodies()
    {
        // Both packets go out in one write and have to be split by their lengths. The first has id
        // 5 and no body; the second has length 2, flag 9 and id 256, from the bytes 0, 0, 1, 0.
        m_Server.Send(
        [
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5,
            0, 0, 0, 2, 0, 0, 0, 9, 0, 0, 1, 0, 0xCA, 0xFE,
        ]);

        Pump(() => m_Channel.ReceivedPacketCount == 2, "both packets arrived");
        Assert.Equal([(5, ""), (256, "CAFE")], m_Dispatched);
    }

    /// <summary>
    /// The rows give an id of 0, an id of -2 with one body byte, and a length of -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0, 0, 0, 1, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFE, 0x11 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 3 })]
    public void A_header_with_a_bad_id_or_negative_length_is_dropped_and_the_channel_stays_open(byte[] bad)
    {
        // A good packet follows in the same write. It reads as id 4 only if the reader skips
        // exactly the bad packet: its one body byte in the second row, none in the others.
        m_Server.Send([.. bad, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 4, 0x44]);

        Pump(() => m_Channel.ReceivedPacketCount == 2, "both packets arrived");
        Assert.Equal([(4, "44")], m_Dispatched);
        Assert.Equal(1, m_Log.Count("Packet header is invalid."));
        Assert.True(m_Channel.Connected);
    }

    [Fact]
    public void Serialize_refuses_packets_that_are_not_outgoing_packets()
    {
        var helper = new LuaNetworkChannelHelper();
        using var stream = new MemoryStream();
        SCPacketBase incoming = ReferencePool.Acquire<SCPacketBase>();

        Assert.False(helper.Serialize(incoming, stream));
        Assert.True(m_Log.Has(LogLevel.Warning, "Packet is invalid."));
        Assert.Equal(0, stream.Length);
        ReferencePool.Release(incoming);
    }

    [Fact]
    public void Deserialize_packet_warns_about_a_foreign_header()
    {
        var helper = new LuaNetworkChannelHelper(_ => Assert.Fail("nothing is dispatched"));
        using var stream = new MemoryStream();
        CSPacketHeader header = ReferencePool.Acquire<CSPacketHeader>();
        // A valid id leaves the header's type as the reason for the refusal.
        header.Id = 3;

        Assert.Null(helper.DeserializePacket(header, stream, out object? custom));
        Assert.Null(custom);
        Assert.True(m_Log.Has(LogLevel.Warning, "Packet header is invalid."));
        ReferencePool.Release(header);
    }

    /// <summary>
    /// The twelve header bytes must fit behind the start, and the result is the offset after them:
    /// start 4 in 16 bytes gives 16. A start past the end or below zero gives -1.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 12)]
    [InlineData(16, 4, 16)]
    [InlineData(12, 13, -1)]
    [InlineData(12, -1, -1)]
    public void Encode_and_decode_check_the_start_offset(int bufferLength, int start, int result)
    {
        var buffer = new byte[bufferLength];
        var header = new SCPacketHeader { PacketLength = 0x01020304, PacketFlag = -2, Id = 77 };
        Assert.Equal(result, header.Encode(buffer, start));

        var decoded = new SCPacketHeader();
        Assert.Equal(result, decoded.Decode(buffer, start));
        if (result > 0)
        {
            // The flag of -2 is written in two's complement as FF FF FF FE, so negative values
            // survive the round trip.
            Assert.Equal(new byte[] { 1, 2, 3, 4, 0xFF, 0xFF, 0xFF, 0xFE, 0, 0, 0, 77 }, buffer[start..result]);
            Assert.Equal((0x01020304, -2, 77, true), (decoded.PacketLength, decoded.PacketFlag, decoded.Id, decoded.IsValid));
        }
    }

    [Fact]
    public void Encode_and_decode_refuse_a_missing_buffer()
    {
        var header = new CSPacketHeader();
        Assert.Equal(-1, header.Encode(null, 0));
        Assert.Equal(-1, header.Decode(null, 0));
    }

    /// <summary>
    /// TCP may deliver the bytes in pieces, so this reads until the count is reached. A read of 0
    /// means that the other end has closed, and fails the test.
    /// </summary>
    private byte[] ReceiveExactly(int count)
    {
        var bytes = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = m_Server.Receive(bytes, read, count - read, SocketFlags.None);
            Assert.NotEqual(0, n);
            read += n;
        }

        return bytes;
    }

    /// <summary>
    /// The fixed clock advances game time only, so the sleep gives the sockets real time to work.
    /// At least one frame runs before the condition is first checked.
    /// </summary>
    private void Pump(Func<bool> condition, string what)
    {
        for (int i = 0; i < 2000; i++)
        {
            m_World.RunFrames(1);
            if (condition())
            {
                return;
            }

            Thread.Sleep(2);
        }

        Assert.Fail($"Waited in vain until {what}.");
    }
}
