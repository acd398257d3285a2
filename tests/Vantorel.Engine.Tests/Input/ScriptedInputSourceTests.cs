/*
 * Checks how ScriptedInputSource turns queued calls into one InputState per Poll. Pointer position
 * and held buttons carry over from poll to poll, while wheel, keys, text and transitions belong to
 * a single poll. Actions given to At wait for their poll number, counted from zero. The calls
 * chain, so a test can change the input and poll it in one expression.
 */
using System.Numerics;
using Vantorel.Engine.Input;

namespace Vantorel.Engine.Tests.Events;

public class ScriptedInputSourceTests
{
    [Fact]
    public void Held_state_persists_and_per_frame_input_clears_after_a_poll()
    {
        var input = new ScriptedInputSource();
        input.MoveTo(10f, 20f).Press().Press(PointerButton.Right).Scroll(-2f).PressKey(Key.Backspace).Type("hé");
        InputState first = input.Poll();
        Assert.Equal(new Vector2(10f, 20f), first.PointerPosition);
        Assert.True(first.PrimaryDown && first.SecondaryDown && !first.MiddleDown);
        Assert.Equal(new Vector2(0f, -2f), first.WheelDelta);
        Assert.Equal([Key.Backspace], first.KeysPressed);
        Assert.Equal("hé", first.Text);

        // Releasing the right button must leave the left one held and the position unchanged.
        InputState second = input.Release(PointerButton.Right).Poll();
        Assert.Equal(new Vector2(10f, 20f), second.PointerPosition);
        Assert.True(second.PrimaryDown && !second.SecondaryDown);
        Assert.Equal(Vector2.Zero, second.WheelDelta);
        Assert.Empty(second.KeysPressed);
        Assert.Equal("", second.Text);
    }

    [Fact]
    public void Quiet_polls_share_one_state_and_any_change_gives_a_new_one()
    {
        var input = new ScriptedInputSource();
        input.MoveTo(5f, 6f).PressKey(Key.Escape);
        InputState withKey = input.Poll();
        // This poll differs from the last because the key press has cleared. From here nothing
        // changes, so the next poll may return the same object.
        InputState quiet = input.Poll();
        Assert.NotSame(withKey, quiet);
        Assert.Empty(quiet.KeysPressed);
        Assert.Same(quiet, input.Poll());

        // The earlier polls have already built the quiet state, so the loop measures repeated
        // polls alone. A single allocation per poll would make the difference non-zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            input.Poll();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        InputState moved = input.MoveTo(7f, 6f).Poll();
        Assert.Equal(new Vector2(7f, 6f), moved.PointerPosition);
        Assert.True(input.Press().Poll().PrimaryDown);
        Assert.Equal([Key.Enter], input.PressKey(Key.Enter).Poll().KeysPressed);
        Assert.Equal("x", input.Type("x").Poll().Text);
        Assert.Equal(new Vector2(0f, 1f), input.Scroll(1f).Poll().WheelDelta);
        InputState after = input.Poll();
        Assert.True(after.PrimaryDown);
        Assert.Equal((Vector2.Zero, "", 0), (after.WheelDelta, after.Text, after.KeysPressed.Count));
    }

    [Fact]
    public void Scheduled_actions_run_before_their_poll()
    {
        var input = new ScriptedInputSource();
        // The action for 1 runs just before the second poll, so the first still reports no press.
        input.At(1, i => i.MoveTo(5f, 5f).Press()).At(2, i => i.Release().Type("x"));
        Assert.False(input.Poll().PrimaryDown);
        InputState p1 = input.Poll();
        Assert.True(p1.PrimaryDown);
        Assert.Equal(new Vector2(5f, 5f), p1.PointerPosition);
        InputState p2 = input.Poll();
        Assert.False(p2.PrimaryDown);
        Assert.Equal("x", p2.Text);
        Assert.Equal(3, input.PollCount);
    }

    [Fact]
    public void A_press_and_release_before_one_poll_arrive_as_two_transitions()
    {
        var input = new ScriptedInputSource();
        // The second Press and the right button's Release change nothing and add no transition.
        // The final state alone would hide the click, which is why both real changes are kept in
        // order.
        InputState state = input.MoveTo(4f, 6f).Press().Press().Release().Release(PointerButton.Right).Poll();
        Assert.False(state.PrimaryDown);
        Assert.Equal([new PointerTransition(PointerButton.Left, true, new(4f, 6f)), new PointerTransition(PointerButton.Left, false, new(4f, 6f))], state.PointerTransitions);
        Assert.Empty(input.Poll().PointerTransitions);
    }
}
