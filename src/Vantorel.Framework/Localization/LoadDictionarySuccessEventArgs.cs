namespace Vantorel.Framework;

/// <summary>Fired when a dictionary asset has been read and every entry added.</summary>
public sealed class LoadDictionarySuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(LoadDictionarySuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds from the read request to the end of the parse.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static LoadDictionarySuccessEventArgs Create(string dictionaryAssetName, float duration, object? userData)
    {
        LoadDictionarySuccessEventArgs e = ReferencePool.Acquire<LoadDictionarySuccessEventArgs>();
        e.DictionaryAssetName = dictionaryAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DictionaryAssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}
