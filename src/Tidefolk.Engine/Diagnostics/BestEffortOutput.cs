using System.Text;

namespace Tidefolk.Engine;

/// <summary>
/// Standard output for lines that report on a run (the summary, what an import saved): a closed, full or broken
/// output loses the line, never the run, since the game's files are already saved by the time it is written.
/// </summary>
public sealed class BestEffortOutput : TextWriter
{
    /// <summary>The process's standard output, written best-effort.</summary>
    public static TextWriter Stdout { get; } = new BestEffortOutput();

    bool failed;

    BestEffortOutput() { }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>False once a write failed (the rest of the run's lines are dropped, not retried).</summary>
    public static bool Working => !((BestEffortOutput)Stdout).failed;

    public override void Write(char value) => Try(static (w, v) => w.Write(v), value);
    public override void Write(string? value) => Try(static (w, v) => w.Write(v), value);
    public override void WriteLine(string? value) => Try(static (w, v) => w.WriteLine(v), value);
    public override void Flush() => Try(static (w, _) => w.Flush(), 0);

    void Try<T>(Action<TextWriter, T> write, T value)
    {
        if (failed) return;
        try { write(Console.Out, value); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            failed = true;
        }
    }
}
