/*
 * Runs the whole app as a separate process without a window and judges it by its exit code,
 * console output and log file. Run starts the process; Replay adds a fresh data folder and an
 * input file of timed actions; ReplayAfterNameEntry first passes both through NameEntryReplay,
 * which puts the naming of the player in front. Frame numbers in the replay texts are tied to the
 * fixed time step and the 450x900 layout, so a change to either shifts what a tap hits.
 */
namespace Vantorel.App.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void HeadlessRunsExitCleanlyAndCountLaunches()
    {
        // Both runs use this one folder, and that is why the second reports launch #2. At 0.02 s a
        // frame, 120 frames make 2.4 s, enough for the 2 s heartbeat, and the later 90 frames make
        // 1.8 s, enough for the 1 s one.
        string data = Path.Combine(Path.GetTempPath(), "vantorel-app-" + Guid.NewGuid().ToString("N")[..8]);
        (int code, string output) first = Run("--headless", "--frames", "120", "--fixed-delta", "0.02", "--data-dir", data);
        Assert.True(first.code == 0, first.output);
        Assert.Contains("Framework components registered: 24", first.output);
        Assert.Contains("Script host 'LuaComponent' created under 'Customs'", first.output);
        Assert.Contains("launch #1", first.output);
        Assert.Contains("关闭 LuuEnv", first.output);

        // Heartbeats and per-table lines are debug: in the log file, on the console only when asked for.
        Assert.DoesNotContain("alive 1s", first.output);
        Assert.DoesNotContain("Load data table '", first.output);
        Assert.Contains("Load 8 data tables OK.", first.output);
        // Read after the process has exited, when the app no longer writes to it.
        string file = File.ReadAllText(Path.Combine(data, "Logs", "Vantorel.log"));
        Assert.Contains("[DEBUG] alive 2s", file);
        Assert.Contains("[DEBUG] Load data table 'Assets/GameMain/DataTables/Base/Music.bytes' OK.", file);

        (int code, string output) second = Run("--headless", "--frames", "90", "--fixed-delta", "0.02", "--data-dir", data, "--log-level", "debug");
        Assert.True(second.code == 0, second.output);
        Assert.Contains("launch #2", second.output);
        Assert.Contains("[DEBUG] alive 1s", second.output);
    }

    [Fact]
    public void AnInputReplayTapsTheFirstIconAndBacksOutThroughTheScriptsFormFunctions()
    {
        (int code, string output) = ReplayAfterNameEntry(
            "# the first icon under the guide's spotlight, then the app's back button (450x900 pixels)\n220 tap 77 390\n260 tap 54 60\n",
            "--frames", "290");
        // The output is passed as the message, so a failing run shows what the app printed.
        Assert.True(code == 0, output);
        Assert.Contains("guide step 1: spotlight open", output);
        Assert.Contains("home: 微博 tapped", output);
        Assert.Contains("form 2 opened through its init function", output);
        Assert.Contains("form 2 closed through its close function", output);
    }

    /// <summary>
    /// Both key names must lead to the same result: the form hears the back key and then closes
    /// through its own function.
    /// </summary>
    [Theory]
    [InlineData("key Escape")]
    [InlineData("key Back")]
    public void AnInputReplayBacksOutOfTheAppWithTheBackKey(string back)
    {
        (int code, string output) = ReplayAfterNameEntry($"220 tap 77 390\n250 {back}\n", "--frames", "280");
        Assert.True(code == 0, output);
        Assert.Contains("form 2 hears the back key", output);
        Assert.Contains("form 2 closed through its close function", output);
    }

    [Fact]
    public void AnInputReplayReadsAPostAndScrollsTheLongConversationToItsStartAndBack()
    {
        var input = new System.Text.StringBuilder();
        input.Append("# the micro-blog through the guide's spotlight: its second post, back to the feed, back home (450x900 pixels)\n");
        input.Append("220 tap 77 390\n280 tap 225 360\n330 tap 54 60\n370 tap 54 60\n");
        input.Append("# the chat app: Su Yan's conversation flicked up to its first day, the newest button, back home\n");
        input.Append("420 tap 175 390\n470 tap 225 193\n");
        // Fourteen downward drags of 600 pixels, starting at frames 540, 562 and so on to 826. The
        // spacing of 22 frames leaves time between flicks, and the next tap comes 62 frames after
        // the last one starts.
        for (int i = 0; i < 14; i++)
        {
            input.Append(540 + 22 * i).Append(" drag 225 250 225 850 6\n");
        }

        input.Append("888 tap 388 842\n948 key Escape\n988 key Escape\n");
        (int code, string output) = ReplayAfterNameEntry(input.ToString(), "--frames", "1020");
        Assert.True(code == 0, output);
        // The order matters, and the feed line is listed twice because returning from the post
        // must show it again. The unread counts fit together: 8 at first, less the 3 of the opened
        // conversation, leaves 5.
        string[] steps =
        [
            "blog: feed shown, 27 posts", "blog: post 25 opened, 2 comments", "blog: feed shown, 27 posts", "blog: closed",
            "chat: contacts shown, 4 contacts, 8 unread", "chat: conversation 3 opened, 76 entries, 3 unread", "chat: new message typed out",
            "chat: date bar shows 2月24日", "chat: the first message is in view", "chat: jumped to the newest message",
            "chat: contacts shown, 4 contacts, 5 unread", "chat: closed",
        ];
        int at = 0;
        foreach (string step in steps)
        {
            // Searching from the end of the previous hit enforces the order while allowing other
            // output in between. It also stops one line from satisfying both feed steps.
            int found = output.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{step}' after the earlier steps in:\n{output}");
            at = found + step.Length;
        }
    }

    [Fact]
    public void TheGalleryOpensOverTheGameAndTakesTheTaps()
    {
        (int code, string output) = Replay(
            "# the gallery's start button, over the home screen and its guide (450x900 pixels)\n100 tap 120 302\n",
            "--gallery", "--frames", "110");
        // Uses Replay directly, so no name entry comes first and the tap stays at frame 100, with
        // ten more frames for the gallery to answer.
        Assert.True(code == 0, output);
        Assert.Contains("Widget gallery opened.", output);
        Assert.Contains("Gallery: 按钮已点击 · Button tapped", output);
    }

    [Fact]
    public void BadOptionsExitWithTwo()
    {
        (int code, string output) = Run("--frames", "none");
        // 2 marks a usage error and keeps it apart from a clean exit with 0.
        Assert.Equal(2, code);
        Assert.Contains("--frames needs a positive number.", output);
    }

    /// <summary>A headless run in a fresh data folder replaying <paramref name="input"/> at 0.0166 s per frame.</summary>
    private static (int Code, string Output) Replay(string input, params string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "vantorel-app-" + Guid.NewGuid().ToString("N")[..8]);
        // The folder must exist before the input file can be written into it.
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, "input.txt");
        File.WriteAllText(file, input);
        // The caller's arguments come last and have to include --frames, which is not set here.
        return Run(["--headless", "--fixed-delta", "0.0166", "--data-dir", data, "--input", file, .. args]);
    }

    /// <summary><see cref="Replay"/> of a first launch whose player enters the name first; every action of <paramref name="input"/> and the frame count move later by the frames that takes.</summary>
    private static (int Code, string Output) ReplayAfterNameEntry(string input, params string[] args)
    {
        (string named, string[] moved) = NameEntryReplay.After(input, args);
        // The new text and the new arguments belong together: with the old frame count the run
        // would end before the moved actions were played.
        return Replay(named, moved);
    }

    private static (int Code, string Output) Run(params string[] args) => AppProcess.Run(args);
}
