/*
 * Checks that RepeatFilterLogSink thins out repeated errors before they reach the sink it wraps.
 * The tests pass in a ListSink that keeps each line in memory, and a clock delegate in place of
 * real time, so the intervals are exact. What the filter held back comes out as a counted summary,
 * either when a later repeat finds the interval over or when the sink is disposed.
 */
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.Log;

public class RepeatFilterLogSinkTests
{
    private sealed class ListSink : ILogSink
    {
        public List<(LogLevel Level, string Message)> Lines { get; } = [];

        public void Write(LogLevel level, string message) => Lines.Add((level, message));
    }

    private const string Failure = "Update of LuaLooperHelper failed: attempt to index a nil value\nstack traceback:\n\t[C]: in ?";

    [Fact]
    public void AnErrorRepeatedEveryFrameIsWrittenOnceAndThenCountedPerInterval()
    {
        var inner = new ListSink();
        TimeSpan now = TimeSpan.Zero;
        // The lambda captures the variable now, so each assignment in the loop moves the filter's
        // clock.
        var sink = new RepeatFilterLogSink(inner, TimeSpan.FromSeconds(4), () => now);

        // Ten seconds of frames at 60 per second, with an info line each second between the errors.
        for (int frame = 1; frame <= 600; frame++)
        {
            now = TimeSpan.FromSeconds(frame / 60.0);
            sink.Write(LogLevel.Error, Failure);
            if (frame % 60 == 0)
            {
                sink.Write(LogLevel.Info, "alive");
            }
        }

        // Frame 1 is written in full. Frames 2 to 241 span the first 4 seconds and give 240
        // repeats, frames 242 to 481 give 240 more, and Dispose must flush the last 119, since
        // their interval never ends. The info lines in between must not break the run.
        sink.Dispose();

        Assert.Equal(10, inner.Lines.Count(l => l.Message == "alive"));
        string[] errors = inner.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.Equal(
            [
                Failure,
                "(the same error 240 more times) Update of LuaLooperHelper failed: attempt to index a nil value",
                "(the same error 240 more times) Update of LuaLooperHelper failed: attempt to index a nil value",
                "(the same error 119 more times) Update of LuaLooperHelper failed: attempt to index a nil value",
            ],
            errors);
    }

    [Fact]
    public void DifferentErrorsAndLowerLevelsPassThrough()
    {
        var inner = new ListSink();
        // The clock stands still, so no interval can end and whatever arrives was passed straight
        // through. The repeated warning shows that repeats below Error are not held back.
        var sink = new RepeatFilterLogSink(inner, TimeSpan.FromSeconds(4), () => TimeSpan.Zero);

        sink.Write(LogLevel.Error, "a");
        sink.Write(LogLevel.Error, "b");
        sink.Write(LogLevel.Fatal, "a");
        sink.Write(LogLevel.Warning, "w");
        sink.Write(LogLevel.Warning, "w");

        Assert.Equal(["a", "b", "a", "w", "w"], inner.Lines.Select(l => l.Message));
    }

    [Theory]
    [InlineData(LogLevel.Debug, false)]
    [InlineData(LogLevel.Info, true)]
    [InlineData(LogLevel.Error, true)]
    public void AcceptsWhatItsInnerSinkWrites(LogLevel level, bool accepted)
    {
        using var sink = new RepeatFilterLogSink(new ConsoleLogSink(LogLevel.Info));

        Assert.Equal(accepted, sink.Accepts(level));
    }
}
