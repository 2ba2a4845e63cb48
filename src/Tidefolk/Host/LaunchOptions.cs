using System.Globalization;

namespace Tidefolk.Host;

/// <summary>What the executable was asked to do.</summary>
public sealed class LaunchOptions
{
    public int Width = 540;
    public int Height = 960;
    /// <summary>True when --width or --height was given (the draw benchmark picks its own size otherwise).</summary>
    public bool SizeGiven;
    public string? DataDir;
    public int? Seed;
    public bool Headless;
    /// <summary>Frames to run (headless, or the window closes after them); null = until closed.</summary>
    public int? Frames;
    public bool Autoplay;
    public bool Bench;
    public bool BenchDraw;
    public string? Screenshot;
    public int ScreenshotFrames = 60;
    /// <summary>Start scene by name or build index.</summary>
    public string? Scene;
    public bool Fullscreen;
    public bool TestScene;
    /// <summary>--legacy-prefs: the folder holding the older edition's Android preferences to import.</summary>
    public string? LegacyPrefs;
    /// <summary>--portal: run as if hosted by a web portal (its hooks and a local stand-in of the portal).</summary>
    public bool Portal;
    public bool Help;
    /// <summary>Anti-aliasing samples to start with (0 or 2); the game may change it as it runs.</summary>
    public int? AntiAliasing;
    /// <summary>Info lines of the log and the window library's own messages on the console too (warnings always are).</summary>
    public bool Verbose;
    /// <summary>Write what the game plays, mixed, to this WAV file when the window closes.</summary>
    public string? RecordAudio;
    /// <summary>--record: write the run's recording to this file when it ends.</summary>
    public string? Record;
    /// <summary>--replay: play this recording back instead of live input.</summary>
    public string? Replay;
    /// <summary>--daily: the day's game to start (days since 1970-01-01, UTC).</summary>
    public int? Daily;
    /// <summary>--leaderboard-url: the score server to share finished games with (an http or https address).</summary>
    public string? LeaderboardUrl;
    /// <summary>--mode: the mode to start in.</summary>
    public int? Mode;
    /// <summary>--continue: resume the unfinished game saved in the data folder.</summary>
    public bool Continue;
    /// <summary>--language: the language to show (one of the game's codes), whatever Settings saved.</summary>
    public string? Language;
    /// <summary>Values of the options that apply later (the board benchmark), by option name.</summary>
    public readonly Dictionary<string, string> Extra = new(StringComparer.Ordinal);
}

/// <summary>One command-line option: its name, the name of its value (null for a flag), help and how it applies.</summary>
public sealed record OptionDef(string Name, string? Value, string Help, Action<LaunchOptions, string> Apply);

