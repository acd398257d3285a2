namespace Vantorel.Framework;

/// <summary>Random-access byte storage backing a file system.</summary>
public interface IFileSystemStream : IDisposable
{
    long Position { get; set; }

    long Length { get; }

    /// <summary>Reads up to <c>buffer.Length</c> bytes at <see cref="Position"/>; returns 0 at the end.</summary>
    int Read(Span<byte> buffer);

    /// <summary>Writes all of <paramref name="buffer"/> at <see cref="Position"/>, extending the stream as needed.</summary>
    void Write(ReadOnlySpan<byte> buffer);

    /// <summary>Truncates or extends the stream; extended bytes are zero.</summary>
    void SetLength(long length);

    void Flush();
}
