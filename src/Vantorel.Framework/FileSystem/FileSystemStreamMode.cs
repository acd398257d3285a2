namespace Vantorel.Framework;

/// <summary>How a <see cref="FileStreamFileSystemStream"/> opens its file.</summary>
public enum FileSystemStreamMode
{
    /// <summary>Opens an existing file read-only.</summary>
    Read,

    /// <summary>Opens an existing file for reading and writing.</summary>
    ReadWrite,

    /// <summary>Creates the file, truncating it when it exists.</summary>
    Create,
}
