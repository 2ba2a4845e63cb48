using System.Runtime.InteropServices;

namespace Tidefolk.Host;

/// <summary>
/// The Windows build is a window program (no console window opens when a player starts it), so it has no console of
/// its own: started from a terminal it writes into that terminal, and with <c>--verbose</c> and no terminal it opens a
/// console window, so the messages can still be read. Output already redirected to a file or a pipe goes there, as it is.
/// </summary>
public static partial class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StdOutput = -11, StdError = -12;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AllocConsole();

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    static bool Valid(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1);

    /// <summary>Call before anything is written to the console.</summary>
    public static void Attach(string[] args)
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            if (Valid(GetStdHandle(StdOutput)) || Valid(GetStdHandle(StdError))) return; // redirected: written there
            if (AttachConsole(AttachParentProcess)) return;
            if (Array.Exists(args, a => a is "--verbose")) AllocConsole();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console service: the game runs without one.
        }
    }
}