/// <summary>Parses the command line against one fixed table of options (the same for every run in the process).</summary>
public static class OptionParser
{
    static readonly OptionDef[] defs =
    [
        new("--width", "PX", "window width in pixels (default 540; at most the monitor's)", (o, v) => { o.Width = Size(v, "--width"); o.SizeGiven = true; }),
        new("--height", "PX", "window height in pixels (default 960; at most the monitor's)", (o, v) => { o.Height = Size(v, "--height"); o.SizeGiven = true; }),
        new("--data-dir", "DIR", "folder of the saved preferences (default: the user's data folder)", (o, v) => o.DataDir = Folder(v, "--data-dir")),
        new("--seed", "N", "random seed", (o, v) => o.Seed = Int(v, "--seed")),
        new("--headless", null, "run without a window (fixed clock)", (o, _) => o.Headless = true),
        new("--frames", "N", "number of frames to run, then exit", (o, v) => o.Frames = Positive(v, "--frames")),
        new("--autoplay", null, "let the built-in player drop fruits (with --headless)", (o, _) => o.Autoplay = true),
        new("--bench", null, "print a one-line JSON summary when done (with --headless)", (o, _) => o.Bench = true),
        new("--bench-draw", null, "draw benchmark in a window: 150 sprites, 10 particle systems, full UI; prints JSON", (o, _) => o.BenchDraw = true),
        new("--screenshot", "FILE", "save a PNG of the window after --screenshot-frames frames, then exit", (o, v) => o.Screenshot = NotEmpty(v, "--screenshot")),
        new("--screenshot-frames", "N", "frames before the screenshot (default 60)", (o, v) => o.ScreenshotFrames = Positive(v, "--screenshot-frames")),
        new("--scene", "NAME|INDEX", "start scene of the build list", (o, v) => o.Scene = NotEmpty(v, "--scene")),
        new("--fullscreen", null, "start in fullscreen (F11 or Alt+Enter toggles)", (o, _) => o.Fullscreen = true),
        new("--test-scene", null, "show the renderer test scene", (o, _) => o.TestScene = true),
        new("--legacy-prefs", "DIR", "folder with the older edition's Android preferences to import", (o, v) => o.LegacyPrefs = Folder(v, "--legacy-prefs")),
        new("--portal", null, "run as hosted by a web portal: the portal's breaks as overlays (X: shake break, V: revive break)", (o, _) => o.Portal = true),
        new("--antialias", "0|2", "anti-aliasing for the whole run; when given it wins over the modes (2 in the 3D view, off in 2D)", (o, v) => o.AntiAliasing = AntiAliasing(v)),
        new("--verbose", null, "also print info lines and the window library's messages", (o, _) => o.Verbose = true),
        new("--record-audio", "FILE", "record the game's sound, as mixed, to a WAV file (written on exit)", (o, v) => o.RecordAudio = NotEmpty(v, "--record-audio")),
        new("--record", "FILE", "write the run's recording (seed, saved state, inputs per frame) to FILE when it ends", (o, v) => o.Record = NotEmpty(v, "--record")),
        new("--replay", "FILE", "play a recording back (with --headless --bench: prints the summary, checked against the recorded one)", (o, v) => o.Replay = NotEmpty(v, "--replay")),
        new("--mode", "N", "start in mode N (0 to 15; 12 to 15 are 3D) instead of the usual one", (o, v) => o.Mode = Int(v, "--mode") is int m && m >= 0 && m < Tidefolk.Game.ModeCatalogue.Count ? m : throw new FormatException($"--mode takes a mode from 0 to {Tidefolk.Game.ModeCatalogue.Count - 1}, not '{v}'.")),
        new("--daily", "YYYY-MM-DD", "start that day's daily game (the same fruits for every player of the day)", (o, v) => o.Daily = Tidefolk.Game.DailyChallenge.TryParseDay(v, out int day) ? day : throw new FormatException($"--daily takes a date as YYYY-MM-DD, not '{v}'.")),
        new("--language", "CODE", "the language to show: en, de, es, fr, pt or ro (default: the saved one, else the system's)", (o, v) => o.Language = Tidefolk.Game.GameLanguage.IsKnown(v) ? v.Trim().ToLowerInvariant() : throw new FormatException($"--language takes one of en, de, es, fr, pt, ro, not '{v}'.")),
        new("--leaderboard-url", "URL", "the score server that finished games are shared with when sharing is on (kept as a setting)", (o, v) => o.LeaderboardUrl = WebAddress(v, "--leaderboard-url")),
        new("--continue", null, "resume the unfinished game saved in the data folder", (o, _) => o.Continue = true),
        new(BenchBoardLaunch.Option, "MODE", "draw benchmark on the game scene in mode MODE (12 to 15 are 3D) with a full board of 150 fruits; a 3D board is timed in turns with the 2D board of mode 7", (o, v) => o.Extra[BenchBoardLaunch.Option] = v),
        new(PlayerBuild.VersionOption, null, "print the game's version and exit", (o, v) => o.Extra[PlayerBuild.VersionOption] = v),
        new(PlayerBuild.ExportIconsOption, "DIR", "write the game's icon as PNG files (icon-16.png ... icon-1024.png) into DIR and exit (for packagers)", (o, v) => o.Extra[PlayerBuild.ExportIconsOption] = Folder(v, PlayerBuild.ExportIconsOption)),
        new("--help", null, "list the options", (o, _) => o.Help = true),
    ];

    public static IReadOnlyList<OptionDef> Options => defs;

