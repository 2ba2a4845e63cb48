using Raylib_cs;

namespace Tidefolk.Host;

/// <summary>
/// A second window launch on a data folder another game is using: a small window says so (the standard error says it
/// too) and closes after a few seconds, on a key or a click, or when its close button is pressed.
/// </summary>
public static class BusyNotice
{
    public const double Seconds = 6;

    /// <summary>Shows <paramref name="lines"/> in a small window; nothing when no window can open (the caller has said it on stderr).</summary>
    /// <param name="screenshot">When given, the notice is saved there as a PNG after a few frames and closes.</param>
    public static void Show(string[] lines, string? screenshot = null)
    {
        if (!Platform.HasDisplay(out _)) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(560, 200, "Tidefolk");
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(30);
            double until = Raylib.GetTime() + Seconds;
            for (int frame = 0; ; frame++)
            {
                if (Raylib.WindowShouldClose() || ShutdownSignals.Requested || Raylib.GetTime() >= until) break;
                if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
                if (screenshot != null && frame == 10)
                {
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, Path.GetFullPath(screenshot));
                    Raylib.UnloadImage(img);
                    break;
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(250, 238, 214, 255));
                for (int i = 0; i < lines.Length; i++)
                    Raylib.DrawText(lines[i], 24, 40 + i * 36, i == 0 ? 22 : 18, i == 0 ? new Color(90, 48, 20, 255) : new Color(120, 90, 60, 255));
                Raylib.EndDrawing();
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
