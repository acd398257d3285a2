/*
 * Serves reads straight from a window of a caller's array, so one stream object can be pointed at
 * many segments without copying. Reset sets the window and rewinds; the reading methods then
 * advance m_Position, which counts from the start of the window and has m_Offset added only when
 * the array is accessed.
 */
namespace Vantorel.Framework;

/// <summary>A read-only, seekable stream over a segment of a byte array; reset to a new segment for each use.</summary>
internal sealed class SegmentStream : Stream
{
    private byte[] m_Buffer = [];
    private int m_Offset;
    private int m_Count;
    private int m_Position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => m_Count;

    public override long Position
    {
        get => m_Position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // A position past the end is accepted, and reads there return no data.
            m_Position = (int)Math.Min(value, int.MaxValue);
        }
    }

    /// <summary>
    /// The array is borrowed, not copied, so later changes to it show in the reads; offset and
    /// count must lie within it.
    /// </summary>
    public void Reset(byte[] buffer, int offset, int count)
    {
        m_Buffer = buffer;
        m_Offset = offset;
        m_Count = count;
        m_Position = 0;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        // With m_Count 10 and m_Position 8, a 4-byte buffer gets 2 bytes; at position 12 the
        // result is -2, which counts as the end.
        int n = Math.Min(buffer.Length, m_Count - m_Position);
        if (n <= 0)
        {
            return 0;
        }

        m_Buffer.AsSpan(m_Offset + m_Position, n).CopyTo(buffer);
        m_Position += n;
        return n;
    }

    public override int ReadByte() => m_Position < m_Count ? m_Buffer[m_Offset + m_Position++] : -1;

    public override long Seek(long offset, SeekOrigin origin)
    {
        long position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_Position + offset,
            SeekOrigin.End => m_Count + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        // The setter refuses a target before the start; Seek(-4, End) on 10 bytes gives 6.
        Position = position;
        return m_Position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
