/*
 * Turns the command line into a GameOptions object and produces the help text. Parse walks the
 * arguments once, stops at the first bad one with an error text, and afterwards checks rules that
 * involve several options. It creates and opens none of the named files; CheckFiles does that as a
 * separate step on the parsed options, creating the data folder and reading the input script. The
 * small parsers for server addresses and window sizes report failure by returning false, and Parse
 * words the message.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Raylib;
using Vantorel.Framework;

namespace Vantorel.App;

/// <summary>Command-line options of the executable.</summary>
internal static class AppOptions
{
    /// <summary>The help text, with this machine's default data folder and log file.</summary>
    public static string Usage => UsageText
        .Replace("{data}", Application.PersistentDataPath, StringComparison.Ordinal)
        .Replace("{log}", Path.Combine(Application.PersistentDataPath, "Logs", "Vantorel.log"), StringComparison.Ordinal)
        .Replace("{languages}", string.Join(", ", SupportedLanguages.All.Select(l => l.Name)), StringComparison.Ordinal);

    /// <summary>
    /// A plain raw string, not an interpolated one: {data}, {log} and {languages} are literal text
    /// that Usage replaces. A new placeholder needs its own Replace there, or it shows up unchanged
    /// in the help.
    /// </summary>
    private const string UsageText = """
        Vantorel - the desktop host of the Vantorel investigation game.

        Usage: Vantorel.App [options]

          --headless              run without a window or audio device
          --frames N              run N frames, then quit through the normal shutdown (exit code 0)
          --screenshot FILE       write a .png, .jpg or .bmp of the window after the last frame (frame 120 without --frames)
          --assets DIR            folder that holds Assets/GameMain (default: the repository's assets/)
          --data-dir DIR          persistent folder for settings, PlayerPrefs.dat and logs (default: {data})
          --resource-mode MODE    editor: assets are files under the asset root (the only mode of this build)
          --fixed-delta S         every frame advances S seconds of game time (deterministic runs)
          --language NAME         store the language ({languages}) and start in it
          --input FILE            replay pointer and keyboard actions from FILE ("30 tap 225 450", ...)
          --log-level LEVEL       debug, info (default), warning, error or fatal
          --window WxH            window size in pixels (default 450x900)
          --gallery               open the widget gallery over the game (every widget of the UI toolkit)
          --server HOST:PORT|off  game server to play with (127.0.0.1:7430, [::1]:7430), or off to play offline
                                  (default: a demo server started inside the game on a free local port)
          --help                  show this text

        The log is written to the console and to Logs/Vantorel.log in the data folder (by default {log}).

        Exit codes: 0 the game ran and quit, 1 no window could be opened, 2 bad options,
        3 the assets are missing or broken, 4 a script failed at start.
        """;

    /// <summary>Parses the arguments; returns null and an error text when they are wrong, or null and no error for --help.</summary>
    public static GameOptions? Parse(string[] args, out string? error) => Parse(args, out _, out error);

    /// <summary>
    /// Parses the arguments, and tells whether the game starts its own demo server: when no --server is given. The game's
    /// server address is then filled in once that server listens.
    /// </summary>
    public static GameOptions? Parse(string[] args, out bool embeddedServer, out string? error)
    {
        error = null;
        // Stays true unless a valid --server is read, so the caller can tell "not given" from
        // "off".
        embeddedServer = true;
        var options = new GameOptions();
        string? assets = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Takes the argument after the current option and moves the loop's own index past it,
            // so it is not read as an option too. It must be called only once per option. At the
            // end of the line it returns null, which the cases below turn into their error. It
            // does not look at the text: in "--frames --headless" the value is "--headless", which
            // then fails as a number.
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
                    // Null with no error is the signal for help. It returns at once, so later
                    // arguments are not looked at, while a bad option earlier on the line has
                    // already been reported.
                    return null;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    // NumberStyles.None accepts digits alone, so "+5", "-5", "1,000" and " 5" are
                    // refused, as is a missing value. A number too large for an int fails as well;
                    // the second test catches 0.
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
                    // Case does not matter, and a missing value falls through to the default
                    // message.
                    switch (Value()?.ToLowerInvariant())
                    {
                        case "editor":
                            options.ResourceMode = ResourceMode.Editor;
                            break;
                        // These two names are recognised only to give a clearer message than the
                        // one for an unknown mode.
                        case "package" or "updatable":
                            error = "--resource-mode: only 'editor' is available in this build.";
                            return null;
                        default:
                            error = "--resource-mode is editor.";
                            return null;
                    }

                    break;
                case "--fixed-delta":
                    // The invariant culture makes the point the decimal separator on every
                    // machine. Zero is refused, 1 is still accepted, and exponents work, so "1e-2"
                    // means 0.01.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float delta) || delta <= 0f || delta > 1f)
                    {
                        error = "--fixed-delta needs seconds between 0 and 1, for example 0.016.";
                        return null;
                    }

                    options.FixedDelta = delta;
                    break;
                case "--language":
                    options.Language = Value();
                    // Used as a check only: the parsed language is dropped and the option keeps
                    // the text as typed.
                    if (!Framework.LocalizationComponent.TryParseLanguage(options.Language, out _))
                    {
                        error = "--language is " + SupportedLanguages.NameList() + ".";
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
                    // Enum.TryParse also accepts numbers, even ones that no level has, so
                    // IsDefined is needed to turn down a value such as "99".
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
                case "--server":
                    string? server = Value();
                    // Playing offline is stored as a null address with port 0. Both are set
                    // explicitly, so a later "off" also undoes an address from an earlier
                    // --server.
                    if (string.Equals(server, "off", StringComparison.OrdinalIgnoreCase))
                    {
                        options.ServerAddress = null;
                        options.ServerPort = 0;
                    }
                    else if (TryParseServer(server, out string address, out int port))
                    {
                        options.ServerAddress = address;
                        options.ServerPort = port;
                    }
                    else
                    {
                        error = "--server needs HOST:PORT with a numeric address, or off.";
                        return null;
                    }

                    // Reached for an address as well as for "off": in both cases the player has
                    // decided, and no demo server is started.
                    embeddedServer = false;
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

        // Checked after the loop because --headless may stand before or after --screenshot, and
        // only now are both known.
        if (options.Screenshot is { } shot)
        {
            if (!ScreenshotEncoder.IsSupported(shot))
            {
                error = $"--screenshot writes {string.Join(", ", ScreenshotEncoder.Extensions)} files, not '{Path.GetFileName(shot)}'.";
                return null;
            }

            if (options.Headless)
            {
                error = "--screenshot needs a window; it cannot be used with --headless.";
                return null;
            }
        }

        // An explicit --assets wins, then the folder found in the repository, and last a relative
        // "assets" in the working directory. Whether the folder exists is not checked here.
        options.AssetRoot = assets ?? Vantorel.Engine.AssetRoots.FindRepositoryAssets() ?? "assets";
        return options;
    }

    /// <summary>Checks the files and folders the options name: the data folder can be written, the input script can be read.</summary>
    public static bool CheckFiles(GameOptions options, out string? error)
    {
        // Reports one problem at a time: the input script is only looked at when the data folder
        // has passed.
        error = CheckDataFolder(options.DataDir) ?? CheckInputScript(options.InputScript);
        return error is null;
    }

    /// <summary>
    /// Tests the folder by using it, and returns null when that works or a message when it does
    /// not. The folder is created if missing and stays there afterwards.
    /// </summary>
    private static string? CheckDataFolder(string? dataDir)
    {
        string folder = dataDir ?? Application.PersistentDataPath;
        // Names the option only if the user gave it; for the default folder the message calls it
        // the data folder and ends with a hint to pass --data-dir.
        string what = dataDir is null ? $"The data folder '{folder}'" : $"--data-dir '{folder}'";
        try
        {
            Directory.CreateDirectory(folder);
            // The process id in the name keeps two instances that start together from writing and
            // deleting each other's probe. An empty file is enough to show that files can be
            // created here.
            string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{what} cannot be created or written: {e.Message}{(dataDir is null ? " Pass --data-dir DIR." : "")}";
        }
    }

    /// <summary>
    /// Returns null when no script was given or when it can be read and parsed, otherwise a
    /// message.
    /// </summary>
    private static string? CheckInputScript(string? path)
    {
        if (path is null)
        {
            return null;
        }

        try
        {
            // The parsed script is thrown away; the call is made for its exceptions, so that a bad
            // script is reported as an option error before the game uses it. This is why
            // FormatException is caught here but not in the folder check.
            InputScript.Parse(File.ReadAllText(path), path);
            return null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--input '{path}' cannot be used: {e.Message}";
        }
    }

    /// <summary>"a.b.c.d:port" or "[ipv6]:port", port 1 to 65535; the address comes back without brackets.</summary>
    internal static bool TryParseServer(string? text, out string address, out int port)
    {
        address = string.Empty;
        port = 0;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        // The last colon separates the port, because an IPv6 address contains colons itself:
        // "[::1]:7430" splits at index 5 into "[::1]" and 7430.
        int colon = text.LastIndexOf(':');
        // An index of -1 means there is no colon and 0 means the host is empty, as in ":7430". The
        // port may hold digits only, so "7430 " and "+7430" fail.
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            return false;
        }

        string host = text[..colon];
        // The length test demands something between the brackets, so "[]" does not count as IPv6.
        // An IPv6 address without brackets is taken for IPv4 and fails there, as it does not split
        // into four decimal parts.
        bool v6 = host.Length > 2 && host[0] == '[' && host[^1] == ']';
        if (v6)
        {
            host = host[1..^1];
        }

        // Only numeric addresses: four decimal parts for IPv4 (not the short forms such as "127.1"), or an IPv6 in brackets.
        bool numeric = v6
            ? !host.Contains('%', StringComparison.Ordinal) && IPAddress.TryParse(host, out IPAddress? ip6) && ip6.AddressFamily == AddressFamily.InterNetworkV6
            : host.Split('.') is { Length: 4 } parts && parts.All(p => p.Length is >= 1 and <= 3 && p.All(char.IsAsciiDigit))
              && IPAddress.TryParse(host, out IPAddress? ip4) && ip4.AddressFamily == AddressFamily.InterNetwork;
        if (!numeric)
        {
            // The port was parsed successfully above, so it is set back to 0 to keep a rejected
            // host from returning half a result.
            port = 0;
            return false;
        }

        address = host;
        return true;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        // A missing value becomes an empty string, which splits into a single part and so fails
        // the length test below.
        string[] parts = (text ?? string.Empty).Split('x', 'X');
        // Needs exactly two numbers, each from 64 to 8192: "450x900" and "450X900" pass, while
        // "450", "450x900x2" and "32x900" fail. The outputs are meaningful only when the result is
        // true, since the width may already be filled in when the height is refused.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
