using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;
using LastDrop.Platform.Visuals;

namespace LastDrop.Racing.Tests.Vehicles;

public class ChaseCameraTests
{
    private static (Engine Engine, VehicleController Car, Placement Camera, Camera Lens) Scene(VehicleFixture f, string target = "")
    {
        f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f), 0f, "player-driver").Car("Decoy", new Vector3(30f, 0.1f, 0f), 0f, tag: "Bot");
        string targetField = target.Length == 0 ? "" : $$""", "Target": {"ref": "{{target}}"}""";
        f.Raw($$"""{"name": "Main Camera", "position": [0, 20, -40], "components": [{"type": "camera", "FieldOfView": 60}, {"type": "chase-camera"{{targetField}}}]}""");
        var engine = f.Build();
        var camera = engine.FindObject("Main Camera")!;
        return (engine, VehicleFixture.CarOf(engine, "Car"), camera.Placement, camera.GetComponent<Camera>()!);
    }

    [Fact]
    public void The_camera_sits_behind_and_above_the_player_and_looks_at_it()
    {
        using var f = new VehicleFixture();
        var (engine, car, camera, _) = Scene(f);
        engine.Input.Drive = new DriveInput(0.6f, 0f, 0f);
        engine.RunFor(4);

        var local = car.Placement.InverseTransformPoint(camera.Position);
        var toCar = Vector3.Normalize(car.Placement.Position + Vector3.UnitY - camera.Position);

        Assert.InRange(local.Z, -9f, -4f);
        Assert.InRange(local.Y, 1.5f, 4f);
        Assert.True(MathF.Abs(local.X) < 0.5f);
        Assert.True(Vector3.Dot(camera.Forward, toCar) > 0.97f, "looking at the car");
    }

    [Fact]
    public void A_target_set_in_the_scene_wins_over_the_player_tag()
    {
        using var f = new VehicleFixture();
        var (engine, _, camera, _) = Scene(f, target: "Decoy");
        engine.RunFor(1);

        var decoy = VehicleFixture.CarOf(engine, "Decoy");
        Assert.True(Vector3.Distance(camera.Position, decoy.Placement.Position) < 10f);
    }

    [Fact]
    public void The_view_widens_with_speed_and_leads_into_a_turn()
    {
        using var f = new VehicleFixture();
        var (engine, car, camera, lens) = Scene(f);
        engine.Input.Drive = new DriveInput(1f, 0f, 0f);
        engine.RunFor(12);
        float fast = lens.FieldOfView;

        // Turning right: the view swings ahead of the car's nose towards the inside of the turn.
        engine.Input.Drive = new DriveInput(0.5f, 1f, 0f);
        engine.RunFor(1.2);
        var chase = camera.Object.GetComponent<ChaseCamera>()!;
        var lookLocal = car.Placement.InverseTransformPoint(chase.LookPoint);
        var toLook = Vector3.Normalize(chase.LookPoint - camera.Position);

        Assert.InRange(fast, 66f, 70.5f);
        Assert.True(car.Body!.AngularVelocity.Y > 0.2f, "turning right");
        Assert.True(lookLocal.Z > 3f && lookLocal.X > 0.5f, $"looks ahead into the turn: {lookLocal}");
        Assert.True(Vector3.Dot(camera.Forward, toLook) > 0.999f);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_camera_follows_the_same_path_at_any_frame_rate(float frame)
    {
        Vector3 Follow(float frameTime)
        {
            using var f = new VehicleFixture();
            var (engine, car, camera, _) = Scene(f);
            engine.Input.Drive = new DriveInput(1f, 0.4f, 0f);
            var loop = new FrameLoop(engine);
            double until = 6.0;
            while (engine.Time.Time < until - 1e-6)
            {
                loop.Tick(frameTime);
            }

            // Compare where the camera is relative to the car as drawn (between its last two
            // steps), so where the frame falls between steps does not count.
            var body = car.Body!;
            float t = engine.Time.Interpolation;
            var drawnAt = Vector3.Lerp(body.PreviousPosition, car.Placement.Position, t);
            var drawnTurn = Quaternion.Slerp(body.PreviousRotation, car.Placement.Rotation, t);
            return Vector3.Transform(camera.Position - drawnAt, Quaternion.Inverse(drawnTurn));
        }

        var reference = Follow(1f / 60f);
        var other = Follow(frame);

        Assert.True(Vector3.Distance(reference, other) < 0.35f, $"{reference} against {other}");
    }

    [Fact]
    public void After_a_reset_the_camera_cuts_to_the_car_instead_of_flying_across()
    {
        using var f = new VehicleFixture();
        var (engine, car, camera, _) = Scene(f);
        engine.RunFor(1);

        car.Body!.Teleport(new Vector3(300f, 0.1f, 300f), Quaternion.Identity);
        engine.StepFrame();

        Assert.True(Vector3.Distance(camera.Position, car.Placement.Position) < 10f);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    public void The_spring_settles_without_overshoot_at_any_step(float dt)
    {
        float x = 0f;
        float v = 0f;
        float peak = 0f;
        for (float t = 0f; t < 2f; t += dt)
        {
            x = Spring.Damp(x, ref v, 10f, 0.2f, dt);
            peak = MathF.Max(peak, x);
        }

        Assert.Equal(10f, x, 2);
        Assert.True(peak <= 10.0001f, $"overshot to {peak}");
    }
}
