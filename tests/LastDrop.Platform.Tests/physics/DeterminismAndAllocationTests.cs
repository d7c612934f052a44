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
        // The control run: moving the cars' centre of mass by 0.001 must change the hash, or equal
        // hashes would prove little.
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
        var count = AllocationCount.Start(scene.World);
        const int steps = 960;
        for (int i = 0; i < steps; i++)
        {
            scene.Step();
        }

        long allocated = count.Bytes;
        long library = count.LibraryBytes;

        // Neither our side (events, triggers, contacts, rays, impulses) nor Jitter2's own step,
        // whose pools the first step grew.
        Assert.Equal(0, allocated - library);
        Assert.Equal(0, library);
        Assert.True(scene.TriggerEntries > entriesBefore && scene.CollisionStarts > startsBefore, "events kept coming while measuring");
        Assert.True(scene.World.BodyCount >= 30);
        Assert.True(scene.RayHits - raysBefore >= steps, "the road probe and wheel rays kept hitting");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(0)]
    public void First_contacts_and_taking_bodies_out_mid_run_allocate_nothing_when_the_world_rehearsed_them(int contactsPerBody)
    {
        using var lane = new BumpLane(contactsPerBody);
        lane.Step();

        long allocated = AllocationCount.During(lane.Run);

        // Every bump is touched for the first time and every pickup taken out while measuring.
        Assert.Equal(BumpLane.Bumps, lane.BumpsTouched);
        Assert.Equal(BumpLane.Pickups, lane.PickupsTaken);
        if (contactsPerBody > 0)
        {
            Assert.True(allocated == 0, $"{allocated} bytes for first contacts and removals after the contact rehearsal (PhysicsWorld.Rehearsal.cs): if Jitter2 was upgraded, its pools grow otherwise now");
        }
        else
        {
            // Without the rehearsal the library grows each new body's contact set as it is hit.
            Assert.True(allocated > 0, "the lane should show what the contact rehearsal (PhysicsWorld.Rehearsal.cs) saves: if Jitter2 was upgraded, its pools may need no rehearsal now");
        }
    }

    [Theory]
    [InlineData(6)]
    [InlineData(16)]
    [InlineData(40)]
    public void A_field_gathering_into_knots_of_every_size_and_parting_allocates_nothing_after_the_rehearsal(int bodies)
    {
        // The first two steps rehearse the contacts and the islands; everything after them must
        // find its room made, however the touching bodies group: pairs, fours, eights and the
        // whole field at once, coming apart again.
        using var scrum = new Scrum(bodies);
        scrum.Step();
        scrum.Step();
        var count = AllocationCount.Start(scrum.World);
        for (int i = 0; i < Scrum.Round * 2; i++)
        {
            scrum.Step();
        }

        Assert.Equal(0, count.Bytes);
        Assert.True(scrum.LargestKnot >= Math.Min(bodies, 8), $"the boxes should bunch: the biggest knot held {scrum.LargestKnot}");
    }
}
