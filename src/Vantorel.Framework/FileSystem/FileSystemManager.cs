namespace Vantorel.Framework;

/// <summary>Opens, tracks and closes file systems backed by host files, keyed by their normalised path.</summary>
public sealed class FileSystemManager
{
    private readonly Dictionary<string, FileSystem> m_FileSystems = new(StringComparer.Ordinal);

    public int Count => m_FileSystems.Count;

    /// <summary>Creates (or replaces) the host file with an empty container.</summary>
    public IFileSystem? CreateFileSystem(string fullPath, FileSystemAccess access, int maxFileCount, int maxBlockCount)
    {
        string path = NormalizePath(fullPath);
        if (access is not (FileSystemAccess.Read or FileSystemAccess.Write or FileSystemAccess.ReadWrite))
        {
            throw new FrameworkException("File system access is invalid.");
        }

        if ((access & FileSystemAccess.Write) == 0)
        {
            throw new FrameworkException("Create file system requires write access.");
        }

        ThrowIfOpen(path);

        // Checked before the host file is touched, so invalid arguments never truncate an existing file.
        FileSystem.ValidateCapacity(maxFileCount, maxBlockCount);

        // Built beside the target and moved over it, so a stop midway leaves either the old file or the new container.
        string building = path + ".new";
        FileStreamFileSystemStream? stream = null;
        try
        {
            stream = new FileStreamFileSystemStream(building, FileSystemStreamMode.Create);
            FileSystem.Create(path, access, stream, maxFileCount, maxBlockCount).Close();
            File.Move(building, path, overwrite: true);
            stream = new FileStreamFileSystemStream(path, FileSystemStreamMode.ReadWrite);
            FileSystem fileSystem = FileSystem.Load(path, access, stream);
            m_FileSystems.Add(path, fileSystem);
            return fileSystem;
        }
        catch (Exception exception)
        {
            stream?.Dispose();
            TryDelete(building);
            if (exception is FrameworkException)
            {
                throw;
            }

            // The cause goes to the log: callers behind the script binding only see the outermost message.
            Log.Debug("Create file system '{0}' failure: {1}", path, exception.Message);
            throw new FrameworkException($"Create file system '{path}' failure.");
        }
    }

    /// <summary>Opens an existing container. The host file is never modified by loading, whether it succeeds or not.</summary>
    public IFileSystem? LoadFileSystem(string fullPath, FileSystemAccess access)
    {
        string path = NormalizePath(fullPath);
        if (access is not (FileSystemAccess.Read or FileSystemAccess.Write or FileSystemAccess.ReadWrite))
        {
            throw new FrameworkException("File system access is invalid.");
        }

        ThrowIfOpen(path);

        FileStreamFileSystemStream? stream = null;
        try
        {
            stream = new FileStreamFileSystemStream(path, access == FileSystemAccess.Read ? FileSystemStreamMode.Read : FileSystemStreamMode.ReadWrite);
            FileSystem fileSystem = FileSystem.Load(path, access, stream);
            m_FileSystems.Add(path, fileSystem);
            return fileSystem;
        }
        catch (Exception exception)
        {
            stream?.Dispose();
            if (exception is FrameworkException)
            {
                throw;
            }

            // The cause goes to the log: callers behind the script binding only see the outermost message.
            Log.Debug("Load file system '{0}' failure: {1}", path, exception.Message);
            throw new FrameworkException($"Load file system '{path}' failure.");
        }
    }

    public bool HasFileSystem(string fullPath) => m_FileSystems.ContainsKey(NormalizePath(fullPath));

    public IFileSystem? GetFileSystem(string fullPath) => m_FileSystems.GetValueOrDefault(NormalizePath(fullPath));

    /// <summary>Closes the file system's host file and forgets it.</summary>
    public void DestroyFileSystem(IFileSystem fileSystem)
    {
        if (fileSystem is null)
        {
            throw new FrameworkException("File system is invalid.");
        }

        if (!m_FileSystems.TryGetValue(fileSystem.FullPath, out FileSystem? owned) || !ReferenceEquals(owned, fileSystem))
        {
            throw new FrameworkException($"File system '{fileSystem.FullPath}' is not managed here.");
        }

        m_FileSystems.Remove(owned.FullPath);
        owned.Close();
    }

    /// <summary>Closes every file system.</summary>
    public void Shutdown()
    {
        foreach (FileSystem fileSystem in m_FileSystems.Values)
        {
            fileSystem.Close();
        }

        m_FileSystems.Clear();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A left-over partial container is replaced by the next creation.
        }
    }

    private static string NormalizePath(string fullPath)
    {
        if (string.IsNullOrEmpty(fullPath))
        {
            throw new FrameworkException("Full path is invalid.");
        }

        return fullPath.Replace('\\', '/');
    }

    private void ThrowIfOpen(string path)
    {
        if (m_FileSystems.ContainsKey(path))
        {
            throw new FrameworkException($"File system '{path}' is already exist.");
        }
    }
}
