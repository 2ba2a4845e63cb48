using System.Runtime.InteropServices;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP end the game like a window close: the frame loop stops, the scenes are
/// destroyed, the preferences are saved and the process exits 0. A second signal while that runs ends it at once.
/// </summary>
public static class ShutdownSignals
{
    static int received;
    static readonly List<PosixSignalRegistration> registrations = new();

    /// <summary>True once a stop signal arrived; the hosts' loops end on it.</summary>
    public static bool Requested => Volatile.Read(ref received) > 0;

    public static void Install()
    {
        if (registrations.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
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
