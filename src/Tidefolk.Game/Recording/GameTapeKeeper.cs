using System.Globalization;

namespace Tidefolk.Game;

/// <summary>
/// Keeps the game's recordings on disk as it is played: the unfinished game every 10 s of play, at every game over
/// and revive, and as the game closes (so a crash loses at most 10 s); the last game and each mode's best game at
/// its game over. A game left through the menu or the replay is no longer unfinished. Nothing is kept while a
/// recording plays back.
/// </summary>
public sealed class GameTapeKeeper : Component
{
    /// <summary>Seconds of play between two saves of the unfinished game.</summary>
    public const float SaveEverySeconds = 10f;

    readonly Subscriptions listens = new();
    Action? onClosing;
    bool gameStarted;
    int gameStart;
    int mode;
    float sincePlaySave;
    bool closing;

    protected override void Awake()
    {
        listens.On(GameEvents.onGameStateChanged, OnState);
        onClosing = OnClosing;
        EngineRuntime.Current.Application.closing += onClosing;
    }

    protected override void OnDestroy()
    {
        listens.Drop();
        EngineRuntime.Current.Application.closing -= onClosing;
        // Home, restart and replay end the game here; closing the window keeps it to continue.
        if (!gameStarted || closing || GameServices.dataDir == null) return;
        GameTapes.Offered = false;
        if (Keeping) GameTapes.Delete(GameTapes.SavedGamePath(GameServices.dataDir));
    }

    static bool Keeping => !EngineRuntime.Current.Application.replaying && EngineRuntime.Current.Tape != null && GameServices.dataDir != null;

    protected override void Update()
    {
        if (!gameStarted || !GameManager.instance.Alive()) return;
        var state = GameManager.instance!.GetGameState();
        if (state != GameState.Game && state != GameState.Revive) return;
        sincePlaySave += Time.unscaledDeltaTime;
        if (sincePlaySave >= SaveEverySeconds) SaveUnfinished();
    }

    void OnState(GameState state)
    {
        switch (state)
        {
            case GameState.Game when !gameStarted:
                gameStarted = true;
                gameStart = Math.Max(0, (EngineRuntime.Current.Tape?.FrameCount ?? 1) - 1);
                mode = ModesManager.Instance.Alive() ? ModesManager.Instance!.modes : 0;
                break;
            case GameState.Gameover when gameStarted:
                SaveUnfinished();
                KeepFinished();
                break;
            case GameState.Revive when gameStarted:
                SaveUnfinished();
                break;
        }
    }

    void OnClosing()
    {
        closing = true;
        if (gameStarted) SaveUnfinished();
    }

    Dictionary<string, string> Notes(string kind) => GameTapes.WithDailyNote(new()
    {
        [GameTapes.KindKey] = kind,
        [GameTapes.ModeKey] = mode.ToString(CultureInfo.InvariantCulture),
        [GameTapes.ScoreKey] = CurrentScore().ToString(CultureInfo.InvariantCulture),
        [GameTapes.GameStartKey] = gameStart.ToString(CultureInfo.InvariantCulture),
    });

    static int CurrentScore() => GameObject.FindObjectOfType<ScoreManager>()?.score ?? 0;

    void SaveUnfinished()
    {
        sincePlaySave = 0;
        if (GameServices.dataDir != null && EngineRuntime.Current.Tape != null) GameTapes.Offered = true;
        if (!Keeping) return;
        Write(GameTapes.SavedGamePath(GameServices.dataDir)!, EngineRuntime.Current.Tape!.ToTape(Notes("unfinished")));
    }

    void KeepFinished()
    {
        if (!Keeping) return;
        string dir = GameServices.dataDir!;
        var tape = EngineRuntime.Current.Tape!.ToTape(Notes("game"));
        Write(GameTapes.LastGamePath(dir)!, tape);
        GameServices.onlineScores.Submit(tape);
        string best = GameTapes.BestGamePath(dir, mode)!;
        var kept = GameTapes.TryLoadPlayable(best);
        if (kept == null || GameTapes.ScoreOf(kept) < GameTapes.ScoreOf(tape)) Write(best, tape);
    }

    static void Write(string path, RunTape tape)
    {
        if (!TapeFiles.TryWrite(path, tape, out string why)) Log.Warning($"Could not keep the recording {path}: {why}.");
    }
}
