namespace Vantorel.Framework;

/// <summary>What a file system may do with its host file.</summary>
[Flags]
public enum FileSystemAccess
{
    Read = 1,
    Write = 2,
    ReadWrite = Read | Write,
}
