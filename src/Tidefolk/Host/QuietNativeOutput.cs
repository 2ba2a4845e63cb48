using System.Runtime.InteropServices;

namespace Tidefolk.Host;

/// <summary>
/// While alive, the process's standard error goes to /dev/null: native libraries that print straight to it
/// (the sound system's dozens of lines on a machine without a sound card) stay quiet, and the game says what
/// matters in one line of its own. Only wraps short native calls at start-up; does nothing off Unix.
/// </summary>
public sealed partial class QuietNativeOutput : IDisposable
{
    const int StdErr = 2, O_WRONLY = 1;
    int saved = -1;

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int fd, int to);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public QuietNativeOutput()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            Console.Error.Flush();
            int sink = Open("/dev/null", O_WRONLY);
            if (sink < 0) return;
            saved = Dup(StdErr);
            if (saved >= 0 && Dup2(sink, StdErr) < 0) { Close(saved); saved = -1; }
            Close(sink);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        Dup2(saved, StdErr);
        Close(saved);
        saved = -1;
    }
}
