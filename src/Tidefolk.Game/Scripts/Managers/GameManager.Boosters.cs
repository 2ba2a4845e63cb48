using System.Collections;

namespace Tidefolk.Game;

// The booster requests (paid from the stock, else by a rewarded video), the results of rewarded videos and the revive.
public sealed partial class GameManager
{
    const float ShakeLockSeconds = 0.4f;
    const float BoosterUnlockSeconds = 0.6f;
    static readonly WaitSeconds rewardClosedWait = new(0.2f);

    // Room for a full board, made with the manager: a game over and a revive walk every fruit in play.
    readonly List<Fruit> reviveFruits = new(256);
    readonly List<FruitType> reviveRanks = new(16);
    readonly List<Fruit> reviveGroup = new(256);
    Action? unlockShake, unlockBoosters;

    static CollectablesManager? Stock => CollectablesManager.Instance.Alive() ? CollectablesManager.Instance : null;
    static AdsManagerMax? Ads => AdsManagerMax.Instance.Alive() ? AdsManagerMax.Instance : null;

    /// <summary>Shake and hammer requests are accepted (false from a game over until 0.6 s after a revive).</summary>
    public bool CanShake => canShake;
    public bool CanHummer => canHummer;

    // ---------------------------------------------------------------- requests

    /// <summary>The Shake button.</summary>
    public void SetShake()
    {
        if (!canShake) return;
        var stock = Stock;
        if (stock != null && stock.ReturnShakes() >= 1 && !shakeOn && !hummerOn)
        {
            shakeOn = true;
            stock.RemoveShakes();
            GameRun.Current.onRewardedShakeHummer?.Invoke();
            SetRewardedShake();
        }
        else if (Ads is { } ads && !shakeOn && !hummerOn)
        {
            rewardedReceived = false;
            shakeOn = true;
            ads.ShowRewardedAd();
        }
    }

    /// <summary>The Hammer button.</summary>
    public void SetHummer()
    {
        if (!canHummer || !CheckForMergeableFruits()) return;
        var stock = Stock;
        if (stock != null && stock.ReturnHummers() >= 1 && !hummerOn && !shakeOn)
        {
            hummerOn = true;
            stock.RemoveHummers();
            GameRun.Current.onRewardedShakeHummer?.Invoke();
            SetRewardedHummer();
        }
        else if (Ads is { } ads && !hummerOn && !shakeOn)
        {
            rewardedReceived = false;
            hummerOn = true;
            ads.ShowRewardedAd();
        }
    }

    /// <summary>Some fruit on the board (released or merged, not the held one) may merge.</summary>
    public bool CheckForMergeableFruits()
    {
        var fm = FruitManager.Instance;
        if (fm.Alive())
        {
            fm!.GetAllActiveFruits(reviveFruits);
            bool any = false;
            for (int i = 0; i < reviveFruits.Count && !any; i++) any = reviveFruits[i].canBeMerged;
            reviveFruits.Clear();
            return any;
        }
        foreach (var f in GameObject.FindObjectsOfType<Fruit>())
            if (f.gameObject.activeInHierarchy && f.canBeMerged) return true;
        return false;
    }

    /// <summary>The Revive button of the failed panel.</summary>
    public void SetReviveState()
    {
        var stock = Stock;
        if (stock != null && stock.ReturnRevives() >= 1 && !reviveOn)
        {
            reviveOn = true;
            stock.RemoveRevives();
            SetRevive();
        }
        else if (Ads is { } ads && !reviveOn)
        {
            rewardedReceived = false;
            reviveOn = true;
            ads.ShowRewardedAd();
        }
    }

    // ---------------------------------------------------------------- boosters start and end

    public void SetRewardedShake() => GameRun.Current.onShake?.Invoke();

    public void SetRewardedHummer() => GameRun.Current.onHummer?.Invoke();

    /// <summary>The web portal's revive break granted its reward: revive at once.</summary>
    public void SetReviveStateOn() => SetRevive();

    /// <summary>The shake's motion has ended: shake-off now, new shake and hammer requests 0.4 s of real time later.</summary>
    public void SetShakeOff()
    {
        GameRun.Current.onShakeOff?.Invoke();
        unlockShake ??= () => shakeOn = false;
        Tweens.DelayedCall(ShakeLockSeconds, unlockShake, true).SetLink(gameObject);
    }

