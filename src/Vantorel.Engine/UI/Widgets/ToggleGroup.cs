namespace Vantorel.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off, each raising its own event. Without
/// <see cref="AllowSwitchOff"/>, the on toggle cannot be switched off (clicking it leaves it on) and, if none is on when
/// the group starts, the first toggle is turned on.
/// </summary>
public class ToggleGroup : UIBehaviour
{
    [Serialized]
    private bool m_AllowSwitchOff;

    private readonly List<Toggle> m_Toggles = [];

    /// <summary>Whether the on toggle may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    /// <summary>The enabled toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    /// <summary>The toggles that are on (at most one, unless toggles were set on while the group was disabled).</summary>
    public List<Toggle> ActiveToggles() => m_Toggles.Where(t => t.IsOn).ToList();

    public bool AnyTogglesOn() => m_Toggles.Exists(t => t.IsOn);

    /// <summary>Turns every toggle of the group off when switching off is allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        if (!m_AllowSwitchOff)
        {
            return;
        }

        foreach (Toggle t in m_Toggles.ToArray())
        {
            if (notify)
            {
                t.IsOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }

    /// <summary>Turns on the first toggle when none is on and switching off is not allowed; keeps only the first of several on.</summary>
    public void EnsureValidState()
    {
        if (!m_AllowSwitchOff && m_Toggles.Count > 0 && !AnyTogglesOn())
        {
            m_Toggles[0].IsOn = true;
        }

        List<Toggle> on = ActiveToggles();
        if (on.Count > 1)
        {
            NotifyToggleOn(on[0], notify: true);
        }
    }

    protected override void Start() => EnsureValidState();

    protected override void OnEnable()
    {
        if (HasStarted)
        {
            EnsureValidState();
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle))
        {
            m_Toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => m_Toggles.Remove(toggle);

    internal bool AnyTogglesOnBesides(Toggle toggle) => m_Toggles.Exists(t => t != toggle && t.IsOn);

    /// <summary>Turns off every toggle but <paramref name="on"/>.</summary>
    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (Toggle t in m_Toggles.ToArray())
        {
            if (t == on || !t.IsOn)
            {
                continue;
            }

            if (notify)
            {
                t.IsOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }
}
