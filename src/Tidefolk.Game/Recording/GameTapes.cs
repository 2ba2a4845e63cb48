namespace Tidefolk.Game;

/// <summary>
/// Where the game keeps its recordings in the data folder: the unfinished game, the last game and the best game
/// of each mode. Each is the run's tape from its launch to the moment it was kept, with notes saying which part
/// is the game (<see cref="GameStartKey"/>) and what it scored.
/// </summary>
public static class GameTapes
{
    public const string SavedGameFile = "saved-game.tape";
    public const string ReplaysFolder = "replays";
    public const string LastGameFile = "last.tape";
    public const string ModeKey = "mode", ScoreKey = "score", GameStartKey = "gameStart", KindKey = "kind";

    /// <summary>The note of a daily game's recording: its day (yyyy-MM-dd), for the day's board.</summary>
    public const string DailyKey = "daily";

    /// <summary>Adds the daily note to a recording's <paramref name="notes"/> when the run plays a daily game.</summary>
    public static Dictionary<string, string> WithDailyNote(Dictionary<string, string> notes)
    {
        if (DailyChallenge.Current is { } daily) notes[DailyKey] = DailyChallenge.DateOf(daily.Day);
        return notes;
    }

    /// <summary>The run's own note that an unfinished game is on offer: set at launch from the saved file, then by the
    /// run itself (a save offers it, an ending or a give-up withdraws it). Kept among the preferences, so a recording's
    /// start state holds it and a replay builds the same menu without looking at the file.</summary>
    public const string OfferedKey = "unfinishedOffered";

    public static bool Offered
    {
        get => Prefs.GetInt(OfferedKey, 0) == 1;
        set { if (value) Prefs.SetInt(OfferedKey, 1); else Prefs.DeleteKey(OfferedKey); }
    }

    /// <summary>At launch (not in a replay): whether the data folder holds an unfinished game this build can go on from;
    /// a damaged or foreign one is set aside with a warning.</summary>
    public static void NoteOfferAtLaunch(EngineRuntime run, string? dataDir)
    {
        if (dataDir == null || run.Application.replaying) return;
        if (TryLoadPlayable(SavedGamePath(dataDir), setAsideBad: true) != null) run.Prefs.SetInt(OfferedKey, 1);
        else run.Prefs.DeleteKey(OfferedKey);
    }

    public static string? SavedGamePath(string? dataDir) => dataDir == null ? null : Path.Combine(dataDir, SavedGameFile);
    public static string? LastGamePath(string? dataDir) => dataDir == null ? null : Path.Combine(dataDir, ReplaysFolder, LastGameFile);
    public static string? BestGamePath(string? dataDir, int mode) => dataDir == null ? null : Path.Combine(dataDir, ReplaysFolder, $"best-mode-{mode}.tape");

    /// <summary>The tape at <paramref name="path"/> when it is there, whole and playable by this build; otherwise null,
    /// with a warning for one that is there but damaged or foreign (set aside as NAME.bad-TIME so it is not offered again).</summary>
    public static RunTape? TryLoadPlayable(string? path, bool setAsideBad = false)
    {
        if (path == null || !File.Exists(path)) return null;
        var tape = RunTape.TryLoad(path, out string error);
        string? refusal = tape == null ? error : RunTape.Incompatibility(tape);
        if (refusal == null) return tape;
        Log.Warning($"The recording {path} is not used: {refusal}.");
        if (setAsideBad) SetAside(path);
        return null;
    }

    /// <summary>The score a kept tape's notes give, or -1.</summary>
    public static int ScoreOf(RunTape tape) => NoteNumber(tape, ScoreKey) ?? -1;

    /// <summary>The frame at which the kept game began (0 when the notes do not say).</summary>
    public static int GameStartOf(RunTape tape) => NoteNumber(tape, GameStartKey) is int v && v >= 0 && v <= tape.FrameCount ? v : 0;

    /// <summary>A whole number among a tape's notes, or null when the note is missing or not a number.</summary>
    static int? NoteNumber(RunTape tape, string key) =>
        tape.Meta.TryGetValue(key, out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : null;

    public static void Delete(string? path)
    {
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not remove {path}: {e.Message}"); }
    }

    static void SetAside(string path)
    {
        if (AtomicFile.SetAside(path) == null) Log.Warning($"Could not set {path} aside.");
    }
}
