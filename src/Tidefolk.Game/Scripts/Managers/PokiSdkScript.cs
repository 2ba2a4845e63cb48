namespace Tidefolk.Game;

/// <summary>
/// The game's side of a web portal that hosts it and plays its own advertisement breaks. The host tells it when
/// play starts and when the player goes home, and starts and ends commercial and rewarded breaks: the game is
/// silent during a break, and a rewarded break's result goes to the state machine. It shows nothing itself and
/// never touches the game's time.
/// A rewarded break follows the booster rules: a shake break is refused while a shake or the hammer is pending
/// or running (or boosters are off, after a game over), a revive break is taken only when the game is over, and a
/// break without reward cancels only the request it made itself.
/// </summary>
public sealed class PokiSdkScript : Component
{
    public static PokiSdkScript? Instance { get => GameRun.Current.pokiSdk; set => GameRun.Current.pokiSdk = value; }

    /// <summary>A commercial break is armed: play has started since the last break or since the player went home.</summary>
    public bool interstitialOn;

    /// <summary>The shake or revive request made by the rewarded break now on, if any.</summary>
    public bool shakeBreakPending, reviveBreakPending;

    /// <summary>What silences the game for a break and gives the sound back; unset, the sound switches' own mute-all
    /// and unmute-all (which keep the player's off switches off), or without them <see cref="BreakSilence"/>, which
    /// mutes the sources that are playing aloud and gives back exactly those.</summary>
    public Action? muteAllMusic, unMuteAllMusic;

    readonly BreakSilence silence = new();
    public int pauseCount { get; private set; }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref GameRun.Current.pokiSdk, this)) return;
    }

    protected override void Start()
    {
        Prefs.SetInt("Modes", 5);
        GameObject.DontDestroyOnLoad(gameObject);
    }

    public void GameStart() => interstitialOn = true;

    public void GameOver() { }

    public void BackHome() => interstitialOn = false;

    public void commercialBreak()
    {
        if (!interstitialOn) return;
        PauseAllAudio();
        interstitialOn = false;
    }

    public void commercialBreakModes() => PauseAllAudio();

    public void commercialBreakComplete()
    {
        UnpauseAllAudio();
        Log.Info("Commercial break finished");
    }

    /// <summary>A rewarded break for a shake begins; false (and nothing changes) when a shake may not be asked for now.</summary>
    public bool rewardedBreakShake()
    {
        var gm = GameManager.instance;
        if (gm.Alive())
        {
            if (!gm!.canShake || gm.shakeOn || gm.hummerOn) return false;
            gm.shakeOn = true; // pending, as while a rewarded video plays
            shakeBreakPending = true;
        }
        PauseAllAudio();
        return true;
    }

    public void rewardedBreakShakeComplete(bool withReward)
    {
        UnpauseAllAudio();
        bool mine = shakeBreakPending;
        shakeBreakPending = false;
        var gm = GameManager.instance;
        if (!gm.Alive() || !mine) return;
        if (withReward) gm!.SetRewardedShake();
        else gm!.NoShake();
    }

    /// <summary>A rewarded break for a revive begins; false (and nothing changes) unless the game is over and no revive is pending.</summary>
    public bool rewardedBreakRevive()
    {
        var gm = GameManager.instance;
        if (gm.Alive())
        {
            if (gm!.GetGameState() != GameState.Gameover || gm.reviveOn) return false;
            gm.reviveOn = true;
            reviveBreakPending = true;
        }
        PauseAllAudio();
        return true;
    }

    public void rewardedBreakReviveComplete(bool withReward)
    {
        UnpauseAllAudio();
        bool mine = reviveBreakPending;
        reviveBreakPending = false;
        var gm = GameManager.instance;
        if (!gm.Alive() || !mine) return;
        if (withReward && gm!.GetGameState() == GameState.Gameover) gm.SetReviveStateOn();
        else gm!.NoRevive();
    }

    public void PauseAllAudio()
    {
        pauseCount++;
        if (muteAllMusic != null) muteAllMusic();
        else if (AudioOnOff.Instance.Alive()) AudioOnOff.Instance!.MuteAllMusic();
        else silence.Mute();
    }

    public void UnpauseAllAudio()
    {
        if (unMuteAllMusic != null) unMuteAllMusic();
        else if (AudioOnOff.Instance.Alive()) AudioOnOff.Instance!.UnMuteAllMusic();
        else silence.Unmute();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) silence.Unmute();
    }
}

/// <summary>
/// Silence for a break: mutes every source that is not muted and gives back only those, so a source the player
/// switched off stays off.
/// </summary>
public sealed class BreakSilence
{
    readonly List<AudioSource> muted = new();

    public void Mute()
    {
        foreach (var source in GameObject.FindObjectsOfType<AudioSource>(true))
        {
            if (source.mute) continue;
            source.mute = true;
            muted.Add(source);
        }
    }

    public void Unmute()
    {
        foreach (var source in muted)
            if (source.IsAlive) source.mute = false;
        muted.Clear();
    }
}
