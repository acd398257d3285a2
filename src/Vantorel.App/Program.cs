/*
 * Takes the game from the command line to its exit code. Parsed and checked options choose a
 * headless display or a real window; the game is built on that display, booted, and run frame by
 * frame until RunFrame returns false. The embedded server, when asked for, starts before Boot
 * because it writes its address and port into the same options object the game holds. Bad options,
 * the usage text and a failed window return early with their own exit codes.
 */
using Vantorel;
using Vantorel.App;
using Vantorel.DemoServer;
using Vantorel.Engine;
using Vantorel.Engine.Raylib;

// CheckFiles runs only on options that parsed. Null options with a null error mean there is
// nothing to complain about, so the usage text is printed and the exit code is Ok.
GameOptions? options = AppOptions.Parse(args, out bool embeddedServer, out string? error) is { } parsed && AppOptions.CheckFiles(parsed, out error) ? parsed : null;
if (options is null)
{
    if (error is not null)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine("Run with --help for the options.");
        return ExitCodes.BadOptions;
    }

    Console.WriteLine(AppOptions.Usage);
    return ExitCodes.Ok;
}

// Taken before the warm-up and the window, so the first boot line covers only process start to
// parsed options.
DateTime mainStart = DateTime.Now;
StartupWarmup.Start();
long windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
IDisplay display;
RaylibDisplay? window = null;
if (options.Headless)
{
    display = new HeadlessDisplay(options.WindowWidth, options.WindowHeight);
}
else if (!RaylibDisplay.TryCreate(options.WindowWidth, options.WindowHeight, "Vantorel", out window, out string windowError))
{
    // The display's message already says that no window opened and what to do instead.
    Console.Error.WriteLine(windowError);
    return ExitCodes.NoWindow;
}
else
{
    display = window!;
}

TimeSpan windowTime = System.Diagnostics.Stopwatch.GetElapsedTime(windowStart);
using (display)
using (var game = options.Headless
    ? new GameApplication(options, display)
    : new GameApplication(options, display, RaylibAudioBackend.OpenOrSilent, new RaylibRenderer(), new RaylibInputSource()))
{
    Vantorel.Framework.Log.Debug("Boot: runtime and options ready after {0} ms.", (long)(mainStart - BootTiming.ProcessStart).TotalMilliseconds);
    Vantorel.Framework.Log.Debug("Boot: {0} in {1} ms.", options.Headless ? "headless display" : "window opened", (long)windowTime.TotalMilliseconds);
    // The start's frames follow one another unpaced; the game's own frames keep the window's pace.
    if (window is not null)
    {
        window.PacesFrames = false;
    }

    // Disposed before the game, so that its last log lines still reach the game's log.
    using (DemoGameServer? server = embeddedServer ? EmbeddedServer.Start(options) : null)
    {
        game.Boot();
        while (game.RunFrame())
        {
            // Acts once: after the first frame that ends the start, PacesFrames is true and the
            // pattern no longer matches. A headless run has a null window and does not match
            // either.
            if (window is { PacesFrames: false } && !game.IsStarting)
            {
                window.PacesFrames = true;
            }
        }
    }

    if (game.StartFailure is { } failure)
    {
        Console.Error.WriteLine($"The game could not start: {failure.Summary}");
        Console.Error.WriteLine(game.LogFile is null ? "See the log above." : $"The log is in {game.LogFile}.");
    }

    return game.ExitCode;
}
