/*
 * Carries a message id and body from Initialize until Clear empties it for reuse through the
 * reference pool.
 */
namespace Vantorel.Network;

/// <summary>An outgoing packet; its body is the caller's array.</summary>
public sealed class CSPacketBase : PacketBase
{
    private int m_HandleMessageId;
    private byte[]? m_Bytes;
    private int m_PacketLength;

    public override PacketType PacketType => PacketType.ClientToServer;

    public override int Id => m_HandleMessageId;

    public byte[]? Data => m_Bytes;

    public int PacketLength => m_PacketLength;

    /// <summary>
    /// Keeps a reference to the array, not a copy, so the caller must not change it until the
    /// packet has been serialized.
    /// </summary>
    public void Initialize(int handleMessageID, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_HandleMessageId = handleMessageID;
        m_Bytes = data;
        m_PacketLength = data.Length;
    }

    public override void Clear()
    {
        m_HandleMessageId = 0;
        m_PacketLength = 0;
        m_Bytes = null;
    }
}
