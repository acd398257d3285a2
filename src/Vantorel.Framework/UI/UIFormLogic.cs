using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// Base of a form's logic, a behaviour on the form instance next to its <see cref="UIForm"/>. The UI manager calls
/// the steps below; overrides call the base step. Visibility is the instance's active flag.
/// </summary>
public abstract class UIFormLogic : Behaviour
{
    private bool m_Available;
    private bool m_Visible;
    private Transform? m_CachedTransform;
    private UIForm? m_UIForm;

    /// <summary>The framework form record (serial id, asset name, group) of this instance; set by the first <see cref="OnInit"/>.</summary>
    public UIForm? UIForm => m_UIForm;

    /// <summary>The instance's transform, cached at initialisation.</summary>
    public Transform? CachedTransform => m_CachedTransform;

    /// <summary>True between the base open step and the base close step.</summary>
    public bool Available => m_Available;

    /// <summary>Shows or hides the instance (its active flag). Only an available form can be shown or hidden.</summary>
    public bool Visible
    {
        get => m_Available && m_Visible;
        set
        {
            if (!m_Available)
            {
                Log.Warning("UI form '{0}' is not available.", Name);
                return;
            }

            if (m_Visible == value)
            {
                return;
            }

            m_Visible = value;
            InternalSetVisible(value);
        }
    }

    /// <summary>Once per instance, when it is created. The UI manager passes <paramref name="isItem"/> false.</summary>
    protected internal virtual void OnInit(object? userData, bool isItem)
    {
        m_CachedTransform ??= Transform;
        m_UIForm = GetComponent<UIForm>();
    }

    /// <summary>The instance goes back to the instance pool.</summary>
    protected internal virtual void OnRecycle()
    {
    }

    /// <summary>Marks the form available and shows it.</summary>
    protected internal virtual void OnOpen(object? userData)
    {
        m_Available = true;
        Visible = true;
    }

    /// <summary>Hides the form and marks it unavailable.</summary>
    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
        Visible = false;
        m_Available = false;
    }

    /// <summary>A form above that pauses covered forms was opened: hides this one.</summary>
    protected internal virtual void OnPause() => Visible = false;

    /// <summary>Shows the form again after a pause.</summary>
    protected internal virtual void OnResume() => Visible = true;

    /// <summary>Another form is now above this one.</summary>
    protected internal virtual void OnCover()
    {
    }

    /// <summary>This form is the top of its group again.</summary>
    protected internal virtual void OnReveal()
    {
    }

    /// <summary>The form was opened again while open, or brought to the top of its group.</summary>
    protected internal virtual void OnRefocus(object? userData)
    {
    }

    /// <summary>Each frame while the form is open and not paused.</summary>
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>The group's depth or the form's place in the group (1 = bottom) changed.</summary>
    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
    }

    protected virtual void InternalSetVisible(bool visible) => SceneObject.SetActive(visible);
}
