namespace Tidefolk.Engine;

/// <summary>
/// Everything from outside that one frame of a run depends on: the real time it covered, what the input
/// source reported, the window's size and whether it was minimised or focused. A run's course is its seed,
/// its saved preferences at launch and this, frame after frame.
/// </summary>
public struct TapeFrame : IEquatable<TapeFrame>
{
    public float Delta;
    public InputSample Input;
    public int ScreenWidth, ScreenHeight;
    public bool Minimized;
    public bool Focused;
    /// <summary>Commands the run was given before this frame (<see cref="RunCommands"/>): 0, 1 or 2 of them.</summary>
    public byte CommandCount;
    public RunCommand Command0, Command1;

    public readonly bool Equals(TapeFrame o) =>
        BitConverter.SingleToInt32Bits(Delta) == BitConverter.SingleToInt32Bits(o.Delta)
        && SameInput(Input, o.Input) && ScreenWidth == o.ScreenWidth && ScreenHeight == o.ScreenHeight
        && Minimized == o.Minimized && Focused == o.Focused
        && CommandCount == o.CommandCount && (CommandCount < 1 || Command0 == o.Command0) && (CommandCount < 2 || Command1 == o.Command1);

    public override readonly bool Equals(object? obj) => obj is TapeFrame f && Equals(f);
    public override readonly int GetHashCode() => HashCode.Combine(Delta, Input.pointer, Input.keys, ScreenWidth, ScreenHeight);

    static bool SameInput(in InputSample a, in InputSample b) =>
        Bits(a.pointer.X) == Bits(b.pointer.X) && Bits(a.pointer.Y) == Bits(b.pointer.Y)
        && a.primaryDown == b.primaryDown && a.hasPointer == b.hasPointer && a.keys == b.keys
        && Bits(a.scroll) == Bits(b.scroll) && Bits(a.stick.X) == Bits(b.stick.X) && Bits(a.stick.Y) == Bits(b.stick.Y);

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
