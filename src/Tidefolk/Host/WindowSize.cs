using Raylib_cs;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>The window's size on this monitor: a size asked for on the command line never exceeds the screen.</summary>
public static class WindowSize
{
    /// <summary>The largest side the window is first opened with, before the monitor's size is known.</summary>
    public const int MaxInitialSide = 4096;

    /// <summary>The size to open the window with: the request, no side above <see cref="MaxInitialSide"/>.</summary>
    public static (int width, int height) Initial(int width, int height) =>
        Fit(width, height, MaxInitialSide, MaxInitialSide);

    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/> scaled down, keeping its shape, until it fits the
    /// monitor; unchanged when it fits or when the monitor's size is unknown (0).
    /// </summary>
    public static (int width, int height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight)) return (width, height);
        double scale = Math.Min((double)monitorWidth / width, (double)monitorHeight / height);
        return (Math.Clamp((int)Math.Floor(width * scale), 1, monitorWidth), Math.Clamp((int)Math.Floor(height * scale), 1, monitorHeight));
    }

    /// <summary>After the window opened: shrinks it to the monitor when the request was larger, with one warning.</summary>
    public static void FitToMonitor(int requestedWidth, int requestedHeight)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = Fit(requestedWidth, requestedHeight, mw, mh);
        if ((w, h) == (requestedWidth, requestedHeight)) return;
        Log.Warning($"Window: {requestedWidth}x{requestedHeight} does not fit the {mw}x{mh} monitor; opened at {w}x{h}.");
        Raylib.SetWindowSize(w, h);
    }
}
