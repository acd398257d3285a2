/*
 * Gives the binding tests a small family of host types whose members return fixed, easily traced
 * values. Lantern carries most member shapes, StormLantern adds an override, and LanternExtensions
 * and Workshop cover extension and static calls. ScriptType publishes a type to scripts, while
 * ScriptHidden keeps a type or member from them. Starting values such as Brightness 3 and Fuel 2.5
 * appear inside the tests' expected strings, so changing one breaks those rows.
 */
using System.Numerics;

namespace Vantorel.Scripting.Tests.Bindings;

[ScriptType]
public enum Mood
{
    Calm = 0,
    /// <summary>
    /// The gap after 0 shows that scripts receive the declared value and not the position in the
    /// list.
    /// </summary>
    Bright = 2,
}

/// <summary>A published class with every kind of member scripts meet.</summary>
[ScriptType]
public class Lantern
{
    public readonly int Serial = 7;

    public float Fuel = 2.5f;

    public string Label { get; set; } = "lamp";

    public int Brightness { get; private set; } = 3;

    public bool LastQuiet { get; private set; }

    public Vector3 Position { get; set; }

    public Quaternion Turn { get; set; } = Quaternion.Identity;

    public Mood Mood { get; set; }

    public Lantern? Partner { get; set; }

    public LuaFunction? Handler { get; private set; }

    public string? Shape { get; private set; }

    public int Broken => throw new InvalidOperationException("getter failed");

    public virtual string Describe() => "lantern " + Label;

    /// <summary>
    /// With no arguments, or with nil, the defaults apply and Brightness goes from 3 to 2.
    /// </summary>
    public void Dim(int steps = 1, bool quietly = false)
    {
        Brightness -= steps;
        LastQuiet = quietly;
    }

    public string Move(float x, float y, float z) => Move(new Vector3(x, y, z));

    public string Move(Vector3 to)
    {
        Position = to;
        return "moved";
    }

    public string Light(int id) => "one " + id;

    public string Light(int[] ids) => "many " + string.Join(",", ids);

    public void Measure(out int width, out int height)
    {
        width = 4;
        height = 9;
    }

    public bool TryFind(string name, out string? found)
    {
        found = name == "wick" ? "found wick" : null;
        return found is not null;
    }

    public void Signal(LuaFunction? onDone) => Handler = onDone;

    /// <summary>
    /// Scripts pass loose arguments, and a number among them is converted: 'a', 'b', 3 gives
    /// "a-b-3".
    /// </summary>
    public void Build(params string[] parts) => Shape = string.Join("-", parts);

    /// <summary>
    /// The zero bytes show that the Lua string keeps its full length of 3 and does not end at the
    /// first zero.
    /// </summary>
    public byte[] Pack() => [0, 0xFF, 0];

    public int Unpack(byte[] data) => data.Length;

    public List<string> Names() => ["a", "b"];

    public object? Anything(object? value) => value;

    public Keepsake Keep() => new();

    public void Fail(string message) => throw new InvalidOperationException(message);

    [ScriptHidden]
    public void Secret()
    {
    }

    public string Identify(Lantern other) => other.Label;

    public int Churn()
    {
        var garbage = new List<byte[]>();
        for (int i = 0; i < 64; i++)
        {
            garbage.Add(new byte[4096]);
        }

        // Forces a managed collection while the calling Lua frames are still on the stack.
        GC.Collect();
        return garbage.Count;
    }
}

/// <summary>Kept from scripts: its instances travel through them as opaque host objects.</summary>
[ScriptHidden]
public sealed class ShutLantern : Lantern;

[ScriptType]
public sealed class StormLantern : Lantern
{
    public int Shield { get; set; } = 5;

    public override string Describe() => "storm " + Label;
}

[ScriptType]
public static class LanternExtensions
{
    public static int Flash(this Lantern lantern, int times = 2) => lantern.Brightness * times;
}

[ScriptType]
public static class Workshop
{
    public static int Version => 3;

    /// <summary>
    /// Static, so an assigned value outlives the LuaEnv that set it.
    /// </summary>
    public static int Count { get; set; }

    public static Lantern Make(string label) => new() { Label = label };

    public static StormLantern MakeStorm() => new();

    public static void Crash(string why) => throw new ArgumentException(why);
}

/// <summary>Not published: scripts can hold it and hand it back, nothing more.</summary>
public sealed class Keepsake
{
    public override string ToString() => throw new FormatException("cannot describe");
}
