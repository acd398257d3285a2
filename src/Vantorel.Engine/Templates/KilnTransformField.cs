namespace Vantorel.Engine;

/// <summary>One key of "transform" or "rect"; <see cref="Get"/> is null for keys that are only read.</summary>
internal sealed record KilnTransformField(string Key, Type ValueType, Action<Transform, object?> Set)
{
    public Func<Transform, object>? Get { get; init; }

    public Func<Transform, bool> IsChanged { get; init; } = static _ => false;

    public bool ReadFirst { get; init; }
}
