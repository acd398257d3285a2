/*
 * Stores colour channels as floats that are not clamped on construction, and converts them to and
 * from bytes and hex text. Parsing packs the digits into one integer and ends in FromBytes, while
 * ToHex reads the byte properties, which share one rounding helper.
 */
using System.Globalization;

namespace Vantorel.Engine;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public byte R8 => ToByte(R);

    public byte G8 => ToByte(G);

    public byte B8 => ToByte(B);

    public byte A8 => ToByte(A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // A failed parse leaves all four channels at 0, which equals Clear.
        color = default;
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.StartsWith("#"))
        {
            s = s[1..];
        }

        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Six digits carry no alpha, so FF is appended to give both forms the RRGGBBAA layout:
            // FF8000 becomes FF8000FF.
            v = (v << 8) | 0xFF;
        }

        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Component-wise blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is clamped.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public string ToHex() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";

    /// <summary>
    /// Clamping before the cast keeps out-of-range channels from wrapping: 1.2 gives 306, stored as
    /// 255 rather than 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
