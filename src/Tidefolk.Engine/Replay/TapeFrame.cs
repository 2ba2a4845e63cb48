namespace Tidefolk.Engine;

/// <summary>
/// Everything from outside that one frame of a run depends on: the real time it covered, what the input
/// source reported, the window's size and whether it was minimised or focused. A run's course is its seed,
/// its saved preferences at launch and this, frame after frame.
/// </summary>
public struct TapeFrame : IEquatable<TapeFrame>
{
    public float delta;
    public InputSample input;
    public int screenWidth, screenHeight;
    public bool minimized;
    public bool focused;
    /// <summary>Commands the run was given before this frame (<see cref="RunCommands"/>): 0, 1 or 2 of them.</summary>
    public byte commandCount;
    public RunCommand command0, command1;

    public readonly bool Equals(TapeFrame o) =>
        BitConverter.SingleToInt32Bits(delta) == BitConverter.SingleToInt32Bits(o.delta)
        && SameInput(input, o.input) && screenWidth == o.screenWidth && screenHeight == o.screenHeight
        && minimized == o.minimized && focused == o.focused
        && commandCount == o.commandCount && (commandCount < 1 || command0 == o.command0) && (commandCount < 2 || command1 == o.command1);

    public override readonly bool Equals(object? obj) => obj is TapeFrame f && Equals(f);
    public override readonly int GetHashCode() => HashCode.Combine(delta, input.pointer, input.keys, screenWidth, screenHeight);

    static bool SameInput(in InputSample a, in InputSample b) =>
        Bits(a.pointer.X) == Bits(b.pointer.X) && Bits(a.pointer.Y) == Bits(b.pointer.Y)
        && a.primaryDown == b.primaryDown && a.hasPointer == b.hasPointer && a.keys == b.keys
        && Bits(a.scroll) == Bits(b.scroll) && Bits(a.stick.X) == Bits(b.stick.X) && Bits(a.stick.Y) == Bits(b.stick.Y);

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
