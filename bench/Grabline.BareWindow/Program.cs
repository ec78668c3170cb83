using Raylib_cs;

// The least a Raylib-cs program does to show a frame: the game's window (same size and flags),
// one cleared frame, and close. The yardstick for the game's own start-up.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Grabline");
if (!Raylib.IsWindowReady())
{
    return 1;
}
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
// The benchmark times the run up to this line, as it does the game's own first-frame line.
Console.Out.WriteLine("First frame drawn");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
