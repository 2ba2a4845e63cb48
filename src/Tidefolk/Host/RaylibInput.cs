using Raylib_cs;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>
/// The window's pointer (mouse or first touch) and keys, reported in the engine's terms (origin bottom left). A key
/// tapped between two frames counts as held for the frame that reads its press, so the game sees both its press and,
/// a frame later, its release.
/// </summary>
public sealed class RaylibInput(KeyPresses presses) : IInputSource
{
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
        bool down;
        if (Raylib.GetTouchPointCount() > 0)
        {
            p = Raylib.GetTouchPosition(0);
            down = true;
        }
        else
        {
            p = Raylib.GetMousePosition();
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        s.pointer = new Vector2(p.X, h - p.Y);
        s.primaryDown = down;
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
