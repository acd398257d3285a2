using System.Numerics;

namespace Vantorel.Engine;

/// <summary>
/// The keys of an object's "transform" and "rect", in the order they are written: how each is read and, when it
/// differs from a new transform's, written. Adding a key is one line.
/// </summary>
internal static class KilnTransformFields
{
    public static IReadOnlyList<KilnTransformField> Transform { get; } =
    [
        Field<Transform, Vector3>("position", t => t.LocalPosition, (t, v) => t.LocalPosition = v),
        Rotation<Transform>(),
        Scale<Transform>(),
    ];

    public static IReadOnlyList<KilnTransformField> Rect { get; } =
    [
        Field<RectTransform, Vector2>("anchorMin", r => r.AnchorMin, (r, v) => r.AnchorMin = v),
        Field<RectTransform, Vector2>("anchorMax", r => r.AnchorMax, (r, v) => r.AnchorMax = v),
        Field<RectTransform, Vector2>("pivot", r => r.Pivot, (r, v) => r.Pivot = v),
        Field<RectTransform, Vector2>("anchoredPosition", r => r.AnchoredPosition, (r, v) => r.AnchoredPosition = v),
        Field<RectTransform, Vector2>("sizeDelta", r => r.SizeDelta, (r, v) => r.SizeDelta = v),

        // Offsets are another view of anchored position and size, so they are read but never written.
        ReadOnly<RectTransform, Vector2>("offsetMin", (r, v) => r.OffsetMin = v),
        ReadOnly<RectTransform, Vector2>("offsetMax", (r, v) => r.OffsetMax = v),

        // z is set through the local position, which the anchored position then overrides: it is read first.
        Field<RectTransform, float>("z", r => r.LocalPosition.Z, (r, z) => r.LocalPosition = r.LocalPosition with { Z = z }) with { ReadFirst = true },
        Rotation<RectTransform>(),
        Scale<RectTransform>(),
    ];

    private static KilnTransformField Rotation<T>()
        where T : Transform, new() =>
        Field<T, Vector3>("rotation", t => KilnValueKinds.Euler(t.LocalRotation), (t, v) => t.LocalEulerAngles = v) with
        {
            // Whether to write looks at the rotation itself: one that rounds to whole zeros is still written.
            IsChanged = t => t.LocalRotation != Quaternion.Identity,
        };

    private static KilnTransformField Scale<T>()
        where T : Transform, new() => Field<T, Vector3>("scale", t => t.LocalScale, (t, v) => t.LocalScale = v);

    /// <summary>A key written when its value differs from that of a new <typeparamref name="T"/>.</summary>
    private static KilnTransformField Field<T, TValue>(string key, Func<T, TValue> get, Action<T, TValue> set)
        where T : Transform, new()
        where TValue : IEquatable<TValue>
    {
        TValue initial = get(new T());
        return new KilnTransformField(key, typeof(TValue), (t, v) => set((T)t, (TValue)v!))
        {
            Get = t => get((T)t),
            IsChanged = t => !get((T)t).Equals(initial),
        };
    }

    private static KilnTransformField ReadOnly<T, TValue>(string key, Action<T, TValue> set)
        where T : Transform => new(key, typeof(TValue), (t, v) => set((T)t, (TValue)v!));
}
