using System.Buffers.Binary;
using Google.Protobuf;

namespace Vantorel.DemoServer;

/// <summary>The wire format: a 12-byte big-endian header (body length, flag, message id), then the body.</summary>
internal static class PacketFrame
{
    public const int HeaderLength = 12;

    /// <summary>Largest body the server accepts; a header announcing more closes the connection.</summary>
    public const int MaxBodyLength = 64 * 1024;

    public static byte[] Encode(int messageId, IMessage body)
    {
        int size = body.CalculateSize();
        byte[] packet = new byte[HeaderLength + size];
        WriteHeader(packet, size, messageId);
        body.WriteTo(packet.AsSpan(HeaderLength));
        return packet;
    }

    public static void WriteHeader(Span<byte> destination, int bodyLength, int messageId)
    {
        BinaryPrimitives.WriteInt32BigEndian(destination, bodyLength);
        BinaryPrimitives.WriteInt32BigEndian(destination[4..], 0);
        BinaryPrimitives.WriteInt32BigEndian(destination[8..], messageId);
    }

    public static (int BodyLength, int Flag, int MessageId) ReadHeader(ReadOnlySpan<byte> source) =>
        (BinaryPrimitives.ReadInt32BigEndian(source),
         BinaryPrimitives.ReadInt32BigEndian(source[4..]),
         BinaryPrimitives.ReadInt32BigEndian(source[8..]));
}
