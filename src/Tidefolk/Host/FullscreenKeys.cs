using Raylib_cs;

namespace Tidefolk.Host;

/// <summary>
/// F11 and Alt+Enter toggle fullscreen. The presses are this frame's <see cref="KeyPresses"/>, not the key's state at
/// the frame: a quick tap is pressed and released between two frames, and a state check never sees it (about half of
/// all taps were lost that way, entering and leaving alike). For the same reason the Alt of a quick Alt+Enter may
/// already be up in the frame that sees the Enter.
/// </summary>
public static class FullscreenKeys
{
    /// <summary>Reads this frame's presses and toggles borderless fullscreen when asked.</summary>
    public static void Handle(KeyPresses presses)
    {
        // Alt released in this frame was still down when a quick Alt+Enter's Enter went down.
        bool altHeld = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
                       || Raylib.IsKeyReleased(KeyboardKey.LeftAlt) || Raylib.IsKeyReleased(KeyboardKey.RightAlt);
        bool toggle = false;
        for (int i = 0; i < presses.Count; i++)
            toggle |= Step(presses[i], ref altHeld);
        if (toggle) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// True when the frame's presses, in order, ask for the toggle; <paramref name="altHeld"/> is whether Alt was down
    /// at the frame (an Alt pressed earlier in the same frame counts too).
    /// </summary>
    public static bool ShouldToggle(IEnumerable<KeyboardKey> pressed, bool altHeld)
    {
        bool toggle = false;
        foreach (var key in pressed) toggle |= Step(key, ref altHeld);
        return toggle;
    }

    static bool Step(KeyboardKey key, ref bool altHeld)
    {
        if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) { altHeld = true; return false; }
        return key == KeyboardKey.F11 || (altHeld && key is KeyboardKey.Enter or KeyboardKey.KpEnter);
    }
}
