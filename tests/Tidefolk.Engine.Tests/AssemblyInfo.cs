// Each test runs its own runtime (the current runtime follows the test's thread and async flow), so test classes
// run side by side; the ones that touch what the whole process shares join the ProcessWide collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Tidefolk.Engine.Tests;

/// <summary>
/// Tests that use what one process shares: the process's log sinks, the procedural sprite and sound caches, a child
/// process. They run one at a time, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
