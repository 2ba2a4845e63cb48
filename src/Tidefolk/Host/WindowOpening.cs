using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tidefolk.Host;

/// <summary>
/// Opens the raylib window so that a display which refuses the window library ends the game with exit code 3 and
/// a message, never a crash. raylib reports the failure in its log ("GLFW: Failed to initialize ...") and then goes
/// on to set up drawing without a context, which faults in native code where .NET cannot catch it; a display can
/// pass our own check a moment before and still refuse the window library (a server going down, out of clients).
/// While the window opens, raylib's log comes through <see cref="Line"/>, which prints it as raylib would and stops
/// the process at that first failure line, before the fault.
/// </summary>
public static unsafe class WindowOpening
{
    /// <summary>The exit code of a window that cannot open.</summary>
    public const int ExitCode = 3;

    static volatile bool opening;

    /// <summary>raylib's InitWindow, guarded as the class says.</summary>
    public static void Open(int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&Line);
        opening = true;
        try { Raylib.InitWindow(width, height, title); }
        finally
        {
            opening = false;
            Raylib.SetTraceLogCallback(null); // raylib's own printing again
        }
    }

    /// <summary>The message for a display that refused the window.</summary>
    public static string RefusedMessage(string? display) =>
        $"Tidefolk: the display '{display}' cannot be opened by the window library. Run it on a desktop, under xvfb-run, or with --headless.";

    /// <summary>True for raylib's log lines that say the window library did not start (its format strings, as raylib passes them).</summary>
    public static bool IsOpenFailure(string format) =>
        format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
        format.StartsWith("SYSTEM: Failed to initialize Platform", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Line(int level, sbyte* text, sbyte* args)
    {
        string format = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        string line;
        try { line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { line = format; }
        Console.Out.WriteLine(Prefix(level) + line);
        if (!opening || !IsOpenFailure(format)) return;
        Console.Out.Flush();
        Console.Error.WriteLine(RefusedMessage(Environment.GetEnvironmentVariable("DISPLAY")));
        Console.Error.Flush();
        Environment.Exit(ExitCode);
    }

    static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
