/*
 * Runs the whole game headless through GameHarness and checks how selecting a mode changes the
 * scene, the dropper, the merger and the saved prefs. Each test opens a harness, steps a few
 * frames so the scene is built, then drives ModesManager directly, through its buttons or by
 * merging fruits, and reads the outcome back through Modes, Scene and Prefs. Tests about saved
 * progress open two harnesses one after the other on one data directory, the second standing for
 * the next launch. Handlers on static events and static quality settings outlive a harness, so the
 * tests that touch them undo them in a finally block.
 */
using System.Reflection;
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The modes in the real game scene: first launch, the advertised mode, the view switch, badges, a bad stored index.</summary>
public sealed class ModesTests
{
    /// <summary>
    /// Both properties look up the current object on each use instead of keeping it, because a test
    /// that launches twice gets another manager and another scene from its second harness.
    /// </summary>
    static ModesManager Modes => ModesManager.Instance!;
    static ModesSceneBuilder.Built Scene => ModesSceneBuilder.current!;

    /// <summary>
    /// With no prefs seeded, the defaults must choose mode 7, and the badge, name, character and
    /// backdrop on show must agree with that choice.
    /// </summary>
    [Fact]
    public void AFirstLaunchPlaysModeSevenWithItsFirstBadgeAndAPulsingDot()
    {
        using var g = new GameHarness();
        g.Step(2);
        Assert.Equal(7, Modes.modes);
        Assert.Equal(ModeCatalogue.Count, Modes.modesData.Count);
        Assert.Equal(Modes.modesData.Count, g.Dropper.fruits.Length);
        Assert.Same(Modes.modesData[7].selectedModeProgression, Modes.progressionImage!.sprite);
        Assert.Equal("Tidefolk Classic", Modes.modeTxt!.text);
        Assert.Same(Modes.spriteCutieOriginala, Modes.cutie!.sprite); // the classic set has no character of its own
        Assert.Same(Modes.textureBgOrig, Modes.bgMat!.material!.GetTexture(Material.TileTexture));
        var dot = Scene.redDot;
        Assert.True(dot.activeSelf, "a first launch should pulse the new-mode dot");
        // The scale read here is the low end of the pulse. Half a second later it must be a tenth
        // larger and after another half second back again, so one cycle lasts a second; two
        // decimals of tolerance absorb the frames already stepped.
        float s0 = dot.transform.localScale.X;
        g.Host.StepSeconds(0.5f);
        Assert.Equal(s0 * 1.1f, dot.transform.localScale.X, 2);
        g.Host.StepSeconds(0.5f);
        Assert.Equal(s0, dot.transform.localScale.X, 2); // and back: a pulse, forever
    }

