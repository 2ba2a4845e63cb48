namespace Tidefolk.Server;

/// <summary>The server's settings, from the "Tidefolk" section of its configuration (appsettings.json, environment
/// variables <c>Tidefolk__Name</c>, or <c>--Tidefolk:Name=value</c> on the command line).</summary>
public sealed class ServerOptions
{
    /// <summary>Folder of the SQLite database; default <c>$XDG_DATA_HOME/Tidefolk.Server</c>.</summary>
    public string? DataDir { get; set; }
    /// <summary>A PostgreSQL connection string; when set, scores are kept there instead of SQLite.</summary>
    public string? Postgres { get; set; }
    /// <summary>Largest recording accepted, in bytes.</summary>
    public int MaxTapeBytes { get; set; } = 1 << 20;
    /// <summary>Longest recording accepted, in frames (an hour at 60 frames a second).</summary>
    public int MaxFrames { get; set; } = 216_000;
    /// <summary>Replays run at once (one child process each).</summary>
    public int CheckWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>Checks that may wait for a worker; more are refused with 503.</summary>
    public int CheckQueueLength { get; set; } = 64;
    public int CheckMemoryMegabytes { get; set; } = 512;
    public double CheckStartSeconds { get; set; } = 20;
    /// <summary>Time allowed per frame replayed: a frame costs about 0.25 ms on one core.</summary>
    public double CheckSecondsPerFrame { get; set; } = 0.002;
    /// <summary>Platforms whose recordings this server replays bit for bit; none given is its own alone. (Empty here:
    /// the configuration binder adds to an array it finds instead of replacing it.)</summary>
    public string[] Platforms { get; set; } = [];
    /// <summary>Submissions a client address may make per minute (a burst of this many, refilled evenly).</summary>
    public int SubmitsPerMinute { get; set; } = 30;
    /// <summary>Reads (lists, ranks) a client address may make per minute.</summary>
    public int ReadsPerMinute { get; set; } = 600;
}
