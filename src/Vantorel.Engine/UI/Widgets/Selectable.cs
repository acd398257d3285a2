/*
 * Pointer and selection handlers only record flags, then call RefreshState, which derives one
 * state from them and starts a tint fade towards that state's colour. Update advances the fade
 * each frame and also polls for state changes that no handler reports. OnEnable applies the colour
 * at once, and OnDisable clears the flags and the tint. Subclasses overriding these methods must
 * call the base version, as Slider does, or the flags and tint stop following input.
 */
namespace Vantorel.Engine.UI;

/// <summary>
/// Base of interactive widgets: tracks hover, press (primary button only) and selection, and tints its target graphic by
/// state. It is interactable when its own flag and every canvas group above allow it.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    [Serialized]
    private bool m_Interactable = true;

    [Serialized]
    private Graphic? m_TargetGraphic;

    [Serialized]
    private SelectableTransition m_Transition = SelectableTransition.ColorTint;

    [Serialized]
    private Color m_NormalColor = Color.White;

    [Serialized]
    private Color m_HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);

    [Serialized]
    private Color m_PressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    [Serialized]
    private Color m_SelectedColor = new(0.96f, 0.96f, 0.96f, 1f);

    [Serialized]
    private Color m_DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [Serialized]
    private float m_FadeDuration = 0.1f;

    private Color m_TintFrom = Color.White;
    private Color m_TintTo = Color.White;
    /// <summary>
    /// Seconds into the current fade; a value at or above m_FadeDuration means no fade is running.
    /// </summary>
    private float m_TintElapsed;
    /// <summary>
    /// State last handled by RefreshState, compared in Update to detect changes.
    /// </summary>
    private SelectionState m_ShownState = SelectionState.Normal;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            // Skipping equal values keeps a running fade from restarting.
            if (m_Interactable != value)
            {
                m_Interactable = value;
                RefreshState(instant: false);
            }
        }
    }

    /// <summary>The graphic tinted by state; by default the first graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            // Instant, so a newly assigned graphic takes the state's colour without fading from
            // its old tint.
            RefreshState(instant: true);
        }
    }

    public SelectableTransition Transition
    {
        get => m_Transition;
        set => m_Transition = value;
    }

    public Color NormalColor { get => m_NormalColor; set => m_NormalColor = value; }

    public Color HighlightedColor { get => m_HighlightedColor; set => m_HighlightedColor = value; }

    public Color PressedColor { get => m_PressedColor; set => m_PressedColor = value; }

    public Color SelectedColor { get => m_SelectedColor; set => m_SelectedColor = value; }

    public Color DisabledColor { get => m_DisabledColor; set => m_DisabledColor = value; }

    /// <summary>
    /// Negative durations become 0, which makes every state change instant.
    /// </summary>
    public float FadeDuration { get => m_FadeDuration; set => m_FadeDuration = Math.Max(0f, value); }

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>Whether the widget reacts to input now.</summary>
    public bool IsInteractable() => m_Interactable && CanvasGroup.GetEffective(SceneObject).Interactable;

    /// <summary>
    /// The first match wins, so a selected widget under the pointer is Selected, and becomes
    /// Pressed while the primary button is held. Disabled hides the flags without clearing them.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Makes this widget the event system's selection.</summary>
    public void Select()
    {
        // Does nothing without a world or a current event system. HasSelection is not set here; it
        // changes only in OnSelect, OnDeselect and OnDisable.
        if (World is { } world && EventSystem.GetCurrent(world) is { } events)
        {
            events.SetSelected(SceneObject);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != Input.PointerButton.Left)
        {
            return;
        }

        IsPointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Releasing another button must not end a press that the primary button still holds.
        if (eventData.Button != Input.PointerButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        RefreshState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        RefreshState(instant: false);
    }

    protected override void Awake()
    {
        base.Awake();
        // Keeps a graphic that is already assigned. The field is set directly, so the colour is
        // first applied by OnEnable.
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        RefreshState(instant: true);
    }

    protected override void OnDisable()
    {
        // Clearing the flags stops an old hover, press or selection from showing when the widget
        // is enabled again.
        IsPointerInside = IsPointerDown = HasSelection = false;
        if (m_TargetGraphic is { } g)
        {
            g.TintColor = Color.White;
        }
    }

    protected override void Update()
    {
        // Catches changes that arrive without an event, such as a canvas group above turning
        // interaction off.
        if (CurrentSelectionState != m_ShownState)
        {
            RefreshState(instant: false);
        }

        if (m_TargetGraphic is { } g && m_TintElapsed < m_FadeDuration)
        {
            // Without a world the whole duration is added, so the fade ends in this step.
            m_TintElapsed += World?.Time.UnscaledDeltaTime ?? m_FadeDuration;
            // With a duration of 0.1, 0.05 elapsed gives the halfway colour; 0.12 gives 1.2,
            // clamped to 1, so the fade ends exactly on its target.
            g.TintColor = Color.Lerp(m_TintFrom, m_TintTo, m_FadeDuration <= 0f ? 1f : Math.Clamp(m_TintElapsed / m_FadeDuration, 0f, 1f));
        }
    }

    /// <summary>Shows the current state; subclasses that change what it depends on call this.</summary>
    protected void RefreshState(bool instant)
    {
        SelectionState state = CurrentSelectionState;
        // Recorded before the early return, so Update does not call again every frame when there
        // is nothing to tint.
        m_ShownState = state;
        if (m_TargetGraphic is not { } g || m_Transition != SelectableTransition.ColorTint)
        {
            return;
        }

        Color target = state switch
        {
            SelectionState.Highlighted => m_HighlightedColor,
            SelectionState.Pressed => m_PressedColor,
            SelectionState.Selected => m_SelectedColor,
            SelectionState.Disabled => m_DisabledColor,
            _ => m_NormalColor,
        };
        // Starting from the tint now on screen lets a fade interrupted midway turn to its new
        // target without a jump.
        m_TintFrom = g.TintColor;
        m_TintTo = target;
        m_TintElapsed = 0f;
        if (instant || m_FadeDuration <= 0f)
        {
            // Marks the fade as finished so Update leaves the tint alone.
            m_TintElapsed = m_FadeDuration;
            g.TintColor = target;
        }
    }
}
