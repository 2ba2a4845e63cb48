namespace Tidefolk.Game;

/// <summary>
/// A player for headless runs: presses Play, slides the dropper to where a drop looks best (onto an
/// exposed fruit of the same rank, else the lowest spot of the pile), releases, and after a game over
/// starts a new game. It works the scripted pointer through the camera as a hand on the screen would,
/// and allocates nothing per frame.
/// </summary>
public sealed class Autoplay
{
    enum Phase { Waiting, Aiming, Released }

    readonly HeadlessHost host;
    readonly List<Fruit> fruits = new(256); // room for every pooled fruit the board can show, made with the player
    Phase phase;
    float targetX;
    int phaseFrames;
    int menuFrames;
    int gameoverFrames;

    /// <summary>Frames the player waits in the menu before pressing Play, and after a game over before playing again.</summary>
    public int menuDelayFrames = 30;
    public int gameoverDelayFrames = 120;
    /// <summary>Longest slide of the dropper before the player lets go anyway.</summary>
    public int maxAimFrames = 90;

    /// <summary>A button pressed this frame: the press is released on the next one, a tap as a hand makes it.</summary>
    bool tapping;
    /// <summary>Frames to wait for a button to show before going round it.</summary>
    public int buttonPatienceFrames = 300;

    /// <summary>Picks the mode of each game, from the run's seed, so a seed replays the same modes.</summary>
    readonly System.Random modePick;
    /// <summary>The mode of the coming game has been chosen.</summary>
    bool modeChosen;
    /// <summary>The modes the player picks from (every mode when null): a probe plays one kind of board alone.</summary>
    public int[]? modeChoices;

    public Autoplay(HeadlessHost host)
    {
        this.host = host;
        modePick = new System.Random((host.Options.Seed ?? 0) ^ 0x4D0DE5);
    }

    /// <summary>The player also uses boosters: a shake when the pile is high, the hammer on a lone big fruit, a revive
    /// after a game over, and a video (watched to the end) when the stock is empty.</summary>
    public bool useBoosters = true;
    readonly AutoplayBoosters boosters = new();

    public int Drops { get; private set; }

    /// <summary>Decides this frame's pointer; call before each <see cref="HeadlessHost.Step"/>.</summary>
    public void BeforeFrame()
    {
        if (tapping) { host.Release(); tapping = false; return; }
        var gm = GameManager.instance;
        var fm = FruitManager.Instance;
        if (!gm.Alive() || !fm.Alive()) return;
        if (useBoosters && boosters.BeforeFrame(this, gm!, fm!)) return;
        switch (gm!.GetGameState())
        {
            case GameState.Menu:
                gameoverFrames = 0;
                // The mode is picked once the scene has started, then Play waits for the menu to settle again.
                if (!modeChosen && menuFrames >= 5 && ChooseMode()) { menuFrames = 0; return; }
                if (++menuFrames >= menuDelayFrames && PressPlay(gm, menuFrames - menuDelayFrames > buttonPatienceFrames)) menuFrames = 0;
                return;
            case GameState.Gameover:
                modeChosen = false;
                if (host.Pointer.down) { host.Release(); return; }
                phase = Phase.Waiting;
                if (++gameoverFrames >= gameoverDelayFrames && PlayAgain(gameoverFrames - gameoverDelayFrames > buttonPatienceFrames)) gameoverFrames = 0;
                return;
            case GameState.Game:
            case GameState.Revive:
                Play(fm!);
                return;
        }
    }

    /// <summary>Picks this game's mode and selects it with its button in the Modes panel, as a player's click does
    /// (the panel returns to the menu); true when a selection was made this frame.</summary>
    bool ChooseMode()
    {
        var mm = ModesManager.Instance;
        if (!mm.Alive() || mm!.modesData.Count == 0) return false;
        modeChosen = true;
        int mode = modeChoices is { Length: > 0 } choices ? choices[modePick.Next(choices.Length)] : modePick.Next(mm.modesData.Count);
        var button = mm.modesData[mode].modeButton;
        if (mode == mm.modes || button == null) return false;
        host.Runtime.Commands.Post(new RunCommand(GameCommands.SelectMode, mode));
        return true;
    }

    /// <summary>Taps the Play button once it shows; true when play was started or the tap is on its way.</summary>
    bool PressPlay(GameManager gm, bool giveUp)
    {
        if (Tap(FindButton("PlayButton"))) return true;
        if (!giveUp) return false;
        host.Runtime.Commands.Post(new RunCommand(GameCommands.StartPlay, 0));
        return true;
    }

    /// <summary>Taps the replay button of the game-over panel once it shows.</summary>
    bool PlayAgain(bool giveUp)
    {
        if (Tap(FindButton("ReplayButton"))) return true;
        if (!giveUp) return false;
        host.Runtime.Commands.Post(new RunCommand(GameCommands.ReloadGame, 0));
        return true;
    }

