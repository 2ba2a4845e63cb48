using System.Globalization;

namespace Tidefolk.Game;

/// <summary>Options of a headless run: <c>--seed S --frames N --autoplay --bench --data DIR</c>.</summary>
public sealed class GameSummaryRunOptions
{
    public int Seed { get; init; } = 7;
    public int Frames { get; init; } = 36000;
    /// <summary>The autoplay player plays the game; without it the game sits in the menu.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Print the one-line JSON summary (otherwise a short text line).</summary>
    public bool Bench { get; init; }
    /// <summary>Folder of the saved preferences; none keeps them in memory for the run.</summary>
    public string? DataDir { get; init; }
    /// <summary>Folder of an older edition's saved preferences to import, or null.</summary>
    public string? LegacyPrefsDir { get; init; }
    /// <summary>Frames not counted in bytes per frame while pools and caches fill.</summary>
    public int WarmupFrames { get; init; } = 600;
    /// <summary>Log lines also on the console from <see cref="EchoMinimum"/> up (the executable: warnings, or all with --verbose).</summary>
    public bool EchoLog { get; init; }
    public LogLevel EchoMinimum { get; init; } = LogLevel.Warning;
    /// <summary>Record what the game plays, mixed and mastered, to this WAV file (written when the run ends).</summary>
    public string? RecordAudio { get; init; }
    /// <summary>The run's audio device (a recording one, for tests); it stays the caller's to dispose. Wins over <see cref="RecordAudio"/>.</summary>
    public IAudioDevice? Audio { get; init; }
    /// <summary>Play this tape's frames instead of the autoplay's (a replay): its seed and saved preferences at launch,
    /// kept in memory; the run ends with the tape unless <see cref="Frames"/> ends it sooner.</summary>
    public RunTape? Replay { get; init; }
    /// <summary>Start this day's daily game from the first menu (days since 1970-01-01, UTC), or null.</summary>
    public int? DailyDay { get; init; }
    /// <summary>The score server to share finished games with (kept as the setting), or null to leave the setting.</summary>
    public string? LeaderboardUrl { get; init; }
    /// <summary>Go on from the unfinished game saved in <see cref="DataDir"/>: its run is played again unseen, then the
    /// autoplay (if asked for) plays on for <see cref="Frames"/> frames.</summary>
    public bool Continue { get; init; }
    /// <summary>Inputs to play after the continued game's own frames instead of the autoplay's (a test's script of the
    /// uninterrupted game's later frames).</summary>
    public RunTape? ContinueWith { get; init; }
    /// <summary>Write the run's tape here when it ends (with the summary in its notes), or null.</summary>
    public string? RecordTo { get; init; }
    /// <summary>Asked every frame; true ends the run early like its last frame (a stop signal).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>Reads the options from command-line arguments; unknown arguments are left to the caller.</summary>
    public static GameSummaryRunOptions Parse(IReadOnlyList<string> args)
    {
        int seed = 7, frames = 36000;
        bool autoplay = false, bench = false;
        string? data = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            switch (a)
            {
                case "--seed" when next != null && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s): seed = s; i++; break;
                case "--frames" when next != null && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0: frames = f; i++; break;
                case "--data" when next != null: data = next; i++; break;
                case "--autoplay": autoplay = true; break;
                case "--bench": bench = true; break;
            }
        }
        return new GameSummaryRunOptions { Seed = seed, Frames = frames, Autoplay = autoplay, Bench = bench, DataDir = data };
    }
}
