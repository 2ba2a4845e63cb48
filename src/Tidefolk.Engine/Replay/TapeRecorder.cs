namespace Tidefolk.Engine;

/// <summary>
/// Records a run as it plays: the frame loop hands it each frame's outside state before the frame runs, and it
/// codes the frame into a buffer with room for hours of play from the start (steady play allocates nothing).
/// </summary>
public sealed class TapeRecorder
{
    byte[] bytes = new byte[512 * 1024];
    int length;
    TapeFrame last = TapeCoder.Origin;

    public TapeRecorder(int seed, IReadOnlyDictionary<string, PrefValue> startPrefs)
    {
        Seed = seed;
        StartPrefs = new Dictionary<string, PrefValue>(startPrefs, StringComparer.Ordinal);
    }

    public int Seed { get; }
    public IReadOnlyDictionary<string, PrefValue> StartPrefs { get; }
    public int FrameCount { get; private set; }
    public int ByteLength => length;

    /// <summary>Appends one frame.</summary>
    public void Append(in TapeFrame frame)
    {
        if (bytes.Length - length < TapeCoder.MaxFrameBytes) Array.Resize(ref bytes, bytes.Length * 2);
        length += TapeCoder.Encode(last, frame, bytes.AsSpan(length));
        last = frame;
        FrameCount++;
    }

    /// <summary>The run so far (or its first <paramref name="frames"/> frames, ending at <paramref name="byteLength"/>) as a tape.</summary>
    public RunTape ToTape(Dictionary<string, string> meta, int frames = -1, int byteLength = -1)
    {
        if (frames < 0) { frames = FrameCount; byteLength = length; }
        return new RunTape
        {
            GameVersion = RunTape.CurrentGameVersion,
            Platform = RunTape.CurrentPlatform,
            Seed = Seed,
            StartPrefs = StartPrefs,
            Meta = meta,
            FrameCount = frames,
            FrameBytes = bytes.AsSpan(0, byteLength).ToArray(),
        };
    }
}

/// <summary>
/// Plays a tape's frames into a run: before each frame it sets the screen, the focus and the input the recorded
/// frame had, then runs the frame with its recorded real time.
/// </summary>
public sealed class TapePlayer : IInputSource
{
    TapeCursor cursor;
    InputSample sample;

    public TapePlayer(RunTape tape) { Tape = tape; cursor = tape.Frames(); }

    public RunTape Tape { get; }
    public int FramesPlayed => cursor.Index;
    public bool Finished => cursor.Index >= cursor.Count || !cursor.Valid;

    public void Sample(ref InputSample s) => s = sample;

    /// <summary>Passes over <paramref name="frames"/> frames without playing them (their part was played elsewhere).</summary>
    public void Skip(int frames)
    {
        for (int i = 0; i < frames && cursor.MoveNext(); i++) { }
    }

    /// <summary>Runs the next recorded frame whole (no drawing); false when the tape has ended.</summary>
    public bool Step(FrameLoop loop)
    {
        if (!Begin(loop.Runtime, out float delta)) return false;
        var before = loop.input;
        loop.input = this;
        try { loop.Frame(delta); }
        finally { loop.input = before; Release(loop.Runtime); }
        return true;
    }

    /// <summary>Ends a frame's hold on the run's orders (after its end of frame); <see cref="Step"/> does it itself.</summary>
    public static void Release(EngineRuntime rt) => rt.Commands.TapeDriven = false;

    /// <summary>Sets up the next recorded frame and gives its real time; the caller then ticks the loop with this
    /// player as its input (a window draws between the tick and the end of the frame) and calls <see cref="Release"/>.</summary>
    public bool Begin(EngineRuntime rt, out float delta)
    {
        delta = 0;
        if (!cursor.MoveNext()) return false;
        var f = cursor.Current;
        sample = f.Input;
        if (rt.Screen.width != f.ScreenWidth || rt.Screen.height != f.ScreenHeight) rt.Screen.SetSize(f.ScreenWidth, f.ScreenHeight);
        Screen.SetMinimized(f.Minimized);
        rt.Time.focused = f.Focused;
        // The tape's next frame holds the orders this one gives; after its last frame they are the run's own again.
        rt.Commands.TapeDriven = cursor.Index < cursor.Count;
        if (f.CommandCount > 0) rt.Commands.Queue(f.Command0);
        if (f.CommandCount > 1) rt.Commands.Queue(f.Command1);
        delta = f.Delta;
        return true;
    }
}
