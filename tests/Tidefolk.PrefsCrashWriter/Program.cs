using Tidefolk.Engine;

namespace Tidefolk.PrefsCrashWriter;

/// <summary>
/// Runs the frame loop as fast as it can and changes saved preferences every frame, so that every end of
/// frame writes the file. The durability test kills it (SIGKILL) at a random moment and checks the file.
/// Usage: Tidefolk.PrefsCrashWriter PREFS_FILE
/// Prints "loaded N" (the frame value found at start, or "warned" if loading complained), then "saved N"
/// after each frame whose save reached the disk.
/// </summary>
public static class Program
{
    public const string FrameKey = "frame";
    public const string TrailKey = "trail";
    public const string HalfKey = "half";

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tidefolk.PrefsCrashWriter PREFS_FILE");
            return 2;
        }
        var capture = new CaptureLogSink();
        Log.SetSinks(capture, new ConsoleLogSink { minimum = LogLevel.Warning });
        var rt = new EngineRuntime().MakeCurrent();
        var backend = new JsonFilePrefsBackend(args[0]);
        rt.Prefs = new PrefsStore(backend);
        var loop = new FrameLoop(rt);

        int start = Prefs.GetInt(FrameKey);
        var output = Console.Out;
        output.WriteLine(capture.Lines.Count > 0 ? "warned" : $"loaded {start}");
        output.Flush();

        for (int frame = start + 1; ; frame++)
        {
            Prefs.SetInt(FrameKey, frame);
            Prefs.SetFloat(HalfKey, frame * 0.5f);
            // The file's length changes from frame to frame, so a torn write would show.
            Prefs.SetString(TrailKey, new string((char)('a' + frame % 26), frame % 300));
            loop.Frame(1f / 60f); // the end of the frame saves the changed values
            if (backend.LastSaveFailed) { output.WriteLine("failed"); output.Flush(); return 1; }
            output.WriteLine($"saved {frame}");
            output.Flush();
        }
    }
}
