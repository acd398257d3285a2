using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.SDK;

namespace Vantorel.UI;

/// <summary>
/// The card of the desktop's stand-in advertisement: shows the seconds left of the advertisement it opened for and
/// lets the player close it once the countdown has run out.
/// </summary>
public sealed class AdStandInForm : QuilloForm
{
    /// <summary>Dictionary key of the countdown text ("{0}" is the seconds left).</summary>
    public const string CountdownKey = "96002";

    /// <summary>Dictionary key of the text shown when the reward is granted.</summary>
    public const string RewardKey = "96004";

#pragma warning disable CS0649 // set by the form's template

    [Serialized]
    private GlyphonQuillo? m_Countdown;

    [Serialized]
    private Button? m_Close;

#pragma warning restore CS0649

    private StandInAdvertisement? m_Ad;
    private int m_Shown = -1;

    /// <summary>The advertisement the card shows; null when it was opened without one.</summary>
    public StandInAdvertisement? Advertisement => m_Ad;

    /// <summary>True when the close button can be used.</summary>
    public bool CanClose => m_Close?.Interactable ?? false;

    /// <summary>The countdown text as shown.</summary>
    public string CountdownText => m_Countdown?.Text ?? string.Empty;

    protected override void OnInit(object? userData, bool isItem)
    {
        base.OnInit(userData, isItem);
        m_Close?.OnClick.AddListener(Close);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Ad = userData as StandInAdvertisement;
        if (m_Ad is null)
        {
            Log.Warning("The stand-in advertisement card opened without an advertisement; it can be closed at once.");
        }

        m_Ad?.AttachCard();
        m_Shown = -1;
        Refresh();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        Refresh();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        StandInAdvertisement? ad = m_Ad;
        m_Ad = null;
        ad?.Close();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Closes the card when the countdown has run out; before that the button does nothing.</summary>
    public void Close()
    {
        if (m_Ad is { IsComplete: false })
        {
            return;
        }

        if (UIForm is { } form && GameEntry.UI is { } ui)
        {
            ui.CloseUIForm(form);
        }
    }

    private void Refresh()
    {
        int left = m_Ad?.SecondsLeft ?? 0;
        if (left == m_Shown)
        {
            return;
        }

        m_Shown = left;
        if (m_Close is not null)
        {
            m_Close.Interactable = left == 0;
        }

        if (m_Countdown is not null)
        {
            LocalizationComponent? localization = GameEntry.Localization;
            m_Countdown.Text = localization is null ? left.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : left > 0 ? localization.GetString(CountdownKey, left) : localization.GetString(RewardKey);
        }
    }
}
