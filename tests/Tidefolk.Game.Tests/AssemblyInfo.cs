// Each game test runs its own host, and a run keeps its managers, events and scene handles on its own game state,
// so test classes run side by side; the ones that touch what the whole process shares join the ProcessWide collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Tidefolk.Game.Tests;

/// <summary>Tests that use what one process shares (the process's log sinks): they run one at a time, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
