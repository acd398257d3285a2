/*
 * Checks the frame stepping and input feeding of FrameDriver without a world or window. The
 * stepping tests pass a lambda that counts its own calls, so the count shows how often the driver
 * really ran a frame, apart from what it reports. The input tests get their driver from Polling,
 * whose frames poll a scripted source and append the result to a list, so the list index is the
 * frame number.
 */
using System.Numerics;
using Vantorel.Engine.Input;
using Xunit.Sdk;

namespace Vantorel.Testing.Tests;

public sealed class FrameDriverTests
{
    /// <summary>
    /// With endsOn null the comparison in the lambda is true for any count, so the loop never ends.
    /// With endsOn 3 the third call returns false, yet that frame still counts as run, hence 3 of
    /// the 5.
    /// </summary>
    [Theory]
    [InlineData(5, null, 5, true)] // a loop that never ends runs every frame asked for
    [InlineData(5, 3, 3, false)] // the frame that ends the loop is the last one run, then no more run
    [InlineData(0, null, 0, true)]
    public void Step_runs_the_frames_asked_for_or_until_the_loop_ends(int frames, int? endsOn, int expected, bool running)
    {
        int run = 0;
        var driver = new FrameDriver(() => ++run != endsOn);

        Assert.Equal(expected, driver.Step(frames));
        Assert.Equal((expected, running), (run, driver.Running));
        // Stepping again after the end must not call the lambda: run stays 3 in the second case,
        // but goes from 5 to 7 in the first.
        driver.Step(2);
        Assert.Equal(running ? expected + 2 : expected, run);
    }

    [Fact]
    public void StepUntil_checks_before_each_frame_and_returns_the_frames_it_took()
    {
        int run = 0;
        var driver = new FrameDriver(() => ++run > 0);

        Assert.Equal(0, driver.StepUntil(() => true, "already true"));
        Assert.Equal(4, driver.StepUntil(() => run == 4, "four frames"));
        // FramesRun adds up over calls, so 4 here also proves that the condition that already held
        // cost no frame.
        Assert.Equal(4, driver.FramesRun);
    }

    [Theory]
    [InlineData(null, "Condition 'the door opens' did not hold within 10 frames.")]
    [InlineData(3, "Condition 'the door opens' did not hold before the frame loop ended (after 3 frames).")]
    public void StepUntil_fails_naming_the_condition_at_the_cap_or_when_the_loop_ends(int? endsOn, string expected)
    {
        int run = 0;
        var driver = new FrameDriver(() => ++run != endsOn, describe: () => "state: shut");

        // The condition never holds, so either the cap of 10 or the ended loop stops the wait.
        // With endsOn 3 the third frame still runs and the condition is checked once more before
        // the failure reports 3 frames.
        XunitException e = Assert.ThrowsAny<XunitException>(() => driver.StepUntil(() => false, "the door opens", maxFrames: 10));

        Assert.Equal(expected + Environment.NewLine + "state: shut", e.Message);
        Assert.Equal(endsOn ?? 10, run);
    }

    [Fact]
    public void Input_helpers_feed_one_frame_each()
    {
        (FrameDriver driver, List<InputState> polled) = Polling();

        driver.Tap(10f, 20f);
        driver.Keys(Key.Enter, Key.Tab);
        driver.Type("Ada");
        driver.Drag(new Vector2(0f, 0f), new Vector2(0f, 30f), steps: 3);

        // Tap takes 2 frames, Keys 1, Type 1 and Drag 5: the press, 3 moves and the release.
        Assert.Equal(9, polled.Count);
        Assert.Equal([new PointerTransition(PointerButton.Left, true, new Vector2(10f, 20f))], polled[0].PointerTransitions);
        Assert.Equal([new PointerTransition(PointerButton.Left, false, new Vector2(10f, 20f))], polled[1].PointerTransitions);
        Assert.Equal([Key.Enter, Key.Tab], polled[2].KeysPressed);
        Assert.Equal("Ada", polled[3].Text);
        Assert.Equal([0f, 10f, 20f, 30f, 30f], polled.Skip(4).Select(s => s.PointerPosition.Y));
        Assert.Equal([true, true, true, true, false], polled.Skip(4).Select(s => s.PrimaryDown));
    }

    [Fact]
    public void Play_replays_an_input_script_to_its_end_and_only_from_the_first_frame()
    {
        (FrameDriver driver, List<InputState> polled) = Polling();

        // Script frames count from zero: the tap presses at poll 1 and releases at poll 2, and the
        // key arrives at poll 3, which makes 4 polls.
        driver.Play("1 tap 5 6\n3 key Escape\n");

        Assert.Equal(4, polled.Count);
        Assert.True(polled[1].PrimaryDown);
        Assert.False(polled[2].PrimaryDown);
        Assert.Equal([Key.Escape], polled[3].KeysPressed);
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => driver.Play("0 key Enter"));
        Assert.Contains("4 frames have already polled", e.Message);
    }

    [Fact]
    public void Without_a_scripted_source_the_input_helpers_refuse()
    {
        var driver = new FrameDriver(() => true);
        Assert.Throws<InvalidOperationException>(() => driver.Tap(1f, 1f));
    }

    /// <summary>A driver whose frames poll a scripted source and keep what they saw.</summary>
    private static (FrameDriver Driver, List<InputState> Polled) Polling()
    {
        var input = new ScriptedInputSource();
        var polled = new List<InputState>();
        // The list is returned empty and fills as the caller steps, because the lambda holds the
        // same list.
        return (new FrameDriver(() =>
        {
            polled.Add(input.Poll());
            return true;
        }, input), polled);
    }
}
