using System.Buffers.Binary;

namespace Vantorel.Network;

/// <summary>The 12-byte packet header: body length, flag and message id, each a big-endian 32-bit integer.</summary>
public abstract class PacketHeaderBase : IPacketHeader, IReference
{
    public const int HeaderLength = 12;

    public virtual int PacketLength { get; set; }

    public int PacketFlag { get; set; }

    public int Id { get; set; }

    public abstract PacketType PacketType { get; }

    public bool IsValid => PacketType != PacketType.Undefined && Id > 0 && PacketLength >= 0;

    public virtual void Clear()
    {
        PacketLength = 0;
        PacketFlag = 0;
        Id = 0;
    }

    /// <summary>Reads the three fields at <paramref name="startLength"/>; returns the offset after them, or −1.</summary>
    public virtual int Decode(byte[]? buffer, int startLength)
    {
        if (buffer is null || startLength < 0 || startLength > buffer.Length)
        {
            return -1;
        }

        PacketLength = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(startLength));
        PacketFlag = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(startLength + 4));
        Id = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(startLength + 8));
        return startLength + HeaderLength;
    }

    /// <summary>Writes the three fields at <paramref name="startLength"/>; returns the offset after them, or −1.</summary>
    public virtual int Encode(byte[]? buffer, int startLength)
    {
        if (buffer is null || startLength < 0 || startLength > buffer.Length)
        {
            return -1;
        }

        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(startLength), PacketLength);
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(startLength + 4), PacketFlag);
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(startLength + 8), Id);
        return startLength + HeaderLength;
    }
}
