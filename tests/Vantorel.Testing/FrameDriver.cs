using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Xunit.Sdk;

namespace Vantorel.Testing;

/// <summary>
/// Steps anything that runs one frame at a time: a fixed number of frames, or until a condition holds within a
/// frame cap, so a test never hangs. With a scripted input source it also feeds pointer and key input for a frame.
/// </summary>
public class FrameDriver
{
    /// <summary>The frames <see cref="StepUntil"/> runs at most unless told otherwise.</summary>
    public const int DefaultFrameCap = 600;

    private readonly Func<bool> m_RunFrame;
    private readonly ScriptedInputSource? m_Input;
    private readonly Func<string>? m_Describe;

    /// <param name="runFrame">Runs one frame; false once the loop has ended (no further frames run).</param>
    /// <param name="input">The source the frames poll, for the input helpers.</param>
    /// <param name="describe">Added to a failure's message, e.g. the log so far.</param>
    public FrameDriver(Func<bool> runFrame, ScriptedInputSource? input = null, Func<string>? describe = null)
    {
        ArgumentNullException.ThrowIfNull(runFrame);
        m_RunFrame = runFrame;
        m_Input = input;
        m_Describe = describe;
    }

    /// <summary>Steps a world, whose frame loop never ends by itself.</summary>
    public FrameDriver(World world, ScriptedInputSource? input = null)
        : this(() =>
        {
            world.RunFrame();
            return true;
        }, input)
    {
        ArgumentNullException.ThrowIfNull(world);
    }

    /// <summary>Frames run through this driver.</summary>
    public int FramesRun { get; private set; }

    /// <summary>False once a frame reported that the loop has ended.</summary>
    public bool Running { get; private set; } = true;

    public ScriptedInputSource Input => m_Input ?? throw new InvalidOperationException("This frame driver has no scripted input source.");

    /// <summary>Runs <paramref name="frames"/> frames, fewer when the loop ends first; returns how many ran.</summary>
    public int Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        int ran = 0;
        while (ran < frames && RunOne())
        {
            ran++;
        }

        return ran;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame and after the last); returns the
    /// frames it took. Fails naming <paramref name="what"/> when it still does not hold after <paramref name="maxFrames"/>
    /// frames or when the loop ends first.
    /// </summary>
    public int StepUntil(Func<bool> condition, string what, int maxFrames = DefaultFrameCap)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (int ran = 0; ; ran++)
        {
            if (condition())
            {
                return ran;
            }

            if (ran == maxFrames || !RunOne())
            {
                string why = Running ? $"within {maxFrames} frames" : $"before the frame loop ended (after {ran} frames)";
                string state = m_Describe?.Invoke() is { Length: > 0 } text ? Environment.NewLine + text : "";
                throw new XunitException($"Condition '{what}' did not hold {why}.{state}");
            }
        }
    }

    /// <summary>Changes the input, then runs one frame that polls it.</summary>
    public void Frame(Action<ScriptedInputSource> input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input(Input);
        Step();
    }

    /// <summary>A press at a point (window pixels, y down) and its release, one frame each.</summary>
    public void Tap(float x, float y, PointerButton button = PointerButton.Left)
    {
        Frame(i => i.MoveTo(x, y).Press(button));
        Frame(i => i.Release(button));
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames and releases on the next.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(steps);
        Frame(i => i.MoveTo(from).Press());
        for (int step = 1; step <= steps; step++)
        {
            Vector2 at = Vector2.Lerp(from, to, step / (float)steps);
            Frame(i => i.MoveTo(at));
        }

        Frame(i => i.Release());
    }

    /// <summary>The keys pressed in one frame.</summary>
    public void Keys(params Key[] keys) => Frame(i =>
    {
        foreach (Key key in keys)
        {
            i.PressKey(key);
        }
    });

    /// <summary>Text typed in one frame.</summary>
    public void Type(string text) => Frame(i => i.Type(text));

    /// <summary>
    /// Plays an input script (the format of <see cref="InputScript"/>, as given to --input): its frame numbers count
    /// polls from the first, so it is played before any frame has polled the input. Runs frames until its last action
    /// has been polled.
    /// </summary>
    public void Play(string script)
    {
        if (Input.PollCount > 0)
        {
            throw new InvalidOperationException($"An input script plays from the first frame; {Input.PollCount} frames have already polled the input.");
        }

        InputScript parsed = InputScript.Parse(script, "script");
        parsed.ApplyTo(Input);
        StepUntil(() => Input.PollCount >= parsed.LastFrame && Input.PendingActionCount == 0, "the input script has been played", parsed.LastFrame + 1);
    }

    private bool RunOne()
    {
        if (!Running)
        {
            return false;
        }

        Running = m_RunFrame();
        FramesRun++;
        return true;
    }
}
