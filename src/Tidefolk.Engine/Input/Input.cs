namespace Tidefolk.Engine;

/// <summary>Keys the game and the window host know.</summary>
public enum Key
{
    None, Space, Escape, Enter, Left, Right, Up, Down, A, D, W, S, P, R, F11, LeftAlt, RightAlt, Tab, Backspace, L, X, V,
    /// <summary>The first gamepad's face buttons (bottom, right), Start, and its d-pad.</summary>
    PadA, PadB, PadStart, PadLeft, PadRight, PadUp, PadDown,
}

/// <summary>What a source reports for one frame: the primary pointer (screen pixels, origin bottom left) and held keys.</summary>
public struct InputSample
{
    public Vector2 pointer;
    public bool primaryDown;
    /// <summary>Mouse buttons other than the primary one held: bit i = button i (1 right, 2 middle, 3.. the side buttons).</summary>
    public uint otherButtons;
    public bool hasPointer;
    /// <summary>Bit i set = <see cref="Key"/> i held.</summary>
    public ulong keys;
    public float scroll;
    /// <summary>The first gamepad's left stick, each axis −1..1 with its dead zone removed, y up.</summary>
    public Vector2 stick;
}

/// <summary>Something that reports the pointer and keys each frame: the window, or a script in tests.</summary>
public interface IInputSource
{
    void Sample(ref InputSample sample);
}

/// <summary>Pointer and key state for this frame, with edges (pressed / released this frame).</summary>
public sealed class InputState
{
    InputSample now, before;

    internal void BeginFrame(IInputSource? source)
    {
        before = now;
        var s = now;
        source?.Sample(ref s);
        now = s;
    }

    /// <summary>What the source reported this frame, as it reported it.</summary>
    public InputSample Sampled => now;
    public Vector2 pointer => now.pointer;
    public bool primaryHeld => now.primaryDown;
    public bool primaryPressed => now.primaryDown && !before.primaryDown;
    public bool primaryReleased => !now.primaryDown && before.primaryDown;
    /// <summary>Mouse button <paramref name="b"/> held (0 is the primary pointer).</summary>
    public bool ButtonHeld(int b) => b == 0 ? now.primaryDown : b > 0 && b < 32 && (now.otherButtons & (1u << b)) != 0;
    bool ButtonHeldBefore(int b) => b == 0 ? before.primaryDown : b > 0 && b < 32 && (before.otherButtons & (1u << b)) != 0;
    public bool ButtonPressed(int b) => ButtonHeld(b) && !ButtonHeldBefore(b);
    public bool ButtonReleased(int b) => !ButtonHeld(b) && ButtonHeldBefore(b);
    public float scroll => now.scroll;
    public Vector2 stick => now.stick;
    public bool KeyHeld(Key k) => (now.keys & (1UL << (int)k)) != 0;
    public bool KeyPressed(Key k) => KeyHeld(k) && (before.keys & (1UL << (int)k)) == 0;
    public bool KeyReleased(Key k) => !KeyHeld(k) && (before.keys & (1UL << (int)k)) != 0;

    /// <summary>Set by the UI when a press landed on a UI element, so the world ignores it.</summary>
    public bool pointerOverUI { get; set; }
}

/// <summary>Static access: button 0 is the primary pointer, 1 the right button, 2 the middle one.</summary>
public static class Input
{
    static InputState S => EngineRuntime.Current.InputState;
    public static bool GetMouseButtonDown(int button) => S.ButtonPressed(button);
    public static bool GetMouseButton(int button) => S.ButtonHeld(button);
    public static bool GetMouseButtonUp(int button) => S.ButtonReleased(button);
    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public static Vector3 mousePosition => new(S.pointer, 0);
    public static bool GetKey(Key k) => S.KeyHeld(k);
    public static bool GetKeyDown(Key k) => S.KeyPressed(k);
    public static bool GetKeyUp(Key k) => S.KeyReleased(k);
    /// <summary>The gamepad's left stick (−1..1 on each axis, y up); zero without a gamepad.</summary>
    public static Vector2 stick => S.stick;
}

/// <summary>A scripted pointer and keyboard for tests and the autoplay player.</summary>
public sealed class ScriptedInput : IInputSource
{
    public Vector2 pointer;
    public bool down;
    public ulong keys;
    public Vector2 stick;

    public void Press(Vector2 at) { pointer = at; down = true; }
    public void Move(Vector2 to) => pointer = to;
    public void Release() => down = false;
    public void KeyDown(Key k) => keys |= 1UL << (int)k;
    public void KeyUp(Key k) => keys &= ~(1UL << (int)k);

    public void Sample(ref InputSample s)
    {
        s.pointer = pointer;
        s.primaryDown = down;
        s.hasPointer = true;
        s.keys = keys;
        s.scroll = 0;
        s.stick = stick;
    }
}
