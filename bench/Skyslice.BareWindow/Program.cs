/*
 * Runs straight down from log level to exit code, 0 once a frame has been presented and 1 when no
 * window came up. The flags go before InitWindow, which reads them, and the line is flushed after
 * EndDrawing has presented the frame.
 */
using Raylib_cs;

namespace Skyslice.BareWindow;

/// <summary>Opens the game's window (540 × 960, resizable, 4× multisampling), draws one cleared frame, says so and closes.</summary>
public static class Program
{
    public static int Main()
    {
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
    }
}
