using Raylib_cs;

namespace Tidefolk.WindowFloor;

/// <summary>
/// The floor for the window's start-up: a bare raylib window of the game's default size, drawn once (cleared to the
/// game's background colour) and closed. packaging/measure-startup.sh times it beside the game's `--frames 1`; the
/// arguments it passes are ignored. Never shipped.
/// </summary>
public static class Program
{
    public static void Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "floor");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(250, 236, 214, 255));
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }
}
