using Raylib_cs;

namespace Tidefolk.Host;

/// <summary>
/// This frame's key presses, read once a frame from raylib's press queue and shared by everything in the window that
/// reacts to keys. A quick tap goes down and up between two frames, so the key's state at the frame never shows it;
/// the queue does. The queue empties as it is read, which is why there is one reader.
/// </summary>
public sealed class KeyPresses
{
    // raylib's own queue holds 16 presses a frame.
    readonly KeyboardKey[] keys = new KeyboardKey[16];

    public int Count { get; private set; }

    public KeyboardKey this[int i] => keys[i];

    /// <summary>Takes the presses raylib gathered since the last frame.</summary>
    public void Read()
    {
        Count = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (Count < keys.Length) keys[Count++] = (KeyboardKey)k;
    }

    public bool Contains(KeyboardKey key)
    {
        for (int i = 0; i < Count; i++)
            if (keys[i] == key) return true;
        return false;
    }
}
