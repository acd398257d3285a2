/*
 * Follows the scripts' network helper from Lua calls to the bytes on a socket and back. Boot
 * installs a launch script that starts the helper and records what it passes on; Connect then
 * opens a channel from Lua and accepts it on the listener. Received packets are queued off the
 * game's frames and handed to the script one per frame, so tests wait for the queue with
 * WaitQueued before they run frames. Connection events reach the script as notes of the form
 * "Game:1", a channel name and a code.
 */
using System.Net;
using System.Net.Sockets;
using Vantorel.Engine;
using Vantorel.Framework;
using Vantorel.Network;

namespace Vantorel.Host.Tests.Network;

/// <summary>
/// The scripts' network channels on the booted host, driven through Lua, with a loopback listener as the server.
/// </summary>
public sealed class LuaNetworkHelperTests : IDisposable
{
    // Records what reaches the two global functions; "failOn" makes DeserializePacket fail for one message id, and
    // "onPacket" replaces its recording (the helper keeps the function it found when it started).
    private const string Launch = """
        received = {}
        notes = {}
        failOn = nil
        onPacket = nil
        function DeserializePacket(id, body)
            if id == failOn then error("cannot read packet " .. id) end
            if onPacket then return onPacket(id, body) end
            received[#received + 1] = id .. ":" .. body:gsub(".", function(c) return string.format("%02X", c:byte()) end)
        end
        function SendNetworkChannelMessages(name, code)
            notes[#notes + 1] = name .. ":" .. code
        end
        function InitLuaFramework()
            net = GameEntry.LuaMgr.GetLuaNetworkHelper
            GameEntry.LuaMgr:StartUpLuaNetworkHelper()
        end
        """;

    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> m_Peers = [];
    /// <summary>
    /// Null until a test calls Boot, since tests boot with different options; Dispose allows for a
    /// test that failed before that.
    /// </summary>
    private TestGame? m_Game;

    public void Dispose()
    {
        foreach (Socket peer in m_Peers)
        {
            peer.Dispose();
        }

        m_Game?.Dispose();
        m_Listener.Stop();
    }

    private TestGame Game => m_Game!;

    private static LuaNetworkHelper Helper => GameEntry.LuaMgr!.GetLuaNetworkHelper!;

    /// <summary>
    /// Holds the chosen port only while the listener is started; before that it reads 0.
    /// </summary>
    private int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    /// <summary>
    /// The launch script is written first, so a test's own asset edits can replace it. The wait
    /// covers both the Lua state and the procedure, because tests call into Lua straight away.
    /// </summary>
    private TestGame Boot(Action<GameOptions>? configure = null, Action<string>? editAssets = null)
    {
        m_Game = new TestGame(configure: configure, editAssets: root =>
        {
            TestGame.WriteScript(root, "Base/LuaLaunch", Launch);
            editAssets?.Invoke(root);
        });
        Game.RunUntil(() => GameEntry.LuaMgr?.LuaEnv is not null && GameEntry.Procedure?.CurrentProcedure is ProcedureLua, "scripts running");
        return Game;
    }

