/*
 * Checks that a missing or unreachable display ends in a readable message: TryCreate returns false
 * with the reason, the constructor throws, and the X11 probe describes the problem.
 */
namespace Vantorel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class OpenFailureTests
{
    [NoDisplayFact]
    public void Without_a_display_opening_fails_with_a_message_instead_of_crashing()
    {
        Assert.False(RaylibDisplay.TryCreate(200, 400, "test", out RaylibDisplay? display, out string error));
        Assert.Null(display);
        Assert.StartsWith("Could not open a window: DISPLAY is not set", error);

        var e = Assert.Throws<InvalidOperationException>(() => new RaylibDisplay(200, 400, "test"));
        Assert.Contains("--headless", e.Message);
    }

    [LinuxFact]
    public void Probe_reports_an_unreachable_x_server()
    {
        string? problem = X11Probe.FindProblem(":4711");

        Assert.NotNull(problem);
        // Where libX11 cannot be loaded the probe never gets as far as the server, so either
        // message is accepted.
        Assert.True(problem.Contains("':4711'") || problem.Contains("libX11"), problem);
    }
}
