/*
 * Takes a whole receive stream into an array of its own under a given message id; Initialize fills
 * the packet, and Clear empties it for reuse, leaving Id at 0 and Data null.
 */
namespace Vantorel.Network;

/// <summary>A received packet; its body is read out of the receive stream.</summary>
public sealed class SCPacketBase : PacketBase
{
    private int m_HandleMessageId;
    private byte[]? m_Bytes;
    private int m_PacketLength;

    public override PacketType PacketType => PacketType.ServerToClient;

    public override int Id => m_HandleMessageId;

    public byte[]? Data => m_Bytes;

    public int PacketLength => m_PacketLength;

    public void Initialize(int handleMessageID, Stream source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_HandleMessageId = handleMessageID;
        m_PacketLength = (int)source.Length;
        m_Bytes = new byte[m_PacketLength];
        // Throws EndOfStreamException when fewer than Length bytes remain, so the stream must
        // stand at its start on entry.
        source.ReadExactly(m_Bytes, 0, m_PacketLength);
        source.Position = 0;
    }

    public override void Clear()
    {
        m_HandleMessageId = 0;
        m_PacketLength = 0;
        m_Bytes = null;
    }
}
