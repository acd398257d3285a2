/*
 * Tests the command line as a user meets it: exit codes, which stream a message goes to, and the
 * summary of a run. ExitCodes calls Program.Main directly, while the other tests go through Run,
 * which starts the built tool as a child process and captures both streams. Their sources live in
 * an AssetRoot, a temporary tree that is removed when the test ends.
 */
using System.Diagnostics;
using System.Text;

namespace Vantorel.Tools.Tests;

public class ProgramTests
{
    /// <summary>
    /// No arguments count as a request for help and give 0. An unknown command or missing arguments
    /// give 2, and a source that does not exist gives 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(0, "help")]
    [InlineData(2, "nonsense")]
    [InlineData(2, "compile-tables")]
    [InlineData(2, "compile-table", "only-source.txt")]
    [InlineData(1, "compile-table", "missing/Music.txt", "missing/Music.bytes")]
    public void ExitCodes(int expected, params string[] args) => Assert.Equal(expected, Program.Main(args));

    /// <summary>
    /// Both sources have valid lines before the bad one, so the reported line number has to be
    /// counted: 2 for the table, 3 for the dictionary.
    /// </summary>
    [Theory]
    [InlineData("compile-tables", "DataTables/Base/Music.txt", "\t1\t\tTheme\n\tx2\t\tEnding\n", "Music.txt:2:1: expected int, got 'x2'")]
    [InlineData("compile-dictionaries", "Localization/English/Dictionaries/Default.xml", "<Dictionaries>\n  <Dictionary Language=\"English\">\n    <String Key=\"01\" Value=\"OK\" />\n  </Dictionary>\n</Dictionaries>\n", "Default.xml:3: key '01' must be written '1'")]
    public void ABadSourceIsReportedOnStandardErrorWithAFailingExitCode(string command, string path, string source, string message)
    {
        using var root = new AssetRoot();
        root.Write(path, source);

        ToolRun run = Run(command, root.Path);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Error);
        // The trailing space ends the total, so "1 of 10" would not match.
        Assert.Contains("1 of 1 ", run.Error);
        Assert.DoesNotContain(message, run.Output);
    }

    /// <summary>
    /// The totals add up over both files: two rows and one row make 3, and so do two strings and
    /// one string.
    /// </summary>
    [Theory]
    [InlineData("compile-tables", "DataTables/Base/Music.txt", "\t1\t\tTheme\n\t2\t\tEnding\n", "DataTables/Demo/Music_Demo.txt", "\t7\t\tNight\n", "Compiled 2 data tables (3 rows)")]
    [InlineData("compile-dictionaries", "Localization/English/Dictionaries/Default.xml", "<Dictionaries><Dictionary Language=\"English\"><String Key=\"1\" Value=\"OK\" /><String Key=\"2\" Value=\"No\" /></Dictionary></Dictionaries>", "Localization/English/Dictionaries/Level.xml", "<Dictionaries><Dictionary Language=\"English\"><String Key=\"1\" Value=\"Go\" /></Dictionary></Dictionaries>", "Compiled 2 dictionaries (3 strings)")]
    public void ASuccessfulRunNamesWhatItCompiledAndWhere(string command, string firstPath, string first, string secondPath, string second, string summary)
    {
        using var root = new AssetRoot();
        root.Write(firstPath, first);
        root.Write(secondPath, second);
        string firstTarget = Path.ChangeExtension(root.Full(firstPath), ".bytes");
        string secondTarget = Path.ChangeExtension(root.Full(secondPath), ".bytes");

        ToolRun run = Run(command, root.Path);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Error);
        // The line break right after the path shows that nothing, such as an unchanged mark,
        // follows it on the first run.
        Assert.Contains(" -> " + firstTarget + Environment.NewLine, run.Output);
        Assert.Contains(" -> " + secondTarget + Environment.NewLine, run.Output);
        Assert.Contains(summary + " under '", run.Output);
        Assert.Contains(": 2 written, 0 unchanged.", run.Output);

        // The sources are untouched, so the second run must find both targets up to date and write
        // neither.
        ToolRun again = Run(command, root.Path);

        Assert.Equal(0, again.ExitCode);
        Assert.Contains(firstTarget + " (unchanged)", again.Output);
        Assert.Contains(": 0 written, 2 unchanged.", again.Output);
    }

    private sealed record ToolRun(int ExitCode, string Output, string Error);

    /// <summary>Runs the built tool as its own process, so the streams and exit code are the ones a person sees.</summary>
    private static ToolRun Run(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        // The tool's assembly is expected beside the test assembly. ArgumentList quotes each
        // argument itself, so paths with spaces stay whole.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantorel.Tools.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other, or waiting for exit first, could hang once the child fills
        // a pipe nobody is reading.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return new ToolRun(process.ExitCode, output, error.Result);
    }

    /// <summary>
    /// Prefers a non-empty DOTNET_HOST_PATH, then the current process if that is dotnet itself, and
    /// otherwise leaves the search for dotnet to the system.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath!
        : "dotnet";

    /// <summary>
    /// The Path property hides System.IO.Path inside this class, hence the full names below.
    /// </summary>
    private sealed class AssetRoot : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("vtp-tests-").FullName;

        public string Full(string path) => System.IO.Path.Combine(Path, "Assets", "GameMain", path);

        public void Write(string path, string text)
        {
            // WriteAllText does not create folders, so the parent is made first; an existing one
            // does no harm.
            string full = Full(path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
