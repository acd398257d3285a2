namespace Vantorel.Framework;

/// <summary>Fired when a form has closed.</summary>
public sealed class CloseUIFormCompleteEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(CloseUIFormCompleteEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    public UIGroup? UIGroup { get; private set; }

    public object? UserData { get; private set; }

    public static CloseUIFormCompleteEventArgs Create(int serialId, string uiFormAssetName, UIGroup uiGroup, object? userData)
    {
        CloseUIFormCompleteEventArgs e = ReferencePool.Acquire<CloseUIFormCompleteEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroup = uiGroup;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroup = null;
        UserData = null;
    }
}
