namespace Engine.Tests;

/// <summary>
/// Tests of process-wide state (the log's event and main thread, static limits, counts and instances that the system
/// fixes as statics) run in this collection, one at a time and apart from the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process-wide state";
}
