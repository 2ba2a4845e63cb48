using Raylib_cs;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>
/// The window's pointer (mouse or first touch) and keys, reported in the engine's terms (origin bottom left). A key
/// tapped between two frames counts as held for the frame that reads its press, so the game sees both its press and,
/// a frame later, its release.
/// <para>Mouse clicks follow one rule, for every button: a click is never lost (see <see cref="ClickRule"/>).
/// raylib keeps no queue of mouse presses, and a button pressed and released between two frames is never down at a
/// frame; on X11 the server's raw button events, read on a connection of our own (<see cref="X11RawClicks"/>),
/// are the record of such a click.</para>
/// </summary>
public sealed class RaylibInput(KeyPresses presses, X11RawClicks? raw = null) : IInputSource
{
    /// <summary>raylib's mouse buttons: left, right, middle, side, extra, forward, back (engine buttons 0..6).</summary>
    const int Buttons = 7;
    readonly ClickRule[] rules = new ClickRule[Buttons];
    readonly bool[] downNow = new bool[Buttons];

    /// <summary>The engine's button for an X button number (1 left, 3 right, 2 middle, 8 and 9 the side buttons); −1 for the wheel.</summary>
    public static int EngineButton(int xButton) => xButton switch { 1 => 0, 3 => 1, 2 => 2, 8 => 3, 9 => 4, _ => -1 };

    struct Sink(ClickRule[] rules, bool[] downNow, bool accept) : X11RawClicks.IEdgeSink
    {
        public readonly void Edge(X11RawClicks.Edge e)
        {
            int b = EngineButton(e.XButton);
            if (accept && b >= 0) rules[b].Raw(e.Press, downNow[b]);
        }
    }

    void SampleButtons()
    {
        for (int b = 0; b < Buttons; b++)
        {
            downNow[b] = Raylib.IsMouseButtonDown((MouseButton)b);
            rules[b].Begin(downNow[b], raw == null && Raylib.IsMouseButtonReleased((MouseButton)b));
        }
        if (raw != null)
        {
            // Clicks count only where the window has them: focused, with the pointer over it.
            var sink = new Sink(rules, downNow, Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen());
            raw.Drain(ref sink);
        }
    }

    static readonly (Key key, KeyboardKey rl)[] map =
    [
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R), (Key.F11, KeyboardKey.F11),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
        (Key.L, KeyboardKey.L), (Key.X, KeyboardKey.X), (Key.V, KeyboardKey.V),
    ];

    static readonly (Key key, GamepadButton rl)[] padMap =
    [
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight), (Key.PadStart, GamepadButton.MiddleRight),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
    ];

    /// <summary>Sticks rest a little off centre: readings under a quarter count as none, the rest is rescaled to 0..1.</summary>
    static float DeadZone(float v)
    {
        const float dead = 0.25f;
        float a = MathF.Abs(v);
        return a < dead ? 0f : MathF.Sign(v) * MathF.Min(1f, (a - dead) / (1f - dead));
    }

    public void Sample(ref InputSample s)
    {
        int h = Raylib.GetScreenHeight();
        Vector2 p;
        bool down = false;
        if (Raylib.GetTouchPointCount() > 0)
        {
            p = Raylib.GetTouchPosition(0);
            down = true;
        }
        else p = Raylib.GetMousePosition();
        // Every button goes through the click rule every frame, so its memory of the last frame stays true.
        SampleButtons();
        down |= rules[0].Report(downNow[0]);
        uint others = 0;
        for (int b = 1; b < Buttons; b++) if (rules[b].Report(downNow[b])) others |= 1u << b;
        s.pointer = new Vector2(p.X, h - p.Y);
        s.primaryDown = down;
        s.otherButtons = others;
        s.hasPointer = true;
        ulong keys = 0;
        for (int i = 0; i < map.Length; i++)
            if (Raylib.IsKeyDown(map[i].rl) || presses.Contains(map[i].rl)) keys |= 1UL << (int)map[i].key;
        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            for (int i = 0; i < padMap.Length; i++)
                if (Raylib.IsGamepadButtonDown(0, padMap[i].rl)) keys |= 1UL << (int)padMap[i].key;
            stick = new Vector2(DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)),
                -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        }
        s.keys = keys;
        s.stick = stick;
        s.scroll = Raylib.GetMouseWheelMove();
    }
}

/// <summary>
/// The rule that makes every click of one mouse button count. The frame's state says whether the button is down;
/// a click that went down and up between two frames never shows there, so the host owes the game that click: it
/// reports the button held for one frame and released the next, at the pointer's position then. A click is owed
/// when the X server's raw events show a press and its release and the button was not down at any frame between
/// them (nor is now: a press raylib holds is reported by raylib). Without raw events, a release raylib reports
/// for a button it never showed down stands for such a click (raylib builds whose button callback moves the
/// previous state report that). Owed clicks are paid one per two frames, so two quick clicks are two.
/// </summary>
public struct ClickRule
{
    bool sawDown, reported, unseen, seen;
    int owed;

    /// <summary>Clicks waiting to be reported.</summary>
    public readonly int Owed => owed;

    /// <summary>The frame's state, before its raw events: <paramref name="down"/> now, and whether raylib reported a release.</summary>
    public void Begin(bool down, bool released)
    {
        if (down) seen = true;
        if (!down && released && !sawDown) owed++;
    }

    /// <summary>One raw edge from the server, in order.</summary>
    public void Raw(bool press, bool downNow)
    {
        if (press) { unseen = true; seen = downNow; return; }
        if (unseen && !seen && !downNow) owed++;
        unseen = false;
    }

    /// <summary>Whether the button is reported held this frame.</summary>
    public bool Report(bool down)
    {
        bool report;
        if (down) report = true;
        else if (owed > 0 && !reported) { report = true; owed--; }
        else report = false;
        sawDown = down;
        reported = report;
        return report;
    }
}
