namespace Vantorel.Framework;

/// <summary>Fired when a dictionary asset is missing or its parse fails; entries added before the failure stay.</summary>
public sealed class LoadDictionaryFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(LoadDictionaryFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public string DictionaryAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static LoadDictionaryFailureEventArgs Create(string dictionaryAssetName, string errorMessage, object? userData)
    {
        LoadDictionaryFailureEventArgs e = ReferencePool.Acquire<LoadDictionaryFailureEventArgs>();
        e.DictionaryAssetName = dictionaryAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DictionaryAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
