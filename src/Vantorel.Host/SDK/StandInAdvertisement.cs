namespace Vantorel.SDK;

/// <summary>
/// One showing of the desktop's stand-in advertisement: a countdown of whole seconds that grants the reward when it
/// runs out, and the card that shows it until the player closes it.
/// </summary>
public sealed class StandInAdvertisement
{
    /// <summary>Length of the countdown in seconds.</summary>
    public const int CountdownSeconds = 5;

    private readonly Action<StandInAdvertisement> m_Ended;
    private float m_Elapsed;

    internal StandInAdvertisement(Action<StandInAdvertisement> ended) => m_Ended = ended;

    /// <summary>Whole seconds until the reward; 0 once the countdown is done.</summary>
    public int SecondsLeft { get; private set; } = CountdownSeconds;

    /// <summary>True once the countdown has run out (the card may be closed from then on).</summary>
    public bool IsComplete => SecondsLeft == 0;

    /// <summary>True once the showing is over: closed, abandoned, or done without a card.</summary>
    public bool IsEnded { get; private set; }

    /// <summary>True while a card shows this advertisement.</summary>
    public bool HasCard { get; private set; }

    /// <summary>A card has opened for this advertisement.</summary>
    public void AttachCard() => HasCard = !IsEnded;

    /// <summary>
    /// The card goes away: after the countdown this ends the showing; before it the advertisement is abandoned and
    /// gives no reward.
    /// </summary>
    public void Close()
    {
        HasCard = false;
        if (!IsEnded && !IsComplete)
        {
            Log.Info("Stand-in advertisement closed with {0} s left; no reward.", SecondsLeft);
        }

        End();
    }

    /// <summary>Counts down by <paramref name="seconds"/>; reports each whole second passed through <paramref name="tick"/>.</summary>
    internal void Advance(float seconds, Action<int> tick)
    {
        if (IsEnded || IsComplete || !(seconds > 0f))
        {
            return;
        }

        m_Elapsed += seconds;
        while (m_Elapsed >= 1f && SecondsLeft > 0)
        {
            m_Elapsed -= 1f;
            SecondsLeft--;
            tick(SecondsLeft);
        }
    }

    /// <summary>Ends the showing when the countdown is done and no card is left to close.</summary>
    internal void EndIfUnattended()
    {
        if (IsComplete && !HasCard)
        {
            End();
        }
    }

    private void End()
    {
        if (IsEnded)
        {
            return;
        }

        IsEnded = true;
        m_Ended(this);
    }
}
