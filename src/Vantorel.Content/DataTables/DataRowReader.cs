using System.Runtime.CompilerServices;

namespace Vantorel;

/// <summary>
/// Reads one binary row straight from its byte range; nothing past the range can be read (that is a
/// <see cref="FrameworkException"/>), and bytes left unread at its end are ignored. The value reads are in
/// <see cref="BinaryReaderExtension"/>.
/// </summary>
public ref struct DataRowReader
{
    internal readonly ReadOnlySpan<byte> m_Bytes;
    internal int m_Position;

    public DataRowReader(byte[] dataRowBytes, int startIndex, int length)
    {
        if (dataRowBytes is null)
        {
            throw new FrameworkException("Data row bytes are invalid.");
        }

        if ((uint)startIndex > (uint)dataRowBytes.Length || (uint)length > (uint)(dataRowBytes.Length - startIndex))
        {
            throw new FrameworkException(Text.Format("Data row range '{0}' + '{1}' is invalid.", startIndex, length));
        }

        m_Bytes = new ReadOnlySpan<byte>(dataRowBytes, startIndex, length);
        m_Position = 0;
    }

    public DataRowReader(ReadOnlySpan<byte> dataRowBytes)
    {
        m_Bytes = dataRowBytes;
        m_Position = 0;
    }

    /// <summary>Bytes read so far, from the start of the range.</summary>
    public readonly int Position => m_Position;

    public readonly int Length => m_Bytes.Length;

    public readonly int Remaining => m_Bytes.Length - m_Position;

    /// <summary>The next <paramref name="count"/> bytes of the range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> ReadSpan(int count)
    {
        int p = m_Position;
        if ((uint)count > (uint)(m_Bytes.Length - p))
        {
            throw new FrameworkException(SevenBitEncoding.EndOfDataMessage);
        }

        m_Position = p + count;
        return m_Bytes.Slice(p, count);
    }
}
