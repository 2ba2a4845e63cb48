/*
 * Checks what a revive does to a board after a game over: equal fruits merge two by two, play goes
 * on, and dropper and boosters return on their own timings. The tests put the stock of revives
 * under "reviveKey", place fruits, call SetGameoverState and only then revive, by tapping the
 * button or through SetReviveState. Positions and score are read before the revive, since merging
 * switches the old fruits off. Times are counted in host frames multiplied by FrameDelta.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class ReviveTests
{
    /// <summary>Two Doi, one Trei, three Patru, one Sase held still apart on the floor; then the game is over.</summary>
    static (Fruit[] doi, Fruit trei, Fruit[] patru, Fruit sase) BoardAtGameOver(BoosterHarness b)
    {
        // Equal fruits stand apart so that none merges before the revive. With w = 2.5 the Doi are
        // at x = -2 and -1, the Patru at 1, 2 and, 1.6 higher, 1.5.
        float y = GameScene.FloorTop + 0.9f;
        float w = GameScene.InnerHalfWidth; // spread over the container's width, whatever its size
        var doi = new[] { b.Place(FruitType.Doi, -0.8f * w, y), b.Place(FruitType.Doi, -0.4f * w, y) };
        var trei = b.Place(FruitType.Trei, 0f, y + 1.6f);
        var patru = new[] { b.Place(FruitType.Patru, 0.4f * w, y), b.Place(FruitType.Patru, 0.8f * w, y), b.Place(FruitType.Patru, 0.6f * w, y + 1.6f) };
        var sase = b.Place(FruitType.Sase, -0.6f * w, y + 1.8f);
        b.host.Step();
        b.game.SetGameoverState();
        Assert.True(b.host.RunUntil(() => b.h.IsOpen(UIPanels.Failed) && b.b.revive.isActiveAndEnabled && !b.h.Ui.ui.stopTouch!.activeSelf, 120), "the game-over panel and its revive button never came up");
        return (doi, trei, patru, sase);
    }

    /// <summary>
    /// The stock decides the route: with 1 revive the tap revives at once, with 0 it opens a video
    /// that must run out before it is closed. Both routes have to end in the same board, score and
    /// timings.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_revive_merges_each_equal_pair_once_and_resumes_play(bool fromStock)
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("reviveKey", fromStock ? 1 : 0));
        b.StartPlaying();
        var (doi, trei, patru, sase) = BoardAtGameOver(b);
        Assert.False(b.game.CanShake, "no shake is taken at game over");
        // The fruit a merge makes appears where the second of the pair stood, so the spots of
        // doi[1] and patru[1] are kept for the position checks.
        var doiSpot = doi[1].transform.position;
        var patruSpot = patru[1].transform.position;
        var score = GameObject.FindObjectOfType<ScoreManager>()!;
        int before = score.score;
        Assert.Same(fromStock ? b.stock.reviveAvailable : b.stock.reviveNotAvailable, b.stock.reviveImage!.sprite);

        b.h.Tap(b.b.revive);
        if (!fromStock)
        {
            var overlay = b.video.currentOverlay!;
            Assert.True(b.host.RunUntil(() => overlay.secondsLeft <= 0f, 600), "the video never ran out");
            b.h.Tap(overlay.closeButton!);
        }
        Assert.Equal(GameState.Revive, b.game.GetGameState());
        int revived = b.FrameOf("Revive");
        Assert.Equal(0, b.stock.ReturnRevives()); // a video leaves the stock as it was
        Assert.Equal(0, Prefs.GetInt("reviveKey"));
        Assert.False(b.game.reviveOn, "the revive request should be over");

        // one pair of Doi, one pair of Patru (the third stays); Trei and Sase alone stay; the new Trei does not cascade
        Assert.All(doi, f => Assert.False(f.gameObject.activeSelf, "both Doi should have merged"));
        Assert.False(patru[0].gameObject.activeSelf, "the first two Patru should have merged");
        Assert.False(patru[1].gameObject.activeSelf, "the first two Patru should have merged");
        Assert.True(patru[2].gameObject.activeSelf, "the third Patru has no twin and stays");
        Assert.True(trei.gameObject.activeSelf, "a lone Trei stays");
        Assert.True(sase.gameObject.activeSelf, "a lone Sase stays");
        var fruits = b.h.Dropper.GetAllActiveFruits().Where(f => f.canBeMerged || f.dinamic).ToList();
        // Had the new Trei merged on with the placed one, both would be gone and this would find
        // none.
        var newTrei = Assert.Single(fruits, f => f.fruitType == FruitType.Trei && f != trei);
        var newCinci = Assert.Single(fruits, f => f.fruitType == FruitType.Cinci);
        Assert.Equal(doiSpot.X, newTrei.transform.position.X, 3);
        Assert.Equal(doiSpot.Y, newTrei.transform.position.Y, 2); // the new fruit has settled a hair since it spawned
        Assert.Equal(patruSpot.X, newCinci.transform.position.X, 3);
        // Two Doi make a Trei for 3 points and two Patru a Cinci for 10, so a score of 0 becomes
        // 13.
        Assert.Equal(before + 3 + 10, score.score);

        // the watch is paused for 2.5 s; the boosters come back 0.6 s later (real time)
        b.host.StepSeconds(0.5f);
        Assert.False(b.game.CanShake, "boosters come back only 0.6 s after a revive");
        b.host.StepSeconds(0.15f);
        Assert.True(b.game.CanShake && b.game.CanHummer, "boosters should be back 0.6 s after a revive");
        Assert.True(b.h.Ui.gameover.isGameover, "the watch should still be in the revive's grace");
        Assert.True(b.host.RunUntil(() => !b.h.Ui.gameover.isGameover, 200), "the revive's grace never ended");
        // With a frame of 0.02 s the grace may last from 2.45 s to 2.55 s: two and a half frames
        // of slack either way.
        Assert.InRange((b.host.Frames - revived) * b.h.FrameDelta, 2.5f - 2.5f * b.h.FrameDelta, 2.5f + 2.5f * b.h.FrameDelta);
        Assert.True(b.h.IsOpen(UIPanels.Game), "play should go on in the game panel");
        Assert.True(b.host.RunUntil(() => b.h.Dropper.canControl && b.h.Dropper.currentFruit.Alive(), 120), "the dropper never came back");
    }

    /// <summary>
    /// Three equal fruits leave a choice of which one stays. The test does not fix that choice,
    /// only that two new games with the same board make it alike.
    /// </summary>
    [Fact]
    public void The_same_board_pairs_the_same_fruits_every_time()
    {
        // Returns a 1 for a fruit still active and a 0 for a merged one: "001" would mean that a
        // and c merged and d stayed.
        string Run()
        {
            using var b = new BoosterHarness(prefs: p => p.SetInt("reviveKey", 1));
            b.StartPlaying(waitForVideo: false);
            float y = GameScene.FloorTop + 0.9f;
            var a = b.Place(FruitType.Doi, -2f, y);
            var c = b.Place(FruitType.Doi, 0f, y);
            var d = b.Place(FruitType.Doi, 2f, y);
            b.game.SetGameoverState();
            b.game.SetReviveState();
            return string.Join(",", new[] { a, c, d }.Select(f => f.gameObject.activeSelf ? "1" : "0"));
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Equal strings alone would also pass if nothing merged ("111" twice), so one survivor is
        // required as well.
        Assert.Equal(1, first.Count(ch => ch == '1'));
    }
}

public sealed class RevivePairTests
{
    /// <summary>n fruits of one rank on the board at a revive: n / 2 pairs merge, an odd last one stays, and the fruits
    /// the merges make do not merge again within the revive (four Doi make two Trei, not a Patru).</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_revive_pairs_the_fruits_of_a_rank_two_by_two_and_leaves_an_odd_one(int n)
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("reviveKey", 1));
        b.StartPlaying(waitForVideo: false);
        var doi = new List<Fruit>();
        // A zigzag keeps neighbours apart: for n = 5, x runs from -1.8 to 1.8 in steps of 0.9, and
        // the second and fourth fruits sit 1.2 higher.
        for (int i = 0; i < n; i++)
            doi.Add(b.Place(FruitType.Doi, -1.8f + 0.9f * i, GameScene.FloorTop + 0.6f + 1.2f * (i % 2)));
        b.game.SetGameoverState();
        b.host.Step();
        b.game.SetReviveState();
        Assert.Equal(GameState.Revive, b.game.GetGameState());
        int left = doi.Count(f => f.gameObject.activeSelf);
        var made = b.h.Dropper.GetAllActiveFruits().Where(f => f != b.h.Dropper.currentFruit && !doi.Contains(f)).Select(f => f.fruitType).ToList();
        Assert.True(left == n % 2, $"{n} Doi: expected {n % 2} left alone, {left} stayed");
        // For n = 5 one Doi stays and two Trei are made; a cascade would give a single Patru
        // instead. For n = 0 both counts are zero and All holds on the empty list.
        Assert.True(made.Count == n / 2 && made.All(r => r == FruitType.Trei),
            $"{n} Doi: expected {n / 2} new Trei and nothing else, made {string.Join(",", made)}");
    }
}

public sealed class ReviveTimingTests
{
    /// <summary>
    /// The dropper after a revive: its line shows at 0.45 s and control comes back at 1.05 s, except after a game over
    /// that cut the next fruit's spawn short, where that fruit is put back at once and with it the control.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_dropper_comes_back_on_the_revive_timeline(bool spawnCut)
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("reviveKey", 1));
        b.StartPlaying(waitForVideo: false);
        var dropper = b.h.Dropper;
        if (spawnCut)
        {
            // The tap lets the held fruit go, and with so little time after it the game over
            // arrives before the next fruit does. The other case settles first, so no spawn is cut
            // short.
            b.host.Tap(new Vector2(Tidefolk.Engine.Screen.width / 2f, Tidefolk.Engine.Screen.height * 0.45f));
            b.host.Step();
            Assert.True(dropper.currentFruit == null || !dropper.currentFruit.IsAlive || dropper.currentFruit.dinamic,
                "the tap should have dropped the held fruit, the next one still to come");
        }
        else b.DropAndSettle();
        b.game.SetGameoverState();
        b.host.Step();
        // The dropper's gameOver flag is set here only when a spawn was cut short, while
        // canControl is lost in both cases.
        Assert.Equal(spawnCut, dropper.gameOver);
        Assert.False(dropper.canControl, "a game over takes the dropper's control");

        b.game.SetReviveState();
        Assert.Equal(GameState.Revive, b.game.GetGameState());
        int revived = b.host.Frames;
        float Since() => (b.host.Frames - revived) * b.h.FrameDelta;
        if (spawnCut)
        {
            Assert.True(dropper.canControl, "the fruit the game over cut short should come back with the control at once");
            Assert.True(dropper.currentFruit.Alive() && !dropper.currentFruit!.dinamic, "the cut fruit should hang in the dropper again");
        }
        else Assert.False(dropper.canControl, "control should wait 1.05 s after a revive");

        b.host.StepSeconds(0.4f);
        Assert.False(dropper.fruitSpawnLine!.activeSelf, $"the aim line should still be hidden at {Since():0.###} s");
        Assert.True(b.host.RunUntil(() => dropper.fruitSpawnLine!.activeSelf, 30), "the aim line never came back");
        Assert.InRange(Since(), 0.45f - 1.5f * b.h.FrameDelta, 0.45f + 1.5f * b.h.FrameDelta);
        if (spawnCut) return;
        // Since() is subtracted because that time has already run: from 0.45 s, at a frame of 0.02
        // s, this steps 0.56 s and stops at 1.01 s, two frames before control is due.
        b.host.StepSeconds(1.05f - 2f * b.h.FrameDelta - Since());
        Assert.False(dropper.canControl, $"control should still wait at {Since():0.###} s");
        Assert.True(b.host.RunUntil(() => dropper.canControl, 30), "control never came back");
        Assert.InRange(Since(), 1.05f - 1.5f * b.h.FrameDelta, 1.05f + 1.5f * b.h.FrameDelta);
    }
}
