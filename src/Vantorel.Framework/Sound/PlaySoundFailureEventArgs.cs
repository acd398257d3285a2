/*
 * Carries the details of a failed sound request in a pooled event object, which Create fills and
 * ClearFields empties for reuse, so handlers should copy values rather than keep the instance.
 */
namespace Vantorel.Framework;

/// <summary>Fired when a sound could not be played.</summary>
public sealed class PlaySoundFailureEventArgs : GameEventArgs<PlaySoundFailureEventArgs>
{
    public int SerialId { get; private set; }

    public string SoundAssetName { get; private set; } = string.Empty;

    public string SoundGroupName { get; private set; } = string.Empty;

    public PlaySoundErrorCode ErrorCode { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>
    /// User data goes through Acquire; a property added later needs setting here and resetting in
    /// ClearFields, or a reused instance could show an earlier failure's value.
    /// </summary>
    public static PlaySoundFailureEventArgs Create(int serialId, string soundAssetName, string soundGroupName, PlaySoundErrorCode errorCode, string errorMessage, object? userData)
    {
        PlaySoundFailureEventArgs e = Acquire(userData);
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundGroupName = soundGroupName;
        e.ErrorCode = errorCode;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundGroupName = string.Empty;
        // Unknown is the enum's zero value, so a cleared instance matches a new one.
        ErrorCode = PlaySoundErrorCode.Unknown;
        ErrorMessage = string.Empty;
    }
}
