namespace Vantorel.Engine.UI;

/// <summary>
/// An on/off switch: a primary click flips it. Its checkmark graphic is enabled while it is on and disabled while it is
/// off. In a <see cref="ToggleGroup"/>, turning it on turns the group's other toggles off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serialized]
    private bool m_IsOn;

    [Serialized]
    private Graphic? m_Graphic;

    [Serialized]
    private ToggleGroup? m_Group;

    private ToggleGroup? m_RegisteredGroup;

    /// <summary>Raised with the new state whenever <see cref="IsOn"/> changes.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>
    /// The state. Setting a new value raises <see cref="OnValueChanged"/>; setting the current one does nothing. In a group
    /// that does not allow switching off, the group's only on toggle cannot be set off.
    /// </summary>
    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    /// <summary>The checkmark shown while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            ShowState();
        }
    }

    /// <summary>The group this toggle belongs to; joining while on, with another toggle of the group on, turns this one off.</summary>
    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            if (ReferenceEquals(m_Group, value))
            {
                return;
            }

            m_Group = value;
            if (IsActiveAndEnabled)
            {
                Register(value);
            }
        }
    }

    /// <summary>Changes the state like <see cref="IsOn"/> without raising <see cref="OnValueChanged"/>; the group turns its other toggles off silently.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != Input.PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        IsOn = !m_IsOn;
    }

    protected override void Awake()
    {
        base.Awake();
        ShowState();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Register(m_Group);
        ShowState();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Register(null);
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
        {
            return;
        }

        ToggleGroup? group = ActiveGroup;
        if (!value && group is not null && !group.AllowSwitchOff && !group.AnyTogglesOnBesides(this))
        {
            return;
        }

        m_IsOn = value;
        ShowState();
        if (value)
        {
            group?.NotifyToggleOn(this, notify);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>The group, when this toggle is registered with it and it is live.</summary>
    private ToggleGroup? ActiveGroup => m_RegisteredGroup is { IsActiveAndEnabled: true } g ? g : null;

    private void Register(ToggleGroup? group)
    {
        if (ReferenceEquals(m_RegisteredGroup, group))
        {
            return;
        }

        m_RegisteredGroup?.Unregister(this);
        m_RegisteredGroup = group;
        if (group is null)
        {
            return;
        }

        group.Register(this);
        if (m_IsOn && group.IsActiveAndEnabled && group.AnyTogglesOnBesides(this))
        {
            m_IsOn = false;
            ShowState();
            OnValueChanged.Invoke(false);
        }
    }

    private void ShowState()
    {
        if (m_Graphic is { IsDestroyed: false } g)
        {
            g.Enabled = m_IsOn;
        }
    }
}
