using System.Globalization;
using System.Text.Json;

namespace Vantorel.Engine;

/// <summary>
/// Curves over time played by a clip-animation component: each curve drives one property of the animated object or of
/// a descendant. Clips hold no per-player state and can be shared.
/// </summary>
public sealed class AnimationClip : INamedAsset
{
    private static readonly JsonDocumentOptions s_Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly AnimationCurve[] m_Curves;

    /// <param name="name">The name players look the clip up by.</param>
    /// <param name="length">Seconds; negative lengths count as 0.</param>
    /// <param name="wrapMode">What happens past the end.</param>
    /// <param name="curves">The curves.</param>
    /// <param name="assetName">The asset the clip was loaded from; defaults to <paramref name="name"/>.</param>
    public AnimationClip(string name, float length, AnimationWrapMode wrapMode, IEnumerable<AnimationCurve> curves, string? assetName = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(curves);
        Name = name;
        AssetName = assetName ?? name;
        Length = float.IsFinite(length) ? Math.Max(0f, length) : 0f;
        WrapMode = wrapMode;
        m_Curves = [.. curves];
        if (Array.IndexOf(m_Curves, null) >= 0)
        {
            throw new ArgumentException("a clip's curves cannot be null", nameof(curves));
        }
    }

    public string Name { get; }

    public string AssetName { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    public AnimationWrapMode WrapMode { get; }

    public IReadOnlyList<AnimationCurve> Curves => m_Curves;

    internal ReadOnlySpan<AnimationCurve> CurveSpan => m_Curves;

    /// <summary>The time within the clip (0..<see cref="Length"/>) for a time since the clip started, following <see cref="WrapMode"/>.</summary>
    public float WrapTime(float time)
    {
        float length = Length;
        if (length <= 0f || float.IsNaN(time))
        {
            return 0f;
        }

        switch (WrapMode)
        {
            case AnimationWrapMode.Loop:
                {
                    float t = time % length;
                    return t < 0f ? t + length : t;
                }

            case AnimationWrapMode.PingPong:
                {
                    float period = length * 2f;
                    float t = time % period;
                    if (t < 0f)
                    {
                        t += period;
                    }

                    return t > length ? period - t : t;
                }

            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    /// <summary>
    /// Reads a clip file. The text is a JSON object (comments and trailing commas allowed):
    /// <code>
    /// {
    ///   "name": "Pulse",        // optional: defaults to the file name without folder and extension
    ///   "length": 0.5,          // optional, seconds: defaults to the time of the last key of any curve
    ///   "wrap": "Loop",         // optional: Once (default), Loop, PingPong or ClampForever
    ///   "curves": [
    ///     { "path": "Icon",                 // optional: "" (default) is the animated object, "a/b" a descendant
    ///       "property": "localScale",       // see below
    ///       "step": false,                  // optional: hold each value until the next key instead of blending
    ///       "keys": [[0, 1], [0.25, 1.2], [0.5, 1]] }   // [time, value] pairs, times never decreasing
    ///   ]
    /// }
    /// </code>
    /// Properties: "anchoredPosition.x", "anchoredPosition.y", "sizeDelta.x", "sizeDelta.y" (the target's layout
    /// rectangle), "localScale.x", "localScale.y", "localScale.z", "localScale" (all three), "localEulerAngles.z",
    /// "alpha" (the target's CanvasGroup), "color.a" (the alpha of the target's Graphic colour) and "active" (a step
    /// curve: above 0.5 the target is active).
    /// </summary>
    /// <param name="json">The file's text.</param>
    /// <param name="name">The name the clip is loaded by (its asset name); messages start with it.</param>
    /// <exception cref="AnimationClipException">The text is not a valid clip; the message names the clip and the place.</exception>
    public static AnimationClip Parse(string json, string name)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(name);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_Options);
        }
        catch (JsonException e)
        {
            throw new AnimationClipException(name, string.Empty,
                $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}", e);
        }

        using (document)
        {
            return new Reader(name).Read(document.RootElement);
        }
    }

    public override string ToString() => $"AnimationClip '{Name}' ({Length.ToString(CultureInfo.InvariantCulture)} s, {WrapMode}, {m_Curves.Length} curves)";

    private sealed class Reader(string fileName)
    {
        public AnimationClip Read(JsonElement top)
        {
            RequireKind(top, JsonValueKind.Object, string.Empty, "the clip", "an object");
            string? clipName = null;
            float? length = null;
            AnimationWrapMode wrap = AnimationWrapMode.Once;
            List<AnimationCurve>? curves = null;
            foreach (JsonProperty p in Properties(top, string.Empty))
            {
                switch (p.Name)
                {
                    case "name":
                        RequireKind(p.Value, JsonValueKind.String, string.Empty, "'name'", "a string");
                        clipName = p.Value.GetString()!;
                        break;
                    case "length":
                        length = Number(p.Value, string.Empty, "'length'");
                        if (length < 0f)
                        {
                            throw Fail(string.Empty, $"'length' must not be negative, got {p.Value.GetRawText()}");
                        }

                        break;
                    case "wrap":
                        wrap = Wrap(p.Value);
                        break;
                    case "curves":
                        curves = Curves(p.Value);
                        break;
                    default:
                        throw Fail(string.Empty, $"unknown key '{p.Name}' (expected name, length, wrap, curves)");
                }
            }

            if (curves is null)
            {
                throw Fail(string.Empty, "missing 'curves'");
            }

            float clipLength = length ?? (curves.Count == 0 ? 0f : curves.Max(c => c.EndTime));
            clipName ??= Path.GetFileNameWithoutExtension(fileName);
            return new AnimationClip(clipName, clipLength, wrap, curves, fileName);
        }

