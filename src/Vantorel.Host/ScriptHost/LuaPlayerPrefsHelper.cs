using System.Text;
using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>Keeps the scripts' JSON texts as named entries of the container file "PlayerPrefs.dat".</summary>
[ScriptType]
public sealed class LuaPlayerPrefsHelper : Behaviour
{
    private const int m_BlockSize = 256;

    private FileSystemComponent? m_FileSystemComponent;
    private IFileSystem? m_FileSystem;
    private string m_FilePath = string.Empty;
    private string m_FileName = "PlayerPrefs.dat";
    private byte[]? m_CachedBytes;
    private bool m_WarnedNotReady;

    internal int CachedBytesLength => m_CachedBytes?.Length ?? 0;

    internal string FilePath => m_FilePath;

    /// <summary>
    /// Opens the container, or creates it with the given capacities when there is none. A container that does not
    /// load is renamed aside (never overwritten) and replaced by an empty one.
    /// </summary>
    public void Initialize(int maxFileCount, int maxBlockCount)
    {
        m_FileName = "PlayerPrefs.dat";
        m_FilePath = Path.Combine(Application.PersistentDataPath, m_FileName).Replace('\\', '/');
        m_FileSystemComponent = GameEntry.FileSystem;
        if (m_FileSystemComponent is null)
        {
            Log.Error(" GameEntry.FileSystem is Null");
            return;
        }

        if (File.Exists(m_FilePath))
        {
            bool held = m_FileSystemComponent.HasFileSystem(m_FilePath);
            try
            {
                m_FileSystem = m_FileSystemComponent.LoadFileSystem(m_FilePath, FileSystemAccess.ReadWrite);
                if (m_FileSystem is null)
                {
                    Log.Error(" m_FileSystem is Null! The FilePath:{0}", m_FilePath);
                }

                return;
            }
            catch (FrameworkException exception) when (!held && exception.InnerException is InvalidDataException damage)
            {
                // A damaged save must neither lock the player out nor be lost: keep it aside and start afresh.
                if (!KeepAside(damage.Message))
                {
                    return;
                }
            }
        }

        m_FileSystem = m_FileSystemComponent.CreateFileSystem(m_FilePath, FileSystemAccess.ReadWrite, maxFileCount, maxBlockCount);
        if (m_FileSystem is null)
        {
            Log.Error(" m_FileSystem is Null! The FilePath:{0}", m_FilePath);
        }
    }

    /// <summary>Stores a text under a name, replacing an earlier entry of that name.</summary>
    public void SaveData(string fileName, string jsonData)
    {
        if (!Ready())
        {
            return;
        }

        jsonData ??= string.Empty;
        int n = Encoding.Unicode.GetByteCount(jsonData);
        EnsureCachedBytesSize(n);
        Encoding.Unicode.GetBytes(jsonData, 0, jsonData.Length, m_CachedBytes!, 0);
        m_FileSystem!.WriteFile(fileName, m_CachedBytes!, 0, n);
    }

    /// <summary>The text stored under a name, or the empty string.</summary>
    public string LoadData(string fileName)
    {
        if (!Ready() || !m_FileSystem!.HasFile(fileName))
        {
            return string.Empty;
        }

        int n = m_FileSystem.GetFileInfo(fileName).Length;
        EnsureCachedBytesSize(n);
        int read = m_FileSystem.ReadFile(fileName, m_CachedBytes!, 0, n);
        return read == n ? Encoding.Unicode.GetString(m_CachedBytes!, 0, n) : string.Empty;
    }

    public void DeleteDataFile(string fileName)
    {
        if (Ready() && m_FileSystem!.HasFile(fileName))
        {
            m_FileSystem.DeleteFile(fileName);
        }
    }

    public void Shutdown()
    {
        m_CachedBytes = null;
        m_FileSystemComponent = null;
        m_FileSystem = null;
    }

    internal void EnsureCachedBytesSize(int ensureSize)
    {
        if (ensureSize < 0)
        {
            throw new FrameworkException("PlayerPrefs Ensure size is invalid.");
        }

        if (m_CachedBytes is null || m_CachedBytes.Length < ensureSize)
        {
            m_CachedBytes = new byte[(ensureSize + m_BlockSize - 1) / m_BlockSize * m_BlockSize];
        }
    }

    /// <summary>Renames the unreadable container to a name no other file has; false when it could not be moved.</summary>
    private bool KeepAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string kept = $"{m_FilePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(kept); n++)
        {
            kept = $"{m_FilePath}.damaged-{stamp}-{n}";
        }

        try
        {
            File.Move(m_FilePath, kept, overwrite: false);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("PlayerPrefs '{0}' is damaged ({1}) and could not be moved aside ({2}); preferences stay closed this run.", m_FilePath, reason, exception.Message);
            return false;
        }

        Log.Warning("PlayerPrefs '{0}' is damaged ({1}); it is kept as '{2}' and the game starts with empty preferences.", m_FilePath, reason, kept);
        return true;
    }

    private bool Ready()
    {
        if (m_FileSystem is not null)
        {
            return true;
        }

        if (!m_WarnedNotReady)
        {
            m_WarnedNotReady = true;
            Log.Warning("PlayerPrefs '{0}' is not open; saves are ignored and loads give empty texts.", m_FileName);
        }

        return false;
    }
}
