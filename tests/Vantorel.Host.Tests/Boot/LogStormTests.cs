/*
 * Runs a game whose script fails in every beat and compares the failures seen in memory with what
 * reached the log file. The file must hold the error once in full and the repeats as counts, so
 * that it doesn't grow past its size limit.
 */
using System.Text.RegularExpressions;

namespace Vantorel.Host.Tests;

public class LogStormTests
{
    private const string FailingBeat = """
        function InitLuaFramework() GameEntry.LuaMgr:StartUpLuaLoopHelper() end
        function UpdateBeat() local missing = nil; return missing.field end
        """;

    [Fact]
    public void AScriptErrorInEveryUpdateBeatIsWrittenOnceAndCounted()
    {
        string data = TempFolder.Create("storm");
        // Stays null-free for the test's end: the path is needed again after the game is disposed,
        // when the file is read.
        string log = Path.Combine(data, "Logs", "Vantorel.log");
        var game = new TestGame(
            dataDir: data,
            editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", FailingBeat),
            configure: options =>
            {
                options.LogToFile = true;
                options.LogFileMaxBytes = 256 * 1024;
            });
        int failures;
        try
        {
            game.RunFrames(300);
            // The captured log keeps each repeat, which makes it the reference for the count in
            // the file.
            failures = game.Log.Lines.Count(l => l.Message.Contains("attempt to index a nil value", StringComparison.Ordinal));
        }
        finally
        {
            // The game must be disposed before the file is read, so that the last repeat count is
            // written and the file is closed.
            game.Dispose();
        }

        string text = File.ReadAllText(log);
        bool rolled = File.Exists(log + ".1");
        Directory.Delete(data, recursive: true);
        // Of 300 frames up to ten may pass before the first beat.
        Assert.True(failures >= 290, $"{failures} failures seen");
        Assert.Equal(1, Regex.Count(text, "stack traceback:"));
        long counted = Regex.Matches(text, @"\(the same error (\d+) more times\)").Sum(m => long.Parse(m.Groups[1].Value));
        // The first failure is the one written in full. With 295 failures the "more times" lines
        // must add up to 294, however many lines they are spread over.
        Assert.Equal(failures - 1, counted);
        Assert.False(rolled);
    }
}
