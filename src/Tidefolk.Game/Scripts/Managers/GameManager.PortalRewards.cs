namespace Tidefolk.Game;

// The results of rewarded breaks and the revive: what the web portal's hooks call.
public sealed partial class GameManager
{
    /// <summary>A granted shake: raises <see cref="onShake"/>, and the shake runs.</summary>
    public void SetRewardedShake() => onShake?.Invoke();

    /// <summary>A pending shake is cancelled: <see cref="onShakeOff"/>, and shakes are accepted again at once.</summary>
    public void NoShake()
    {
        onShakeOff?.Invoke();
        shakeOn = false;
    }

    /// <summary>A granted revive from the portal: revives at once, without the stock or the pending flag.</summary>
    public void SetReviveStateOn() => SetRevive();

    /// <summary>A revive that was not granted: the request is over.</summary>
    public void NoRevive() => reviveOn = false;

    /// <summary>The revive: every pair of equal fruits merges, play goes on in <see cref="GameState.Revive"/>, and the
    /// shake and the hammer are accepted again 0.6 s (real time) later.</summary>
    void SetRevive()
    {
        ReviveLogic();
        SetGameState(GameState.Revive);
        reviveOn = false;
        Tweens.DelayedCall(0.6f, () =>
        {
            canShake = true;
            canHummer = true;
        }, true).SetLink(gameObject);
    }

    /// <summary>Announces the pairs of equal fruits on the board, two by two in the order found; an odd one stays.</summary>
    public void ReviveLogic()
    {
        var found = GameObject.FindObjectsOfType<Fruit>();
        var groups = new List<List<Fruit>>();
        var byRank = new Dictionary<FruitType, List<Fruit>>();
        foreach (var f in found)
        {
            if (!f.gameObject.activeInHierarchy || !f.canBeMerged) continue;
            if (!byRank.TryGetValue(f.fruitType, out var group))
            {
                group = new List<Fruit>();
                byRank[f.fruitType] = group;
                groups.Add(group);
            }
            group.Add(f);
        }
        foreach (var group in groups)
            for (int i = 0; i + 1 < group.Count; i += 2)
                OnFruitPairFound?.Invoke(group[i], group[i + 1]);
    }
}
