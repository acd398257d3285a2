namespace Vantorel.Framework.Tests.FileSystem;

/// <summary>
/// In-memory host stream that stops like a killed process: after <see cref="Budget"/> units (a written byte or a
/// length change each) every further change throws, and a write that crosses the limit lands only partly.
/// </summary>
internal sealed class CuttingFileSystemStream : IFileSystemStream
{
    private readonly MemoryStream m_Memory = new();

    public CuttingFileSystemStream(byte[] content)
    {
        m_Memory.Write(content);
        m_Memory.Position = 0;
    }

    /// <summary>Units still allowed; null for no limit.</summary>
    public long? Budget { get; set; }

    /// <summary>Units spent so far.</summary>
    public long Spent { get; private set; }

    public long Position
    {
        get => m_Memory.Position;
        set => m_Memory.Position = value;
    }

    public long Length => m_Memory.Length;

    public byte[] ToArray() => m_Memory.ToArray();

    public int Read(Span<byte> buffer) => m_Memory.Read(buffer);

    public void Write(ReadOnlySpan<byte> buffer)
    {
        int allowed = (int)Math.Min(buffer.Length, Budget ?? long.MaxValue);
        m_Memory.Write(buffer[..allowed]);
        Spend(allowed);
        if (allowed < buffer.Length)
        {
            throw new IOException("Cut.");
        }
    }

    public void SetLength(long length)
    {
        if (Budget == 0)
        {
            throw new IOException("Cut.");
        }

        m_Memory.SetLength(length);
        Spend(1);
    }

    public void Flush()
    {
        if (Budget == 0)
        {
            throw new IOException("Cut.");
        }
    }

    public void Dispose()
    {
    }

    private void Spend(long units)
    {
        Spent += units;
        Budget -= units;
    }
}
