namespace Vantorel.Framework;

/// <summary>A set of named files stored in one host file.</summary>
public interface IFileSystem
{
    string FullPath { get; }

    FileSystemAccess Access { get; }

    int FileCount { get; }

    int MaxFileCount { get; }

    int MaxBlockCount { get; }

    /// <summary>Returns the file's location, or an invalid value when there is no such file.</summary>
    FileSystemFileInfo GetFileInfo(string name);

    FileSystemFileInfo[] GetAllFileInfos();

    bool HasFile(string name);

    /// <summary>Reads up to <paramref name="length"/> bytes of the file into <paramref name="buffer"/>; returns the byte count read, 0 for an unknown name.</summary>
    int ReadFile(string name, byte[] buffer, int startIndex, int length);

    /// <summary>Returns the whole content, or null for an unknown name.</summary>
    byte[]? ReadFile(string name);

    /// <summary>Adds or replaces a file; returns false when refused (no write access, file or block table full, no room).</summary>
    bool WriteFile(string name, byte[] buffer, int startIndex, int length);

    /// <summary>Removes a file; returns false when there is no such file or no write access.</summary>
    bool DeleteFile(string name);
}
