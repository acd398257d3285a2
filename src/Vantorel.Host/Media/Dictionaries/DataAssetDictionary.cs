namespace Vantorel;

/// <summary>
/// A data asset holding a map as two parallel lists, as it is stored: the value at each position of
/// <see cref="values"/> belongs to the key at the same position of <see cref="keys"/>. The lookup map
/// <see cref="target"/> is built from them at run time by the derived asset.
/// </summary>
public abstract class DataAssetDictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey> keys = [];

    public List<TValue> values = [];

    protected Dictionary<TKey, TValue>? target;

    /// <summary>The lookup map; setting it replaces both lists by its keys and values, in the map's order.</summary>
    public Dictionary<TKey, TValue>? Target
    {
        get => target;
        set
        {
            target = value;
            keys = value is null ? [] : [.. value.Keys];
            values = value is null ? [] : [.. value.Values];
        }
    }
}
