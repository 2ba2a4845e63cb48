using System.Runtime.InteropServices;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C), SIGHUP, SIGQUIT and SIGUSR1 end the game like a window close: the frame loop stops, the
/// scenes are destroyed, the preferences are saved and the process exits 0. A second signal while that runs ends it at
/// once. (SIGQUIT's default core dump and SIGUSR1's default exit would end the game without saving its progress.)
/// </summary>
public static class ShutdownSignals
{
    static int received;
    /// <summary>SIGUSR1 has no name in .NET's list; the number is the same on x86-64 and arm64 Linux.</summary>
    static readonly PosixSignal SIGUSR1 = OperatingSystem.IsLinux() ? (PosixSignal)10 : PosixSignal.SIGTERM;
    static readonly List<PosixSignalRegistration> registrations = new();

    /// <summary>True once a stop signal arrived; the hosts' loops end on it.</summary>
    public static bool Requested => Volatile.Read(ref received) > 0;

    public static void Install()
    {
        if (registrations.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT, SIGUSR1 })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    static void Handle(PosixSignalContext context)
    {
        // The first one is ours to finish cleanly; a second one (the user insists) takes the default way out.
        // The handler runs on a thread of its own, where no run is current: the loops read Requested.
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
    }
}
