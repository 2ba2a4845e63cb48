using System.Diagnostics;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>Desktop services of the window host: the display check and the system browser.</summary>
public static class Platform
{
    /// <summary>Whether a window can open. On Linux a display server must be named, or raylib would crash the process.</summary>
    public static bool HasDisplay(out string message)
    {
        message = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x))
        {
            if (CanOpenX11Display()) return true;
            message = $"Tidefolk: the display '{x}' cannot be opened. Run it on a desktop, under xvfb-run, or with --headless.";
            return false;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        message = "Tidefolk: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
                  "Run it on a desktop, under xvfb-run, or with --headless.";
        return false;
    }

    /// <summary>
    /// Opens a connection to the X server named by DISPLAY: a named but dead display would otherwise crash the
    /// process inside the window library. The connection stays open until <see cref="ReleaseDisplayProbe"/>, after the
    /// window library has its own: an X server that resets when its last client leaves (Xvfb's default) would
    /// otherwise be resetting just as the window connects. True when libX11 cannot be loaded (nothing to test with).
    /// </summary>
    static unsafe bool CanOpenX11Display()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            System.Runtime.InteropServices.NativeLibrary.Free(lib);
            return true;
        }
        var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (display == IntPtr.Zero)
        {
            System.Runtime.InteropServices.NativeLibrary.Free(lib);
            return false;
        }
        probe = (lib, display, close);
        return true;
    }

    /// <summary>The display check's connection, held open while the window opens (one window a process).</summary>
    static (IntPtr lib, IntPtr display, IntPtr close)? probe;

    /// <summary>Closes the display check's connection, once the window is open (or has failed to open).</summary>
    public static unsafe void ReleaseDisplayProbe()
    {
        if (probe is not var (lib, display, close)) return;
        probe = null;
        ((delegate* unmanaged<IntPtr, int>)close)(display);
        System.Runtime.InteropServices.NativeLibrary.Free(lib);
    }

    /// <summary>Opens an http or https address in the system browser (no shell); anything else is refused.</summary>
    /// <summary>Starts the system browser on a web address; throws when it cannot be started (the game says so on screen).</summary>
    public static void OpenUrl(string url)
    {
        if (!IsWebAddress(url)) throw new ArgumentException($"only http and https addresses open, not {Printable(url)}");
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the system's opener did not start");
    }

    /// <summary>An outside string as one log line: control characters escaped, length capped.</summary>
    static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, 200));
        foreach (char c in s)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url) && url.Length < 4096 &&
        Uri.TryCreate(url, UriKind.Absolute, out var u) &&
        (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host) &&
        !url.AsSpan().ContainsAny('\n', '\r', '\0');
}
