namespace Vantorel.App.Tests;

/// <summary>The app plays online against the game server it starts itself: the detective logs in and the report's verdict is judged there.</summary>
public class OnlineRunTests
{
    [Fact]
    public void The_embedded_server_logs_the_detective_in_and_judges_the_report()
    {
        // After the name: the micro-blog under the guide's spotlight and back, the report icon, the second suspect, the verdict.
        (string input, string[] args) = NameEntryReplay.After(
            "# 450x900 pixels\n220 tap 77 390\n260 tap 54 60\n300 tap 274 518\n340 tap 225 434\n360 tap 225 656\n",
            ["--frames", "600"]);
        string data = Path.Combine(Path.GetTempPath(), "vantorel-online-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, "input.txt");
        File.WriteAllText(file, input);

        (int code, string output) = AppProcess.Run(["--headless", "--fixed-delta", "0.0166", "--data-dir", data, "--input", file, .. args]);
        Assert.True(code == 0, output);
        string[] steps =
        [
            "net: connected to 127.0.0.1:", "net: logged in as ", "net: case clock day 1 ", "report: opened, 4 suspects",
            "report: suspect 2 picked", "report: verdict on suspect 2 submitted", "net: verdict correct, score 100",
            "report: verdict correct, score 100, attempt 1, judged by the server",
        ];
        int at = 0;
        foreach (string step in steps)
        {
            int found = output.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{step}' after the earlier steps in:\n{output}");
            at = found + step.Length;
        }

        TempFolder.TryDelete(data);
    }
}
