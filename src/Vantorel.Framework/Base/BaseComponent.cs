/*
 * Holds the game speed and copies it to World.Time.TimeScale in the GameSpeed setter, which Awake,
 * pausing, resuming and resetting all go through. Paused is not a separate flag: it simply means a
 * speed of zero. Shutdown only requests a quit from World.
 */
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>Global framework settings: editor resource mode, editor language, game speed and pause, shutdown.</summary>
public sealed class BaseComponent : FrameworkComponent
{
    /// <summary>
    /// Written only by PauseGame. Setting GameSpeed to 0 directly leaves it alone, so ResumeGame
    /// then returns to the last speed PauseGame saved, or to 1.
    /// </summary>
    private float m_GameSpeedBeforePause = 1f;

    [Serialized]
    private bool m_EditorResourceMode = true;

    [Serialized]
    private Language m_EditorLanguage = Language.Unspecified;

    [Serialized]
    private int m_FrameRate = 60;

    [Serialized]
    private float m_GameSpeed = 1f;

    protected override int UpdatePriority => -10;

    public bool EditorResourceMode
    {
        get => m_EditorResourceMode;
        set => m_EditorResourceMode = value;
    }

    public Language EditorLanguage
    {
        get => m_EditorLanguage;
        set => m_EditorLanguage = value;
    }

    public int FrameRate
    {
        get => m_FrameRate;
        set => m_FrameRate = value;
    }

    /// <summary>The engine's time scale.</summary>
    public float GameSpeed
    {
        get => m_GameSpeed;
        set
        {
            // A negative speed becomes 0 and so counts as paused.
            m_GameSpeed = Math.Max(0f, value);
            if (World is not null)
            {
                World.Time.TimeScale = m_GameSpeed;
            }
        }
    }

    public bool IsGamePaused => m_GameSpeed <= 0f;

    public bool IsNormalGameSpeed => Math.Abs(m_GameSpeed - 1f) < 1e-6f;

    protected override void Awake()
    {
        base.Awake();
        // Assigning the field to its own property clamps the serialized value and sends it to the
        // time scale.
        GameSpeed = m_GameSpeed;
    }

    public void PauseGame()
    {
        // A second pause would save 0 as the speed to resume to, and ResumeGame could not restart
        // the game.
        if (IsGamePaused)
        {
            return;
        }

        m_GameSpeedBeforePause = m_GameSpeed;
        GameSpeed = 0f;
    }

    public void ResumeGame()
    {
        if (!IsGamePaused)
        {
            return;
        }

        GameSpeed = m_GameSpeedBeforePause;
    }

    public void ResetNormalGameSpeed() => GameSpeed = 1f;

    /// <summary>Asks the application to stop; the frame loop ends and the normal shutdown runs.</summary>
    public void Shutdown(ShutdownType shutdownType)
    {
        Log.Info("Shutdown framework ({0}).", shutdownType);
        if (shutdownType != ShutdownType.None)
        {
            World?.RequestQuit();
        }
    }
}
