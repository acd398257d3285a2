namespace Vantorel.Framework;

/// <summary>Fired when a config asset has been read.</summary>
public sealed class LoadConfigSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(LoadConfigSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public string ConfigAssetName { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static LoadConfigSuccessEventArgs Create(string configAssetName, object? userData)
    {
        LoadConfigSuccessEventArgs e = ReferencePool.Acquire<LoadConfigSuccessEventArgs>();
        e.ConfigAssetName = configAssetName;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ConfigAssetName = string.Empty;
        UserData = null;
    }
}
