using Vantorel;
using Vantorel.App;
using Vantorel.Engine;
using Vantorel.Engine.Raylib;

GameOptions? options = AppOptions.Parse(args, out string? error) is { } parsed && AppOptions.CheckFiles(parsed, out error) ? parsed : null;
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

IDisplay display;
if (options.Headless)
{
    display = new HeadlessDisplay(options.WindowWidth, options.WindowHeight);
}
else if (!RaylibDisplay.TryCreate(options.WindowWidth, options.WindowHeight, "Vantorel", out RaylibDisplay? window, out string windowError))
{
    // The display's message already says that no window opened and what to do instead.
    Console.Error.WriteLine(windowError);
    return ExitCodes.NoWindow;
}
else
{
    display = window!;
}

using (display)
using (var game = options.Headless
    ? new GameApplication(options, display)
    : new GameApplication(options, display, RaylibAudioBackend.OpenOrSilent, new RaylibRenderer(), new RaylibInputSource()))
{
    game.Boot();
    game.Run();
    if (game.StartFailure is { } failure)
    {
        Console.Error.WriteLine($"The game could not start: {failure.Summary}");
        Console.Error.WriteLine(game.LogFile is null ? "See the log above." : $"The log is in {game.LogFile}.");
    }

    return game.ExitCode;
}
