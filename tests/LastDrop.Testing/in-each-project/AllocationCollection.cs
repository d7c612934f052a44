namespace LastDrop.Testing;

/// <summary>
/// Tests that count allocated bytes run alone: the physics library keeps pools that every world
/// of the process shares, so a world stepped by another test at the same time can make them
/// grow inside the measured steps. Compiled into each test project, as xunit looks for
/// collections only in the test assembly itself.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation measurements";
}
