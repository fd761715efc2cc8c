namespace App.Tests;

/// <summary>
/// Tests that run the application (its static instances, the log's event and main thread, the one window of the
/// process) run in this collection, one at a time and apart from the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process-wide state";
}
