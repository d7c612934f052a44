using LastDrop.Platform.Runtime;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Race;

/// <summary>What racing costs the managed heap, the physics library's own step included.</summary>
public sealed class RaceAllocationTests
{
    private const int StepsPerSecond = 50;

    // By then the race has had its first contacts, stone and pickup: what the runtime sets up
    // once per process (a type's comparer, a method's first call) is behind it.
    private const double WarmUpSeconds = 25;

    // Still short of the finish, which saves the best run and shows the results.
    private const double MeasuredSeconds = 40;

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(39)]
    public void Racing_allocates_nothing_once_warm_while_new_contacts_begin_and_pickups_are_taken_and_the_map_follows(int opponents)
    {
        using var scratch = new ScratchDirectory("race-alloc");
        // No log sink and no event listener: a test's own record of lines would allocate.
        var engine = LastDropGame.CreateEngine(GameRun.GameCatalog, scratch.Path, new Log(), seed: 1);
        LastDrop.Racing.Tracks.RaceField.SetForRun(engine, opponents);
        engine.LoadSceneNow(LastDropGame.ResolveScene(engine.Catalog, "TRACK_1"));
        engine.Input.Autopilot = true;
        var pickups = engine.Each<FuelAdder>();
        var map = engine.FindComponent<Minimap>()!;
        engine.RunFor(WarmUpSeconds);
        var world = engine.Physics.World;
        int pickupsLeft = pickups.Count;
        long collisions = 0;

        var allocating = new List<(int Step, long Bytes, long Library)>(8);
        var count = AllocationCount.Start();
        for (int i = 0; i < MeasuredSeconds * StepsPerSecond; i++)
        {
            var step = AllocationCount.Start(world);
            engine.StepFrame();
            collisions += world.CollisionsBegan.Length;
            long stepBytes = step.Bytes;
            if (stepBytes > 0 && allocating.Count < 8)
            {
                allocating.Add((i, stepBytes, step.LibraryBytes));
            }
        }

        long allocated = count.Bytes;

        Assert.False(GameManager.init.Won, "the race ended inside the measured stretch");
        Assert.True(map.Showing && map.Drawing!.MarkCount > 5, "the map was not on show, with its cars and pickups");
        Assert.True(pickupsLeft - pickups.Count >= 2, $"{pickupsLeft - pickups.Count} pickups taken while measuring");
        Assert.True(collisions >= 2, $"{collisions} collisions began while measuring");
        string steps = $"{allocated} bytes; steps that allocated (step, bytes, in the physics library's step): {string.Join(", ", allocating)}";
        // At any field size: a big field's knots of touching cars, and its many shapes moving
        // through the broad phase at once, find their room made at the start as well.
        Assert.True(allocated == 0, steps);
    }
}
