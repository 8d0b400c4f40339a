using Raylib_cs;

// An empty 540×960 window that draws a rectangle and a line of text each frame, with the
// game's --frames N and --uncapped flags.
int frames = 0;
bool uncapped = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
    else if (args[i] == "--uncapped") uncapped = true;
    else { Console.Error.WriteLine($"baseline: unknown option '{args[i]}'"); return 64; }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
var flags = ConfigFlags.ResizableWindow;
if (!uncapped) flags |= ConfigFlags.VSyncHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(540, 960, "Baseline");
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetTargetFPS(uncapped ? 0 : 60);
int n = 0;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(0x2B, 0x2D, 0x6E, 255));
    Raylib.DrawRectangle(120, 540, 300, 76, new Color(0xFF, 0xB4, 0x00, 255));
    Raylib.DrawText("Baseline", 200, 560, 32, Color.Black);
    Raylib.EndDrawing();
    if (frames > 0 && ++n >= frames) break;
}
Raylib.CloseWindow();
return 0;
