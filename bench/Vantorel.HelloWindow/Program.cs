using Raylib_cs;
using static Raylib_cs.Raylib;

// Opens a window like the game's (resizable, vsync, 60 fps target), draws one cleared frame and closes it.
int width = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 450;
int height = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 900;
SetTraceLogLevel(TraceLogLevel.None);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
InitWindow(width, height, "Hello");
if (!IsWindowReady())
{
    return 1;
}

SetTargetFPS(60);
BeginDrawing();
ClearBackground(new Color(0x1F, 0x23, 0x29, 0xFF));
DrawText("Hello", 20, 20, 20, Color.White);
EndDrawing();
CloseWindow();
return 0;
