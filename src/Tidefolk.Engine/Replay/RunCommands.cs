namespace Tidefolk.Engine;

/// <summary>An order given to the run from outside its input devices (the headless player picking a mode): a code the
/// game defines and one argument.</summary>
public readonly record struct RunCommand(int Code, int Arg);

/// <summary>
/// Orders for the run that do not come through the pointer or the keys. They wait until the next frame begins,
/// run there before the input is sampled, and are recorded with that frame, so a replay gives them again at the
/// same moment. The game says what each code does (<see cref="handler"/>).
/// </summary>
public sealed class RunCommands
{
    /// <summary>At most this many orders in one frame.</summary>
    public const int PerFrame = 2;
    RunCommand first, second;
    int count;

    /// <summary>Carries out one order; set by the game at start-up.</summary>
    public Action<RunCommand>? Handler;

    /// <summary>True while a tape drives the run: its orders come from the tape alone, and what the game would post
    /// again as it replays (a click's order) is dropped, since the tape already holds it.</summary>
    public bool TapeDriven { get; internal set; }

    /// <summary>Queues an order for the next frame; false when the frame already has <see cref="PerFrame"/>, or when a
    /// tape drives the run.</summary>
    public bool Post(RunCommand command) => !TapeDriven && Queue(command);

    internal bool Queue(RunCommand command)
    {
        if (count == PerFrame) return false;
        if (count == 0) first = command; else second = command;
        count++;
        return true;
    }

    /// <summary>Runs the queued orders into <paramref name="frame"/>'s record and empties the queue.</summary>
    internal void Run(ref TapeFrame frame)
    {
        frame.CommandCount = (byte)count;
        frame.Command0 = first;
        frame.Command1 = second;
        int n = count;
        count = 0;
        if (n > 0) Handler?.Invoke(first);
        if (n > 1) Handler?.Invoke(second);
    }
}