    /// <summary>Parses <paramref name="args"/>; false with a message for an unknown option or a bad value.</summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out string? error)
    {
        options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            if (a is "-h" or "-?") a = "--help";
            var def = Array.Find(defs, s => s.Name == a);
            if (def == null) { error = $"Unknown option '{args[i]}'. Use --help for the list."; return false; }
            string value = "true";
            if (def.Value != null)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Length)
                {
                    // "--data-dir --headless" forgot the folder: the next option is not taken as its value.
                    string next = args[i + 1];
                    int neq = next.IndexOf('=');
                    string nextName = neq > 2 ? next[..neq] : next;
                    if (next.StartsWith("--", StringComparison.Ordinal) && Array.Exists(defs, d => d.Name == nextName))
                    {
                        error = $"Option {a} needs a value ({def.Value}), not the option {next}.";
                        return false;
                    }
                    value = args[++i];
                }
                else { error = $"Option {a} needs a value ({def.Value})."; return false; }
            }
            else if (inline != null) { error = $"Option {a} takes no value."; return false; }
            try { def.Apply(options, value); }
            catch (FormatException e) { error = e.Message; return false; }
        }
        if (options.Help) return true;
        error = Conflicts(options);
        return error == null;
    }

    static string WebAddress(string v, string name) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0
            ? u.ToString() : throw new FormatException($"{name} takes an http or https address, not '{v}'.");

    /// <summary>Options that mean nothing together: refused rather than silently ignored.</summary>
    static string? Conflicts(LaunchOptions o)
    {
        if (o.Headless)
        {
            if (o.Screenshot != null) return "--screenshot needs the window: it cannot be used with --headless.";
            if (o.Fullscreen) return "--fullscreen needs the window: it cannot be used with --headless.";
        }
        else
        {
            if (o.Autoplay) return "--autoplay plays only with --headless (the window is played by you).";
            if (o.Bench && !o.BenchDraw) return "--bench needs --headless (the window's benchmark is --bench-draw).";
        }
        if (o.BenchDraw && o.TestScene) return "--bench-draw and --test-scene are two different scenes: choose one.";
        if (o.Replay != null && o.Autoplay) return "--replay plays the recorded inputs: it cannot be used with --autoplay.";
        if (o.Replay != null && o.Continue) return "--replay and --continue are two different starts: choose one.";
        if (o.Daily != null && (o.Replay != null || o.Continue)) return "--daily starts a new game: it cannot be used with --replay or --continue.";
        return null;
    }

    public static string HelpText()
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("Tidefolk: a drop-and-merge physics puzzle.");
        sb.AppendLine("Usage: Tidefolk [options]");
        sb.AppendLine();
        foreach (var s in defs)
        {
            string left = s.Value == null ? s.Name : $"{s.Name} {s.Value}";
            sb.Append("  ").Append(left.PadRight(26)).AppendLine(s.Help);
        }
        sb.AppendLine();
        sb.AppendLine($"Saved progress: {Tidefolk.Engine.DataPaths.DefaultDataDir()} ({Tidefolk.Engine.DataPaths.DefaultDataDirRule}); --data-dir moves it.");
        sb.AppendLine("Exit codes: 0 done (also after a window close, SIGTERM or Ctrl+C), 1 the game failed,");
        sb.AppendLine("2 bad options, 3 no display or the window did not open, 4 the data folder cannot be used,");
        sb.AppendLine("5 the data folder is in use by another Tidefolk game (one game per data folder).");
        return sb.ToString();
    }

    /// <summary>The largest window side asked for on the command line; the window host also keeps it inside the monitor.</summary>
    public const int MaxWindowSide = 16384;

    static int Int(string v, string name) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new FormatException($"{name} needs a whole number, not '{v}'.");

    static int Positive(string v, string name)
    {
        int n = Int(v, name);
        return n > 0 ? n : throw new FormatException($"{name} needs a number above 0, not '{v}'.");
    }

    static int Size(string v, string name)
    {
        int n = Positive(v, name);
        return n <= MaxWindowSide ? n : throw new FormatException($"{name} {n} is larger than any screen (at most {MaxWindowSide}).");
    }

    static int AntiAliasing(string v)
    {
        int n = Int(v, "--antialias");
        return n is 0 or 2 ? n : throw new FormatException($"--antialias takes 0 or 2, not '{v}'.");
    }

    static string NotEmpty(string v, string name) =>
        string.IsNullOrWhiteSpace(v) ? throw new FormatException($"{name} needs a value, not an empty one.") : v;

    /// <summary>A folder path: not empty (an empty one would silently mean the real data folder) and without a NUL.</summary>
    static string Folder(string v, string name) =>
        string.IsNullOrWhiteSpace(v) ? throw new FormatException($"{name} needs a folder, not an empty path.")
        : v.Contains('\0', StringComparison.Ordinal) ? throw new FormatException($"{name} contains a NUL character.")
        : v;
}
