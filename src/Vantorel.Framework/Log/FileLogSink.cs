using System.Text;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>Appends log lines to a file; the previous run's file is kept beside it with the suffix ".prev".</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object m_Lock = new();
    private StreamWriter? m_Writer;

    public FileLogSink(string path, LogLevel minimumLevel)
    {
        Path = System.IO.Path.GetFullPath(path);
        MinimumLevel = minimumLevel;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        if (File.Exists(Path))
        {
            File.Move(Path, Path + ".prev", overwrite: true);
        }

        m_Writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public LogLevel MinimumLevel { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        lock (m_Lock)
        {
            m_Writer?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{LogFormat.Tag(level)}] {message}");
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
}