    private static object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk);

    private static string[] Received() => List("received");

    private static string[] Notes() => List("notes");

    /// <summary>
    /// Joins the table in Lua and splits it here, so recorded entries must not contain a comma. The
    /// empty case is handled apart because splitting an empty string gives one blank entry.
    /// </summary>
    private static string[] List(string name)
    {
        string joined = (string)Lua($"return table.concat({name}, ',')")[0]!;
        return joined.Length == 0 ? [] : joined.Split(',');
    }

    /// <summary>Boots, creates and connects channel "Game" and returns the server's end of it.</summary>
    private Socket BootConnected()
    {
        Boot();
        m_Listener.Start();
        return Connect("Game");
    }

    /// <summary>
    /// The connect started from Lua does not wait for the accept, which therefore follows on this
    /// same thread. Code 1 marks the connection, so on return the first note of this channel is
    /// already recorded.
    /// </summary>
    private Socket Connect(string channel)
    {
        Lua($"net:CreateNetworkChannel('{channel}') net:SettingNetworkChannel('{channel}', 0, false) net:Connect('{channel}', '127.0.0.1', {Port})");
        Socket peer = m_Listener.AcceptSocket();
        peer.ReceiveTimeout = 10000;
        m_Peers.Add(peer);
        Game.RunUntil(() => Notes().Contains(channel + ":1"), $"'{channel}' connected");
        return peer;
    }

    /// <summary>
    /// Builds a frame as the server sends it: body length, a zero flag, id, then the body.
    /// Packet(201, 0xAB) gives 0, 0, 0, 1, four zeros, 0, 0, 0, 201 and 0xAB, thirteen bytes in
    /// total.
    /// </summary>
    private static byte[] Packet(int id, params byte[] body) =>
    [
        .. BigEndian(body.Length), 0, 0, 0, 0, .. BigEndian(id), .. body,
    ];

    /// <summary>
    /// Each cast keeps the lowest eight bits of the shifted value: 500 becomes 0, 0, 1, 244.
    /// </summary>
    private static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    /// <summary>Waits, without running frames, until the receiving thread has queued that many packets.</summary>
    private static void WaitQueued(int count)
    {
        // Allows at least ten seconds in real time. The exact comparison after the loop fails on
        // too many packets as well as on too few.
        for (int i = 0; i < 5000 && Helper.QueuedPacketCount < count; i++)
        {
            Thread.Sleep(2);
        }

        Assert.Equal(count, Helper.QueuedPacketCount);
    }

    [Fact]
    public void Packets_received_within_one_frame_reach_the_script_one_per_following_frame_in_order()
    {
        Socket peer = BootConnected();
        // Both packets are queued before a frame runs, so the checks below show the pace of one
        // per frame and not the timing of the network.
        peer.Send([.. Packet(201, 0xAB), .. Packet(5)]);
        WaitQueued(2);

        Game.RunFrames(1);
        Assert.Equal(["201:AB"], Received());
        Game.RunFrames(1);
        Assert.Equal(["201:AB", "5:"], Received());
        Assert.Equal(0, Helper.QueuedPacketCount);
    }

    [Fact]
    public void A_burst_of_ten_thousand_packets_is_dispatched_one_per_frame_in_order_and_none_is_lost()
    {
        const int count = 10_000;
        Socket peer = BootConnected();
        var burst = new List<byte>();
        for (int i = 0; i < count; i++)
        {
            // Ids repeat after 500 packets, but the body carries the running number, so a lost or
            // swapped packet shows. For i = 500 the id is 1 and the body 000001F4. Ids start at 1
            // because an id of 0 is refused as invalid.
            burst.AddRange(Packet(1 + (i % 500), BigEndian(i)));
        }

        // These are 160,000 bytes, sent with no frame running, so the receiving side has to drain
        // the socket without help from the game loop.
        peer.Send(burst.ToArray());
        WaitQueued(count);

        for (int frame = 1; frame <= count; frame++)
        {
            Game.RunFrames(1);
            Assert.Equal(count - frame, Helper.QueuedPacketCount);
        }

        // X8 gives the same eight digits that the script makes from the four big-endian body
        // bytes.
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"{1 + (i % 500)}:{i:X8}"), Received());
    }

    [Fact]
    public void Sent_messages_reach_the_server_as_header_and_body_bytes()
    {
        Socket peer = BootConnected();
        // Lua reads these as the bytes 1, 2 and 255. The last is not valid UTF-8 on its own, so it
        // would not survive a conversion to text.
        Lua("net:SendMessage('Game', 104, '\\1\\2\\255') net:SendMessage('Game', 102, '')");
        Game.RunFrames(2);

        // Two headers of twelve bytes with bodies of three and zero bytes make 27.
        var bytes = new byte[27];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = peer.Receive(bytes, read, bytes.Length - read, SocketFlags.None);
            Assert.NotEqual(0, n);
            read += n;
        }

        Assert.Equal([0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 104, 1, 2, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 102], bytes);
    }

    [Fact]
    public void A_login_encoded_with_the_demo_protocol_goes_out_and_the_reply_decodes_in_the_script()
    {
        Socket peer = BootConnected();
        // The descriptor must be loaded before encoding, and onPacket set before the reply
        // arrives, since the launch script's DeserializePacket looks it up at each call.
        Lua("""
            pb = require("luaprotobuf")
            pb.load(net:LoadBinaryFromFileSystemToOrvane("Demo"))
            login = pb.encode("vantorel.demo.LoginRequest", { account = "ab" })
            net:SendMessage("Game", 101, login)
            function onPacket(id, body)
                local reply = pb.decode("vantorel.demo.LoginReply", body)
                received[#received + 1] = id .. ":" .. tostring(reply.accepted) .. ":" .. reply.server_name .. ":" .. reply.error
            end
            """);
        Game.RunFrames(1);

        // Twelve header bytes and the four bytes of the encoded login.
        var bytes = new byte[16];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = peer.Receive(bytes, read, bytes.Length - read, SocketFlags.None);
            Assert.NotEqual(0, n);
            read += n;
        }

        // account (field 1, length-delimited) = "ab"
        Assert.Equal([.. Packet(101, 0x0A, 0x02, 0x61, 0x62)], bytes);

        // accepted (field 1) = true, server_name (field 3) = "Qm"
        peer.Send(Packet(201, 0x08, 0x01, 0x1A, 0x02, 0x51, 0x6D));
        WaitQueued(1);
        Game.RunFrames(1);
        // The reply carries no error field, so the decoder supplies the enum's default value by
        // name.
        Assert.Equal(["201:true:Qm:ERROR_NONE"], Received());
    }

    [Fact]
    public void An_error_in_the_scripts_deserializer_is_logged_and_the_next_packets_still_arrive()
    {
        Socket peer = BootConnected();
        Lua("failOn = 2");
        peer.Send([.. Packet(1), .. Packet(2), .. Packet(3)]);
        WaitQueued(3);

        // One frame per packet: the second frame raises the script error, and the third has to run
        // normally after it.
        Game.RunFrames(3);
        Assert.Equal(["1:", "3:"], Received());
        Assert.True(Game.Log.Has(LogLevel.Error, "cannot read packet 2"), Game.Log.Dump());
        Assert.True(Game.Frames.Running);

        // The receiving thread can still take the queue's lock.
        peer.Send(Packet(4, 0x44));
        WaitQueued(1);
        Game.RunFrames(1);
        Assert.Equal(["1:", "3:", "4:44"], Received());
    }

    [Fact]
    public void Shutdown_drops_the_queued_packets_and_later_ones()
    {
        Socket peer = BootConnected();
        peer.Send([.. Packet(1), .. Packet(2), .. Packet(3)]);
        WaitQueued(3);

        Lua("net:Shutdown()");
        Assert.Equal(0, Helper.QueuedPacketCount);
        peer.Send(Packet(4));
        // The helper's queue would not show a dropped packet, so the wait uses the channel's own
        // count, which goes on after the helper's shutdown.
        Game.RunUntil(() => GameEntry.Network!.GetNetworkChannel("Game")!.ReceivedPacketCount == 4, "the last packet arrived");
        Game.RunFrames(3);
        Assert.Empty(Received());
    }

    [Fact]
    public void Each_channel_hears_only_its_own_events_under_its_own_name()
    {
        Boot();
        m_Listener.Start();
        Connect("Game");
        Connect("Chat");
        // Both helper channels listen to the same events; without a filter by channel the second
        // connect would also be noted under "Game".
        Assert.Equal(["Game:1", "Chat:1"], Notes());

        NetworkChannel chat = GameEntry.Network!.GetNetworkChannel("Chat")!;
        // Fired directly with the Chat channel as its subject, so the note is there without
        // running a frame. It carries code 5, and the close below code 2.
        GameEntry.Event!.FireNow(null, NetworkCustomErrorEventArgs.Create(chat, null, null));
        Lua("net:Close('Chat')");
        Assert.Equal(["Game:1", "Chat:1", "Chat:5", "Chat:2"], Notes());
        Assert.True(Game.Log.Has(LogLevel.Info, "Network channel 'Chat' closed."));
        Assert.Matches(@"Network channel 'Game' connected, local address '127\.0\.0\.1:\d+', remote address '127\.0\.0\.1:\d+'\.", Game.Log.Dump());
    }

    [Fact]
    public void Missed_heartbeats_reach_the_scripts_from_the_third_on_at_every_report()
    {
        BootConnected();
        NetworkChannel game = GameEntry.Network!.GetNetworkChannel("Game")!;
        // Misses 1 and 2 stay silent, while 3, 4 and 5 give one note each. The 3 in "Game:3" is
        // the event's code, not the number of misses.
        for (int missCount = 1; missCount <= 5; missCount++)
        {
            GameEntry.Event!.FireNow(null, NetworkMissHeartBeatEventArgs.Create(game, missCount, null));
        }

        Assert.Equal(["Game:1", "Game:3", "Game:3", "Game:3"], Notes());
    }

    [Fact]
    public void A_due_heartbeat_asks_the_scripts_to_send_one()
    {
        BootConnected();
        // Replaces the interval of 0 set by Connect with 0.05 seconds. The due heartbeat arrives
        // in the script as code 0.
        Lua("net:SettingNetworkChannel('Game', 0.05, true)");
        Game.RunUntil(() => Notes().Contains("Game:0"), "a heartbeat is due");
        Assert.Equal("Game:1", Notes()[0]);
    }

    [Fact]
    public void A_refused_connect_is_an_error_without_a_close()
    {
        Boot();
        m_Listener.Start();
        // The port is read while the listener runs and is then closed, which leaves a port with
        // nothing listening on it.
        int closedPort = Port;
        m_Listener.Stop();

        Lua($"net:CreateNetworkChannel('Game') net:Connect('Game', '127.0.0.1', {closedPort})");
        Game.RunUntil(() => Notes().Length > 0, "the connect failed");
        // Gives a close event time to follow; the single note with code 4 shows that none did.
        Game.RunFrames(5);
        Assert.Equal(["Game:4"], Notes());
        Assert.True(Game.Log.Has(LogLevel.Info, "Network channel 'Game' error, error code is '"), Game.Log.Dump());
    }

    [Theory]
    [InlineData("net:Connect('Nope', '127.0.0.1', 1)")]
    [InlineData("net:SettingNetworkChannel('Nope', 1, true)")]
    [InlineData("net:Close('Nope')")]
    [InlineData("net:SendMessage('Nope', 1, 'x')")]
    public void An_unknown_channel_name_logs_the_missing_channel_error(string call)
    {
        Boot();
        Lua(call);
        Assert.True(Game.Log.Has(LogLevel.Error, "NetworkChannel is Null!!! chnanelNaem:Nope"), Game.Log.Dump());
    }

    [Fact]
    public void A_non_numeric_address_raises_an_error_in_the_calling_script()
    {
        Boot();
        // pcall turns the script error into a false and a message, so the test can read both
        // instead of having DoString throw.
        object?[] result = Lua("net:CreateNetworkChannel('Game') return pcall(function() net:Connect('Game', 'server.invalid', 7430) end)");
        Assert.False((bool)result[0]!);
        Assert.Contains("server.invalid", result[1]?.ToString(), StringComparison.Ordinal);
        Assert.False(GameEntry.Network!.GetNetworkChannel("Game")!.Connected);
    }

    [Fact]
    public void Protocol_descriptors_load_as_lua_strings_and_a_missing_one_is_nil_with_an_error()
    {
        Boot(editAssets: root =>
        {
            // The script passes only "Sample"; the helper adds this folder and the ".pb.bytes"
            // ending. The content includes 0x00 and 0xFF, which a conversion to text or a
            // zero-terminated string would damage.
            string dir = Path.Combine(root, "Assets", "GameMain", "Lua", "Network", "Protocol");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "Sample.pb.bytes"), [0x0A, 0x00, 0xFF, 0x10]);
        });

        // The parentheses around gsub drop its second result, the number of replacements.
        Assert.Equal("0A00FF10", (string)Lua("return (net:LoadBinaryFromFileSystemToOrvane('Sample'):gsub('.', function(c) return string.format('%02X', c:byte()) end))")[0]!);
        Assert.Null(Lua("return net:LoadBinaryFromFileSystemToOrvane('Absent')")[0]);
        Assert.True(Game.Log.Has(LogLevel.Error, "加载不了当前的 Lua 文件 fileName: Absent   assetPath "), Game.Log.Dump());
    }

    [Fact]
    public void A_descriptor_missing_in_package_mode_logs_the_length_error_and_is_nil()
    {
        // In package mode a missing descriptor is reported through the length message instead of
        // the one in the previous test, while the script still gets nil.
        Boot(configure: o => o.ResourceMode = ResourceMode.Package);
        Assert.Null(Lua("return net:LoadBinaryFromFileSystemToOrvane('Absent')")[0]);
        Assert.True(Game.Log.Has(LogLevel.Error, "当前的 Lua 文件长度 <=0, fileName: Absent   assetPath Assets/GameMain/Lua/Network/Protocol/Absent.pb.bytes "), Game.Log.Dump());
    }

    /// <summary>
    /// Without an address the scripts see an empty string and port 0, even though the options name
    /// port 7430. With one, both values pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, 7430, "", 0)]
    [InlineData("127.0.0.1", 7430, "127.0.0.1", 7430)]
    [InlineData("::1", 50123, "::1", 50123)]
    public void The_server_the_app_names_is_visible_to_the_scripts(string? address, int port, string seenAddress, long seenPort)
    {
        Boot(configure: o =>
        {
            o.ServerAddress = address;
            o.ServerPort = port;
        });
        object?[] seen = Lua("return net.ServerAddress, net.ServerPort");
        Assert.Equal((seenAddress, seenPort), ((string)seen[0]!, (long)seen[1]!));
    }

    [Fact]
    public void Starting_the_helper_again_only_warns()
    {
        Boot();
        // The launch script has already started the helper during the boot, so this is the second
        // start.
        Lua("GameEntry.LuaMgr:StartUpLuaNetworkHelper()");
        Assert.True(Game.Log.Has(LogLevel.Warning, "LuaNetworkHelper 已经开启！！！！！"));
    }
}
