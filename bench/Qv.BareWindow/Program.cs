using Raylib_cs;

// The cheapest window Raylib draws: the game's size and frame rate, a cleared background and nothing else.
// bench/idle-cpu.sh sets the game's idle cost beside it, and bench/startup.sh its start-up time:
//   Qv.BareWindow [SECONDS]                 draws for SECONDS (15 by default)
//   Qv.BareWindow --screenshot FILE         writes its first drawn frame as a PNG file and exits, as the game does
//   Qv.BareWindow --frames N                draws N frames and exits, as the game does
//   Qv.BareWindow [SECONDS] --minimised     draws for SECONDS with the window minimised
//   Qv.BareWindow --parse FILE              no window: reads FILE once with System.Text.Json's JsonDocument in this
//                                           cold process and prints the milliseconds (the first large reply's baseline)
if (args is ["--parse", var file])
{
    var bytes = File.ReadAllBytes(file);
    var started = System.Diagnostics.Stopwatch.GetTimestamp();
    using (var document = System.Text.Json.JsonDocument.Parse(bytes))
    {
        _ = document.RootElement.ValueKind;
    }

    Console.WriteLine(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
    return;
}

var seconds = 15.0;
string? screenshot = null;
var minimised = false;
var frames = int.MaxValue;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--screenshot" && i + 1 < args.Length)
    {
        screenshot = Path.GetFullPath(args[++i]);
    }
    else if (args[i] == "--frames" && i + 1 < args.Length)
    {
        frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--minimised")
    {
        minimised = true;
    }
    else if (double.TryParse(args[i], System.Globalization.CultureInfo.InvariantCulture, out var given))
    {
        seconds = given;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Bare Raylib window");
Raylib.SetTargetFPS(60);
if (minimised)
{
    Raylib.MinimizeWindow();
}

for (var drawn = 0; drawn < frames && !Raylib.WindowShouldClose() && Raylib.GetTime() < seconds; drawn++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(17, 20, 27, 255));
    if (screenshot is not null)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, screenshot);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        break;
    }

    Raylib.EndDrawing();
}

Raylib.CloseWindow();
