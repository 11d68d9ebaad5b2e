using Raylib_cs;

// Opens the game's window (540 × 960, resizable, 4× multisampling), draws one cleared frame, says so on
// standard output and closes: what any Raylib-cs program pays to show its first frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Skyslice");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened.");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(143, 211, 244, 255));
Raylib.EndDrawing();
Console.Out.WriteLine("first frame drawn");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
