namespace Vantorel.Framework.Tests.FileSystem;

/// <summary>
/// In-memory host stream that stops like a killed process: after <see cref="Budget"/> units (a written byte or a
/// length change each) every further change throws, and a write that crosses the limit lands only partly.
/// </summary>
internal sealed class CuttingFileSystemStream : IFileSystemStream
{
    private readonly MemoryStream _memory = new();

    public CuttingFileSystemStream(byte[] content)
    {
        _memory.Write(content);
        _memory.Position = 0;
    }

    /// <summary>Units still allowed; null for no limit.</summary>
    public long? Budget { get; set; }

    /// <summary>Units spent so far.</summary>
    public long Spent { get; private set; }

    public long Position
    {
        get => _memory.Position;
        set => _memory.Position = value;
    }

    public long Length => _memory.Length;

    public byte[] ToArray() => _memory.ToArray();

    public int Read(Span<byte> buffer) => _memory.Read(buffer);

    public void Write(ReadOnlySpan<byte> buffer)
    {
        int allowed = (int)Math.Min(buffer.Length, Budget ?? long.MaxValue);
        _memory.Write(buffer[..allowed]);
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

        _memory.SetLength(length);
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
