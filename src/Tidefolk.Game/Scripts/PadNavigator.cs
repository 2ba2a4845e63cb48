using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Gamepad play of the panels: the d-pad or the left stick moves a highlight between the buttons on screen (to the
/// nearest one in that direction) and A presses the highlighted one. During play the pad drives the dropper
/// instead, so the highlight rests until a panel opens over the board.
/// </summary>
public sealed class PadNavigator : Component
{
    /// <summary>The highlight drawn over the focused button (a child of it while it is focused).</summary>
    public RectTransform? highlight;
    public Button? focused;
    /// <summary>How far past its rest the stick must lean to count as a d-pad press.</summary>
    public float stickThreshold = 0.6f;

    PauseMenu? pause;
    Vector2 lastStickDir;
    readonly List<Button> candidates = new();

    protected override void Start() => pause = GetComponent<PauseMenu>();

    protected override void Update()
    {
        var gm = GameManager.instance;
        bool playing = gm.Alive() && (gm!.IsGameState() || gm.IsReviveState()) && !(pause != null && pause.paused);
        if (playing)
        {
            Hide();
            return;
        }

        var dir = PressedDirection();
        if (focused == null || !focused.IsAlive || !focused.IsInteractable())
        {
            focused = null;
            if (dir == Vector2.Zero && !Input.GetKeyDown(Key.PadA)) { Hide(); return; }
            focused = FirstButton();
            if (focused == null) { Hide(); return; }
            Show();
            // a direction only shows where the highlight starts; A presses the panel's main button at once
            if (Input.GetKeyDown(Key.PadA)) focused.onClick.Invoke();
            return;
        }
        if (dir != Vector2.Zero)
        {
            var next = Nearest(focused, dir);
            if (next != null) focused = next;
        }
        Show();
        if (Input.GetKeyDown(Key.PadA)) focused.onClick.Invoke();
    }

    /// <summary>The d-pad's newly pressed direction, or the stick's once it leans past the threshold.</summary>
    Vector2 PressedDirection()
    {
        if (Input.GetKeyDown(Key.PadLeft)) return new Vector2(-1, 0);
        if (Input.GetKeyDown(Key.PadRight)) return new Vector2(1, 0);
        if (Input.GetKeyDown(Key.PadUp)) return new Vector2(0, 1);
        if (Input.GetKeyDown(Key.PadDown)) return new Vector2(0, -1);
        var s = Input.stick;
        Vector2 d = Vector2.Zero;
        if (MathF.Abs(s.X) >= stickThreshold && MathF.Abs(s.X) >= MathF.Abs(s.Y)) d = new Vector2(MathF.Sign(s.X), 0);
        else if (MathF.Abs(s.Y) >= stickThreshold) d = new Vector2(0, MathF.Sign(s.Y));
        var pressed = d != lastStickDir ? d : Vector2.Zero;
        lastStickDir = d;
        return pressed;
    }

    void Collect()
    {
        candidates.Clear();
        foreach (var b in GameObject.FindObjectsOfType<Button>())
            if (b.IsInteractable()) candidates.Add(b);
    }

    static Vector2 CentreOf(Button b)
    {
        UiLayout.Resolve(b.gameObject, out var toScreen, out var rect);
        return UiLayout.Bounds(toScreen, rect).center;
    }

    /// <summary>The topmost, then leftmost button on screen: where the highlight starts (the Play button in the menu).</summary>
    Button? FirstButton()
    {
        Collect();
        Button? best = null;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = CentreOf(candidates[i]);
            // prefer the widest button (a panel's main action), then the highest
            UiLayout.Resolve(candidates[i].gameObject, out var m, out var r);
            float score = UiLayout.Bounds(m, r).width * 4f + c.Y;
            if (score > bestScore) { bestScore = score; best = candidates[i]; }
        }
        return best;
    }

    Button? Nearest(Button from, Vector2 dir)
    {
        Collect();
        var o = CentreOf(from);
        Button? best = null;
        float bestCost = float.PositiveInfinity;
        for (int i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            if (b == from) continue;
            var d = CentreOf(b) - o;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float cost = along + 2f * across; // straight ahead beats a diagonal
            if (cost < bestCost) { bestCost = cost; best = b; }
        }
        return best;
    }

    void Show()
    {
        if (highlight == null || focused == null) return;
        if (highlight.transform.parent != focused.transform)
        {
            highlight.transform.SetParent(focused.transform, false);
            highlight.anchorMin = Vector2.Zero;
            highlight.anchorMax = Vector2.One;
            highlight.pivot = new Vector2(0.5f, 0.5f);
            highlight.anchoredPosition = Vector2.Zero;
            highlight.sizeDelta = new Vector2(24f, 24f);
        }
        if (!highlight.gameObject.activeSelf) highlight.gameObject.SetActive(true);
    }

    void Hide()
    {
        if (highlight != null && highlight.gameObject.activeSelf) highlight.gameObject.SetActive(false);
    }
}
