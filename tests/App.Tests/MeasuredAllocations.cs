namespace Curbside.App.Tests;

/// <summary>
/// Tests that count a thread's allocated bytes run alone, after the rest. Other tests' threads in this process
/// grow the runtime's shared tables (casts, generic lookups) and may make a measured thread pay for an entry now
/// and then: a few KB in one frame that no play of the game itself would see.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAllocations
{
    public const string Name = "measured allocations";
}
