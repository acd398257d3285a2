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
/// 80 key Enter                 a key press (names of <see cref="Key"/>)
/// 90 text 侦探 Ada             typed text (the rest of the line)
/// 95 rightclick 225 450        the secondary button
/// </code>
/// </summary>
public sealed class InputScript
{
    private static readonly Regex TextAfterAction = new(@"^\S+\s+\S+\s+(.*)$", RegexOptions.CultureInvariant);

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
                    Add(frame + 1, s => s.Release());
                    break;
                }

            case "rightclick":
                {
                    Vector2 p = Point(parts, 2);
                    Add(frame, s => s.MoveTo(p).Press(PointerButton.Right));
                    Add(frame + 1, s => s.Release(PointerButton.Right));
                    break;
                }

            case "longpress":
                {
                    Vector2 p = Point(parts, 2);
                    int hold = parts.Length > 4 ? Int(parts[4], "hold frames") : 60;
                    Add(frame, s => s.MoveTo(p).Press());
                    Add(frame + Math.Max(1, hold), s => s.Release());
                    break;
                }

            case "drag":
                {
                    Vector2 from = Point(parts, 2);
                    Vector2 to = Point(parts, 4);
                    int steps = Math.Max(1, parts.Length > 6 ? Int(parts[6], "frames") : 10);
                    Add(frame, s => s.MoveTo(from).Press());
                    for (int k = 1; k <= steps; k++)
                    {
                        Vector2 at = Vector2.Lerp(from, to, k / (float)steps);
                        Add(frame + k, s => s.MoveTo(at));
                    }

                    Add(frame + steps + 1, s => s.Release());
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
                    string typed = TextAfterAction.Match(content).Groups[1].Value;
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

    private void Add(int frame, Action<ScriptedInputSource> action)
    {
        m_Steps.Add((frame, action));
        LastFrame = Math.Max(LastFrame, frame + 1);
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
