/*
 * Passes its public calls to one private manager, which tracks open containers by path until they
 * are destroyed singly or teardown closes the rest.
 */
namespace Vantorel.Framework;

/// <summary>The file system manager as a framework service: creates and loads container files.</summary>
public sealed class FileSystemComponent : FrameworkComponent
{
    private readonly FileSystemManager m_Manager = new();

    public int Count => m_Manager.Count;

    /// <summary>
    /// Throws unless access includes Write, or if the path is already open here.
    /// </summary>
    public IFileSystem? CreateFileSystem(string fullPath, FileSystemAccess access, int maxFileCount, int maxBlockCount) =>
        m_Manager.CreateFileSystem(fullPath, access, maxFileCount, maxBlockCount);

    public IFileSystem? LoadFileSystem(string fullPath, FileSystemAccess access) => m_Manager.LoadFileSystem(fullPath, access);

    public bool HasFileSystem(string fullPath) => m_Manager.HasFileSystem(fullPath);

    /// <summary>
    /// Null when the path is not open; matching is case-sensitive, but backslashes count as
    /// slashes.
    /// </summary>
    public IFileSystem? GetFileSystem(string fullPath) => m_Manager.GetFileSystem(fullPath);

    public void DestroyFileSystem(IFileSystem fileSystem) => m_Manager.DestroyFileSystem(fileSystem);

    protected override void OnDestroy()
    {
        m_Manager.Shutdown();
        base.OnDestroy();
    }
}
