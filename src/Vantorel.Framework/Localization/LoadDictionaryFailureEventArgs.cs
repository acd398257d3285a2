namespace Vantorel.Framework;

/// <summary>Fired when a dictionary asset is missing or its parse fails; entries added before the failure stay.</summary>
public sealed class LoadDictionaryFailureEventArgs : GameEventArgs<LoadDictionaryFailureEventArgs>
{
    public string DictionaryAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public static LoadDictionaryFailureEventArgs Create(string dictionaryAssetName, string errorMessage, object? userData)
    {
        LoadDictionaryFailureEventArgs e = Acquire(userData);
        e.DictionaryAssetName = dictionaryAssetName;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        DictionaryAssetName = string.Empty;
        ErrorMessage = string.Empty;
    }
}
