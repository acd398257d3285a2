namespace Vantorel.Framework;

/// <summary>
/// The receiving side's framing: received bytes go into one buffer, from which <see cref="Next"/> cuts one frame at
/// a time, handing the helper exactly the header bytes, then exactly the body bytes, each as a stream at 0.
/// </summary>
internal sealed class FrameReader
{
    public const int DefaultBufferLength = 64 * 1024;

    private readonly INetworkChannelHelper m_Helper;
    private readonly int m_HeaderLength;
    private readonly SegmentStream m_Segment = new();
    private byte[] m_Buffer;
    private int m_Start;
    private int m_End;
    private IPacketHeader? m_Pending;
    private int m_PendingLength;

    public FrameReader(INetworkChannelHelper helper, int bufferLength = DefaultBufferLength)
    {
        m_Helper = helper;
        m_HeaderLength = helper.PacketHeaderLength;
        m_Buffer = new byte[Math.Max(bufferLength, m_HeaderLength)];
    }

    /// <summary>Whether a decoded header still waits for its body.</summary>
    public bool HasPendingHeader => m_Pending is not null;

    public int PendingBodyLength => m_PendingLength;

    public int HeaderLength => m_HeaderLength;

    /// <summary>Bytes received but not yet cut into a frame (after a pending header, its body bytes so far).</summary>
    public int Buffered => m_End - m_Start;

    /// <summary>
    /// Room for the next receive, never empty: the unfinished frame moves to the front, and a body larger than the
    /// buffer gets a buffer of its own size.
    /// </summary>
    public Memory<byte> GetReceiveMemory()
    {
        int left = m_End - m_Start;
        int needed = m_Pending is null ? m_HeaderLength : m_PendingLength;
        if (needed > m_Buffer.Length)
        {
            byte[] larger = new byte[needed];
            Buffer.BlockCopy(m_Buffer, m_Start, larger, 0, left);
            m_Buffer = larger;
        }
        else if (m_Start > 0)
        {
            Buffer.BlockCopy(m_Buffer, m_Start, m_Buffer, 0, left);
        }

        m_Start = 0;
        m_End = left;
        return m_Buffer.AsMemory(m_End);
    }

    /// <summary>Counts <paramref name="count"/> bytes written into the memory of <see cref="GetReceiveMemory"/>.</summary>
    public void Advance(int count) => m_End += count;

    /// <summary>
    /// Cuts the next frame if the buffer holds it. The helper's custom error data of header and body come out as they
    /// are; a header larger than <paramref name="maxPacketLength"/> is returned to the pool before any body is read.
    /// </summary>
    public FrameResult Next(int maxPacketLength, out Packet? packet, out object? headerErrorData, out object? bodyErrorData)
    {
        packet = null;
        headerErrorData = null;
        bodyErrorData = null;
        if (m_Pending is null)
        {
            if (m_End - m_Start < m_HeaderLength)
            {
                return FrameResult.NeedMore;
            }

            m_Segment.Reset(m_Buffer, m_Start, m_HeaderLength);
            m_Start += m_HeaderLength;
            IPacketHeader? header = m_Helper.DeserializePacketHeader(m_Segment, out headerErrorData);
            if (header is null)
            {
                return FrameResult.InvalidHeader;
            }

            // A negative length carries no body; the helper decides what such a header means.
            int length = Math.Max(0, header.PacketLength);
            if (length > maxPacketLength)
            {
                ReleaseHeader(header);
                m_PendingLength = length;
                return FrameResult.TooLarge;
            }

            m_Pending = header;
            m_PendingLength = length;
        }

        if (m_End - m_Start < m_PendingLength)
        {
            return headerErrorData is null ? FrameResult.NeedMore : FrameResult.HeaderOnly;
        }

        m_Segment.Reset(m_Buffer, m_Start, m_PendingLength);
        m_Start += m_PendingLength;
        IPacketHeader pending = m_Pending;
        m_Pending = null;
        packet = m_Helper.DeserializePacket(pending, m_Segment, out bodyErrorData);
        return FrameResult.Frame;
    }

    /// <summary>Returns a header still waiting for its body to the pool.</summary>
    public void ReleasePending()
    {
        if (m_Pending is not null)
        {
            ReleaseHeader(m_Pending);
            m_Pending = null;
        }
    }

    private static void ReleaseHeader(IPacketHeader header)
    {
        if (header is IReference reference)
        {
            ReferencePool.Release(reference);
        }
    }
}
