namespace Vantorel.Framework;

/// <summary>Fired when a form has opened.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(OpenUIFormSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public UIForm? UIForm { get; private set; }

    public int SerialId { get; private set; }

    /// <summary>Seconds the asset took to load; 0 for an instance taken from the pool.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static OpenUIFormSuccessEventArgs Create(UIForm uiForm, float duration, object? userData)
    {
        OpenUIFormSuccessEventArgs e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
        e.UIForm = uiForm;
        e.SerialId = uiForm.SerialId;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        UIForm = null;
        SerialId = 0;
        Duration = 0f;
        UserData = null;
    }
}
