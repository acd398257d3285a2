namespace Vantorel.Framework;

/// <summary><see cref="IFileSystemStream"/> over an unbuffered <see cref="FileStream"/>, so every write reaches the file at once.</summary>
public sealed class FileStreamFileSystemStream : IFileSystemStream
{
    private readonly FileStream _fileStream;

    public FileStreamFileSystemStream(string fullPath, FileSystemStreamMode mode)
    {
        if (string.IsNullOrEmpty(fullPath))
        {
            throw new FrameworkException("Full path is invalid.");
        }

        switch (mode)
        {
            case FileSystemStreamMode.Read:
                _fileStream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
                break;
            case FileSystemStreamMode.ReadWrite:
                _fileStream = new FileStream(fullPath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
                break;
            case FileSystemStreamMode.Create:
                string? directory = Path.GetDirectoryName(fullPath);
                if (!string.IsNullOrEmpty(directory))
                {
                    Directory.CreateDirectory(directory);
                }

                _fileStream = new FileStream(fullPath, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
                break;
            default:
                throw new FrameworkException("Stream mode is invalid.");
        }
    }

    public long Position
    {
        get => _fileStream.Position;
        set => _fileStream.Position = value;
    }

    public long Length => _fileStream.Length;

    public int Read(Span<byte> buffer) => _fileStream.Read(buffer);

    public void Write(ReadOnlySpan<byte> buffer) => _fileStream.Write(buffer);

    public void SetLength(long length) => _fileStream.SetLength(length);

    /// <summary>Waits until the written bytes are on the disk, so a journal never lands before the content it names.</summary>
    public void Flush() => _fileStream.Flush(flushToDisk: true);

    public void Dispose() => _fileStream.Dispose();
}
