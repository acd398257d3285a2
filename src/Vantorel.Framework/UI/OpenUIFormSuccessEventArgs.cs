namespace Vantorel.Framework;

/// <summary>Fired when a form has opened.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs<OpenUIFormSuccessEventArgs>
{
    public UIForm? UIForm { get; private set; }

    public int SerialId { get; private set; }

    /// <summary>Seconds the asset took to load; 0 for an instance taken from the pool.</summary>
    public float Duration { get; private set; }

    public static OpenUIFormSuccessEventArgs Create(UIForm uiForm, float duration, object? userData)
    {
        OpenUIFormSuccessEventArgs e = Acquire(userData);
        e.UIForm = uiForm;
        e.SerialId = uiForm.SerialId;
        e.Duration = duration;
        return e;
    }

    protected override void ClearFields()
    {
        UIForm = null;
        SerialId = 0;
        Duration = 0f;
    }
}
