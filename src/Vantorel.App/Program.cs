using Vantorel;
using Vantorel.App;
using Vantorel.Engine;
using Vantorel.Engine.Raylib;

GameOptions? options = AppOptions.Parse(args, out string? error);
if (options is null)
{
    if (error is not null)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine("Run with --help for the options.");
        return 2;
    }

    Console.WriteLine(AppOptions.Usage);
    return 0;
}

IDisplay display;
if (options.Headless)
{
    display = new HeadlessDisplay(options.WindowWidth, options.WindowHeight);
}
else if (!RaylibDisplay.TryCreate(options.WindowWidth, options.WindowHeight, "Vantorel", out RaylibDisplay? window, out string windowError))
{
    Console.Error.WriteLine($"Could not open a window: {windowError}");
    Console.Error.WriteLine("Run with --headless to play without a display.");
    return 1;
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
}

return 0;
