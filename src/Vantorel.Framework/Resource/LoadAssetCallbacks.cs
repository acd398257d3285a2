/*
 * Holds what the resource manager calls from its update when a queued asset load is delivered.
 */
namespace Vantorel.Framework;

/// <summary>
/// The duration is in seconds, from request to delivery, so it includes waiting for a later frame.
/// </summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);

/// <summary>What to call when an asset load ends.</summary>
public sealed class LoadAssetCallbacks(LoadAssetSuccessCallback success, LoadAssetFailureCallback? failure = null)
{
    public LoadAssetSuccessCallback Success { get; } = success ?? throw new FrameworkException("Load asset success callback is invalid.");

    public LoadAssetFailureCallback? Failure { get; } = failure;
}
