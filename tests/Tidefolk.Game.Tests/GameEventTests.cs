/*
 * Drives the game's real static events and records who is called. A table of channels crossed with
 * a table of subscription rules gives the cases of the first theory, where Listener components
 * write to one shared list. Other tests read the subscriptions of the game's own components
 * through StaticEvents: after a component is destroyed, after replays and after the host shuts
 * down. Tests that add handlers take them off in a finally block, while the game is still up.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>
/// The game's static events and the rules its components rely on: subscribers run in the order they
/// subscribed, a removal takes the last-added matching subscription (same object, same method), removing a
/// missing one does nothing, a raise calls the subscribers that existed when it began, a component gone
/// hears nothing more, and neither a replay nor the end of a run leaves a subscription behind.
/// </summary>
public sealed class GameEventTests
{
    /// <summary>
    /// Two methods per event let a rule tell "same object, other method" from a true match. Each
    /// call is noted as the tag, a colon and what was heard, such as "a:Game" or "a.other:Game".
    /// </summary>
    sealed class Listener : Component
    {
        /// <summary>
        /// Shared by the listeners, so that one sequence shows the order of calls across them. It
        /// outlives a test, and Listeners empties it.
        /// </summary>
        public static readonly List<string> calls = new();
        public string tag = "";
        public void StateCallback(GameState s) => calls.Add($"{tag}:{s}");
        public void OtherStateCallback(GameState s) => calls.Add($"{tag}.other:{s}");
        public void DropCallback() => calls.Add($"{tag}:drop");
        public void OtherDropCallback() => calls.Add($"{tag}.other:drop");
        public void MergeCallback(FruitType r, Vector2 _) => calls.Add($"{tag}:{r}");
        public void OtherMergeCallback(FruitType r, Vector2 _) => calls.Add($"{tag}.other:{r}");
    }

    /// <summary>A real event of the game, how a listener joins or leaves it, and the play that raises it once.</summary>
    sealed record Channel(string name, string heard, Action<Listener, bool, bool> change, Action<GameHarness> raise);

    /// <summary>
    /// The heard text is what one raise adds after the tag: merging two Trei, for instance, is
    /// heard as Patru. The two flags of change are add (false removes) and other (the listener's
    /// second method).
    /// </summary>
    static readonly Channel[] Channels =
    [
        new("state", "Game", (l, add, other) =>
        {
            // Converting a method to a delegate makes a new object at each call. Removal still
            // works because delegates are equal when target and method are equal.
            Action<GameState> h = other ? l.OtherStateCallback : l.StateCallback;
            if (add) GameManager.onGameStateChanged += h; else GameManager.onGameStateChanged -= h;
        }, g => g.Game.SetGameState()),
        new("drop", "drop", (l, add, other) =>
        {
            Action h = other ? l.OtherDropCallback : l.DropCallback;
            if (add) FruitManager.onDrop += h; else FruitManager.onDrop -= h;
        }, g => g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY))),
        new("merge", "Patru", (l, add, other) =>
        {
            // ProcessMerge is called directly on fruits placed at x = -1 and x = 1, so the raise
            // does not depend on the two meeting.
            Action<FruitType, Vector2> h = other ? l.OtherMergeCallback : l.MergeCallback;
            if (add) MergeManager.onMergeProcessed += h; else MergeManager.onMergeProcessed -= h;
        }, g => g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Trei, -1f, -2f), g.PlaceFruit(FruitType.Trei, 1f, -2f))),
    ];

    /// <summary>
    /// The rule for the last-added match: "+a +b +a -a" builds a b a, and dropping the last a
    /// leaves "a b". Dropping the first would leave "b a", so the order of calls tells the two
    /// apart.
    /// </summary>
    static readonly (string label, string[] steps, string expected)[] Rules =
    [
        // subscriptions as "+a" / "-a" (a's first method) or "+a.o" (its other method), in order; the calls of one raise
        ("order", ["+a", "+b", "+c"], "a b c"),
        ("added twice, removed once: runs once", ["+a", "+a", "-a"], "a"),
        ("the last-added match goes", ["+a", "+b", "+a", "-a"], "a b"),
        ("same method, other object stays", ["+a", "+b", "-b"], "a"),
        ("other method of the same object stays", ["+a", "+a.o", "-a"], "a.other"),
        ("removing a missing one does nothing", ["+a", "-b", "-a.o", "+b"], "a b"),
        ("removing more than added does nothing more", ["+a", "-a", "-a", "+b"], "b"),
        ("nobody subscribed", ["+a", "-a"], ""),
    ];

    /// <summary>
    /// Three channels times eight rules give 24 cases. A channel travels by its name because
    /// Channel is private and cannot appear in a public signature.
    /// </summary>
    public static TheoryData<string, string, string[], string> Cases()
    {
        var data = new TheoryData<string, string, string[], string>();
        foreach (var c in Channels)
            foreach (var (label, steps, expected) in Rules) data.Add(c.name, label, steps, expected);
        return data;
    }

    static Listener[] Listeners(params string[] tags)
    {
        Listener.calls.Clear();
        return tags.Select(t => { var l = new GameObject(t).AddComponent<Listener>(); l.tag = t; return l; }).ToArray();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void SubscriptionsRunInOrderAndRemovalTakesTheLastAddedMatch(string channel, string label, string[] steps, string expected)
    {
        var c = Channels.Single(x => x.name == channel);
        using var g = new GameHarness();
        g.StartGame();
        // The listeners join after StartGame, so the state changes on the way into play are not
        // recorded.
        var byTag = Listeners("a", "b", "c").ToDictionary(l => l.tag);
        try
        {
            // The first character is the sign, the second the tag, and the ending ".o" picks the
            // other method: "+a.o" adds the second method of a.
            foreach (var step in steps) c.change(byTag[step.Substring(1, 1)], step[0] == '+', step.EndsWith(".o", StringComparison.Ordinal));
            c.raise(g);
        }
        finally
        {
            // No rule adds the same method more than twice, so four removals of each clear
            // whatever is left, even when a step or the raise threw. The surplus ones do nothing.
            foreach (var l in byTag.Values) for (int i = 0; i < 4; i++) { c.change(l, false, false); c.change(l, false, true); }
        }
        // Turns "a a.other" into "a:Game a.other:Game" for the state channel. An empty expectation
        // yields no entries and so an empty string, which matches an empty list of calls.
        string heard = string.Join(" ", expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => $"{t}:{c.heard}"));
        Assert.Equal(heard, string.Join(" ", Listener.calls));
    }

    [Fact]
    public void ARaiseCallsOnlyTheSubscribersThatExistedWhenItBegan()
    {
        using var g = new GameHarness();
        g.StartGame();
        var ls = Listeners("a", "b", "late");
        Action<GameState> late = ls[2].StateCallback, a = ls[0].StateCallback, b = ls[1].StateCallback;
        // Kept in a variable, as is remover, because the finally block must remove this very
        // delegate; the same lambda written out again would not match.
        Action<GameState> adder = s => { GameManager.onGameStateChanged += late; Listener.calls.Add($"adder:{s}"); };
        Action<GameState> remover = s => { GameManager.onGameStateChanged -= a; GameManager.onGameStateChanged -= b; Listener.calls.Add($"remover:{s}"); };
        GameManager.onGameStateChanged += adder;
        GameManager.onGameStateChanged += a;
        GameManager.onGameStateChanged += remover;
        GameManager.onGameStateChanged += b;
        try
        {
            // The raise begins with adder, a, remover, b. By its end late has been added and a and
            // b removed, leaving adder, remover, late for the next one.
            g.Game.SetGameState();
            // added during the raise: not called; removed during the raise: still called in this one
            Assert.Equal("adder:Game a:Game remover:Game b:Game", string.Join(" ", Listener.calls));
            Listener.calls.Clear();
            // The adder subscribes late once more during this raise, yet late is heard once: the
            // second subscription came after the raise began.
            g.Game.SetGameState();
            Assert.Equal("adder:Game remover:Game late:Game", string.Join(" ", Listener.calls));
        }
        finally
        {
            GameManager.onGameStateChanged -= adder;
            GameManager.onGameStateChanged -= remover;
            // Two raises leave two subscriptions of late; the third removal is to spare.
            for (int i = 0; i < 3; i++) GameManager.onGameStateChanged -= late;
        }
    }

    [Fact]
    public void AGameComponentDestroyedInPlayHearsNoLaterNotification()
    {
        // Every kind of component subscribed in a game under way, each destroyed on its own in a fresh game.
        string[] kinds;
        // This game serves only to learn the kinds, and is disposed before the first game with a
        // victim starts.
        using (var g = new GameHarness())
        {
            g.StartGame();
            // A delegate's Target is the object it is bound to, so OfType drops static handlers
            // and those bound to something other than a component.
            kinds = StaticEvents.All.SelectMany(e => StaticEvents.Subscribers(e.field)).Select(d => d.Target)
                .OfType<Component>().Select(c => c.GetType().Name).Distinct().Order(StringComparer.Ordinal).ToArray();
        }
        // The first argument is the subset that must be present. Without this check an empty list
        // of kinds would skip the loop and pass.
        Assert.Superset(new HashSet<string> { "FruitManager", "GameoverManager", "MergeManager", "ScoreManager", "UIManager" }, kinds.ToHashSet());
        foreach (var kind in kinds)
        {
            using var g = new GameHarness();
            g.StartGame();
            var victim = GameObject.FindObjectsOfType<Component>(true).First(c => c.GetType().Name == kind);
            // The victim must hold a subscription now, or finding none after its destruction would
            // prove nothing.
            Assert.NotEmpty(StaticEvents.Of(victim));
            Component.Destroy(victim);
            g.Step();
            Assert.False(victim.IsAlive);
            Assert.Equal(Array.Empty<string>(), StaticEvents.Of(victim));
            // and the game raises its notifications without reaching it
            g.Game.SetGameoverState();
            g.Step(30);
            Assert.True(g.Host.Runtime.ExceptionCount == 0, $"{kind} destroyed: " + string.Join(" | ", g.Host.LogCapture.Lines.Select(l => l.message)));
        }
    }

    [Fact]
    public void AFruitDestroyedInPlayDoesNotHearTheGameOver()
    {
        using var g = new GameHarness();
        g.StartGame();
        var gone = g.PlaceFruit(FruitType.Sase, -1.5f, -3f, free: true);
        // The control: its change at game over shows that the notification reached fruits, so an
        // unchanged gone was really left out. The two lie 3 units apart.
        var kept = g.PlaceFruit(FruitType.Sase, 1.5f, -3f, free: true);
        // The eyes are looked up before the fruit is destroyed, since they are still needed
        // afterwards.
        var goneEyes = gone.transform.Find("ochi")!.gameObject;
        var keptEyes = kept.transform.Find("ochi")!.gameObject;
        GameObject.Destroy(gone.gameObject);
        g.Step();
        Assert.False(gone.IsAlive);
        g.Game.SetGameoverState();
        // a fruit on the board freezes and shows its eyes at game over; the destroyed one was told nothing
        Assert.True(keptEyes.activeSelf && kept.rb!.isKinematic);
        Assert.False(goneEyes.activeSelf, "the destroyed fruit heard the game over");
        Assert.False(gone.rb!.isKinematic, "the destroyed fruit heard the game over");
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }

    /// <summary>
    /// Ends the game, taps replay on the Failed panel and returns once the reloaded scene has its
    /// own manager. That scene is not yet in play, so callers go on with PlayFromMenu.
    /// </summary>
    static void LoseAndReplay(GameHarness g)
    {
        // Kept to recognise the reload: until the new scene is built, instance can still be this
        // manager.
        var old = g.Game;
        g.Game.SetGameoverState();
        Assert.True(g.Host.RunUntil(() => g.IsOpen(UIPanels.Failed) && !g.Ui.ui.stopTouch!.activeSelf, 120));
        g.Host.StepSeconds(0.15f);
        g.Tap(g.Ui.replay);
        Assert.True(g.Host.RunUntil(() => GameManager.instance != old && GameManager.instance.Alive(), 60));
    }

    [Fact]
    public void AReplayLeavesExactlyOneSubscriberPerComponentPerEvent()
    {
        using var g = new GameHarness();
        g.PlayFromMenu();
        // The first game is the yardstick for the replays. The two named entries make sure that it
        // holds real subscriptions before anything is compared with it.
        var first = StaticEvents.Snapshot();
        Assert.Contains("GameManager.onGameStateChanged: ScoreManager.GameStateChangedCallback", first);
        Assert.Contains("MergeManager.onMergeProcessedRotation: FruitManager.MergeProcessedCallback", first);
        Assert.Empty(StaticEvents.Faults());
        // Three rounds, so that a subscription left behind by each reload would pile up.
        for (int replay = 1; replay <= 3; replay++)
        {
            LoseAndReplay(g);
            g.PlayFromMenu();
            Assert.Equal(Array.Empty<string>(), StaticEvents.Faults());
            Assert.Equal(first, StaticEvents.Snapshot());
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("played")]
    [InlineData("loading scene")]
    public void ShuttingTheHostDownLeavesNoSubscriberOnAnyStaticGameEvent(string run)
    {
        GameRun state;
        // The loading-scene run starts one scene earlier and reaches the menu through it, so
        // subscriptions made before the scene change are covered as well.
        using (var g = new GameHarness(startScene: run == "loading scene" ? TidefolkGame.LoadingSceneIndex : TidefolkGame.GameSceneIndex))
        {
            if (run == "played")
            {
                g.PlayFromMenu();
                // The played run raises the merge and drop events, loses, replays and then shuts
                // down in the middle of its second game.
                g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Doi, -1f, -2f), g.PlaceFruit(FruitType.Doi, 1f, -2f));
                g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY));
                g.Step(30);
                LoseAndReplay(g);
                g.PlayFromMenu();
            }
            else g.ReachMenu();
            // Taken while the host is up, because after disposal Current no longer has to be this
            // run; Snapshot then reads the subscriptions of the run that ended.
            state = GameRun.Current;
            // Shows that there was something to clean up, so that the empty result after shutdown
            // means something.
            Assert.NotEmpty(StaticEvents.Snapshot());
        }
        Assert.Equal(Array.Empty<string>(), StaticEvents.Snapshot(state));
    }
}
