/*
 * Runs NetworkChannel over real loopback TCP connections. A typical test makes a channel with
 * recording handlers, connects it through NetworkWorld, writes raw frames from the server's end,
 * pumps frames until a condition holds, and compares the Seen list. Seen holds channel events and
 * packets in the order they arrived, so one comparison checks content, order and the absence of
 * extra events. The cases cover framing across receives, the packet size limit, closing and
 * failing connections, heartbeats and changes to the set of channels during an update.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Vantorel.Framework.Tests.DataTable;

namespace Vantorel.Framework.Tests.Network;

/// <summary>
/// NetworkWorld clears and refills the static FrameworkRegistry. xUnit does not run the tests of
/// one collection in parallel, which keeps other members of this collection from touching the
/// registry meanwhile.
/// </summary>
[Collection(FrameworkRegistryCollection.Name)]
public sealed class NetworkChannelTests : IDisposable
{
    private readonly NetworkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private List<string> Seen => m_World.Seen;

    /// <summary>
    /// Makes the "Game" channel with one recording handler per id, all writing to the shared Seen
    /// list. A test lists the ids it will receive, so that their packets show up in Seen.
    /// </summary>
    private NetworkChannel Channel(params int[] handledIds)
    {
        NetworkChannel channel = m_World.CreateChannel();
        foreach (int id in handledIds)
        {
            channel.RegisterHandler(new NetworkWorld.RecordingHandler(id, Seen));
        }

        return channel;
    }

    [Fact]
    public void Channels_are_created_once_per_name_found_by_name_and_start_their_helper()
    {
        NetworkChannel channel = Channel();
        Assert.Same(channel, m_World.Network.GetNetworkChannel("Game"));
        Assert.Null(m_World.Network.GetNetworkChannel("Lobby"));
        Assert.Same(channel, ((NetworkWorld.TestChannelHelper)channel.Helper).Channel);
        // CreateChannel uses the name "Game" by default, so this second call asks for a name
        // already taken.
        Assert.Throws<FrameworkException>(() => m_World.CreateChannel());

        Assert.True(m_World.Network.DestroyNetworkChannel("Game"));
        // The helper's Shutdown sets Channel to null, so null here proves that destroying the
        // channel shut its helper down.
        Assert.Null(((NetworkWorld.TestChannelHelper)channel.Helper).Channel);
        Assert.False(m_World.Network.HasNetworkChannel("Game"));
    }

    [Fact]
    public void Sent_packets_are_written_in_order_from_the_frame_update()
    {
        NetworkChannel channel = Channel();
        using Socket server = m_World.ConnectServer(channel);
        channel.Send(NetworkWorld.TestPacket.Create(4, [1, 2]));
        channel.Send(NetworkWorld.TestPacket.Create(9, []));
        // Send only queues. Nothing has been written yet because no frame has run since, so both
        // packets are still counted.
        Assert.Equal(2, channel.SendPacketCount);

        m_World.Pump(() => channel.SendPacketCount == 0, "the queue was written");
        byte[] expected = [.. NetworkWorld.Frame(4, 1, 2), .. NetworkWorld.Frame(9)];
        var received = new byte[expected.Length];
        // Makes a missing byte fail the test with a SocketException after 10 seconds instead of
        // blocking for good.
        server.ReceiveTimeout = 10000;
        int read = 0;
        // TCP keeps no message borders, so one Receive may return only part of the 18 expected
        // bytes (8 + 2 for the first frame, 8 for the second).
        while (read < received.Length)
        {
            read += server.Receive(received, read, received.Length - read, SocketFlags.None);
        }

        Assert.Equal(expected, received);
    }

    [Fact]
    public void Two_packets_in_one_write_are_delivered_in_order_on_the_main_thread()
    {
        NetworkChannel channel = Channel(3, 5);
        using Socket server = m_World.ConnectServer(channel);
        server.Send([.. NetworkWorld.Frame(3, 0xAA, 0xBB), .. NetworkWorld.Frame(5)]);

        m_World.Pump(() => channel.ReceivedPacketCount == 2, "both packets arrived");
        Assert.Equal(["connected", "packet 3:AABB", "packet 5:"], Seen);
    }

    [Fact]
    public void Many_packets_in_one_write_beyond_one_receive_buffer_arrive_whole_and_in_order()
    {
        const int count = 1000;
        NetworkChannel channel = Channel(8);
        using Socket server = m_World.ConnectServer(channel);
        // Body i has 1 + i % 200 bytes, each holding the low byte of i, so a lost, swapped or
        // misaligned packet changes the record. The total is 8000 header bytes plus 5 * 20100 body
        // bytes, 108500 in all, which passes the 65536 asserted below.
        byte[] block = [.. Enumerable.Range(0, count).SelectMany(i => NetworkWorld.Frame(8, [.. Enumerable.Repeat((byte)i, 1 + (i % 200))]))];
        Assert.True(block.Length > 64 * 1024);
        server.Send(block);

        m_World.Pump(() => channel.ReceivedPacketCount == count, "all packets arrived");
        string[] expected = [.. Enumerable.Range(0, count).Select(i => "packet 8:" + Convert.ToHexString([.. Enumerable.Repeat((byte)i, 1 + (i % 200))]))];
        Assert.Equal(["connected", .. expected], Seen);
    }

    /// <summary>
    /// Gives the cuts 1 to 11 for a 12-byte frame with a 4-byte body: 1 to 7 fall inside the
    /// header, 8 between header and body, and 9 to 11 inside the body.
    /// </summary>
    public static TheoryData<int> SplitOffsets => [.. Enumerable.Range(1, NetworkWorld.TestChannelHelper.HeaderLength + 3)];

    [Theory]
    [MemberData(nameof(SplitOffsets))]
    public void A_packet_cut_between_two_receives_at_any_byte_is_whole(int cut)
    {
        NetworkChannel channel = Channel(3, 4);
        using Socket server = m_World.ConnectServer(channel);
        byte[] second = NetworkWorld.Frame(4, 0xC1, 0xC2, 0xC3, 0xC4);
        // The start of the second frame travels with the whole first one, so the channel must keep
        // leftover bytes after delivering a packet.
        server.Send([.. NetworkWorld.Frame(3, 0x0A), .. second.AsSpan(0, cut)]);
        m_World.Pump(() => channel.ReceivedPacketCount == 1, "the first packet arrived");
        // Arrival of the first packet shows that the first write has got through. The pause gives
        // the channel time to take in the partial frame before the rest is sent, so the two parts
        // do not merge into one receive.
        Thread.Sleep(10);
        server.Send(second, cut, second.Length - cut, SocketFlags.None);

        m_World.Pump(() => channel.ReceivedPacketCount == 2, "the cut packet arrived");
        Assert.Equal(["connected", "packet 3:0A", "packet 4:C1C2C3C4"], Seen);
    }

    [Fact]
    public void A_body_larger_than_the_receive_buffer_arrives_whole_and_the_next_packet_follows()
    {
        NetworkChannel channel = Channel(6, 7);
        using Socket server = m_World.ConnectServer(channel);
        byte[] body = [.. Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7))];
        // The small second packet shows that reading resumes at the right byte after the large
        // body; a wrong offset would garble its header.
        server.Send([.. NetworkWorld.Frame(6, body), .. NetworkWorld.Frame(7, 0xEE)]);

        m_World.Pump(() => channel.ReceivedPacketCount == 2, "both packets arrived");
        Assert.Equal(["connected", "packet 6:" + Convert.ToHexString(body), "packet 7:EE"], Seen);
    }

    [Fact]
    public void Channels_made_and_destroyed_by_an_event_handler_are_updated_from_the_next_frame_only_while_they_exist()
    {
        NetworkChannel channel = Channel();
        // The handler changes the set of channels in answer to an error raised by one of them. The
        // check for "Lobby" keeps it from creating that channel twice, which would throw as the
        // name is taken.
        m_World.Events.Subscribe(NetworkErrorEventArgs.EventId, (_, e) =>
        {
            if (((NetworkErrorEventArgs)e).NetworkChannel == channel && !m_World.Network.HasNetworkChannel("Lobby"))
            {
                m_World.Network.DestroyNetworkChannel("Game");
                m_World.CreateChannel("Lobby").Send(NetworkWorld.TestPacket.Create(1, []));
            }
        });

        // The channel was never connected, so sending gives a StateError. Two packets are queued,
        // yet only one error for "Game" is expected, because the handler destroys the channel on
        // the first.
        channel.Send(NetworkWorld.TestPacket.Create(1, []));
        channel.Send(NetworkWorld.TestPacket.Create(2, []));
        // No socket is involved, so a fixed number of frames will do, and the spare frames would
        // expose an extra error from either channel.
        m_World.World.RunFrames(3);
        Assert.Equal(["error StateError", "error StateError (Lobby)"], Seen);
    }

    [Fact]
    public void A_header_and_body_split_over_many_writes_make_one_packet()
    {
        NetworkChannel channel = Channel(6);
        using Socket server = m_World.ConnectServer(channel);
        byte[] frame = NetworkWorld.Frame(6, [.. Enumerable.Range(1, 40).Select(i => (byte)i)]);
        // Cuts the 48-byte frame into pieces of 3, 5, 12, 13 and 15 bytes. The first two make up
        // the header and the other three the 40-byte body.
        int[] cuts = [0, 3, 8, 20, 33, frame.Length];
        for (int i = 1; i < cuts.Length; i++)
        {
            server.Send(frame, cuts[i - 1], cuts[i] - cuts[i - 1], SocketFlags.None);
            Thread.Sleep(10);
            // Running a frame after each piece lets the channel update while it holds only part of
            // a packet.
            m_World.World.RunFrames(1);
        }

        m_World.Pump(() => channel.ReceivedPacketCount == 1, "the packet arrived");
        Assert.Equal(["connected", "packet 6:" + Convert.ToHexString(frame, 8, 40)], Seen);
    }

    [Fact]
    public void A_header_claiming_more_than_the_limit_closes_the_channel_without_allocating_the_body()
    {
        NetworkChannel channel = Channel(1);
        using Socket server = m_World.ConnectServer(channel);
        var header = new byte[NetworkWorld.TestChannelHelper.HeaderLength];
        // 1536 MiB is 1610612736, which still fits a positive int, so the header must be refused
        // for its size and not for a negative length.
        BinaryPrimitives.WriteInt32BigEndian(header, 1536 * 1024 * 1024);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 1);

        long before = GC.GetTotalAllocatedBytes(precise: true);
        server.Send(header);
        m_World.Pump(() => Seen.Contains("closed"), "the channel has closed");
        // The counter covers the whole process, so the bound leaves 256 MiB for unrelated
        // allocations, while a buffer of the claimed 1.5 GiB would far exceed it.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 256L * 1024 * 1024);
        Assert.Equal(["connected", "error PacketTooLarge", "closed"], Seen);
        Assert.False(channel.Connected);
        Assert.Null(channel.Socket);
    }

    [Fact]
    public void The_packet_limit_is_configurable()
    {
        NetworkChannel channel = Channel(1);
        channel.MaxPacketLength = 2;
        using Socket server = m_World.ConnectServer(channel);
        // The limit is inclusive and counts the body without its header: 2 bytes pass, 3 are
        // refused. The good packet is still delivered before the error.
        server.Send([.. NetworkWorld.Frame(1, 7, 7), .. NetworkWorld.Frame(1, 7, 7, 7)]);
        m_World.Pump(() => Seen.Contains("closed"), "the channel has closed");
        Assert.Equal(["connected", "packet 1:0707", "error PacketTooLarge", "closed"], Seen);
    }

    /// <summary>
    /// The frame has an 8-byte header and a 6-byte body. Sending 5 bytes stops inside the header,
    /// and 8 + 3 stops halfway through the body.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(8 + 3)]
    public void A_peer_closing_mid_packet_reports_an_error_then_closed(int sentBytes)
    {
        NetworkChannel channel = Channel(2);
        Socket server = m_World.ConnectServer(channel);
        server.Send(NetworkWorld.Frame(2, 1, 2, 3, 4, 5, 6), 0, sentBytes, SocketFlags.None);
        server.Close();

        m_World.Pump(() => Seen.Contains("closed"), "the channel has closed");
        Assert.Equal(["connected", "error ReceiveError", "closed"], Seen);
    }

    [Fact]
    public void A_peer_closing_between_packets_only_closes()
    {
        NetworkChannel channel = Channel(2);
        Socket server = m_World.ConnectServer(channel);
        // The connection ends exactly on a frame border, so nothing is left incomplete and no
        // ReceiveError may come before "closed".
        server.Send(NetworkWorld.Frame(2, 9));
        server.Close();

        m_World.Pump(() => Seen.Contains("closed"), "the channel has closed");
        Assert.Equal(["connected", "packet 2:09", "closed"], Seen);
    }

    [Fact]
    public void A_refused_connect_reports_a_connect_error_and_no_closed_event()
    {
        int port;
        // Binding to port 0 gets a free port from the system. Disposing the listener leaves nobody
        // listening there, so the connect is refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        NetworkChannel channel = Channel();
        channel.Connect("127.0.0.1", port);
        m_World.Pump(() => Seen.Count > 0, "the connect failed");
        // The extra frames give a wrongly raised "closed" event time to show up after the error.
        m_World.World.RunFrames(3);
        Assert.Equal(["error ConnectError"], Seen);
        Assert.False(channel.Connected);
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("server.example")]
    [InlineData("")]
    public void A_non_numeric_address_is_refused_without_a_lookup(string address)
    {
        NetworkChannel channel = Channel();
        // The exception comes from Connect itself, not through an error event, and no socket may
        // be left behind.
        Assert.Throws<FrameworkException>(() => channel.Connect(address, m_World.Port));
        Assert.Null(channel.Socket);
    }

    [Fact]
    public void Ipv6_loopback_connects()
    {
        using var listener = new TcpListener(IPAddress.IPv6Loopback, 0);
        try
        {
            // On a machine without IPv6 loopback Start throws, and the test ends there because it
            // has nothing to connect to.
            listener.Start();
        }
        catch (SocketException)
        {
            return;
        }

        NetworkChannel channel = Channel();
        channel.Connect("::1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using Socket server = listener.AcceptSocket();
        m_World.Pump(() => channel.Connected, "the channel has connected");
        Assert.Equal(AddressFamily.InterNetworkV6, channel.AddressFamily);
    }

    [Fact]
    public void Sending_while_closed_reports_a_state_error()
    {
        NetworkChannel channel = Channel();
        // Send does not throw on an unconnected channel; the error is reported once a frame runs.
        channel.Send(NetworkWorld.TestPacket.Create(1, []));
        m_World.World.RunFrames(1);
        Assert.Equal(["error StateError"], Seen);
    }

    [Fact]
    public void Closing_fires_closed_once_and_drops_what_the_old_connection_still_reports()
    {
        NetworkChannel channel = Channel(1);
        using Socket server = m_World.ConnectServer(channel);
        channel.Close();
        channel.Close();
        // Written after the local close, so these bytes belong to a connection the channel has
        // given up. Neither a packet nor a second "closed" may follow in the next five frames.
        server.Send(NetworkWorld.Frame(1, 1));
        m_World.World.RunFrames(5);
        Assert.Equal(["connected", "closed"], Seen);
    }

    [Fact]
    public void Unanswered_heartbeats_are_counted_and_a_received_packet_resets_the_count()
    {
        NetworkChannel channel = Channel(1);
        using Socket server = m_World.ConnectServer(channel);
        var helper = (NetworkWorld.TestChannelHelper)channel.Helper;
        // Just under two frames: one frame of 1/60 s is too short and two are enough, so six
        // frames give three heartbeats. The 0.001 s margin keeps float rounding from delaying a
        // heartbeat to a third frame.
        channel.HeartBeatInterval = 2f / 60f - 0.001f;

        m_World.World.RunFrames(6);
        Assert.Equal(3, helper.HeartBeats);
        Assert.Equal(["connected", "miss 1", "miss 2", "miss 3"], Seen);
        Assert.Equal(3, channel.MissHeartBeatCount);

        // Turns heartbeats off, so the frames run by Pump cannot raise the miss count again after
        // the packet has reset it.
        channel.HeartBeatInterval = 0f;
        server.Send(NetworkWorld.Frame(1));
        m_World.Pump(() => channel.ReceivedPacketCount == 1, "the packet arrived");
        Assert.Equal(0, channel.MissHeartBeatCount);
    }

    [Fact]
    public void Custom_error_data_from_the_helper_reaches_the_main_thread()
    {
        NetworkChannel channel = Channel(-4);
        using Socket server = m_World.ConnectServer(channel);
        // For an id below zero the test helper returns error data along with a valid header, so
        // the custom error is reported first and the packet is still delivered.
        server.Send(NetworkWorld.Frame(-4, 1));
        m_World.Pump(() => channel.ReceivedPacketCount == 1, "the packet arrived");
        Assert.Equal(["connected", "custom negative id", "packet -4:01"], Seen);
    }
}
