/*
 * Tells listeners which form closed and in which group, as a pooled event. Create acquires an
 * instance and fills it, and ClearFields resets the same values.
 */
namespace Vantorel.Framework;

/// <summary>Fired when a form has closed.</summary>
public sealed class CloseUIFormCompleteEventArgs : GameEventArgs<CloseUIFormCompleteEventArgs>
{
    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    public UIGroup? UIGroup { get; private set; }

    public static CloseUIFormCompleteEventArgs Create(int serialId, string uiFormAssetName, UIGroup uiGroup, object? userData)
    {
        CloseUIFormCompleteEventArgs e = Acquire(userData);
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroup = uiGroup;
        return e;
    }

    protected override void ClearFields()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        // Dropped so that an instance waiting for reuse does not keep the group alive.
        UIGroup = null;
    }
}
