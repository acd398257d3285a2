/*
 * Gives FileSystem its host stream by forwarding each call to one FileStream, opened in the
 * constructor according to the mode and owned until Dispose. Each mode shares the file for reading
 * only, so other handles can read it but not write to it while this one is open.
 */
namespace Vantorel.Framework;

/// <summary><see cref="IFileSystemStream"/> over an unbuffered <see cref="FileStream"/>, so every write reaches the file at once.</summary>
public sealed class FileStreamFileSystemStream : IFileSystemStream
{
    private readonly FileStream m_FileStream;

    public FileStreamFileSystemStream(string fullPath, FileSystemStreamMode mode)
    {
        if (string.IsNullOrEmpty(fullPath))
        {
            throw new FrameworkException("Full path is invalid.");
        }

        switch (mode)
        {
            // Read and ReadWrite need an existing file; FileMode.Open throws when it is missing.
            case FileSystemStreamMode.Read:
                m_FileStream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
                break;
            case FileSystemStreamMode.ReadWrite:
                m_FileStream = new FileStream(fullPath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
                break;
            case FileSystemStreamMode.Create:
                string? directory = Path.GetDirectoryName(fullPath);
                // A bare file name gives an empty directory and a root path gives null; neither
                // needs creating.
                if (!string.IsNullOrEmpty(directory))
                {
                    Directory.CreateDirectory(directory);
                }

                // FileMode.Create empties a file that already exists.
                m_FileStream = new FileStream(fullPath, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
                break;
            default:
                throw new FrameworkException("Stream mode is invalid.");
        }
    }

    public long Position
    {
        get => m_FileStream.Position;
        set => m_FileStream.Position = value;
    }

    public long Length => m_FileStream.Length;

    /// <summary>
    /// May return fewer bytes than the buffer holds, and 0 at the end of the file, so a caller that
    /// needs them all has to loop.
    /// </summary>
    public int Read(Span<byte> buffer) => m_FileStream.Read(buffer);

    public void Write(ReadOnlySpan<byte> buffer) => m_FileStream.Write(buffer);

    public void SetLength(long length) => m_FileStream.SetLength(length);

    /// <summary>Waits until the written bytes are on the disk, so a journal never lands before the content it names.</summary>
    public void Flush() => m_FileStream.Flush(flushToDisk: true);

    public void Dispose() => m_FileStream.Dispose();
}