    public void NoShake()
    {
        GameRun.Current.onShakeOff?.Invoke();
        shakeOn = false;
    }

    public void NoHummer()
    {
        GameRun.Current.onHummerOff?.Invoke();
        hummerOn = false;
    }

    public void NoRevive() => reviveOn = false;

    // ---------------------------------------------------------------- rewarded-video results

    /// <summary>The video is on screen.</summary>
    public void RewardedAvailable()
    {
        if (hummerOn || shakeOn) GameRun.Current.onRewardedShakeHummer?.Invoke();
    }

    public void RewardReceived() => rewardedReceived = true;

    /// <summary>The video was closed: grants the pending booster if the reward came, else waits 0.2 s of game time for
    /// a late reward and then grants or cancels it.</summary>
    public void RewardAdClosed()
    {
        if (!rewardedReceived)
        {
            StartRoutine(RewardClosedRoutine());
            return;
        }
        GrantRewarded();
    }

    void GrantRewarded()
    {
        if (reviveOn) SetRevive();
        if (shakeOn) SetRewardedShake();
        if (hummerOn) SetRewardedHummer();
        rewardedReceived = false;
    }

    IEnumerator RewardClosedRoutine()
    {
        yield return rewardClosedWait;
        // A reward that arrived within the wait still counts: the player watched the video to the end.
        if (rewardedReceived)
        {
            GrantRewarded();
            yield break;
        }
        if (reviveOn) reviveOn = false;
        if (shakeOn)
        {
            shakeOn = false;
            GameRun.Current.onShakeOff?.Invoke();
        }
        if (hummerOn)
        {
            hummerOn = false;
            GameRun.Current.onHummerOff?.Invoke();
        }
    }

    /// <summary>The video failed to display: the pending booster is cancelled at once.</summary>
    public void RewardNotReceived()
    {
        if (reviveOn) reviveOn = false;
        if (shakeOn) NoShake();
        if (hummerOn) NoHummer();
    }

    /// <summary>No video was ready: the pending flags are cleared, nothing is announced.</summary>
    public void RewardedNotAvailable()
    {
        reviveOn = false;
        shakeOn = false;
        hummerOn = false;
    }

    // ---------------------------------------------------------------- revive

    /// <summary>Merges every equal pair on the board, resumes play in <see cref="GameState.Revive"/> and accepts
    /// shake and hammer requests again 0.6 s of real time later.</summary>
    internal void SetRevive()
    {
        ReviveLogic();
        SetGameState(GameState.Revive);
        reviveOn = false;
        unlockBoosters ??= () =>
        {
            canShake = true;
            canHummer = true;
        };
        Tweens.DelayedCall(BoosterUnlockSeconds, unlockBoosters, true).SetLink(gameObject);
    }

    /// <summary>Announces every pair of equal fruits in play, from one snapshot taken first (the fruits the merges make
    /// are not in it, so nothing cascades). Fruits are taken in the dropper's pool order (rank by rank, oldest first),
    /// so a seeded game pairs the same fruits every time; groups follow the order of their first fruit.</summary>
    public void ReviveLogic()
    {
        reviveFruits.Clear();
        var fm = FruitManager.Instance;
        if (fm.Alive()) fm!.GetAllActiveFruits(reviveFruits);
        else reviveFruits.AddRange(GameObject.FindObjectsOfType<Fruit>());
        for (int i = reviveFruits.Count - 1; i >= 0; i--)
            if (!reviveFruits[i].gameObject.activeInHierarchy || !reviveFruits[i].canBeMerged) reviveFruits.RemoveAt(i);

        reviveRanks.Clear();
        for (int i = 0; i < reviveFruits.Count; i++)
            if (!reviveRanks.Contains(reviveFruits[i].fruitType)) reviveRanks.Add(reviveFruits[i].fruitType);
        for (int r = 0; r < reviveRanks.Count; r++)
        {
            reviveGroup.Clear();
            for (int i = 0; i < reviveFruits.Count; i++)
                if (reviveFruits[i].fruitType == reviveRanks[r]) reviveGroup.Add(reviveFruits[i]);
            for (int i = 0; i + 1 < reviveGroup.Count; i += 2) GameRun.Current.onFruitPairFound?.Invoke(reviveGroup[i], reviveGroup[i + 1]);
        }
        reviveFruits.Clear();
        reviveGroup.Clear();
    }
}
