/*
 * Drives the UI through a headless host: a scene callback builds canvases and controls, the test
 * queues pointer moves, presses and releases, and frames are stepped so layout, hit testing and
 * events run in the engine's own loop. Expected values are mostly worked out by hand from the 1080
 * × 1920 reference size, so a 540 × 960 screen gives a scale of 0.5 and two canvas units per
 * pixel. Screen coordinates start at the bottom left with y going up. Controls built in the
 * callback are captured in locals and can be read as soon as the host is returned. Queued input
 * takes effect at the next step, while a tap steps its own frames. BoardHost and ScrollHost build
 * the scenes that several tests share.
 */
using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>UI layout, pointer handling and controls, through the headless host's real frame loop.</summary>
public class UITests
{
    /// <summary>
    /// The build callback has run by the time this returns: callers read the objects it captured
    /// with no step in between. The caller owns the host and disposes it.
    /// </summary>
    static HeadlessHost Host(int w, int h, Action<Scene> build) =>
        HeadlessHost.Start(new HostOptions { Scenes = [new SceneDefinition("UI", build)], ScreenWidth = w, ScreenHeight = h });

    /// <summary>Stands for the world under the UI: counts presses and releases the UI did not take.</summary>
    sealed class WorldInput : Component
    {
        /// <summary>
        /// Both stay 0 for as long as the UI owns the pointer, so a test can tell who received a
        /// press and who received its release.
        /// </summary>
        public int presses, releases;
        protected internal override void Update()
        {
            // The UI must have settled pointerOverUI for the frame before this Update runs;
            // otherwise a press on a button would be counted here on its first frame.
            var s = gameObject.runtime.InputState;
            if (Input.GetMouseButtonDown(0) && !s.pointerOverUI) presses++;
            if (Input.GetMouseButtonUp(0) && !s.pointerOverUI) releases++;
        }
    }

