/*
 * Checks how FileLogSink rolls its file over, using real files in a temp folder. Each test writes
 * inside a using block and reads the files only after the sink is disposed. The current file keeps
 * the given path, and the one before it gets ".1" added.
 */
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.Log;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("vantorel-log-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void RollsOverAtTheLimitKeepingOnePreviousFile()
    {
        string path = Path.Combine(m_Folder, "Logs", "Vantorel.log");
        // Each message is 49 characters, so 100 of them come to at least 4900 bytes and cross the
        // 1000-byte limit several times.
        using (var sink = new FileLogSink(path, LogLevel.Debug, maxBytes: 1000))
        {
            for (int i = 0; i < 100; i++)
            {
                sink.Write(LogLevel.Info, $"line {i:D3} " + new string('x', 40));
            }
        }

        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 1000);
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!).Length);
        string last = File.ReadAllLines(path)[^1];
        Assert.EndsWith("line 099 " + new string('x', 40), last);
        Assert.Contains("line 09", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void KeepsThePreviousRunsFile()
    {
        string path = Path.Combine(m_Folder, "Vantorel.log");
        using (var first = new FileLogSink(path, LogLevel.Debug))
        {
            first.Write(LogLevel.Info, "first run");
        }

        // Opening the same path again must move the first run's file aside, even though it holds
        // one short line.
        using (var second = new FileLogSink(path, LogLevel.Debug))
        {
            second.Write(LogLevel.Info, "second run");
        }

        Assert.Contains("first run", File.ReadAllText(path + ".1"));
        Assert.DoesNotContain("first run", File.ReadAllText(path));
    }
}
