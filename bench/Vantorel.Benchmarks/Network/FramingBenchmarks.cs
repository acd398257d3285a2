using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Benchmarks.Network;

/// <summary>
/// The receiving side of a TCP channel: a loopback peer writes a block of <see cref="Packets"/> framed packets
/// (12-byte header, 100-byte body) and the main thread runs frames until the channel has handed all of them to its
/// packet handler. The helper decodes pooled headers and copies each body into a new array, as the host's does, so
/// the body array is the only allocation a packet needs. <see cref="ParseFromMemory"/> cuts the same frames from
/// memory, without socket and main thread. Times and bytes are per packet.
/// </summary>
[MemoryDiagnoser]
public class FramingBenchmarks
{
    private const int Packets = 20_000;
    private const int BodyLength = 100;
    private const int MessageId = 7;

    private World m_World = null!;
    private NetworkComponent m_Network = null!;
    private NetworkChannel m_Channel = null!;
    private TcpListener m_Listener = null!;
    private Socket m_Peer = null!;
    private byte[] m_Block = [];
    private FrameReader m_Reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_World = new World(new FixedStepClock(1f / 60f));
        var root = new SceneObject("Framework");
        root.AddComponent<EventComponent>();
        m_Network = root.AddComponent<NetworkComponent>();
        m_World.Scene.Add(root);
        m_Reader = new FrameReader(new BenchChannelHelper());

        m_Channel = m_Network.CreateNetworkChannel("Bench", ServiceType.Tcp, new BenchChannelHelper());
        m_Channel.HeartBeatInterval = 0f;
        m_Channel.RegisterHandler(new DiscardingHandler());

        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        m_Channel.Connect(IPAddress.Loopback, ((IPEndPoint)m_Listener.LocalEndpoint).Port);
        m_Peer = m_Listener.AcceptSocket();
        m_Peer.NoDelay = true;
        while (!m_Channel.Connected)
        {
            m_World.RunFrame();
            Thread.Sleep(1);
        }

        const int frame = BenchChannelHelper.HeaderLength + BodyLength;
        m_Block = new byte[Packets * frame];
        for (int i = 0; i < Packets; i++)
        {
            Span<byte> f = m_Block.AsSpan(i * frame, frame);
            BinaryPrimitives.WriteInt32BigEndian(f, BodyLength);
            BinaryPrimitives.WriteInt32BigEndian(f[8..], MessageId);
            f[BenchChannelHelper.HeaderLength..].Fill((byte)i);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Network.DestroyNetworkChannel("Bench");
        m_Peer.Dispose();
        m_Listener.Stop();
        m_World.Shutdown();
    }

    [Benchmark(OperationsPerInvoke = Packets)]
    public int ReceiveOverLoopback()
    {
        // The peer writes while the main thread runs frames, as a game's frames run beside its receives.
        int target = m_Channel.ReceivedPacketCount + Packets;
        ValueTask<int> writing = m_Peer.SendAsync(m_Block.AsMemory(), SocketFlags.None);
        while (m_Channel.ReceivedPacketCount < target)
        {
            m_World.RunFrame();
        }

        return writing.AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The same frame cutting without the socket and the hand-over: the block is copied into the reader as receives would fill it.</summary>
    [Benchmark(OperationsPerInvoke = Packets)]
    public int ParseFromMemory()
    {
        int frames = 0;
        int offset = 0;
        while (offset < m_Block.Length)
        {
            Memory<byte> room = m_Reader.GetReceiveMemory();
            int n = Math.Min(room.Length, m_Block.Length - offset);
            m_Block.AsSpan(offset, n).CopyTo(room.Span);
            m_Reader.Advance(n);
            offset += n;
            while (m_Reader.Next(NetworkChannel.DefaultMaxPacketLength, out Packet? packet, out _, out _) == FrameResult.Frame)
            {
                ReferencePool.Release(packet!);
                frames++;
            }
        }

        return frames;
    }

    private sealed class DiscardingHandler : IPacketHandler
    {
        public int Id => MessageId;

        public void Handle(object sender, Packet packet)
        {
        }
    }

    private sealed class BenchPacket : Packet
    {
        private int m_Id;

        public override int Id => m_Id;

        public byte[] Body { get; private set; } = [];

        public static BenchPacket Create(int id, byte[] body)
        {
            BenchPacket packet = ReferencePool.Acquire<BenchPacket>();
            packet.m_Id = id;
            packet.Body = body;
            return packet;
        }

        public override void Clear()
        {
            m_Id = 0;
            Body = [];
        }
    }

    private sealed class BenchHeader : IPacketHeader, IReference
    {
        public int PacketLength { get; set; }

        public int Id { get; set; }

        public void Clear()
        {
            PacketLength = 0;
            Id = 0;
        }
    }

    /// <summary>Header: big-endian body length, flag, id.</summary>
    private sealed class BenchChannelHelper : INetworkChannelHelper
    {
        public const int HeaderLength = 12;

        private readonly byte[] m_Header = new byte[HeaderLength];

        public int PacketHeaderLength => HeaderLength;

        public void Initialize(NetworkChannel networkChannel)
        {
        }

        public void Shutdown()
        {
        }

        public void PrepareForConnecting()
        {
        }

        public bool SendHeartBeat() => false;

        public bool Serialize(Packet packet, Stream destination)
        {
            ReferencePool.Release(packet);
            return false;
        }

        public IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
        {
            customErrorData = null;
            source.ReadExactly(m_Header);
            BenchHeader header = ReferencePool.Acquire<BenchHeader>();
            header.PacketLength = BinaryPrimitives.ReadInt32BigEndian(m_Header);
            header.Id = BinaryPrimitives.ReadInt32BigEndian(m_Header.AsSpan(8));
            return header;
        }

        public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData)
        {
            customErrorData = null;
            var header = (BenchHeader)packetHeader;
            var body = new byte[header.PacketLength];
            source.ReadExactly(body);
            int id = header.Id;
            ReferencePool.Release(header);
            return BenchPacket.Create(id, body);
        }
    }
}
