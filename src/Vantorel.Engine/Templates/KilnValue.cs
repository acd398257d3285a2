using System.Text.Json;

namespace Vantorel.Engine;

/// <summary>A JSON value being read into a field: where it is, for messages, and the small readers every kind shares.</summary>
internal readonly record struct KilnValue(JsonElement Element, string Label, string FileName, string Path)
{
    public KilnException Fail(string problem, Exception? inner = null) => new(FileName, Path, problem, inner);

    public KilnException Expected(Type type) => Fail($"{Label}: expected {KilnTypes.Describe(type)}, got {Kind(Element)}");

    public KilnValue Item(JsonElement item, int index) => this with { Element = item, Label = $"{Label}[{index}]" };

    /// <summary>A number, or "NaN", "Infinity" or "-Infinity".</summary>
    public double Number(Type type)
    {
        switch (Element.ValueKind)
        {
            case JsonValueKind.Number:
                return Element.TryGetDouble(out double d) ? d : throw Fail($"{Label}: {Element.GetRawText()} is out of range for {KilnTypes.Describe(type)}");
            case JsonValueKind.String:
                return Element.GetString() switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    _ => throw Expected(type),
                };
            default:
                throw Expected(type);
        }
    }

    public float Float()
    {
        double d = Number(typeof(float));
        // The writer's shortest round-trip text of float.MaxValue reads back a little above it as a double; only
        // a value that does not round to a finite float is out of range.
        float f = (float)d;
        return double.IsFinite(d) && float.IsInfinity(f)
            ? throw Fail($"{Label}: {Element.GetRawText()} is out of range for float")
            : f;
    }

    /// <summary>An array of exactly <paramref name="count"/> floats; anything else is reported as not a <paramref name="type"/>.</summary>
    public float[] Floats(Type type, int count)
    {
        if (Element.ValueKind != JsonValueKind.Array || Element.GetArrayLength() != count)
        {
            throw Expected(type);
        }

        var result = new float[count];
        int i = 0;
        foreach (JsonElement item in Element.EnumerateArray())
        {
            result[i] = item.ValueKind is JsonValueKind.Number or JsonValueKind.String ? Item(item, i).Float() : throw Expected(type);
            i++;
        }

        return result;
    }

    public static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {value.GetArrayLength()}",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
