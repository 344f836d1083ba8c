using Raylib_cs;

// The cheapest window Raylib draws: the game's size and frame rate, a cleared background and nothing else.
// bench/idle-cpu.sh sets the game's idle cost beside it.
var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var given) ? given : 15;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Bare Raylib window");
Raylib.SetTargetFPS(60);
while (!Raylib.WindowShouldClose() && Raylib.GetTime() < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(17, 20, 27, 255));
    Raylib.EndDrawing();
}

Raylib.CloseWindow();
