namespace Vantorel.Engine;

/// <summary>
/// Keyframes driving one property of one object: the animated object itself (path "") or a descendant ("a/b").
/// Values between keys are interpolated linearly, or held until the next key for step curves; before the first key
/// and after the last the nearest key's value holds.
/// </summary>
public sealed class AnimationCurve
{
    private static readonly Dictionary<string, AnimatedProperty> s_Properties = new(StringComparer.Ordinal)
    {
        ["anchoredPosition.x"] = AnimatedProperty.AnchoredPositionX,
        ["anchoredPosition.y"] = AnimatedProperty.AnchoredPositionY,
        ["localScale.x"] = AnimatedProperty.LocalScaleX,
        ["localScale.y"] = AnimatedProperty.LocalScaleY,
        ["localScale.z"] = AnimatedProperty.LocalScaleZ,
        ["localScale"] = AnimatedProperty.LocalScale,
        ["localEulerAngles.z"] = AnimatedProperty.LocalEulerAnglesZ,
        ["sizeDelta.x"] = AnimatedProperty.SizeDeltaX,
        ["sizeDelta.y"] = AnimatedProperty.SizeDeltaY,
        ["alpha"] = AnimatedProperty.Alpha,
        ["color.a"] = AnimatedProperty.ColorAlpha,
        ["active"] = AnimatedProperty.Active,
    };

    private readonly Keyframe[] m_Keys;

    /// <param name="path">The target below the animated object ("" for the object itself).</param>
    /// <param name="property">One of <see cref="PropertyNames"/>.</param>
    /// <param name="keys">At least one key, in non-decreasing time order.</param>
    /// <param name="step">Hold each key's value until the next key; "active" curves always step.</param>
    /// <exception cref="ArgumentException">Unknown property, no keys, or keys out of order.</exception>
    public AnimationCurve(string path, string property, IEnumerable<Keyframe> keys, bool step = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(property);
        ArgumentNullException.ThrowIfNull(keys);
        if (!s_Properties.TryGetValue(property, out AnimatedProperty kind))
        {
            throw new ArgumentException($"unknown property '{property}' (one of {string.Join(", ", PropertyNames)})", nameof(property));
        }

        m_Keys = [.. keys];
        if (m_Keys.Length == 0)
        {
            throw new ArgumentException("a curve needs at least one key", nameof(keys));
        }

        for (int i = 0; i < m_Keys.Length; i++)
        {
            if (!float.IsFinite(m_Keys[i].Time) || !float.IsFinite(m_Keys[i].Value))
            {
                throw new ArgumentException($"key {i} is not finite", nameof(keys));
            }

            if (i > 0 && m_Keys[i].Time < m_Keys[i - 1].Time)
            {
                throw new ArgumentException($"key {i} at {m_Keys[i].Time} comes before the previous key at {m_Keys[i - 1].Time}", nameof(keys));
            }
        }

        Path = path;
        Property = property;
        Kind = kind;
        Step = step || kind == AnimatedProperty.Active;
    }

    /// <summary>The property names curves can drive.</summary>
    public static IReadOnlyCollection<string> PropertyNames => s_Properties.Keys;

    public string Path { get; }

    public string Property { get; }

    public bool Step { get; }

    public IReadOnlyList<Keyframe> Keys => m_Keys;

    /// <summary>Time of the last key.</summary>
    public float EndTime => m_Keys[^1].Time;

    internal AnimatedProperty Kind { get; }

    /// <summary>The curve's value at a time in seconds.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] keys = m_Keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // The last key at or before the time; keys[hi] is after it.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        Keyframe a = keys[lo], b = keys[hi];
        if (Step)
        {
            return a.Value;
        }

        float span = b.Time - a.Time;
        return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }
}
