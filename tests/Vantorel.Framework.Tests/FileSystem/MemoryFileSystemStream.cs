

namespace Vantorel.Framework.Tests.FileSystem;

/// <summary>In-memory host stream; can be told to fail its next write to simulate a full or broken disk.</summary>
internal sealed class MemoryFileSystemStream : IFileSystemStream
{
    private readonly MemoryStream m_Memory = new();

    public bool FailNextWrite { get; set; }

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
        if (FailNextWrite)
        {
            FailNextWrite = false;
            throw new IOException("Simulated write failure.");
        }

        m_Memory.Write(buffer);
    }

    public void SetLength(long length) => m_Memory.SetLength(length);

    public void Flush()
    {
    }

    public void Dispose()
    {
    }
}
