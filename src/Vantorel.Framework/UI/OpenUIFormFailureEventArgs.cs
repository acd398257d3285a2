/*
 * Describes a failed form opening to listeners, as a pooled event. Create acquires an instance and
 * copies in the request's id and names with the error text, and ClearFields empties them again
 * before reuse.
 */
namespace Vantorel.Framework;

/// <summary>Fired when a form could not be opened (its asset did not load or gave no usable instance).</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs<OpenUIFormFailureEventArgs>
{
    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    /// <summary>
    /// The group is given by name only, so this event holds no reference to a UIGroup.
    /// </summary>
    public string UIGroupName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public static OpenUIFormFailureEventArgs Create(int serialId, string uiFormAssetName, string uiGroupName, string errorMessage, object? userData)
    {
        OpenUIFormFailureEventArgs e = Acquire(userData);
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroupName = uiGroupName;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroupName = string.Empty;
        ErrorMessage = string.Empty;
    }
}
