/*
 * Carries the name of a config asset that was read; Create fills an instance from Acquire, and
 * ClearFields empties the name again.
 */
namespace Vantorel.Framework;

/// <summary>Fired when a config asset has been read.</summary>
public sealed class LoadConfigSuccessEventArgs : GameEventArgs<LoadConfigSuccessEventArgs>
{
    public string ConfigAssetName { get; private set; } = string.Empty;

    public static LoadConfigSuccessEventArgs Create(string configAssetName, object? userData)
    {
        LoadConfigSuccessEventArgs e = Acquire(userData);
        e.ConfigAssetName = configAssetName;
        return e;
    }

    protected override void ClearFields()
    {
        ConfigAssetName = string.Empty;
    }
}
