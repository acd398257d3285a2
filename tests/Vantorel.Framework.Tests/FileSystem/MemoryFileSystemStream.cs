

namespace Vantorel.Framework.Tests.FileSystem;

/// <summary>In-memory host stream; can be told to fail its next write to simulate a full or broken disk.</summary>
internal sealed class MemoryFileSystemStream : IFileSystemStream
{
    private readonly MemoryStream _memory = new();

    public bool FailNextWrite { get; set; }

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
        if (FailNextWrite)
        {
            FailNextWrite = false;
            throw new IOException("Simulated write failure.");
        }

        _memory.Write(buffer);
    }

    public void SetLength(long length) => _memory.SetLength(length);

    public void Flush()
    {
    }

    public void Dispose()
    {
    }
}
