namespace Tidefolk.Game;

/// <summary>
/// The autoplay player's use of boosters, deterministic for a seed: it taps Shake when the pile nears the danger
/// line, Hammer and then the fruit when a big fruit has no partner of its rank, Revive once per game after a game
/// over, and watches a video to the end (then closes it) when the stock is empty. Allocates nothing per frame.
/// </summary>
internal sealed class AutoplayBoosters
{
    readonly List<Fruit> fruits = new();
    int nextShakeFrame, nextHammerFrame;
    GameManager? revivedIn;
    int gameoverWait;
    Fruit? hammerTarget;

    const int ShakeCooldownFrames = 60 * 40;
    const int HammerCooldownFrames = 60 * 120;

    /// <summary>Decides this frame's booster move; true when it used the pointer.</summary>
    public bool BeforeFrame(Autoplay player, GameManager gm, FruitManager fm)
    {
        // A video on screen: watch it to the end, then close it.
        var ads = AdsManagerMax.Instance;
        if (GameServices.rewardedVideo is LocalRewardedVideo video && video.currentOverlay is { } overlay)
        {
            if (overlay.secondsLeft <= 0f) player.Tap(overlay.closeButton);
            return true;
        }
        var built = GameSceneBoosters.current;
        if (built == null || !ads.Alive()) return false;
        int frame = Time.frameCount;

        var state = gm.GetGameState();
        if (state == GameState.Gameover)
        {
            if (revivedIn == gm || gm.reviveOn) return false;
            if (++gameoverWait < 50) return false;
            if (!player.Tap(built.revive)) return false;
            gameoverWait = 0;
            revivedIn = gm;
            return true;
        }
        gameoverWait = 0;
        if (state != GameState.Game && state != GameState.Revive) return false;

        // The hammer is armed: strike the chosen fruit (or any fruit in play).
        var hummer = BoosterHummer.Instance;
        if (hummer.Alive() && hummer!.boosterOn)
        {
            var target = OnBoard(hammerTarget) ? hammerTarget : AnyFruitInPlay(fm);
            if (target == null) return false;
            player.TapWorld(target.transform.position);
            hammerTarget = null;
            return true;
        }
        if (gm.shakeOn || gm.hummerOn || !gm.CanShake || !player.BetweenDrops) return false;

        fm.GetAllActiveFruits(fruits);
        float top = float.NegativeInfinity;
        bool settled = true;
        Fruit? lone = null;
        for (int i = 0; i < fruits.Count; i++)
        {
            var f = fruits[i];
            if (f.canBeMerged && !OnBoard(f)) settled = false; // the last drop is still falling
            if (!OnBoard(f)) continue;
            float r = f.boundsTransform != null ? f.boundsTransform.localScale.Y * 0.5f : 0.5f;
            top = MathF.Max(top, f.transform.position.Y + r);
            if (f.fruitType < FruitType.Sapte || (lone != null && lone.fruitType >= f.fruitType)) continue;
            bool partner = false;
            for (int j = 0; j < fruits.Count && !partner; j++) partner = j != i && fruits[j].fruitType == f.fruitType && fruits[j].canBeMerged;
            if (!partner) lone = f;
        }
        fruits.Clear();
        float line = GameoverLine();
        // Shake a high pile while it is still inside the box: the lid closes over the rim.
        if (settled && top > line - 0.5f && top < GameScene.WallTop && frame >= nextShakeFrame && player.Tap(built.shake))
        {
            nextShakeFrame = frame + ShakeCooldownFrames;
            return true;
        }
        if (lone != null && top > line - 0.6f && frame >= nextHammerFrame && player.Tap(built.hammer))
        {
            nextHammerFrame = frame + HammerCooldownFrames;
            hammerTarget = lone;
            return true;
        }
        return false;
    }

    Fruit? AnyFruitInPlay(FruitManager fm)
    {
        fm.GetAllActiveFruits(fruits);
        Fruit? found = null;
        for (int i = 0; i < fruits.Count && found == null; i++) if (OnBoard(fruits[i])) found = fruits[i];
        fruits.Clear();
        return found;
    }

    /// <summary>A fruit in play inside the container, nearly at rest (a tap finds it where it was aimed at).</summary>
    static bool OnBoard(Fruit? f)
    {
        if (!f.Alive() || !f!.canBeMerged || !f.gameObject.activeInHierarchy) return false;
        var p = f.transform.position;
        if (p.Y < GameScene.FloorTop - 0.5f || MathF.Abs(p.X) > GameScene.InnerHalfWidth + 0.5f) return false;
        var rb = f.rb;
        return rb == null || rb.velocity.LengthSquared() < 1f;
    }

    static float GameoverLine()
    {
        var ui = GameSceneUI.current;
        return ui != null && ui.gameover.IsAlive ? ui.gameover.deadLineY : GameScene.WallTop - 0.6f;
    }
}