    [Fact]
    public void SelectingTheAdvertisedModeHidesTheDotForGood()
    {
        // A directory of its own keeps saved prefs apart from other tests while letting both
        // harnesses below share them. It is deleted in the finally block, after both have been
        // disposed.
        var dir = Directory.CreateTempSubdirectory("tidefolk-modes-").FullName;
        try
        {
            // The block ends the first game before the second opens the same directory, so the
            // second sees only what the first one saved.
            using (var g = new GameHarness(dataDir: dir))
            {
                g.Step(2);
                // The default of 0 makes a missing key read as not yet picked.
                Assert.Equal(0, Prefs.GetInt("ModesOn" + Modes.newModeInt, 0));
                Modes.SelectMode(3); // another mode leaves the dot
                Assert.True(Scene.redDot.activeSelf, "another mode should leave the new-mode dot");
                Assert.Equal(0, Prefs.GetInt("ModesOn" + Modes.newModeInt, 0));
                Modes.SelectMode(Modes.newModeInt);
                Assert.False(Scene.redDot.activeSelf, "the advertised mode should hide the new-mode dot");
                // The key is spelled out here, where the other checks build it from newModeInt, so
                // this line also pins the advertised mode to 14.
                Assert.Equal(1, Prefs.GetInt("ModesOn14", 0));
                Modes.SelectMode(7);
                Assert.False(Scene.redDot.activeSelf, "the new-mode dot should stay hidden once the advertised mode was picked");
                g.Step();
            }
            // Nothing is selected in this launch: the flag and the hidden dot can come only from
            // the stored pref.
            using (var g = new GameHarness(dataDir: dir))
            {
                g.Step(2);
                Assert.True(Modes.modesOn, "the advertised mode's pick should be saved");
                Assert.False(Scene.redDot.activeSelf, "the new-mode dot should stay hidden at the next launch");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A 2D mode, a 3D mode, the same 3D mode again, a 2D mode: each selection clears the board, hands the
    /// dropper the new set, returns to the main menu and applies the view, also when the mode did not change.</summary>
    [Fact]
    public void EachSelectionAppliesTheModesViewAndClearsTheBoard()
    {
        using var g = new GameHarness();
        // Collects each value the view event carries, so the checks can tell a missing or repeated
        // event from a single right one.
        var seen = new List<bool>();
        Action<bool> on3d = seen.Add;
        // Subscribed before the first step, since the launch itself raises the event once, with
        // false for the 2D mode 7.
        ModesManager.on3dOn += on3d;
        try
        {
            g.Step(2);
            Assert.Equal(new[] { false }, seen);
            g.StartGame();
            // The second 12 selects the mode already in play: its view event, board clearing and
            // return to the menu must happen all the same. The final 3 then checks that every 3D
            // setting is taken back.
            foreach (int mode in new[] { 12, 12, 3 })
            {
                // A tap at the dropper's height lets a fruit go, so there is a board to clear; the
                // check on the list below keeps the later loop from passing on an empty one.
                g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY));
                g.Host.StepSeconds(0.3f);
                var before = g.Dropper.GetAllActiveFruits();
                Assert.NotEmpty(before);
                // Emptied just before the selection, so the list compared below holds this
                // selection's events alone: exactly one, even for the repeated mode.
                seen.Clear();
                Modes.SelectMode(mode);
                g.Step(2);
                bool is3d = ModeCatalogue.All[mode].is3d;
                Assert.Equal(new[] { is3d }, seen);
                Assert.Equal(mode, Prefs.GetInt("Modes", -1));
                Assert.Equal(is3d ? 1 : 0, Prefs.GetInt("is3dKey", -1));
                foreach (var f in before) Assert.False(f.Alive(), $"mode {mode}: every fruit of the old board should be gone");
                Assert.Equal(1, g.Dropper.CountActiveFruits()); // the new held fruit
                // The dropper must hold the very array of the chosen mode, not an equal one, so
                // the same reference is asked for.
                Assert.Same(g.Dropper.fruits[mode].fruitTemplates, g.Dropper.fruitTemplates);
                Assert.Equal(is3d, g.Dropper.currentFruit!.is3D);
                Assert.Equal(is3d ? 3f : 2.55f, g.Dropper.transform.position.Y, 4);
                // The panel opens over some frames, so the test waits for it instead of checking
                // at once.
                Assert.True(g.Host.RunUntil(() => GameSceneUI.current!.ui.IsPanelOpen(UIPanels.MainMenu), 120), "a mode's selection should return to the main menu");

                // The two lists are exact opposites: whatever belongs to one view is switched off
                // in the other, or both would be drawn together.
                foreach (var o in Modes.objects2d) Assert.Equal(!is3d, o.activeSelf);
                foreach (var o in Modes.objects3d) Assert.Equal(is3d, o.activeSelf);
                Assert.Contains(Scene.table, Modes.objects3d);
                Assert.Contains(Scene.backdrop3d, Modes.objects3d);
                Assert.Equal(is3d ? GameScene.Backdrop3D : GameScene.Backdrop2D, Scene.background.transform.localScale);
                Assert.Equal(is3d ? 12 : -12, Modes.lineRenderer!.sortingOrder);
                // The progress badge stands before the left wall's face in 3D (inside the wood it was hidden), on the board's plane in 2D.
                var leftWall = Modes.objects3d.First(o => o.name == "LeftWall3D").transform;
                // The camera stands at negative z, so the wall's near face is its centre less half
                // its depth. A wall centred at z 1 and 2 deep, for example, has its face at 0, and
                // a badge in front of it needs a z below 0.
                float wallFace = leftWall.position.Z - leftWall.lossyScale.Z * 0.5f;
                float badgeZ = Modes.progressionImage!.transform.position.Z;
                Assert.True(is3d ? badgeZ < wallFace : badgeZ == 0f, $"mode {mode}: the badge at z {badgeZ}, the wall's face at {wallFace}");
                Assert.Equal(is3d ? 2 : 0, QualitySettings.antiAliasing);
                var mat = Modes.bgMat!.material!;
                Assert.Same(Modes.modesData[mode].textureBg, mat.GetTexture(Material.TileTexture));
                Assert.Equal(is3d ? 0.21f : 0.16f, mat.GetFloat(Material.TileScale));
                Assert.Same(Modes.modesData[mode].cutie, Modes.cutie!.sprite);
                // The 3D view's back wall carries the mode's own backdrop picture.
                var wall = Scene.backdrop3d.GetComponent<MeshRenderer>()!.material!;
                // A mode with no texture of its own falls back to the original backdrop here, so
                // the wall is not left without a picture.
                Assert.Same(Modes.modesData[mode].textureBg ?? Modes.textureBgOrig, wall.GetTexture(Material.TileTexture));
                Assert.Equal(Material.FinishPicture, wall.GetFloat(Material.Finish));
                Assert.Equal(ModeCatalogue.All[mode].name, Modes.modeTxt!.text);

                var cam = g.Camera;
                Assert.Equal(!is3d, cam.orthographic);
                if (is3d) Assert.Equal(new Vector3(0, 1.5f, -12), cam.transform.position); // 540 × 960 is narrower than square: stood back
                else
                {
                    Assert.Equal(new Vector3(0, -0.6f, -10), cam.transform.position);
                    Assert.Equal(5f, cam.orthographicSize);
                }
                // The selection left the game in the main menu; play has to start again before the
                // next round's tap can drop a fruit.
                g.StartGame();
            }
            Assert.Equal(0, g.Host.Runtime.ExceptionCount);
        }
        finally { ModesManager.on3dOn -= on3d; }
    }

    [Fact]
    public void AModesButtonSelectsItsOwnMode()
    {
        using var g = new GameHarness();
        g.Step(2);
        int selected = -1;
        // The handler reads the pref at the moment the event is raised, so the test also holds the
        // order: the new index must be stored before listeners are told. Stored later, the value
        // seen would be the previous mode's.
        Action onChange = () => selected = Prefs.GetInt("Modes", -1);
        ModesManager.onModeChange += onChange;
        try
        {
            for (int i = 0; i < Modes.modesData.Count; i++)
            {
                // Invoking the click event directly needs no open panel and no pointer; the test
                // below goes through real taps.
                Modes.modesData[i].modeButton!.onClick.Invoke();
                Assert.Equal(i, selected);
                Assert.Equal(i, Modes.modes);
            }
            g.Step(3);
            Assert.Equal(0, g.Host.Runtime.ExceptionCount);
        }
        finally { ModesManager.onModeChange -= onChange; }
    }

    [Fact]
    public void ThePlayerPicksAModeInTheModesPanelAndIsBackInTheMenu()
    {
        // Starting from a stored 2D mode 7 makes the pick of mode 1 a real change.
        using var h = new GameHarness(prefs: p => { p.SetInt("Modes", 7); p.SetInt("is3dKey", 0); });
        h.ReachMenu();
        h.Tap(h.Ui.modes);
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Modes), 120), "the Modes panel never opened");
        var cell = Scene.modeButtons[1];
        Assert.True(h.Host.RunUntil(() => cell.isActiveAndEnabled && cell.interactable, 120), "the mode's cell never became tappable");
        h.Host.Step(30); // the panel has faded in
        h.Tap(cell);
        h.Host.Step(2);
        Assert.Equal(1, Modes.modes);
        Assert.Equal(1, Prefs.GetInt("Modes", -1));
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.MainMenu) && !h.IsOpen(UIPanels.Modes), 120), "picking a mode should close the Modes panel and open the main menu");
        Assert.Equal("Berry Patch", Modes.modeTxt!.text);
        Assert.Same(h.Dropper.fruits[1].fruitTemplates, h.Dropper.fruitTemplates);
    }

    /// <summary>Two fruits of <paramref name="rank"/> merged by the merge processor.</summary>
    static void Merge(GameHarness g, FruitType rank)
    {
        // The pair goes straight to the merge processor, so the result does not hang on the two
        // fruits colliding. Callers start the game first, and the two steps let the merge take
        // effect before they look.
        var a = g.PlaceFruit(rank, -1f, -2f);
        var b = g.PlaceFruit(rank, 1f, -2f);
        g.Merger.ProcessMerge(a, b);
        g.Step(2);
    }

    [Fact]
    public void PassingModeNineAndBeatingItsBossMarkOnlyModeNine()
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", 9));
        g.StartGame();
        var m = Modes.modesData[9];
        Merge(g, FruitType.Unspe);
        Assert.True(m.isPassed, "two Unspe should pass mode 9");
        Assert.Equal(1, Prefs.GetInt("ModesPassed9", 0));
        Assert.Same(m.selectedModeProgressionPassed, Modes.progressionImage!.sprite);
        // The badge is already earned, so this merge must change nothing; the scan of the keys
        // below would show a stray mark.
        Merge(g, FruitType.Unspe); // passed once is enough
        Merge(g, FruitType.Doispe);
        Assert.True(m.finalBoss, "two Doispe should beat mode 9's boss");
        Assert.Equal(1, Prefs.GetInt("ModesBoss9", 0));
        Assert.Same(m.selectedModeProgressionBoss, Modes.progressionImage.sprite);
        // Looks through indices 0 to 19, past the end of the mode list, so a mark written under a
        // wrong index is caught too. Passed comes before boss for each index, which fixes the
        // order expected below.
        var marked = new List<string>();
        for (int i = 0; i < 20; i++)
            foreach (var key in new[] { "ModesPassed" + i, "ModesBoss" + i })
                if (Prefs.HasKey(key)) marked.Add(key);
        Assert.Equal(new[] { "ModesPassed9", "ModesBoss9" }, marked);
        for (int i = 0; i < Modes.modesData.Count; i++)
            if (i != 9) Assert.False(Modes.modesData[i].isPassed || Modes.modesData[i].finalBoss, "only mode 9 should be passed or have its boss beaten");
    }

    /// <summary>
    /// The badge after each order of the two progress events (P: two Unspe merged, B: two Doispe merged; S: a visit to
    /// another mode and back), and again at the next launch from what was saved: the boss wins over passed, and a mode
    /// whose boss is beaten is never marked passed afterwards.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("P", true, false)]
    [InlineData("B", false, true)]
    [InlineData("PB", true, true)]
    [InlineData("BP", false, true)]
    [InlineData("PP", true, false)]
    [InlineData("BB", false, true)]
    [InlineData("PBP", true, true)]
    [InlineData("PS", true, false)]
    [InlineData("BSP", false, true)]
    [InlineData("SPSB", true, true)]
    public void TheBadgeFollowsEachOrderOfPassingAndBeatingTheBoss(string events, bool passed, bool boss)
    {
        var dir = Directory.CreateTempSubdirectory("tidefolk-badges-").FullName;
        try
        {
            // Compares three places that must agree: the flags in memory, the saved prefs and the
            // badge shown. It runs once in play and once after a relaunch, so progress that is
            // shown but not saved fails the second time.
            void Expect(string when)
            {
                var m = Modes.modesData[9];
                Assert.True(m.isPassed == passed && m.finalBoss == boss,
                    $"{when} after \"{events}\": expected passed {passed} and boss {boss}, got {m.isPassed} and {m.finalBoss}");
                Assert.Equal(passed ? 1 : 0, Prefs.GetInt("ModesPassed9", 0));
                Assert.Equal(boss ? 1 : 0, Prefs.GetInt("ModesBoss9", 0));
                // The boss is asked first: after "PB" both flags are true and the boss badge is
                // expected, after "P" only the passed one.
                var badge = boss ? m.selectedModeProgressionBoss : passed ? m.selectedModeProgressionPassed : m.selectedModeProgression;
                Assert.True(ReferenceEquals(badge, Modes.progressionImage!.sprite),
                    $"{when} after \"{events}\": expected the {(boss ? "boss" : passed ? "passed" : "first")} badge");
            }
            using (var g = new GameHarness(dataDir: dir, prefs: p => p.SetInt("Modes", 9)))
            {
                g.StartGame();
                foreach (char e in events)
                {
                    // Each letter is one event. "BSP" beats the boss, visits mode 10 and returns,
                    // then merges two Unspe; the expected result is still passed false and boss
                    // true, so the visit must not forget the boss.
                    if (e != 'S') { Merge(g, e == 'P' ? FruitType.Unspe : FruitType.Doispe); continue; }
                    Modes.SelectMode(10); // away to a mode with no progress and back
                    g.Step(2);
                    Assert.True(ReferenceEquals(Modes.modesData[10].selectedModeProgression, Modes.progressionImage!.sprite),
                        $"after \"{events}\": mode 10 should show its own first badge");
                    Modes.SelectMode(9);
                    g.Step(2);
                    // Choosing a mode returns to the main menu, so play is started again for the
                    // merges that may follow, as in "SPSB".
                    g.StartGame();
                }
                Expect("in play");
                g.Step();
            }
            // Only the mode index is seeded here; the two progress keys must come from the first
            // launch.
            using (var g = new GameHarness(dataDir: dir, prefs: p => p.SetInt("Modes", 9)))
            {
                g.Step(2);
                Expect("at the next launch");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AModeWithoutAPassedBadgeSavesNothingWhenPassed()
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", 9));
        g.StartGame();
        // Taken away once the game runs, so the merge meets a mode that has no passed badge to
        // show.
        Modes.modesData[9].selectedModeProgressionPassed = null;
        var shown = Modes.progressionImage!.sprite;
        Merge(g, FruitType.Unspe);
        Assert.False(Modes.modesData[9].isPassed, "a mode without a passed badge should not be marked passed");
        Assert.False(Prefs.HasKey("ModesPassed9"), "a mode without a passed badge should save nothing");
        Assert.Same(shown, Modes.progressionImage.sprite);
    }

    /// <summary>
    /// One value lies below the list and two above it; 16 is the nearer of those, where a bound
    /// that is off by one would show.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    [InlineData(16)]
    public void AStoredModeOutsideTheListPlaysModeSevenEverywhere(int stored)
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", stored));
        g.StartGame();
        // The dropper, the merger and the manager each hold an index of their own. If only some
        // fell back to 7, fruits would be dropped from one mode's set and merged by another's
        // rules.
        Assert.Equal(7, g.Dropper.currentModeIndex);
        Assert.Equal(7, g.Merger.currentModeIndex);
        Assert.Equal(7, Modes.modes);
        Assert.True(g.Host.LogCapture.Contains($"Mode {stored} is not in the fruit catalogue", LogLevel.Warning));
        // Mode 7's top: two Unspe make a Doispe (a short mode would wrap to Unu).
        using var log = new MergeTests.MergeLog();
        Merge(g, FruitType.Unspe);
        Assert.Equal(FruitType.Doispe, log.merges[0].rank);
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }

    [Fact]
    public void EveryModeHasItsOwnNamePicturesAndVoices()
    {
        using var g = new GameHarness();
        g.Step(2);
        var names = new HashSet<string>();
        for (int i = 0; i < Modes.modesData.Count; i++)
        {
            var m = Modes.modesData[i];
            // Add returns false for a name already in the set, which is how a repeat is found.
            Assert.True(names.Add(m.modeName), $"mode {i} repeats a name");
            Assert.NotNull(m.selectedModeProgression);
            Assert.NotNull(m.selectedModeProgressionPassed);
            Assert.NotNull(m.selectedModeProgressionBoss);
            // Modes 0 to 6 have 11 ranks and the later ones 13.
            Assert.Equal(i > 6 ? 13 : 11, g.Dropper.fruits[i].fruitTemplates.Length);
            // The pattern is false for null as well as for another length, so one line asks for 13
            // voices from mode 7 on and accepts modes without any before it.
            Assert.Equal(i > 6, m.brainRotSounds is { Length: 13 });
            // A fruit's place in the array must equal its rank, or looking up a template by rank
            // would hand out the wrong fruit.
            for (int r = 0; r < g.Dropper.fruits[i].fruitTemplates.Length; r++)
                Assert.Equal((FruitType)r, g.Dropper.fruits[i].fruitTemplates[r].prototype.fruitType);
        }
        int threeD = 0, twins = 0;
        for (int i = 0; i < ModeCatalogue.Count; i++)
        {
            if (ModeCatalogue.All[i].is3d) threeD++;
            if (ModeCatalogue.IsCompound(i)) twins++;
        }
        Assert.True(threeD >= 3 && twins >= 1, "the catalogue should hold at least three 3D modes and a mode of twin fruits");
        // The rank pictures differ from mode to mode.
        Assert.NotSame(g.Dropper.fruits[0].fruitTemplates[0].prototype.spriteRenderer!.sprite, g.Dropper.fruits[8].fruitTemplates[0].prototype.spriteRenderer!.sprite);
    }

    [Fact]
    public void ATwoDimensionalModeUnderAnAntialiasingOptionDrawsWithTheOption()
    {
        using var g = new GameHarness();
        g.Step(2);
        try
        {
            // The override is kept apart from the mode's own setting: the mode still writes 0 or 2
            // to antiAliasing, and the effective value takes the override whenever one is set.
            QualitySettings.antiAliasingOverride = 2;
            Modes.SelectMode(3);
            Assert.Equal(0, QualitySettings.antiAliasing); // what the mode asks for
            Assert.Equal(2, QualitySettings.effectiveAntiAliasing(RenderWorld.Current)); // what is drawn
            // An override of 0 is a real choice, not an absent one: it must win over the 2 that
            // the 3D mode asks for. Only null, set below, gives the mode's value back.
            QualitySettings.antiAliasingOverride = 0;
            Modes.SelectMode(12);
            Assert.Equal(0, QualitySettings.effectiveAntiAliasing(RenderWorld.Current));
            QualitySettings.antiAliasingOverride = null;
            Assert.Equal(2, QualitySettings.effectiveAntiAliasing(RenderWorld.Current));
        }
        finally { QualitySettings.antiAliasingOverride = null; }
    }

    /// <summary>Moves the game to the revive state as the revive does.</summary>
    internal static void EnterRevive(GameManager gm)
    {
        // The method is not public, so it is found by name and by its single GameState parameter.
        // The compiler does not check this: after a rename the lookup gives null and Invoke
        // throws.
        var set = typeof(GameManager).GetMethod("SetGameState", BindingFlags.NonPublic | BindingFlags.Instance, new[] { typeof(GameState) })!;
        set.Invoke(gm, new object[] { GameState.Revive });
    }
}