        private AnimationWrapMode Wrap(JsonElement value)
        {
            RequireKind(value, JsonValueKind.String, string.Empty, "'wrap'", "a string");
            string text = value.GetString()!;
            return Array.IndexOf(Enum.GetNames<AnimationWrapMode>(), text) >= 0
                ? Enum.Parse<AnimationWrapMode>(text)
                : throw Fail(string.Empty, $"'wrap' is '{text}'; expected one of {string.Join(", ", Enum.GetNames<AnimationWrapMode>())}");
        }

        private List<AnimationCurve> Curves(JsonElement value)
        {
            RequireKind(value, JsonValueKind.Array, string.Empty, "'curves'", "an array");
            var curves = new List<AnimationCurve>(value.GetArrayLength());
            foreach (JsonElement item in value.EnumerateArray())
            {
                curves.Add(Curve(item, $"curves[{curves.Count}]"));
            }

            return curves;
        }

        private AnimationCurve Curve(JsonElement value, string at)
        {
            RequireKind(value, JsonValueKind.Object, at, "a curve", "an object");
            string path = string.Empty;
            string? property = null;
            bool step = false;
            List<Keyframe>? keys = null;
            foreach (JsonProperty p in Properties(value, at))
            {
                switch (p.Name)
                {
                    case "path":
                        RequireKind(p.Value, JsonValueKind.String, at, "'path'", "a string");
                        path = p.Value.GetString()!;
                        break;
                    case "property":
                        RequireKind(p.Value, JsonValueKind.String, at, "'property'", "a string");
                        property = p.Value.GetString()!;
                        break;
                    case "step":
                        step = p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw Fail(at, $"'step' must be true or false, got {Kind(p.Value)}"),
                        };
                        break;
                    case "keys":
                        keys = Keys(p.Value, at + ".keys");
                        break;
                    default:
                        throw Fail(at, $"unknown key '{p.Name}' (expected path, property, step, keys)");
                }
            }

            if (property is null)
            {
                throw Fail(at, "missing 'property'");
            }

            if (!AnimationCurve.PropertyNames.Contains(property))
            {
                throw Fail(at, $"unknown property '{property}' (one of {string.Join(", ", AnimationCurve.PropertyNames)})");
            }

            if (keys is null)
            {
                throw Fail(at, "missing 'keys'");
            }

            if (keys.Count == 0)
            {
                throw Fail(at + ".keys", "a curve needs at least one key");
            }

            for (int i = 1; i < keys.Count; i++)
            {
                if (keys[i].Time < keys[i - 1].Time)
                {
                    throw Fail($"{at}.keys[{i}]", $"time {Format(keys[i].Time)} comes before the previous key's {Format(keys[i - 1].Time)}");
                }
            }

            return new AnimationCurve(path, property, keys, step);
        }

        private List<Keyframe> Keys(JsonElement value, string at)
        {
            RequireKind(value, JsonValueKind.Array, at, "'keys'", "an array of [time, value] pairs");
            var keys = new List<Keyframe>(value.GetArrayLength());
            foreach (JsonElement item in value.EnumerateArray())
            {
                string here = $"{at}[{keys.Count}]";
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 2)
                {
                    throw Fail(here, $"expected a [time, value] pair, got {Kind(item)}");
                }

                float time = Number(item[0], here, "the time");
                float v = Number(item[1], here, "the value");
                if (time < 0f)
                {
                    throw Fail(here, $"time {Format(time)} is negative");
                }

                keys.Add(new Keyframe(time, v));
            }

            return keys;
        }

        private float Number(JsonElement value, string at, string what)
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d))
            {
                throw Fail(at, $"{what} must be a number, got {Kind(value)}");
            }

            float f = (float)d;
            return float.IsFinite(f) ? f : throw Fail(at, $"{what} {value.GetRawText()} is out of range");
        }

        private IEnumerable<JsonProperty> Properties(JsonElement obj, string at)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in obj.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    throw Fail(at, $"duplicate key '{p.Name}'");
                }

                yield return p;
            }
        }

        private void RequireKind(JsonElement value, JsonValueKind kind, string at, string what, string expected)
        {
            if (value.ValueKind != kind)
            {
                throw Fail(at, $"{what} must be {expected}, got {Kind(value)}");
            }
        }

        private AnimationClipException Fail(string at, string problem) => new(fileName, at, problem);

        private static string Format(float f) => f.ToString(CultureInfo.InvariantCulture);

        private static string Kind(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => $"the string {value.GetRawText()}",
            JsonValueKind.Number => $"the number {value.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            _ => "null",
        };
    }
}
