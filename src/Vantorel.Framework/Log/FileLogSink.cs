using System.Text;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// Appends log lines to a file. The previous file is kept beside it with the suffix ".1": the previous run's at
/// start, and the current one whenever it reaches the size limit, so the log never takes more than twice the limit.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Far above a day of normal play, far below what a filled disk costs.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    private static readonly UTF8Encoding s_Encoding = new(false);

    private readonly object m_Lock = new();
    private StreamWriter? m_Writer;
    private long m_Bytes;

    public FileLogSink(string path, LogLevel minimumLevel, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Path = System.IO.Path.GetFullPath(path);
        MinimumLevel = minimumLevel;
        MaxBytes = maxBytes;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        Open();
    }

    public string Path { get; }

    /// <summary>Path of the one previous file kept.</summary>
    public string PreviousPath => Path + ".1";

    public LogLevel MinimumLevel { get; set; }

    /// <summary>Size in bytes at which the file rolls over to <see cref="PreviousPath"/>.</summary>
    public long MaxBytes { get; }

    public bool Accepts(LogLevel level) => level >= MinimumLevel;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{LogFormat.Tag(level)}] {message}{Environment.NewLine}";
        int size = s_Encoding.GetByteCount(line);
        lock (m_Lock)
        {
            if (m_Writer is null)
            {
                return;
            }

            if (m_Bytes > 0 && m_Bytes + size > MaxBytes)
            {
                m_Writer.Dispose();
                Open();
            }

            m_Writer.Write(line);
            m_Bytes += size;
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Writer?.Dispose();
            m_Writer = null;
        }
    }

    private void Open()
    {
        if (File.Exists(Path))
        {
            File.Move(Path, PreviousPath, overwrite: true);
        }

        m_Writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), s_Encoding)
        {
            AutoFlush = true,
        };
        m_Bytes = 0;
    }
}
