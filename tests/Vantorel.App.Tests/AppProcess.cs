/*
 * Starts Vantorel.App.dll from the test output folder under the dotnet host, waits for it and
 * hands back its exit code and text. Standard output comes first and standard error after it, so
 * the order of lines between the two streams is not kept.
 */
using System.Diagnostics;

namespace Vantorel.App.Tests;

internal static class AppProcess
{
    /// <summary>Runs the executable and returns its exit code with everything it printed.</summary>
    public static (int Code, string Output) Run(string[] args, bool withoutDisplay = false)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Vantorel.App.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(app);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Changes only the environment the child will get; the test process keeps its own
        // variables.
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using Process process = Process.Start(start)!;
        // Both pipes are drained while the app runs. Waiting for the exit first could leave the
        // app stuck on a full pipe until the timeout.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // Disposing a Process does not stop it, so a hung app and its children are killed
            // before the test fails.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The app did not quit within a minute.");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
