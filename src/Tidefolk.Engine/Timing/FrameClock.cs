namespace Tidefolk.Engine;

/// <summary>
/// Turns a window's measured frame times into whole ticks of 1/2400 s, carrying the rest into the next frame, so
/// real time is kept to the tick while a recording holds a few repeated values instead of a fresh float every frame
/// (60, 75, 120 and 144 Hz frames are 40, 32, 20 and 16⅔ ticks).
/// </summary>
public sealed class FrameClock
{
    public const int TicksPerSecond = 2400;
    double carry;

    /// <summary>The frame time to run: <paramref name="measured"/> seconds plus what earlier frames left over, in whole ticks.</summary>
    public float Next(float measured)
    {
        if (!(measured >= 0)) measured = 0;
        double total = carry + measured;
        double ticks = Math.Floor(total * TicksPerSecond);
        carry = Math.Min(total - ticks / TicksPerSecond, 1.0 / TicksPerSecond);
        return (float)(ticks / TicksPerSecond);
    }
}
