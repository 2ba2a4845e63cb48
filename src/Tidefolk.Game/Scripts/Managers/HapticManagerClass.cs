using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The entry to the device's haptic feedback. The desktop has none: a request is counted and remembered (the last
/// type asked for), so the game can call it where a phone would buzz and a test can see that it did.
/// </summary>
public static class HapticManagerClass
{
    public enum HapticType { Light = 0, Medium = 1, Heavy = 2, Success = 3, Warning = 4, Error = 5 }

    /// <summary>Requests made this run.</summary>
    public static int playCount => GameRun.Current.hapticCount;
    /// <summary>The type of the last request, or null before the first.</summary>
    public static HapticType? lastType => GameRun.Current.hapticLast;

    /// <summary>Haptic feedback of <paramref name="type"/>: nothing to feel on the desktop, only recorded.</summary>
    public static void PlayHaptic(HapticType type)
    {
        var run = GameRun.Current;
        run.hapticCount++;
        run.hapticLast = type;
    }
}
