using System.Globalization;
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.App;

/// <summary>Command-line options of the executable.</summary>
internal static class AppOptions
{
    public const string Usage = """
        Vantorel - the desktop host of the Vantorel investigation game.

        Usage: Vantorel.App [options]

          --headless              run without a window or audio device
          --frames N              run N frames, then quit through the normal shutdown (exit code 0)
          --screenshot FILE.png   write a PNG of the window after the last frame (frame 120 without --frames)
          --assets DIR            folder that holds Assets/GameMain (default: the repository's assets/)
          --data-dir DIR          persistent folder for settings, PlayerPrefs.dat and logs
          --resource-mode MODE    editor: assets are files under the asset root (the only mode of this build)
          --fixed-delta S         every frame advances S seconds of game time (deterministic runs)
          --language NAME         store the language (ChineseSimplified, ChineseTraditional, English) and start in it
          --input FILE            replay pointer and keyboard actions from FILE ("30 tap 225 450", ...)
          --log-level LEVEL       debug, info (default), warning, error or fatal
          --window WxH            window size in pixels (default 450x900)
          --gallery               open the widget gallery over the game (every widget of the UI toolkit)
          --help                  show this text
        """;

    /// <summary>Parses the arguments; returns null and an error text when they are wrong, or null and no error for --help.</summary>
    public static GameOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var options = new GameOptions();
        string? assets = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length)
                {
                    return null;
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    return null;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "--frames needs a positive number.";
                        return null;
                    }

                    options.Frames = frames;
                    break;
                case "--screenshot":
                    options.Screenshot = Value();
                    if (string.IsNullOrEmpty(options.Screenshot))
                    {
                        error = "--screenshot needs a file name.";
                        return null;
                    }

                    break;
                case "--assets":
                    assets = Value();
                    if (string.IsNullOrEmpty(assets))
                    {
                        error = "--assets needs a folder.";
                        return null;
                    }

                    break;
                case "--data-dir":
                    options.DataDir = Value();
                    if (string.IsNullOrEmpty(options.DataDir))
                    {
                        error = "--data-dir needs a folder.";
                        return null;
                    }

                    break;
                case "--resource-mode":
                    switch (Value()?.ToLowerInvariant())
                    {
                        case "editor":
                            options.ResourceMode = ResourceMode.Editor;
                            break;
                        case "package" or "updatable":
                            error = "--resource-mode: only 'editor' is available in this build.";
                            return null;
                        default:
                            error = "--resource-mode is editor.";
                            return null;
                    }

                    break;
                case "--fixed-delta":
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float delta) || delta <= 0f || delta > 1f)
                    {
                        error = "--fixed-delta needs seconds between 0 and 1, for example 0.016.";
                        return null;
                    }

                    options.FixedDelta = delta;
                    break;
                case "--language":
                    options.Language = Value();
                    if (!Framework.LocalizationComponent.TryParseLanguage(options.Language, out _))
                    {
                        error = "--language is ChineseSimplified, ChineseTraditional or English.";
                        return null;
                    }

                    break;
                case "--input":
                    options.InputScript = Value();
                    if (string.IsNullOrEmpty(options.InputScript))
                    {
                        error = "--input needs a file.";
                        return null;
                    }

                    break;
                case "--log-level":
                    if (!Enum.TryParse(Value(), ignoreCase: true, out LogLevel level) || !Enum.IsDefined(level))
                    {
                        error = "--log-level is debug, info, warning, error or fatal.";
                        return null;
                    }

                    options.LogLevel = level;
                    break;
                case "--gallery":
                    options.Gallery = true;
                    break;
                case "--window":
                    if (!TryParseSize(Value(), out int w, out int h))
                    {
                        error = "--window needs a size such as 450x900.";
                        return null;
                    }

                    options.WindowWidth = w;
                    options.WindowHeight = h;
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }

        options.AssetRoot = assets ?? FindAssets() ?? "assets";
        return options;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = (text ?? string.Empty).Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }

    /// <summary>The nearest "assets" folder holding Assets/GameMain, from the working folder or the executable upwards.</summary>
    private static string? FindAssets()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "Assets", "GameMain")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
