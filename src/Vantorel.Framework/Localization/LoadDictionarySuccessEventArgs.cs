namespace Vantorel.Framework;

/// <summary>Fired when a dictionary asset has been read and every entry added.</summary>
public sealed class LoadDictionarySuccessEventArgs : GameEventArgs<LoadDictionarySuccessEventArgs>
{
    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds from the read request to the end of the parse.</summary>
    public float Duration { get; private set; }

    public static LoadDictionarySuccessEventArgs Create(string dictionaryAssetName, float duration, object? userData)
    {
        LoadDictionarySuccessEventArgs e = Acquire(userData);
        e.DictionaryAssetName = dictionaryAssetName;
        e.Duration = duration;
        return e;
    }

    protected override void ClearFields()
    {
        DictionaryAssetName = string.Empty;
        Duration = 0f;
    }
}