    /// <summary>
    /// Compares the four parts one by one, to two decimals, because scaled positions carry float
    /// rounding that an exact Rect comparison would trip over.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    // ------------------------------------------------------------------ layout and scaler

    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(1080, 2400, 0.5f, 1.118034f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    public void ScalerMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        // With a match of 0 the scale is w / 1080, with 1 it is h / 1920, and between them the two
        // are blended as powers, not averaged. At 1080 × 2400 the ratios are 1 and 1.25, so 0.5
        // gives √1.25 = 1.118, where a plain average would give 1.125.
        Canvas? canvas = null;
        using var host = Host(w, h, _ => canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920), match));
        // The canvas size is the screen measured in canvas units, so dividing pixels by the scale
        // gives it back: 1080 × 2400 at 1.25 is 864 × 1920.
        Assert.Equal(expected, canvas!.scaleFactor, 4);
        Assert.Equal(w / expected, canvas.size.X, 2);
        Assert.Equal(h / expected, canvas.size.Y, 2);
    }

    /// <summary>
    /// Width, height and expected scale. The scale is width / 1080 in each row because the test
    /// that uses them creates its canvas with a match of 0; another match would need other numbers.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 540, 960, 0.5f }, { 1080, 2400, 1f }, { 1920, 1080, 1920f / 1080f },
    };

    /// <summary>
    /// Each expected rectangle is the layout in canvas units times sf, measured from the screen
    /// edge or centre its anchor sits on. The three screens keep a mistake in scale from hiding
    /// behind one aspect ratio.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchoredRectsLandWhereExpectedInPixels(int w, int h, float sf)
    {
        RectTransform? stretch = null, topRight = null, bottomLeft = null, center = null, topStrip = null, child = null;
        using var host = Host(w, h, _ =>
        {
            var c = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920), 0f).transform;
            stretch = UiFactory.CreateRect(c, "Stretch");
            // The four numbers are insets from the parent's edges, so the width loses 10 + 30 = 40
            // units and the height 20 + 40 = 60.
            stretch.Stretch(left: 10, bottom: 20, right: 30, top: 40);
            // The anchor given here also acts as the pivot: the rectangle's own top right corner
            // sits 20 left of and 30 below the canvas corner, which puts its left edge at 20 + 200
            // = 220 from the right.
            topRight = UiFactory.CreateRect(c, "TopRight", new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -30));
            bottomLeft = UiFactory.CreateRect(c, "BottomLeft", Vector2.Zero, new Vector2(150, 50), new Vector2(15, 25));
            center = UiFactory.CreateRect(c, "Center", new Vector2(0.5f, 0.5f), new Vector2(300, 120), new Vector2(0, 100));
            topStrip = UiFactory.CreateRect(c, "TopStrip");
            topStrip.anchorMin = new Vector2(0, 1); topStrip.anchorMax = new Vector2(1, 1); topStrip.pivot = new Vector2(0.5f, 1);
            // Across a stretched axis sizeDelta is added to the anchor span, so −100 leaves 50
            // units free on each side. The y anchors coincide, so 80 is the plain height.
            topStrip.sizeDelta = new Vector2(-100, 80); topStrip.anchoredPosition = new Vector2(0, -10);
            // a child laid out in its parent's rectangle, not the canvas
            child = UiFactory.CreateRect(center.transform, "Child", new Vector2(1, 0), new Vector2(40, 20), new Vector2(-5, 5));
        });
        AssertRect(new Rect(10 * sf, 20 * sf, w - 40 * sf, h - 60 * sf), stretch!.GetScreenRect());
        AssertRect(new Rect(w - 220 * sf, h - 130 * sf, 200 * sf, 100 * sf), topRight!.GetScreenRect());
        AssertRect(new Rect(15 * sf, 25 * sf, 150 * sf, 50 * sf), bottomLeft!.GetScreenRect());
        // The pivot is the middle, so the bottom edge lies 100 − 120 / 2 = 40 units above the
        // screen centre.
        AssertRect(new Rect(w / 2f - 150 * sf, h / 2f + 40 * sf, 300 * sf, 120 * sf), center!.GetScreenRect());
        // The top edge hangs 10 units below the screen top and the strip is 80 high, hence the
        // bottom at h − 90 units.
        AssertRect(new Rect(50 * sf, h - 90 * sf, w - 100 * sf, 80 * sf), topStrip!.GetScreenRect());
        // The parent's right edge is 150 units right of the centre; the child ends 5 units inside
        // it and is 40 wide, so it starts at 150 − 45. Its bottom is 5 above the parent's bottom
        // at 40.
        AssertRect(new Rect(w / 2f + 150 * sf - 45 * sf, h / 2f + 40 * sf + 5 * sf, 40 * sf, 20 * sf), child!.GetScreenRect());
        // edge offsets read back what was set
        Assert.Equal(new Vector2(10, 20), stretch.offsetMin);
        // offsetMax is measured from the top right anchor, so insets of 30 and 40 read back as
        // negative numbers.
        Assert.Equal(new Vector2(-30, -40), stretch.offsetMax);
        // rect is in canvas units while GetScreenRect is in pixels: at 540 × 960 the size is 1080
        // − 40 by 1920 − 60.
        Assert.Equal(new Vector2(w / sf - 40, h / sf - 60), stretch.rect.size);
    }

    /// <summary>
    /// The screen equals the reference size, so the canvas scale is 1 and units are pixels. The
    /// checks read the stretched inner rectangle, not the box, to show that a child takes on its
    /// parent's scale and rotation.
    /// </summary>
    [Fact]
    public void ScaleAndRotationComeFromTheTransform()
    {
        RectTransform? box = null, inner = null;
        using var host = Host(1080, 1920, _ =>
        {
            var c = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920)).transform;
            box = UiFactory.CreateRect(c, "Box", new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
            inner = UiFactory.CreateRect(box.transform, "Inner");
            inner.Stretch();
        });
        // Scaling works about the pivot in the middle, so the 200 × 100 box grows to 400 × 200
        // around (540, 960).
        box!.transform.localScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(540 - 200, 960 - 100, 400, 200), inner!.GetScreenRect());
        // The scale is put back first so that the numbers below come from the rotation alone.
        box.transform.localScale = Vector3.One;
        box.transform.localRotation = Transform.FromZDegrees(90);
        var corners = new Vector3[4];
        inner.GetWorldCorners(corners);
        // bottom left of the unrotated box (−100, −50) turns a quarter counter-clockwise to (50, −100)
        Assert.Equal(540 + 50, corners[0].X, 2);
        Assert.Equal(960 - 100, corners[0].Y, 2);
        // For a rotated element the screen rectangle is the upright box around its corners, so a
        // quarter turn swaps 200 × 100 into 100 × 200.
        AssertRect(new Rect(540 - 50, 960 - 100, 100, 200), inner.GetScreenRect());
        // Picked to tell the turned shape from the unturned one: 90 above the centre is inside
        // only after the turn (half height 100, was 50), and 90 to the right only before it (half
        // width 50, was 100).
        Assert.True(inner.ContainsScreenPoint(new Vector2(540 + 40, 960 + 90)));
        Assert.False(inner.ContainsScreenPoint(new Vector2(540 + 90, 960)));
    }

    [Fact]
    public void SafeAreaIsTheWholeScreenUnlessSet()
    {
        using var host = Host(1080, 2400, _ => { });
        Assert.Equal(new Rect(0, 0, 1080, 2400), Screen.safeArea);
        Screen.SetSafeArea(new Rect(0, 0, 1080, 2300));
        Assert.Equal(2300, Screen.safeArea.yMax);
        // Null drops the override, so the safe area follows the full screen size again. Both
        // changes can be read at once, without a step.
        Screen.SetSafeArea(null);
        Assert.Equal(new Rect(0, 0, 1080, 2400), Screen.safeArea);
    }

    // ------------------------------------------------------------------ presses

    sealed class Board
    {
        /// <summary>
        /// The build callback in BoardHost fills these in, so they are set before a test gets to
        /// see the board.
        /// </summary>
        public Canvas canvas = null!;
        public Button button = null!;
        public CanvasGroup group = null!;
        public WorldInput world = null!;
        public int clicks;
        /// <summary>
        /// Worked out afresh on each read, in screen pixels, so it stays right if the button has
        /// moved. With the layout of BoardHost it is (270, 480).
        /// </summary>
        public Vector2 At => button.GetComponent<RectTransform>()!.GetScreenRect().center;
    }

    /// <summary>A panel (with a canvas group) holding one button in the middle of a 540 × 960 screen, over a world object.</summary>
    static HeadlessHost BoardHost(out Board board)
    {
        // A lambda may not capture an out parameter, so the callback works on this local, which
        // refers to the same board.
        var b = new Board();
        board = b;
        return Host(540, 960, _ =>
        {
            b.world = new GameObject("World").AddComponent<WorldInput>();
            b.canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
            var panel = UiFactory.CreateRect(b.canvas.transform, "Panel");
            panel.Stretch();
            b.group = panel.gameObject.AddComponent<CanvasGroup>();
            // 400 × 160 units are 200 × 80 pixels around the screen centre, so points near the
            // corners, such as (10, 10), miss the button. The click action passed here becomes a
            // persistent listener, which RemoveAllListeners leaves in place.
            b.button = UiFactory.CreateButton(panel.transform, "Play", null, "Play", new Vector2(0.5f, 0.5f), new Vector2(400, 160), Vector2.Zero,
                () => b.clicks++);
        });
    }

    /// <summary>
    /// Columns are alpha, interactable, blocksRaycasts and whether a click is expected. An alpha of
    /// 0.005 counts as invisible and 0.5 does not, so the cut-off for taking presses lies above
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(1f, true, true, true)]
    [InlineData(0.5f, true, true, true)]
    [InlineData(0f, true, true, false)]
    [InlineData(0.005f, true, true, false)]
    [InlineData(1f, false, true, false)]
    [InlineData(1f, true, false, false)]
    public void GroupStateDecidesWhetherTheButtonClicks(float alpha, bool interactable, bool blocksRaycasts, bool clicks)
    {
        using var host = BoardHost(out var b);
        b.group.alpha = alpha;
        b.group.interactable = interactable;
        b.group.blocksRaycasts = blocksRaycasts;
        host.Tap(b.At);
        Assert.Equal(clicks ? 1 : 0, b.clicks);
        // a faded or see-through group lets the press reach the world; a non-interactable one still takes it
        bool uiTook = interactable ? clicks : true;
        // Press and release are checked together, because whoever gets the press must also get the
        // release that ends it.
        Assert.Equal(uiTook ? 0 : 1, b.world.presses);
        Assert.Equal(uiTook ? 0 : 1, b.world.releases);
    }

    /// <summary>
    /// The button sits under two groups, one on the canvas and one on the panel, and its effective
    /// alpha is their product: 0.5 × 0.4 = 0.2.
    /// </summary>
    [Fact]
    public void GroupAlphaMultipliesDownTheTree()
    {
        using var host = BoardHost(out var b);
        var canvasGroup = b.canvas.gameObject.AddComponent<CanvasGroup>();
        canvasGroup.alpha = 0.5f;
        b.group.alpha = 0.4f;
        Assert.Equal(0.2f, UiGroups.Alpha(b.button.gameObject), 5);
        var elements = new List<UiElement>();
        EventSystem.For(host.Runtime).CollectElements(elements, new List<Rect>());
        // The button yields more than one element, so the label is found by its graphic type. Its
        // drawn alpha equals the group alpha because the text colour itself is opaque.
        var label = elements.Find(e => e.graphic is Text);
        Assert.Equal(0.2f, label.groupAlpha, 5);
        Assert.Equal(0.2f, label.DrawColor.a, 5);
        // a group that ignores its parents starts again from its own alpha
        b.group.ignoreParentGroups = true;
        Assert.Equal(0.4f, UiGroups.Alpha(b.button.gameObject), 5);
        // fading the outer group out blocks the button even though each group alone is visible
        b.group.ignoreParentGroups = false;
        // 0.02 × 0.4 = 0.008, which is too faint to take a press.
        canvasGroup.alpha = 0.02f;
        host.Tap(b.At);
        Assert.Equal(0, b.clicks);
    }

    /// <summary>
    /// Ownership of the pointer is decided on the frame of the press and held until the release,
    /// wherever the pointer goes meanwhile. Both directions are played through: a press that starts
    /// on the button, then one that starts on the world.
    /// </summary>
    [Fact]
    public void APressOnAButtonDoesNotReachTheWorldButAPressBesideItDoes()
    {
        using var host = BoardHost(out var b);
        // with no press it tells whether the pointer hovers the UI
        host.Move(new Vector2(10, 10)); host.Step();
        Assert.False(EventSystem.For(host.Runtime).IsPointerOverGameObject());
        host.Move(b.At); host.Step();
        Assert.True(EventSystem.For(host.Runtime).IsPointerOverGameObject());
        Assert.Equal(b.button.gameObject, EventSystem.For(host.Runtime).hoveredObject);
        host.Press(b.At); host.Step();
        Assert.True(host.Runtime.InputState.pointerOverUI);
        Assert.Equal(b.button.gameObject, EventSystem.For(host.Runtime).pressedObject);
        // the press stays the UI's while held, even off the button
        host.Move(new Vector2(10, 10)); host.Step();
        Assert.True(host.Runtime.InputState.pointerOverUI);
        // The move and the release land in the same frame, so the release must be judged at the
        // new position for the click to count.
        host.Move(b.At); host.Release(); host.Step();
        Assert.Equal(1, b.clicks);
        Assert.Equal(0, b.world.presses);
        // The world sees no release either, so the UI still owns the pointer during the frame in
        // which it is let go.
        Assert.Equal(0, b.world.releases);

        // a press on the world keeps belonging to the world when it is dragged over the button
        host.Press(new Vector2(20, 20)); host.Step();
        Assert.False(host.Runtime.InputState.pointerOverUI);
        host.Move(b.At); host.Step();
        Assert.False(host.Runtime.InputState.pointerOverUI);
        host.Release(); host.Step();
        // The release came over the button, but a click also needs the press to have started
        // there, so the count stays at 1.
        Assert.Equal(1, b.clicks);
        Assert.Equal(1, b.world.presses);
        Assert.Equal(1, b.world.releases);
    }

    /// <summary>
    /// Three buttons overlap in part, and each tap goes to a point where a different one should
    /// win. The tuples list the counts as under, over, top, so a press delivered twice or to the
    /// wrong button shows up too.
    /// </summary>
    [Fact]
    public void TheTopmostElementTakesThePress()
    {
        int under = 0, over = 0, top = 0;
        Button? lower = null;
        using var host = Host(540, 960, _ =>
        {
            // created first but sorted above: the higher sorting order wins
            var high = UiFactory.CreateCanvas("High", new Vector2(1080, 1920), 0, sortingOrder: 5);
            // 400 units up is 200 pixels, so this button covers y from 630 to 730. The big one
            // below reaches from 180 to 780 and lies under that whole area.
            UiFactory.CreateButton(high.transform, "Top", null, null, new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 400), () => top++);
            var low = UiFactory.CreateCanvas("Low", new Vector2(1080, 1920), 0, sortingOrder: 0);
            lower = UiFactory.CreateButton(low.transform, "Under", null, null, new Vector2(0.5f, 0.5f), new Vector2(600, 1200), Vector2.Zero, () => under++);
            // a later sibling draws over the earlier one
            UiFactory.CreateButton(low.transform, "Over", null, null, new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero, () => over++);
        });
        var center = new Vector2(270, 480);
        host.Tap(center);
        Assert.Equal((0, 1, 0), (under, over, top));
        host.Tap(center + new Vector2(0, 200)); // 400 canvas units up: the high canvas's button covers the low one here
        Assert.Equal((0, 1, 1), (under, over, top));
        host.Tap(center + new Vector2(100, -200)); // only the big button is here
        Assert.Equal((1, 1, 1), (under, over, top));
        // a label child without raycastTarget lets the press through to its button; one that takes the pointer bubbles up
        var label = UiFactory.CreateText(lower!.transform, "Label", "Under", 40, Color.black);
        // The label handles no click itself, so the press has to climb to the button that is its
        // parent for the count to rise to 2.
        label.raycastTarget = true;
        host.Step();
        host.Tap(center + new Vector2(100, -200));
        Assert.Equal((2, 1, 1), (under, over, top));
    }

    /// <summary>
    /// In pixels the buttons span x from 70 to 170 and from 370 to 470. The press goes to the first
    /// and the release to the second, and neither may click.
    /// </summary>
    [Fact]
    public void PressAndReleaseMustBeOnTheSameButton()
    {
        int a = 0, c = 0;
        using var host = Host(540, 960, _ =>
        {
            var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
            UiFactory.CreateButton(canvas.transform, "A", null, null, new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(-300, 0), () => a++);
            UiFactory.CreateButton(canvas.transform, "C", null, null, new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(300, 0), () => c++);
        });
        host.Press(new Vector2(270 - 150, 480)); host.Step();
        host.Move(new Vector2(270 + 150, 480)); host.Step();
        host.Release(); host.Step();
        Assert.Equal((0, 0), (a, c));
        // A plain tap at the same spot does click, which shows that the zeros above came from the
        // split press and not from a missed button.
        host.Tap(new Vector2(270 + 150, 480));
        Assert.Equal((0, 1), (a, c));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# rejects a parameter type
    /// less accessible than its method.
    /// </summary>
    public enum Blocker { NotInteractable, ComponentDisabled, ObjectInactive, ParentInactive }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.ComponentDisabled)]
    [InlineData(Blocker.ObjectInactive)]
    [InlineData(Blocker.ParentInactive)]
    public void ButtonsThatCannotBePressedIgnorePressesUntilRestored(Blocker blocker)
    {
        using var host = BoardHost(out var b);
        // Applies or lifts the one obstacle under test, so the same steps serve each case. For
        // ParentInactive it switches off the panel, which takes the button inside it along.
        void Set(bool blocked)
        {
            switch (blocker)
            {
                case Blocker.NotInteractable: b.button.interactable = !blocked; break;
                case Blocker.ComponentDisabled: b.button.enabled = !blocked; break;
                case Blocker.ObjectInactive: b.button.gameObject.SetActive(!blocked); break;
                case Blocker.ParentInactive: b.group.gameObject.SetActive(!blocked); break;
            }
        }
        Set(true);
        host.Tap(b.At);
        Assert.Equal(0, b.clicks);
        if (blocker == Blocker.NotInteractable)
            Assert.Equal(b.button.colors.disabledColor, b.button.targetGraphic!.tint);
        // No step comes between restoring and tapping: the button has to be usable again within
        // the tap itself.
        Set(false);
        host.Tap(b.At);
        Assert.Equal(1, b.clicks);
    }

    /// <summary>
    /// Follows the tint through normal, pressed, highlighted and back to normal. Release alone does
    /// not bring back the normal colour, since the pointer is still over the button until it moves
    /// away.
    /// </summary>
    [Fact]
    public void PressedButtonShowsThePressedTint()
    {
        using var host = BoardHost(out var b);
        var img = (Image)b.button.targetGraphic!;
        Assert.Equal(b.button.colors.normalColor, img.tint);
        host.Press(b.At); host.Step();
        Assert.Equal(b.button.colors.pressedColor, img.tint);
        host.Release(); host.Step();
        Assert.Equal(b.button.colors.highlightedColor, img.tint); // still hovered
        host.Move(new Vector2(5, 5)); host.Step();
        Assert.Equal(b.button.colors.normalColor, img.tint);
    }

    // ------------------------------------------------------------------ listeners

    [Fact]
    public void SceneListenersSurviveRemovingCodeListeners()
    {
        using var host = BoardHost(out var b);
        int code = 0;
        // Kept in a variable because RemoveListener needs the same delegate again; a second lambda
        // with the same body would be a different one.
        Action codeListener = () => code++;
        b.button.onClick.AddListener(codeListener);
        b.button.onClick.AddListener(() => code += 10);
        host.Tap(b.At);
        // One tap runs the listener from the scene and both added ones, so code is 1 + 10 = 11.
        // Without the first it grows by 10, to 21, and then stands still.
        Assert.Equal((1, 11), (b.clicks, code));
        b.button.onClick.RemoveListener(codeListener);
        host.Tap(b.At);
        Assert.Equal((2, 21), (b.clicks, code));
        b.button.onClick.RemoveAllListeners();
        host.Tap(b.At);
        Assert.Equal((3, 21), (b.clicks, code));
        // The one left is the action given to CreateButton, and clicks has gone on counting to 3
        // through it.
        Assert.Equal(1, b.button.onClick.GetPersistentEventCount());
    }

    /// <summary>
    /// The throwing listener stands between the one from the scene and the one that counts after,
    /// so both sides of the failure are covered.
    /// </summary>
    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var host = BoardHost(out var b);
        int after = 0;
        b.button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.button.onClick.AddListener(() => after++);
        host.Tap(b.At);
        Assert.Equal((1, 1), (b.clicks, after));
        Assert.True(host.LogCapture.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void ListenersChangedDuringAnInvocationApplyFromTheNextOne()
    {
        var ev = new UiEvent();
        var calls = new List<string>();
        Action? second = null;
        // Changes the list while it is being run. The lambda reads second only when invoked, by
        // which time it has been assigned.
        Action first = () => { calls.Add("first"); ev.RemoveListener(second!); ev.AddListener(() => calls.Add("third")); };
        second = () => calls.Add("second");
        ev.AddListener(first);
        ev.AddListener(second);
        ev.Invoke();
        // The running invocation keeps the list it began with: the removed listener is still
        // called and the added one is not.
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        // Without this the next invocation would run first again and add another "third".
        ev.RemoveListener(first);
        ev.Invoke();
        Assert.Equal(new[] { "third" }, calls);
    }

    // ------------------------------------------------------------------ slider and toggle

    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(2f, 8f, false, 0f, 2f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 12.7f, 10f)]
    [InlineData(0.5f, 2.5f, true, 0.6f, 1f)]
    [InlineData(-5f, 5f, false, float.NaN, -5f)]
    public void SliderClampsIntoItsRange(float min, float max, bool whole, float set, float expected)
    {
        // Covers values inside and outside the range, rounding to whole numbers (3.4 to 3, 3.6 to
        // 4) and NaN, which ends at the minimum. For the range 0.5 to 2.5 a value of 0.6 rounds to
        // 1.
        Slider? s = null;
        using var host = Host(540, 960, _ =>
        {
            var c = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
            s = UiFactory.CreateSlider(c.transform, "Push", new Vector2(0.5f, 0.5f), new Vector2(600, 60), Vector2.Zero, min, max, min, whole);
        });
        s!.value = set;
        Assert.Equal(expected, s.value, 5);
        Assert.InRange(s.normalizedValue, 0f, 1f);
    }

    /// <summary>
    /// The slider is 800 units, or 400 pixels, wide and runs from 0 to 10 in whole steps, so 70 %
    /// of the track is exactly 7. The list collects each report so that missing and surplus ones
    /// both show.
    /// </summary>
    [Fact]
    public void SliderFollowsThePointerAndReportsOnlyChanges()
    {
        Slider? s = null;
        var reported = new List<float>();
        using var host = Host(540, 960, _ =>
        {
            var c = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
            s = UiFactory.CreateSlider(c.transform, "Push", new Vector2(0.5f, 0.5f), new Vector2(800, 60), Vector2.Zero, 0, 10, 0, true,
                onValueChanged: reported.Add);
        });
        s!.value = 0; // unchanged: no report
        Assert.Empty(reported);
        var track = s.GetComponent<RectTransform>()!.GetScreenRect();
        float Y = track.center.Y;
        // press on the track at 70 %: the value jumps there
        host.Press(new Vector2(track.xMin + track.width * 0.7f, Y)); host.Step();
        Assert.Equal(7f, s.value);
        // Fill and handle are placed through their anchors at the normalized value, 7 / 10, so
        // they follow the track's size without being moved by hand.
        Assert.Equal(0.7f, s.fillRect!.anchorMax.X, 5);
        Assert.Equal(0.7f, s.handleRect!.anchorMin.X, 5);
        // drag to 20 %, then past the left end
        host.Move(new Vector2(track.xMin + track.width * 0.2f, Y)); host.Step();
        Assert.Equal(2f, s.value);
        // The pointer is 100 pixels off the track here, yet the slider still follows because it
        // holds the press; the value stops at the minimum.
        host.Move(new Vector2(track.xMin - 100, Y)); host.Step();
        Assert.Equal(0f, s.value);
        host.Release(); host.Step();
        Assert.Equal(new[] { 7f, 2f, 0f }, reported);
        s.SetValueWithoutNotify(5);
        Assert.Equal(5f, s.value);
        Assert.Equal(3, reported.Count);
    }

    /// <summary>
    /// Alternates changes that must report (taps that flip the state) with ones that must not:
    /// setting the same value, the silent setter and a tap while not interactable. The list must
    /// therefore hold just true, then false.
    /// </summary>
    [Fact]
    public void ToggleRaisesOnValueChangedOnlyOnChange()
    {
        Toggle? t = null;
        var seen = new List<bool>();
        using var host = Host(540, 960, _ =>
        {
            var c = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
            t = UiFactory.CreateToggle(c.transform, "Sfx", new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero, false, onValueChanged: seen.Add);
        });
        t!.isOn = false;
        Assert.Empty(seen);
        // The check mark is shown and hidden through its canvasAlpha, 0 for off and 1 for on.
        Assert.Equal(0f, t.graphic!.canvasAlpha);
        var at = t.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.Tap(at);
        Assert.True(t.isOn);
        Assert.Equal(1f, t.graphic.canvasAlpha);
        t.isOn = true;
        host.Tap(at);
        Assert.False(t.isOn);
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        t.interactable = false;
        host.Tap(at);
        Assert.True(t.isOn);
        Assert.Equal(2, seen.Count);
    }

    // ------------------------------------------------------------------ scroll view and triggers

    static HeadlessHost ScrollHost(out ScrollRect view, out Button inner, out int[] clicks)
    {
        // Out parameters cannot be captured by the callback, so locals stand in until the end. The
        // click count is an array so that the lambda and the caller share one counter.
        ScrollRect? v = null;
        Button? btn = null;
        var count = new int[1];
        var host = Host(540, 960, _ =>
        {
            var c = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
            // 3000 units of content in a 1000 unit view leave 2000 units to scroll, the figure the
            // normalized position is measured against.
            v = UiFactory.CreateScrollView(c.transform, "List", new Vector2(0.5f, 0.5f), new Vector2(800, 1000), Vector2.Zero, contentHeight: 3000);
            // Clamped movement without inertia makes the content's position depend on the pointer
            // alone, so tests can expect exact numbers after a release.
            v.movementType = MovementType.Clamped;
            v.inertia = false;
            btn = UiFactory.CreateButton(v.content!.transform, "Row", null, "Row", new Vector2(0.5f, 1), new Vector2(700, 150), new Vector2(0, -100),
                () => count[0]++);
        });
        view = v!; inner = btn!; clicks = count;
        return host;
    }

    [Fact]
    public void ScrollViewMovesContentByDragAndStopsAtTheEnds()
    {
        using var host = ScrollHost(out var view, out var row, out var clicks);
        var content = view.content!;
        var at = view.GetComponent<RectTransform>()!.GetScreenRect().center;
        // 1 is the top of the list and 0 the bottom, so scrolling down makes the number fall; the
        // check further on therefore subtracts it from 1.
        Assert.Equal(1f, view.verticalNormalizedPosition, 4);
        host.Press(at); host.Step();
        for (int i = 1; i <= 10; i++) { host.Move(at + new Vector2(0, 20 * i)); host.Step(); }
        host.Release(); host.Step();
        // the drag starts where the pointer passes the drag threshold (after the first 20 pixels), so the content
        // follows the other 180 pixels: at a scale of 0.5 that is 360 canvas units
        Assert.Equal(360f, content.anchoredPosition.Y, 2);
        Assert.Equal(360f / 2000f, 1 - view.verticalNormalizedPosition, 4);
        // dragging down past the top stops there (clamped)
        host.Press(at); host.Step();
        // 600 pixels are far more than the 180 scrolled so far, so only the clamp can make the
        // content end at 0.
        for (int i = 1; i <= 10; i++) { host.Move(at - new Vector2(0, 60 * i)); host.Step(); }
        host.Release(); host.Step();
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
        Assert.Equal(0, clicks[0]);
        // a disabled scroll view does not move
        view.enabled = false;
        host.Press(at); host.Step();
        for (int i = 1; i <= 5; i++) { host.Move(at + new Vector2(0, 40 * i)); host.Step(); }
        host.Release(); host.Step();
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }

    /// <summary>
    /// The same press can become a click or a scroll, and the distance moved decides which. The
    /// button must give up its click once the scroll view has taken over the drag.
    /// </summary>
    [Fact]
    public void DraggingFromAButtonInAScrollViewScrollsInsteadOfClicking()
    {
        using var host = ScrollHost(out var view, out var row, out var clicks);
        var at = row.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.Tap(at);
        Assert.Equal(1, clicks[0]);
        host.Press(at); host.Step();
        for (int i = 1; i <= 5; i++) { host.Move(at + new Vector2(0, 10 * i)); host.Step(); }
        host.Release(); host.Step();
        Assert.Equal(1, clicks[0]);
        Assert.Equal(80f, view.content!.anchoredPosition.Y, 2); // 50 pixels less the 10 of the drag threshold
        // a small wobble under the drag threshold still clicks
        var now = row.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.Press(now); host.Step();
        // (3, 3) is a move of about 4.2 pixels, short of the 10 that start a drag.
        host.Move(now + new Vector2(3, 3)); host.Step();
        host.Release(); host.Step();
        Assert.Equal(2, clicks[0]);
    }

    [Fact]
    public void ContentOutsideTheViewportTakesNoPress()
    {
        using var host = ScrollHost(out var view, out var row, out var clicks);
        // 600 units lift the row 300 pixels, to y = 942: above the viewport's top at 730 but still
        // on the 960 pixel screen, so only clipping by the viewport can stop the tap.
        view.content!.anchoredPosition = new Vector2(0, 600); // the row is now above the viewport
        host.Step();
        var at = row.GetComponent<RectTransform>()!.GetScreenRect().center;
        Assert.False(view.viewport!.ContainsScreenPoint(at));
        host.Tap(at);
        Assert.Equal(0, clicks[0]);
    }

    /// <summary>
    /// The events are recorded by name in one list, so the check covers their order as well as
    /// their number.
    /// </summary>
    [Fact]
    public void EventTriggerReportsEnterExitDownAndUp()
    {
        var seen = new List<string>();
        RectTransform? box = null;
        using var host = Host(540, 960, _ =>
        {
            var c = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
            var img = UiFactory.CreateImage(c.transform, "Badge", null, Color.white, new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
            box = img.rectTransform;
            var trig = img.gameObject.AddComponent<EventTrigger>();
            trig.AddListener(EventTriggerType.PointerEnter, _ => seen.Add("enter"));
            trig.AddListener(EventTriggerType.PointerExit, _ => seen.Add("exit"));
            trig.AddListener(EventTriggerType.PointerDown, _ => seen.Add("down"));
            trig.AddListener(EventTriggerType.PointerUp, _ => seen.Add("up"));
        });
        host.Move(new Vector2(10, 10)); host.Step();
        Assert.Empty(seen);
        host.Move(box!.GetScreenRect().center); host.Step();
        // A second frame with the pointer at rest: enter must be reported on arrival only, not
        // once per frame.
        host.Step();
        host.Press(box.GetScreenRect().center); host.Step();
        host.Release(); host.Step();
        host.Move(new Vector2(10, 10)); host.Step();
        Assert.Equal(new[] { "enter", "down", "up", "exit" }, seen);
    }

    /// <summary>A pointer with a mouse wheel, for the wheel tests.</summary>
    sealed class WheelInput : IInputSource
    {
        public Vector2 pointer;
        public float scroll;
        /// <summary>
        /// Fills the sample from the fields on each call, so a scroll value is delivered again
        /// every frame until the test sets it back to 0. The primary button is reported as up, so
        /// no press can mix with the wheel.
        /// </summary>
        public void Sample(ref InputSample sample)
        {
            sample.pointer = pointer;
            sample.hasPointer = true;
            sample.primaryDown = false;
            sample.scroll = scroll;
        }
    }

    [Fact]
    public void MouseWheelOverAScrollViewMovesItsContent()
    {
        using var host = ScrollHost(out var view, out var row, out _);
        // The pointer rests on the row's button, not on bare list, so the wheel has to reach the
        // scroll view from an element inside it.
        var wheel = new WheelInput { pointer = row.GetComponent<RectTransform>()!.GetScreenRect().center };
        // From here on the host's frames read this source, so the wheel and the pointer are set
        // through its fields.
        host.Loop.input = wheel;
        wheel.scroll = -2; // two notches towards the user: the list moves up to show what is below
        host.Step();
        // With the wheel at rest a further frame must add nothing, so the total stays at two
        // notches' worth.
        wheel.scroll = 0;
        host.Step();
        Assert.Equal(2 * view.scrollSensitivity, view.content!.anchoredPosition.Y, 2);
        wheel.scroll = 5; // back up, past the top: clamped
        host.Step();
        Assert.Equal(0f, view.content.anchoredPosition.Y, 2);
        // the wheel away from the view does nothing
        wheel.pointer = new Vector2(5, 5);
        // A negative scroll would move the list away from the top, where there is room, so staying
        // at 0 shows that the pointer's position made the difference.
        wheel.scroll = -3;
        host.Step();
        Assert.Equal(0f, view.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void ElasticContentSpringsBackAfterADragPastTheEnd()
    {
        using var host = ScrollHost(out var view, out _, out _);
        // Replaces the clamped mode set by ScrollHost. Inertia stays off, so the return to the
        // edge does not depend on it.
        view.movementType = MovementType.Elastic;
        var at = view.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.Press(at); host.Step();
        for (int i = 1; i <= 10; i++) { host.Move(at - new Vector2(0, 20 * i)); host.Step(); }
        float stretched = view.content!.anchoredPosition.Y;
        Assert.InRange(stretched, -360f, -1f); // pulled below the top, less than the pointer moved
        host.Release(); host.Step();
        // The spring works over time, so a second of frames passes before the content is checked,
        // to one decimal, against its resting place.
        host.StepSeconds(1f);
        Assert.Equal(0f, view.content.anchoredPosition.Y, 1);
    }

    /// <summary>
    /// A disabled canvas must drop out of both hit testing and drawing, so the press falls through
    /// to the world. Enabling it again has to restore the button without rebuilding anything.
    /// </summary>
    [Fact]
    public void ADisabledCanvasTakesNoPressAndDrawsNothing()
    {
        using var host = BoardHost(out var b);
        b.canvas.enabled = false;
        host.Tap(b.At);
        Assert.Equal(0, b.clicks);
        Assert.Equal(1, b.world.presses);
        var elements = new List<UiElement>();
        EventSystem.For(host.Runtime).CollectElements(elements, new List<Rect>());
        Assert.Empty(elements);
        b.canvas.enabled = true;
        host.Tap(b.At);
        Assert.Equal(1, b.clicks);
    }

    /// <summary>
    /// The numbers are the quad drawn in a 200 × 100 rectangle, then the part of the texture it
    /// shows. Drawn y goes up while texture y goes down, so the lower half, at drawn y 0, comes
    /// from texture y 20. With its aspect kept, a square texture shrinks to 100 × 100 and is
    /// centred, starting at x = 50.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, false, FillMethod.Horizontal, 0, 1f, 0, 0, 200, 100, 0, 0, 40, 20)]
    [InlineData(ImageType.Simple, true, FillMethod.Horizontal, 0, 1f, 50, 0, 100, 100, 0, 0, 40, 40)]
    [InlineData(ImageType.Filled, false, FillMethod.Horizontal, 0, 0.25f, 0, 0, 50, 100, 0, 0, 10, 40)]
    [InlineData(ImageType.Filled, false, FillMethod.Horizontal, 1, 0.25f, 150, 0, 50, 100, 30, 0, 10, 40)]
    [InlineData(ImageType.Filled, false, FillMethod.Vertical, 0, 0.5f, 0, 0, 200, 50, 0, 20, 40, 20)]
    [InlineData(ImageType.Filled, false, FillMethod.Vertical, 1, 0.5f, 0, 50, 200, 50, 0, 0, 40, 20)]
    public void ImageQuadFollowsAspectAndFill(ImageType type, bool preserveAspect, FillMethod method, int origin, float amount,
        float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh)
    {
        using var host = Host(540, 960, _ => { });
        var img = new GameObject("Img").AddComponent<Image>();
        // a 40 × 40 texture unless it is the 40 × 20 plain case
        img.sprite = new Sprite(new Texture("t", 40, type == ImageType.Simple && !preserveAspect ? 20 : 40));
        img.type = type;
        img.preserveAspect = preserveAspect;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        img.ComputeQuad(new Rect(0, 0, 200, 100), out var draw, out var src);
        AssertRect(new Rect(dx, dy, dw, dh), draw);
        AssertRect(new Rect(sx, sy, sw, sh), src);
    }

    /// <summary>
    /// The pointer is always put a quarter of the way from the left or bottom. The two directions
    /// that count from the opposite end must read that as 1 − 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.25f, 0.75f)]
    public void SliderDirectionDecidesWhichEndIsTheMinimum(SliderDirection dir, float pointerAt, float expected)
    {
        Slider? s = null;
        using var host = Host(540, 960, _ =>
        {
            var c = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
            // a square slider: the whole area takes the pointer, the handle is a thin bar across it
            var root = UiFactory.CreateImage(c.transform, "S", null, Color.white, new Vector2(0.5f, 0.5f), new Vector2(600, 600), Vector2.Zero);
            var area = UiFactory.CreateRect(root.transform, "Handle Slide Area");
            area.Stretch();
            var handle = UiFactory.CreateRect(area.transform, "Handle");
            handle.sizeDelta = new Vector2(20, 20);
            s = root.gameObject.AddComponent<Slider>();
            s.direction = dir;
            s.handleRect = handle;
            // Starts in the middle, which none of the cases expects, so a press that is ignored
            // cannot pass.
            s.value = 0.5f;
        });
        bool vertical = dir is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // The fraction is measured along the handle's parent, the area the handle travels in, so
        // the pointer is placed relative to that rectangle.
        var area = s!.handleRect!.transform.parent!.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var p = vertical
            ? new Vector2(area.center.X, area.yMin + area.height * pointerAt)
            : new Vector2(area.xMin + area.width * pointerAt, area.center.Y);
        host.Press(p); host.Step();
        host.Release(); host.Step();
        Assert.Equal(expected, s.value, 3);
    }
}
