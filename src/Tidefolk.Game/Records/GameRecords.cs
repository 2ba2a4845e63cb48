using System.Globalization;

namespace Tidefolk.Game;

/// <summary>
/// The player's records, kept with the saved preferences (so a reset of progress clears them with the rest): games
/// played, time played, every mode's best score and highest rank, and the merges made of each rank.
/// </summary>
public static class GameRecords
{
    public const string GamesKey = "records.games", SecondsKey = "records.seconds";
    // The keys are made once: the records are written every 10 s of play, and a key made each time is garbage.
    static readonly string[] bestKeys = Keys("records.best.", ModeCatalogue.Count), rankKeys = Keys("records.rank.", ModeCatalogue.Count),
        mergesKeys = Keys("records.merges.", 13);

    static string[] Keys(string prefix, int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    static string Key(string[] made, string prefix, int i) => (uint)i < (uint)made.Length ? made[i] : prefix + i.ToString(CultureInfo.InvariantCulture);

    public static string BestKey(int mode) => Key(bestKeys, "records.best.", mode);
    public static string RankKey(int mode) => Key(rankKeys, "records.rank.", mode);
    public static string MergesKey(int rank) => Key(mergesKeys, "records.merges.", rank);

    public static int Games => Prefs.GetInt(GamesKey, 0);
    public static int Seconds => Prefs.GetInt(SecondsKey, 0);
    public static int Best(int mode) => Prefs.GetInt(BestKey(mode), 0);
    /// <summary>The highest rank reached in <paramref name="mode"/> (1 for the smallest fruit), or 0 before any merge.</summary>
    public static int HighestRank(int mode) => Prefs.GetInt(RankKey(mode), 0);
    public static int Merges(int rank) => Prefs.GetInt(MergesKey(rank), 0);

    /// <summary>"1 h 05 min", "12 min", "40 s".</summary>
    public static string Duration(int seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        if (seconds < 60) return $"{Math.Max(0, seconds).ToString(inv)} s";
        int minutes = seconds / 60;
        return minutes < 60 ? $"{minutes.ToString(inv)} min" : $"{(minutes / 60).ToString(inv)} h {(minutes % 60).ToString("00", inv)} min";
    }
}

/// <summary>
/// Counts a board's play into the records: a game when play starts, merges by rank and the highest rank of the mode
/// as they happen, the best score at each game over. Counts wait in memory and reach the preferences every 10 s of
/// play, at each game over and as the game closes, so a merge never costs a write of its own.
/// </summary>
public sealed class RecordsKeeper : Component
{
    public const float FlushEverySeconds = 10f;
    const int Ranks = 13;

    readonly int[] merges = new int[Ranks];
    readonly Subscriptions listens = new();
    Action? onClosing;
    int mode, topRank;
    bool playing, counted;
    float seconds, sinceFlush;

    protected override void Awake()
    {
        listens.On(GameEvents.onGameStateChanged, OnState).On(GameEvents.onMergeProcessed, OnMerge);
        onClosing = Flush;
        EngineRuntime.Current.Application.closing += onClosing;
    }

    protected override void OnDestroy()
    {
        listens.Drop();
        EngineRuntime.Current.Application.closing -= onClosing;
        Flush();
    }

    protected override void Update()
    {
        if (!playing) return;
        seconds += Time.unscaledDeltaTime;
        sinceFlush += Time.unscaledDeltaTime;
        if (sinceFlush >= FlushEverySeconds) Flush();
    }

    void OnState(GameState state)
    {
        playing = state is GameState.Game or GameState.Revive;
        if (state == GameState.Game && !counted)
        {
            counted = true;
            mode = ModesManager.Instance.Alive() ? ModesManager.Instance!.modes : ModeCatalogue.DefaultMode;
            Prefs.SetInt(GameRecords.GamesKey, GameRecords.Games + 1);
        }
        if (state == GameState.Gameover && counted)
        {
            int score = GameObject.FindObjectOfType<ScoreManager>()?.score ?? 0;
            if (score > GameRecords.Best(mode)) Prefs.SetInt(GameRecords.BestKey(mode), score);
            Flush();
        }
    }

    void OnMerge(FruitType rank, Vector2 at)
    {
        if (!counted) return;
        int r = (int)rank;
        if ((uint)r < Ranks) merges[r]++;
        topRank = Math.Max(topRank, r + 1);
    }

    void Flush()
    {
        sinceFlush = 0;
        if (!counted) return;
        int whole = (int)seconds;
        if (whole > 0) { Prefs.SetInt(GameRecords.SecondsKey, GameRecords.Seconds + whole); seconds -= whole; }
        for (int r = 0; r < Ranks; r++)
        {
            if (merges[r] == 0) continue;
            Prefs.SetInt(GameRecords.MergesKey(r), GameRecords.Merges(r) + merges[r]);
            merges[r] = 0;
        }
        if (topRank > GameRecords.HighestRank(mode)) Prefs.SetInt(GameRecords.RankKey(mode), topRank);
    }
}
