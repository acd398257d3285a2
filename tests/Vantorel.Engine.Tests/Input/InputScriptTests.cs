/*
 * Checks the text form of scripted input, where each line gives a frame, an action and its
 * arguments. Replay parses a script, applies it to a ScriptedInputSource and collects one
 * InputState per poll, so a list index equals the script's frame number. The long drag polls by
 * hand to watch the queue, and the error cases stop at Parse.
 */
using System.Numerics;
using Vantorel.Engine.Input;

namespace Vantorel.Engine.Tests.Input;

public class InputScriptTests
{
    private static List<InputState> Replay(string script, int frames)
    {
        ScriptedInputSource source = InputScript.Parse(script).ApplyTo(new ScriptedInputSource());
        // ToList forces the polls to run here, once each and in order; a lazy sequence would poll
        // again whenever it was enumerated.
        return Enumerable.Range(0, frames).Select(_ => source.Poll()).ToList();
    }

    [Fact]
    public void TapPressesAtItsFrameAndReleasesOnTheNext()
    {
        List<InputState> polls = Replay("# a tap\n2 tap 100 200\n", 5);
        Assert.Equal([false, false, true, false, false], polls.Select(p => p.PrimaryDown));
        Assert.Equal(new Vector2(100, 200), polls[2].PointerPosition);
    }

    [Fact]
    public void DragMovesInStepsWhileHeld()
    {
        // Four steps over 100 units move 25 each. Frame 0 presses at the start, frame 4 arrives
        // still held, and frame 5 releases in place.
        List<InputState> polls = Replay("0 drag 0 0 100 0 4", 7);
        Assert.Equal([0f, 25f, 50f, 75f, 100f, 100f], polls.Take(6).Select(p => p.PointerPosition.X));
        Assert.Equal([true, true, true, true, true, false], polls.Take(6).Select(p => p.PrimaryDown));
    }

    [Fact]
    public void LongDragIsProducedAsItPlays()
    {
        InputScript script = InputScript.Parse($"0 drag 0 0 100 0 {InputScript.MaxSpanFrames}");
        ScriptedInputSource source = script.ApplyTo(new ScriptedInputSource());
        // The release falls on frame MaxSpanFrames + 1, so LastFrame is one past it.
        Assert.Equal(InputScript.MaxSpanFrames + 2, script.LastFrame);
        Assert.Equal(1, source.PendingActionCount);

        var held = new List<bool>();
        InputState? halfway = null;
        for (int poll = 0; poll <= InputScript.MaxSpanFrames + 1; poll++)
        {
            InputState state = source.Poll();
            // The drag must queue its next step as it goes; queuing all steps at once would break
            // this bound.
            Assert.True(source.PendingActionCount <= 1);
            if (poll == InputScript.MaxSpanFrames / 2)
            {
                halfway = state;
            }

            if (poll >= InputScript.MaxSpanFrames)
            {
                held.Add(state.PrimaryDown);
            }
        }

        Assert.Equal(50f, halfway!.PointerPosition.X, 3);
        Assert.Equal([true, false], held);
        Assert.Equal(0, source.PendingActionCount);
    }

    [Fact]
    public void KeysTextScrollAndLongPress()
    {
        // The long press holds polls 4 to 6 and lifts on 7, while the right click overlaps it on
        // poll 5 without disturbing it.
        List<InputState> polls = Replay("1 key enter\n2 text 侦探 Ada\n3 scroll -3\n4 longpress 5 5 3\n5 rightclick 9 9", 9);
        Assert.Equal([Key.Enter], polls[1].KeysPressed);
        Assert.Equal("侦探 Ada", polls[2].Text);
        Assert.Equal(-3f, polls[3].WheelDelta.Y);
        Assert.Equal([true, true, true, false], polls.Skip(4).Take(4).Select(p => p.PrimaryDown));
        Assert.True(polls[5].SecondaryDown);
        Assert.False(polls[6].SecondaryDown);
    }

    /// <summary>
    /// Blank lines count towards the reported line number. The last two cases guard integer
    /// overflow: 2147483000 + 100000 exceeds the largest int, and a tap on 2147483647 has no next
    /// frame for its release.
    /// </summary>
    [Theory]
    [InlineData("10 tapp 1 2", "input:1: unknown action 'tapp'")]
    [InlineData("\n\nx tap 1 2", "input:3: expected frame as a whole number, got 'x'")]
    [InlineData("1 tap 5", "input:1: expected y")]
    [InlineData("1 key Banana", "input:1: unknown key 'Banana'")]
    [InlineData("1 text", "input:1: expected the text to type")]
    [InlineData("-1 tap 1 1", "input:1: the frame must not be negative")]
    [InlineData("0 drag 0 0 1 1 100001", "input:1: frames must be from 1 to 100000, got '100001'")]
    [InlineData("0 drag 0 0 1 1 0", "input:1: frames must be from 1 to 100000, got '0'")]
    [InlineData("\n0 drag 0 0 1 1 99999999999", "input:2: frames must be from 1 to 100000, got '99999999999'")]
    [InlineData("0 longpress 1 1 100001", "input:1: hold frames must be from 1 to 100000, got '100001'")]
    [InlineData("2147483000 drag 0 0 1 1 100000", "input:1: the action runs past frame 2147483646")]
    [InlineData("2147483647 tap 1 1", "input:1: the action runs past frame 2147483646")]
    public void ErrorsNameTheLine(string script, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => InputScript.Parse(script)).Message);
}
