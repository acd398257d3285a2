namespace Vantorel.Framework;

/// <summary>Where a file's content lies inside its host file; <c>default</c> is the invalid value returned for unknown names.</summary>
public readonly struct FileSystemFileInfo
{
    private readonly string? m_Name;

    public FileSystemFileInfo(string name, long offset, int length)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new FrameworkException("Name is invalid.");
        }

        if (offset < 0L)
        {
            throw new FrameworkException("Offset is invalid.");
        }

        if (length < 0)
        {
            throw new FrameworkException("Length is invalid.");
        }

        m_Name = name;
        Offset = offset;
        Length = length;
    }

    public bool IsValid => m_Name is not null;

    public string Name => m_Name ?? string.Empty;

    /// <summary>Byte offset of the content from the start of the host file.</summary>
    public long Offset { get; }

    /// <summary>Content length in bytes.</summary>
    public int Length { get; }
}