    /// <summary>Presses the pointer on the middle of a shown button; the next frame lets go.</summary>
    internal bool Tap(Button? button)
    {
        if (button == null || !button.isActiveAndEnabled) return false;
        UiLayout.Resolve(button.gameObject, out var toScreen, out var rect);
        host.Press(UiLayout.Bounds(toScreen, rect).center);
        tapping = true;
        return true;
    }

    static Button? FindButton(string name)
    {
        var go = GameObject.Find(name);
        var b = go?.GetComponent<Button>();
        return b != null && b.interactable ? b : null;
    }

    void Play(FruitManager fm)
    {
        phaseFrames++;
        switch (phase)
        {
            case Phase.Waiting:
                if (!fm.canControl || !fm.allowInput || !fm.canPlay || !fm.currentFruit.Alive() || fm.currentFruit!.inthecloud != "y") return;
                if (phaseFrames < 6) return; // let the new fruit appear
                targetX = ChooseX(fm);
                // a hand presses on the board, below the plates and buttons along the top, and drags sideways
                host.Press(ToScreen(new Vector3(fm.transform.position.X, PressY, 0f)));
                phase = Phase.Aiming;
                phaseFrames = 0;
                return;
            case Phase.Aiming:
                {
                    var p = fm.transform.position;
                    host.Move(ToScreen(new Vector3(targetX, PressY, 0f)));
                    if (MathF.Abs(p.X - targetX) < 0.03f || phaseFrames > maxAimFrames || !fm.canControl)
                    {
                        host.Release();
                        Drops++;
                        phase = Phase.Released;
                        phaseFrames = 0;
                    }
                    return;
                }
            case Phase.Released:
                if (!fm.canControl || phaseFrames > 2) { phase = Phase.Waiting; phaseFrames = 0; }
                return;
        }
    }

    /// <summary>The height a hand presses at: the middle of the container.</summary>
    static float PressY => (GameScene.FloorTop + GameScene.WallTop) * 0.5f;

    /// <summary>Presses on a point of the board; the next frame lets go.</summary>
    internal void TapWorld(Vector3 world)
    {
        host.Press(ToScreen(world));
        tapping = true;
    }

    /// <summary>Between drops: true while the player is waiting for a new fruit (a booster may go then).</summary>
    internal bool BetweenDrops => phase == Phase.Waiting && !host.Pointer.down;

    static Vector2 ToScreen(Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The x to drop the held fruit at.</summary>
    float ChooseX(FruitManager fm)
    {
        var held = fm.currentFruit!;
        float d = fm.sizeOfFruit.X;
        float limit = fm.spatiu - 0.5f * d;
        fm.GetAllActiveFruits(fruits);

        float bestX = 0f, bestScore = float.NegativeInfinity;
        // Onto an exposed fruit of the same rank.
        for (int i = 0; i < fruits.Count; i++)
        {
            var f = fruits[i];
            if (f == held || !f.canBeMerged || f.fruitType != held.fruitType) continue;
            var p = f.transform.position;
            float x = Math.Clamp(p.X, -limit, limit);
            float top = p.Y + Radius(f);
            float surface = SurfaceAt(x, d * 0.5f, held);
            if (top + 0.05f < surface) continue; // something lies on it
            float score = 100f + p.Y;
            if (score > bestScore) { bestScore = score; bestX = x; }
        }
        if (bestScore > float.NegativeInfinity) return bestX;

        // Otherwise the lowest spot, preferring a neighbour one rank up.
        const int samples = 25;
        for (int k = 0; k < samples; k++)
        {
            float x = -limit + 2f * limit * k / (samples - 1);
            float surface = SurfaceAt(x, d * 0.5f, held);
            float score = -surface - 0.05f * MathF.Abs(x);
            for (int i = 0; i < fruits.Count; i++)
            {
                var f = fruits[i];
                if (f == held || !f.canBeMerged) continue;
                var p = f.transform.position;
                if ((int)f.fruitType == (int)held.fruitType + 1 && MathF.Abs(p.X - x) < Radius(f) + d) score += 0.4f;
            }
            if (score > bestScore) { bestScore = score; bestX = x; }
        }
        return bestX;
    }

    static float Radius(Fruit f) => f.boundsTransform != null ? f.boundsTransform.localScale.X * 0.5f : 0.5f;

    /// <summary>The height a fruit of radius <paramref name="r"/> dropped at <paramref name="x"/> would first touch.</summary>
    float SurfaceAt(float x, float r, Fruit held)
    {
        float surface = GameScene.FloorTop;
        for (int i = 0; i < fruits.Count; i++)
        {
            var f = fruits[i];
            if (f == held || !f.dinamic) continue;
            var p = f.transform.position;
            float reach = Radius(f) + r;
            float dx = p.X - x;
            if (MathF.Abs(dx) >= reach) continue;
            float touch = p.Y + MathF.Sqrt(reach * reach - dx * dx) - r;
            if (touch > surface) surface = touch;
        }
        return surface;
    }
}
