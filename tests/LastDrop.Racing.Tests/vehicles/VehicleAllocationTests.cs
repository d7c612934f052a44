using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

[Collection(AllocationCollection.Name)]
public class VehicleAllocationTests
{
    [Fact]
    public void Racing_cars_drivers_and_the_chase_camera_allocate_nothing_in_steady_state()
    {
        using var f = new VehicleFixture();
        var oval = VehicleFixture.Oval();
        f.Ground().Barriers(oval);
        for (int i = 0; i < 5; i++)
        {
            f.Car("Car " + i, new Vector3((i % 2 == 0) ? -2.5f : 2.5f, 0.1f, 40f - (5f * i)), 0f, "computer-driver", "Bot");
        }

        f.Car("Player", new Vector3(0f, 0.1f, 10f), 0f, "player-driver");
        f.Stone("Stone", new Vector3(80f, 0f, 60f));
        f.Raw("""{"name": "Main Camera", "components": [{"type": "camera"}, {"type": "chase-camera"}]}""");
        var engine = f.Build();
        VehicleFixture.Publish(engine, oval);
        engine.Input.Autopilot = true;
        var host = new HeadlessHost(engine);
        for (int i = 0; i < 500; i++)
        {
            host.Tick();
        }

        var world = engine.Physics.World;
        var count = AllocationCount.Start(world);
        const int frames = 1000;
        for (int i = 0; i < frames; i++)
        {
            host.Tick();
        }

        long allocated = count.OwnBytes;

        // The physics world's contact bookkeeping grows its tables the first time more bodies
        // touch at once than ever before (a few hundred bytes, now and then); anything spent
        // every frame would come to tens of kilobytes here.
        Assert.Empty(f.Errors);
        Assert.True(allocated <= 2048, $"{allocated} bytes allocated over {frames} frames");
        Assert.True(engine.FindObject("Main Camera")!.GetComponent<ChaseCamera>()!.Followed is not null);
    }
}
