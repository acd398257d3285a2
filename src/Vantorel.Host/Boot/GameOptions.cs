using Vantorel.Engine;

namespace Vantorel;

/// <summary>How the game is run: folders, time, frame budget, logging and the display.</summary>
public sealed class GameOptions
{
    /// <summary>Folder holding the "Assets/GameMain/..." tree.</summary>
    public string AssetRoot { get; set; } = string.Empty;

    /// <summary>Persistent folder for settings, "PlayerPrefs.dat" and logs; null keeps the platform default.</summary>
    public string? DataDir { get; set; }

    public ResourceMode ResourceMode { get; set; } = ResourceMode.Editor;

    /// <summary>Each frame advances this many seconds instead of the real time.</summary>
    public float? FixedDelta { get; set; }

    /// <summary>Quit through the normal shutdown after this many frames.</summary>
    public int? Frames { get; set; }

    /// <summary>Write an image of the last frame (or of frame 120 when the run has no frame budget), in the format its extension names.</summary>
    public string? Screenshot { get; set; }

    public LogLevel LogLevel { get; set; } = LogLevel.Info;

    public bool Headless { get; set; }

    /// <summary>A file of pointer and keyboard actions to replay (see <c>InputScript</c>).</summary>
    public string? InputScript { get; set; }

    /// <summary>Stores this language in the settings before the launch reads it ("English", ...).</summary>
    public string? Language { get; set; }

    public int WindowWidth { get; set; } = 450;

    public int WindowHeight { get; set; } = 900;

    /// <summary>Opens the widget gallery over the game once the scripts are running.</summary>
    public bool Gallery { get; set; }

    /// <summary>Also write the log to a file in the data folder.</summary>
    public bool LogToFile { get; set; } = true;

    /// <summary>Size at which the log file rolls over; the previous file is kept as "Vantorel.log.1".</summary>
    public long LogFileMaxBytes { get; set; } = FileLogSink.DefaultMaxBytes;

    /// <summary>Numeric address of the game server the scripts connect to; null when the game plays offline.</summary>
    public string? ServerAddress { get; set; }

    /// <summary>Port of the game server; ignored while <see cref="ServerAddress"/> is null.</summary>
    public int ServerPort { get; set; }

    /// <summary>Frame of the screenshot when no frame budget is given.</summary>
    public const int DefaultScreenshotFrame = 120;
}
