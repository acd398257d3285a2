namespace Vantorel.Framework;

/// <summary>Fired when a config asset could not be read.</summary>
public sealed class LoadConfigFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(LoadConfigFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public string ConfigAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static LoadConfigFailureEventArgs Create(string configAssetName, string errorMessage, object? userData)
    {
        LoadConfigFailureEventArgs e = ReferencePool.Acquire<LoadConfigFailureEventArgs>();
        e.ConfigAssetName = configAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ConfigAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
