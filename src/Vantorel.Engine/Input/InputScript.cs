using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Vantorel.Engine.Input;

/// <summary>
/// A readable list of pointer and keyboard actions at given frames, replayed through a
/// <see cref="ScriptedInputSource"/>. One action per line, "#" starts a comment; coordinates are
/// window pixels (x right, y down); a frame is the number of the frame (from 0) the action starts on.
/// <code>
/// 30 tap 225 450               press and release at a point (release on the next frame)
/// 40 longpress 225 450 60      press, hold for 60 frames, release
/// 50 drag 100 600 100 200 20   press at the first point, move to the second over 20 frames, release
/// 60 move 300 300              move the pointer without pressing
/// 70 scroll -3                 wheel steps (negative scrolls down)
/// 80 key Enter                 a key press (names of <see cref="Key"/>; Escape and Back are the back key)
/// 90 text 侦探 Ada             typed text (the rest of the line)
/// 95 rightclick 225 450        the secondary button
/// </code>
/// Hold and drag counts run from 1 to <see cref="MaxSpanFrames"/>.
/// </summary>
public sealed class InputScript
{
    private static readonly Regex s_TextAfterAction = new(@"^\S+\s+\S+\s+(.*)$", RegexOptions.CultureInvariant);

    /// <summary>The longest hold or drag, in frames.</summary>
    public const int MaxSpanFrames = 100_000;

    private readonly List<(int Frame, Action<ScriptedInputSource> Action)> m_Steps = [];

    private InputScript()
    {
    }

    /// <summary>Frame after the last action (with its release).</summary>
    public int LastFrame { get; private set; }

    public int ActionCount { get; private set; }

    /// <summary>Parses a script; errors name the line: "input.txt:3: unknown action 'tapp'".</summary>
    public static InputScript Parse(string text, string fileName = "input")
    {
        var script = new InputScript();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            string content = (hash >= 0 ? line[..hash] : line).Trim();
            if (content.Length == 0)
            {
                continue;
            }

            try
            {
                script.ParseLine(content);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{fileName}:{i + 1}: {e.Message}", e);
            }
        }

        return script;
    }

    /// <summary>Schedules every action on the source.</summary>
    public ScriptedInputSource ApplyTo(ScriptedInputSource source)
    {
        foreach ((int frame, Action<ScriptedInputSource> action) in m_Steps)
        {
            source.At(frame, action);
        }

        return source;
    }

    private void ParseLine(string content)
    {
        string[] parts = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            throw new FormatException("expected '<frame> <action> ...'");
        }

        int frame = Int(parts[0], "frame");
        if (frame < 0)
        {
            throw new FormatException("the frame must not be negative");
        }

        string action = parts[1].ToLowerInvariant();
        ActionCount++;
        switch (action)
        {
            case "tap" or "click":
                {
                    Vector2 p = Point(parts, 2);
                    Add(frame, s => s.MoveTo(p).Press());
                    Add(EndFrame(frame, 1), s => s.Release());
                    break;
                }

            case "rightclick":
                {
                    Vector2 p = Point(parts, 2);
                    Add(frame, s => s.MoveTo(p).Press(PointerButton.Right));
                    Add(EndFrame(frame, 1), s => s.Release(PointerButton.Right));
                    break;
                }

            case "longpress":
                {
                    Vector2 p = Point(parts, 2);
                    int hold = parts.Length > 4 ? SpanFrames(parts[4], "hold frames") : 60;
                    int release = EndFrame(frame, hold);
                    Add(frame, s => s.MoveTo(p).Press());
                    Add(release, s => s.Release());
                    break;
                }

            case "drag":
                {
                    Vector2 from = Point(parts, 2);
                    Vector2 to = Point(parts, 4);
                    int steps = parts.Length > 6 ? SpanFrames(parts[6], "frames") : 10;
                    int release = EndFrame(frame, steps + 1);
                    Add(frame, s =>
                    {
                        s.MoveTo(from).Press();
                        ScheduleDragStep(s, frame + 1, from, to, 1, steps);
                    });
                    LastFrame = Math.Max(LastFrame, release + 1);
                    break;
                }

            case "move":
                {
                    Vector2 p = Point(parts, 2);
                    Add(frame, s => s.MoveTo(p));
                    break;
                }

            case "scroll":
                {
                    float dy = Float(Arg(parts, 2, "wheel steps"), "wheel steps");
                    Add(frame, s => s.Scroll(dy));
                    break;
                }

            case "key":
                {
                    string name = Arg(parts, 2, "key name");
                    if (!Enum.TryParse(name, ignoreCase: true, out Key key) || !Enum.IsDefined(key) || char.IsDigit(name[0]))
                    {
                        throw new FormatException($"unknown key '{name}'");
                    }

                    Add(frame, s => s.PressKey(key));
                    break;
                }

            case "text":
                {
                    string typed = s_TextAfterAction.Match(content).Groups[1].Value;
                    if (typed.Length == 0)
                    {
                        throw new FormatException("expected the text to type");
                    }

                    Add(frame, s => s.Type(typed));
                    break;
                }

            default:
                ActionCount--;
                throw new FormatException($"unknown action '{parts[1]}'");
        }
    }

    /// <summary>Each drag step schedules the next as it plays, so a long drag holds one pending step, not all of them.</summary>
    private static void ScheduleDragStep(ScriptedInputSource source, int poll, Vector2 from, Vector2 to, int step, int steps) =>
        source.At(poll, s =>
        {
            if (step > steps)
            {
                s.Release();
                return;
            }

            s.MoveTo(Vector2.Lerp(from, to, step / (float)steps));
            ScheduleDragStep(s, poll + 1, from, to, step + 1, steps);
        });

    private static int SpanFrames(string text, string what)
    {
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
        {
            throw new FormatException($"expected {what} as a whole number, got '{text}'");
        }

        return v is >= 1 and <= MaxSpanFrames ? (int)v : throw new FormatException($"{what} must be from 1 to {MaxSpanFrames}, got '{text}'");
    }

    /// <summary>The frame <paramref name="span"/> frames after <paramref name="frame"/>, refused when it (or the frame after it) passes the last frame number.</summary>
    private static int EndFrame(int frame, int span) =>
        (long)frame + span < int.MaxValue ? frame + span : throw new FormatException($"the action runs past frame {int.MaxValue - 1}");

    private void Add(int frame, Action<ScriptedInputSource> action)
    {
        m_Steps.Add((frame, action));
        LastFrame = (int)Math.Max(LastFrame, Math.Min(int.MaxValue, (long)frame + 1));
    }

    private static Vector2 Point(string[] parts, int index) =>
        new(Float(Arg(parts, index, "x"), "x"), Float(Arg(parts, index + 1, "y"), "y"));

    private static string Arg(string[] parts, int index, string what) =>
        index < parts.Length ? parts[index] : throw new FormatException($"expected {what}");

    private static int Int(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException($"expected {what} as a whole number, got '{text}'");

    private static float Float(string text, string what) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw new FormatException($"expected {what} as a number, got '{text}'");
}
