/*
 * Provides the setup for tests that need a live network manager and a server to talk to. The
 * constructor builds a world with a fixed step, subscribes a recorder to the channel events and
 * starts a loopback listener. A test then calls CreateChannel, ConnectServer and Pump in that
 * order; events and packets reach Seen only as frames run, so without Pump nothing appears. The
 * nested packet, helper and handler define the simple wire format that Frame also writes, so both
 * ends agree on it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.Network;

/// <summary>
/// A world with the event pool and the network manager, a loopback listener standing in for the server, and a
/// record of the channel events and received packets, in the order they reached the main thread.
/// </summary>
internal sealed class NetworkWorld : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);

    public NetworkWorld()
    {
        // The registry is static and outlives a test, so it is emptied before the new components
        // are made, and again in Dispose.
        FrameworkRegistry.Clear();
        World = new World(new FixedStepClock(1f / 60f));
        var root = new SceneObject("Framework");
        Events = root.AddComponent<EventComponent>();
        Network = root.AddComponent<NetworkComponent>();
        World.Scene.Add(root);
        Events.Subscribe(NetworkConnectedEventArgs.EventId, (_, e) => Record("connected", ((NetworkConnectedEventArgs)e).NetworkChannel));
        Events.Subscribe(NetworkClosedEventArgs.EventId, (_, e) => Record("closed", ((NetworkClosedEventArgs)e).NetworkChannel));
        Events.Subscribe(NetworkMissHeartBeatEventArgs.EventId, (_, e) =>
        {
            var m = (NetworkMissHeartBeatEventArgs)e;
            Record("miss " + m.MissCount, m.NetworkChannel);
        });
        Events.Subscribe(NetworkErrorEventArgs.EventId, (_, e) =>
        {
            var f = (NetworkErrorEventArgs)e;
            Record("error " + f.ErrorCode, f.NetworkChannel);
        });
        Events.Subscribe(NetworkCustomErrorEventArgs.EventId, (_, e) => Record("custom " + ((NetworkCustomErrorEventArgs)e).CustomErrorData, ((NetworkCustomErrorEventArgs)e).NetworkChannel));
        m_Listener.Start();
        // The listener was bound to port 0, so the real port is known only after Start.
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
    }

    public World World { get; }

    public EventComponent Events { get; }

    public NetworkComponent Network { get; }

    public int Port { get; }

    /// <summary>Channel events ("connected", "error ReceiveError", ...) and packets ("packet 3:010203").</summary>
    public List<string> Seen { get; } = [];

    public NetworkChannel CreateChannel(string name = "Game")
    {
        NetworkChannel channel = Network.CreateNetworkChannel(name, ServiceType.Tcp, new TestChannelHelper());
        // Zero turns heartbeats off, so no "miss" entries get into Seen unless a test sets an
        // interval itself.
        channel.HeartBeatInterval = 0f;
        return channel;
    }

    /// <summary>Connects a channel to the listener and returns the server's end of the connection.</summary>
    public Socket ConnectServer(NetworkChannel channel)
    {
        channel.Connect("127.0.0.1", Port);
        Socket server = m_Listener.AcceptSocket();
        // Accepting proves only that TCP has connected; the channel reports it in a later frame.
        // The plain text "connected" is recorded only for the channel named "Game", as Record adds
        // the name to others.
        Pump(() => Seen.Contains("connected"), "the channel has connected");
        return server;
    }

    /// <summary>Runs frames, letting the socket tasks work between them, until the condition holds.</summary>
    public void Pump(Func<bool> condition, string what)
    {
        // Runs at least one frame before the first check. With 2 ms of sleep per round it gives up
        // after no less than 4 seconds and reports what was seen.
        for (int i = 0; i < 2000; i++)
        {
            World.RunFrames(1);
            if (condition())
            {
                return;
            }

            Thread.Sleep(2);
        }

        Assert.Fail($"Waited in vain until {what}; seen: {string.Join(", ", Seen)}");
    }

    /// <summary>
    /// Builds the bytes of one packet. The length field counts the body without the header:
    /// Frame(4, 1, 2) gives 00 00 00 02, 00 00 00 04, 01 02.
    /// </summary>
    public static byte[] Frame(int id, params byte[] body)
    {
        var bytes = new byte[TestChannelHelper.HeaderLength + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(bytes, body.Length);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), id);
        body.CopyTo(bytes, TestChannelHelper.HeaderLength);
        return bytes;
    }

    public void Dispose()
    {
        World.Shutdown();
        m_Listener.Stop();
        FrameworkRegistry.Clear();
    }

    /// <summary>
    /// Leaves the name out for "Game", which keeps the expected lists short. Another channel is
    /// marked, as in "error StateError (Lobby)".
    /// </summary>
    private void Record(string what, NetworkChannel? channel) => Seen.Add(channel?.Name == "Game" ? what : $"{what} ({channel?.Name})");

    /// <summary>A test packet: id and body.</summary>
    public sealed class TestPacket : Packet
    {
        private int m_Id;

        public override int Id => m_Id;

        public byte[] Body { get; private set; } = [];

        /// <summary>
        /// Takes the packet from the pool and keeps a reference to the given array, so the caller
        /// must not change the array while the packet is in use.
        /// </summary>
        public static TestPacket Create(int id, byte[] body)
        {
            TestPacket p = ReferencePool.Acquire<TestPacket>();
            p.m_Id = id;
            p.Body = body;
            return p;
        }

        public override void Clear()
        {
            m_Id = 0;
            Body = [];
        }
    }

    /// <summary>Frames as an 8-byte header (big-endian body length, id); records the received packets through a handler.</summary>
    public sealed class TestChannelHelper : INetworkChannelHelper
    {
        public const int HeaderLength = 8;

        public NetworkChannel? Channel { get; private set; }

        public int HeartBeats { get; private set; }

        public int PacketHeaderLength => HeaderLength;

        public void Initialize(NetworkChannel networkChannel) => Channel = networkChannel;

        public void Shutdown() => Channel = null;

        public void PrepareForConnecting()
        {
        }

        /// <summary>
        /// Only counts and sends nothing to the server, so no answer comes and each heartbeat can
        /// turn into a miss.
        /// </summary>
        public bool SendHeartBeat()
        {
            HeartBeats++;
            return true;
        }

        public bool Serialize(Packet packet, Stream destination)
        {
            var p = (TestPacket)packet;
            destination.Write(Frame(p.Id, p.Body));
            // Serializing hands the packet back to the pool. Its id and body are read first, and
            // the sender must not touch the packet afterwards.
            ReferencePool.Release(p);
            return true;
        }

        public IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
        {
            Span<byte> bytes = stackalloc byte[HeaderLength];
            source.ReadExactly(bytes);
            int id = BinaryPrimitives.ReadInt32BigEndian(bytes[4..]);
            // A negative id is this format's way to trigger custom error data. The header is
            // returned all the same, so the packet still arrives.
            customErrorData = id < 0 ? "negative id" : null;
            return new Header(BinaryPrimitives.ReadInt32BigEndian(bytes), id);
        }

        public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData)
        {
            customErrorData = null;
            // Takes the whole stream as the body, so the source must hold exactly one packet's
            // body and no header bytes.
            var body = new byte[source.Length];
            source.ReadExactly(body);
            return TestPacket.Create(((Header)packetHeader).Id, body);
        }

        private sealed record Header(int PacketLength, int Id) : IPacketHeader;
    }

    /// <summary>Records every packet id it is registered for as "packet id:hex".</summary>
    public sealed class RecordingHandler(int id, List<string> seen) : IPacketHandler
    {
        public int Id { get; } = id;

        /// <summary>
        /// Turns the body into text at once, so Seen holds nothing that belongs to a pooled packet.
        /// </summary>
        public void Handle(object sender, Packet packet) => seen.Add($"packet {packet.Id}:{Convert.ToHexString(((TestPacket)packet).Body)}");
    }
}
