/*
 * Holds the callbacks for raw byte loads, which skip the asset cache and decoders, so each request
 * reads the source again.
 */
namespace Vantorel.Framework;

public delegate void LoadBinarySuccessCallback(string binaryAssetName, byte[] binaryBytes, float duration, object? userData);

public delegate void LoadBinaryFailureCallback(string binaryAssetName, LoadResourceStatus status, string errorMessage, object? userData);

/// <summary>What to call when a binary load ends.</summary>
public sealed class LoadBinaryCallbacks(LoadBinarySuccessCallback success, LoadBinaryFailureCallback? failure = null)
{
    public LoadBinarySuccessCallback Success { get; } = success ?? throw new FrameworkException("Load binary success callback is invalid.");

    /// <summary>
    /// When null, a failed load ends without any notice to the caller.
    /// </summary>
    public LoadBinaryFailureCallback? Failure { get; } = failure;
}
