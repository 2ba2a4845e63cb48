using Raylib_cs;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>The window's pointer (mouse or first touch) and keys, reported in the engine's terms (origin bottom left).</summary>
public sealed class RaylibInput : IInputSource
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
            if (Raylib.IsKeyDown(map[i].rl)) keys |= 1UL << (int)map[i].key;
        s.keys = keys;
        s.scroll = Raylib.GetMouseWheelMove();
    }
}
