/*
 * Carries the asset name and error text of a failed config read; the setters are private, so
 * Create fills an instance obtained from Acquire.
 */
namespace Vantorel.Framework;

/// <summary>Fired when a config asset could not be read.</summary>
public sealed class LoadConfigFailureEventArgs : GameEventArgs<LoadConfigFailureEventArgs>
{
    public string ConfigAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public static LoadConfigFailureEventArgs Create(string configAssetName, string errorMessage, object? userData)
    {
        LoadConfigFailureEventArgs e = Acquire(userData);
        e.ConfigAssetName = configAssetName;
        e.ErrorMessage = errorMessage;
        return e;
    }

    /// <summary>
    /// Drops both strings so a cleared instance keeps nothing from its last use.
    /// </summary>
    protected override void ClearFields()
    {
        ConfigAssetName = string.Empty;
        ErrorMessage = string.Empty;
    }
}
