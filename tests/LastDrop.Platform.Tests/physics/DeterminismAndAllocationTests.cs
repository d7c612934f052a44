using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

[Collection(AllocationCollection.Name)]
public class DeterminismAndAllocationTests
{
    private static (ulong Hash, long Entries, long Starts) Simulate(float nudge, int steps)
    {
        using var scene = new BusyScene(nudge);
        for (int i = 0; i < steps; i++)
        {
            scene.Step();
        }

        return (scene.StateHash(), scene.TriggerEntries, scene.CollisionStarts);
    }

    [Fact]
    public void Two_fresh_worlds_given_the_same_inputs_end_bit_identical()
    {
        var first = Simulate(0f, 600);
        var second = Simulate(0f, 600);
        var nudged = Simulate(1e-3f, 600);

        Assert.Equal(first, second);
        Assert.NotEqual(first.Hash, nudged.Hash);
        Assert.True(first.Entries > 10 && first.Starts > 10, $"the scene should be busy: {first.Entries} entries, {first.Starts} starts");
    }

    [Fact]
    public void Stepping_a_busy_scene_allocates_nothing_once_warm()
    {
        using var scene = new BusyScene();
        for (int i = 0; i < 480; i++)
        {
            scene.Step();
        }

        long entriesBefore = scene.TriggerEntries, startsBefore = scene.CollisionStarts, raysBefore = scene.RayHits;
        long libraryBefore = scene.World.LibraryAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int steps = 960;
        for (int i = 0; i < steps; i++)
        {
            scene.Step();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long library = scene.World.LibraryAllocatedBytes - libraryBefore;

        // Our side (events, triggers, contacts, rays, impulses) allocates nothing at all. Jitter2
        // itself grows an internal pool now and then (tens of bytes every few thousand steps),
        // which must stay far from a per-step cost.
        Assert.Equal(0, allocated - library);
        Assert.True(library <= 1024, $"Jitter2 allocated {library} bytes in {steps} steps");
        Assert.True(scene.TriggerEntries > entriesBefore && scene.CollisionStarts > startsBefore, "events kept coming while measuring");
        Assert.True(scene.World.BodyCount >= 30);
        Assert.True(scene.RayHits - raysBefore >= steps, "the road probe and wheel rays kept hitting");
    }
}
