/*
 * Converts the plain value types to and from JSON through one table that pairs a reader with a
 * writer for each type. TryRead looks up the type it is given, while TryWrite looks up the
 * run-time type of the value; both report false when the table has no entry. Readers get a
 * KilnValue, which checks the JSON shape and builds the exception for a bad one. Each writer has
 * to produce a form that its reader accepts, so the two halves of an entry must change together.
 * Number, Vector and Euler are also the building blocks of the writers, and KilnTransformFields
 * uses Euler for its rotation keys.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantorel.Engine;

/// <summary>
/// The plain value types templates hold, each with its name in messages and how it is read and written; integers,
/// enums, sequences and references are families handled by the reader and writer themselves. Adding a kind is one
/// line in <see cref="s_Kinds"/>.
/// </summary>
internal static class KilnValueKinds
{
    /// <summary>
    /// Keys match exact types only: a derived type or a nullable is not found under its base or
    /// underlying type.
    /// </summary>
    private static readonly Dictionary<Type, Kind> s_Kinds = new()
    {
        [typeof(bool)] = new("bool", ReadBool, v => (bool)v),
        [typeof(float)] = new("float", v => v.Float(), v => Number((float)v)),
        [typeof(double)] = new("double", v => v.Number(typeof(double)), v => Number((double)v)),
        [typeof(string)] = new("string", ReadString, v => (string)v),
        [typeof(Vector2)] = new("Vector2 (an array of 2 numbers)", ReadVector2, v => Vector((Vector2)v)),
        [typeof(Vector3)] = new("Vector3 (an array of 3 numbers)", ReadVector3, v => Vector((Vector3)v)),
        [typeof(Vector4)] = new("Vector4 (an array of 4 numbers)", ReadVector4, v => Vector((Vector4)v)),
        [typeof(UI.RectOffset)] = new("RectOffset (an array of 4 numbers: left, right, top, bottom)", ReadRectOffset, v => Offset((UI.RectOffset)v)),
        [typeof(Quaternion)] = new("Quaternion (an array of 3 euler angles)", ReadQuaternion, v => Vector(Euler((Quaternion)v))),
        [typeof(Color)] = new("colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])", ReadColor, v => ColorValue((Color)v)),
    };

    public static bool IsKind(Type type) => s_Kinds.ContainsKey(type);

    public static string? Describe(Type type) => s_Kinds.TryGetValue(type, out Kind? kind) ? kind.Description : null;

    /// <summary>
    /// False only means that the type is not a kind. A kind with unsuitable JSON throws from its
    /// reader instead, and true can come with a null result, when a string is read from JSON null.
    /// </summary>
    public static bool TryRead(Type type, KilnValue value, out object? result)
    {
        if (s_Kinds.TryGetValue(type, out Kind? kind))
        {
            result = kind.Read(value);
            return true;
        }

        result = null;
        return false;
    }

    /// <summary>The JSON of a value whose run-time type is a kind; false for anything else.</summary>
    public static bool TryWrite(object value, out JsonNode? node)
    {
        // The value must not be null. A boxed float? has run-time type float, so nullable values
        // are found without unwrapping.
        if (s_Kinds.TryGetValue(value.GetType(), out Kind? kind))
        {
            node = kind.Write(value);
            return true;
        }

        node = null;
        return false;
    }

    /// <summary>
    /// JSON has no literal for NaN or the infinities, so they become the strings "NaN", "Infinity"
    /// and "-Infinity", which KilnValue.Number turns back. The invariant culture keeps those
    /// spellings fixed. Finite values stay float, so 0.1f is written as 0.1 and not with the extra
    /// digits of its double.
    /// </summary>
    public static JsonNode Number(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));

    public static JsonNode Number(double d) =>
        double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));

    public static JsonArray Vector(Vector2 v) => new(Number(v.X), Number(v.Y));

    public static JsonArray Vector(Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    public static JsonArray Vector(Vector4 v) => new(Number(v.X), Number(v.Y), Number(v.Z), Number(v.W));

    /// <summary>Euler degrees rounded to 1e-4, so rotations made from whole angles read as whole angles.</summary>
    public static Vector3 Euler(Quaternion q)
    {
        Vector3 e = MathEx.ToEuler(q);
        return new Vector3(Round(e.X), Round(e.Y), Round(e.Z));

        static float Round(float degrees)
        {
            float r = MathF.Round(degrees, 4);
            // Rounding can reach a full turn: 359.99997 rounds to 360 and is returned as 0.
            return r >= 360f ? r - 360f : r;
        }
    }

    /// <summary>
    /// The order left, right, top, bottom must match the indexes in ReadRectOffset.
    /// </summary>
    private static JsonArray Offset(UI.RectOffset o) => new(Number(o.Left), Number(o.Right), Number(o.Top), Number(o.Bottom));

    private static JsonNode ColorValue(Color c)
    {
        // Hex holds one byte per channel. A colour that its own bytes do not rebuild exactly would
        // change on the way, so it is written as four floats.
        if (Color.FromBytes(c.R8, c.G8, c.B8, c.A8) != c)
        {
            return new JsonArray(Number(c.R), Number(c.G), Number(c.B), Number(c.A));
        }

        string hex = c.ToHex();
        // Seven characters are '#' and three pairs of digits; the alpha pair is kept only when
        // alpha is below 255.
        return c.A8 == 255 ? hex[..7] : hex;
    }

    private static object ReadBool(KilnValue value) => value.Element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw value.Expected(typeof(bool)),
    };

    /// <summary>
    /// JSON null is a valid string value here, while ReadBool rejects it.
    /// </summary>
    private static object? ReadString(KilnValue value) => value.Element.ValueKind switch
    {
        JsonValueKind.String => value.Element.GetString(),
        JsonValueKind.Null => null,
        _ => throw value.Expected(typeof(string)),
    };

    private static object ReadVector2(KilnValue value)
    {
        float[] f = value.Floats(typeof(Vector2), 2);
        return new Vector2(f[0], f[1]);
    }

    private static object ReadVector3(KilnValue value)
    {
        float[] f = value.Floats(typeof(Vector3), 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static object ReadVector4(KilnValue value)
    {
        float[] f = value.Floats(typeof(Vector4), 4);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private static object ReadRectOffset(KilnValue value)
    {
        float[] f = value.Floats(typeof(UI.RectOffset), 4);
        return new UI.RectOffset(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Takes the three angles that Euler writes, so an array of four raw components is rejected. As
    /// Euler rounds, a rotation comes back close to the one written but not always bit for bit.
    /// </summary>
    private static object ReadQuaternion(KilnValue value)
    {
        float[] f = value.Floats(typeof(Quaternion), 3);
        return MathEx.FromEuler(new Vector3(f[0], f[1], f[2]));
    }

    private static object ReadColor(KilnValue value)
    {
        JsonElement e = value.Element;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                {
                    string text = e.GetString()!;
                    // The '#' is required here, whatever TryParseHex would make of text without
                    // it.
                    return text.StartsWith('#') && Color.TryParseHex(text, out Color color)
                        ? color
                        : throw value.Fail($"{value.Label}: '{text}' is not a colour; use \"#RRGGBB\" or \"#RRGGBBAA\"");
                }

            case JsonValueKind.Array when e.GetArrayLength() is 3 or 4:
                {
                    // Floats demands an exact count, so it is given the array's own length,
                    // already known to be 3 or 4. Three numbers mean opaque: [1, 0.5, 0] gets
                    // alpha 1.
                    float[] f = value.Floats(typeof(Color), e.GetArrayLength());
                    return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
                }

            default:
                throw value.Expected(typeof(Color));
        }
    }

    /// <summary>
    /// Write unboxes its argument, so it must get exactly the type the entry is keyed by.
    /// </summary>
    private sealed record Kind(string Description, Func<KilnValue, object?> Read, Func<object, JsonNode> Write);
}
