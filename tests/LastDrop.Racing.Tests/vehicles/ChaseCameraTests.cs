/*
 * Checks where the chase camera places itself and where it looks: behind the player, through
 * turns, at different frame rates, after a teleport, near obstacles, ahead of a bend, in a framed
 * shot and while shaking. Most tests call Scene, which adds the cars and the camera and builds the
 * engine, so obstacles must go into the fixture before that call. Driving goes through
 * engine.Input.Drive, which reaches the car that carries the player-driver component. Positions
 * are often turned into the car's frame, where Z is ahead and X is to the right.
 */
using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

public class ChaseCameraTests
{
    /// <summary>
    /// Builds a player's car at the origin, a second car tagged Bot 30 m to the side, and a camera
    /// that starts far from both. An empty target leaves the field out of the JSON, so the camera
    /// has to find the player by itself.
    /// </summary>
    private static (Engine Engine, VehicleController Car, Placement Camera, Camera Lens) Scene(VehicleFixture f, string target = "")
    {
        f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f), 0f, "player-driver").Car("Decoy", new Vector3(30f, 0.1f, 0f), 0f, tag: "Bot");
        // The text brings its own leading comma, so the JSON stays valid with or without it.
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

        // In the car's frame, a camera behind the car has a negative Z.
        var local = car.Placement.InverseTransformPoint(camera.Position);
        var toCar = Vector3.Normalize(car.Placement.Position + Vector3.UnitY - camera.Position);

        Assert.InRange(local.Z, -9f, -4f);
        Assert.InRange(local.Y, 1.5f, 4f);
        Assert.True(MathF.Abs(local.X) < 0.5f);
        // A dot product of 0.97 allows about 14 degrees between the view and a point 1 m above the
        // car's origin.
        Assert.True(Vector3.Dot(camera.Forward, toCar) > 0.97f, "looking at the car");
    }

    [Fact]
    public void A_target_set_in_the_scene_wins_over_the_player_tag()
    {
        using var f = new VehicleFixture();
        var (engine, _, camera, _) = Scene(f, target: "Decoy");
        engine.RunFor(1);

        var decoy = VehicleFixture.CarOf(engine, "Decoy");
        // The player stands 30 m from the decoy, so a camera within 10 m of the decoy is at least
        // 20 m from the player.
        Assert.True(Vector3.Distance(camera.Position, decoy.Placement.Position) < 10f);
    }

    [Fact]
    public void The_view_widens_with_speed_and_leads_into_a_turn()
    {
        using var f = new VehicleFixture();
        var (engine, car, camera, lens) = Scene(f);
        engine.Input.Drive = new DriveInput(1f, 0f, 0f);
        engine.RunFor(12);
        // Read before the turn, because the lower throttle that follows changes the speed the view
        // depends on.
        float fast = lens.FieldOfView;

        // Turning right: the view swings ahead of the car's nose towards the inside of the turn.
        engine.Input.Drive = new DriveInput(0.5f, 1f, 0f);
        engine.RunFor(1.2);
        var chase = camera.Object.GetComponent<ChaseCamera>()!;
        var lookLocal = car.Placement.InverseTransformPoint(chase.LookPoint);
        var toLook = Vector3.Normalize(chase.LookPoint - camera.Position);

        // The lens is set to 60 degrees in the scene, so speed must have widened it by 6 to 10.5
        // degrees.
        Assert.InRange(fast, 66f, 70.5f);
        Assert.True(car.Body!.AngularVelocity.Y > 0.2f, "turning right");
        Assert.True(lookLocal.Z > 3f && lookLocal.X > 0.5f, $"looks ahead into the turn: {lookLocal}");
        // The camera must really face its own look point, to within about 2.6 degrees.
        Assert.True(Vector3.Dot(camera.Forward, toLook) > 0.999f);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_camera_follows_the_same_path_at_any_frame_rate(float frame)
    {
        // Runs a complete drive in a fresh world, so the two results differ in nothing but the
        // frame time.
        Vector3 Follow(float frameTime)
        {
            using var f = new VehicleFixture();
            var (engine, car, camera, _) = Scene(f);
            engine.Input.Drive = new DriveInput(1f, 0.4f, 0f);
            // FrameLoop takes the frame time separately from the physics step, which StepFrame
            // would not let the test vary.
            var loop = new FrameLoop(engine);
            double until = 6.0;
            // The small margin keeps rounding in the summed time from adding one more frame.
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
            // Undoing the car's drawn turn gives the offset in its own frame, so small differences
            // in where the car has got to do not matter.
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

        // The jump is about 424 m, and the camera gets a single step, which smooth following could
        // not cover.
        car.Body!.Teleport(new Vector3(300f, 0.1f, 300f), Quaternion.Identity);
        engine.StepFrame();

        Assert.True(Vector3.Distance(camera.Position, car.Placement.Position) < 10f);
    }

    // Circling at full lock from a heading just short of due south, the car's heading passes
    // through +-180 degrees again and again: the camera stays behind it and never swings the
    // long way round.
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Turning_through_due_south_the_camera_stays_behind_the_car(float steer)
    {
        using var f = new VehicleFixture();
        // Starts at 150 degrees when turning right and -150 when turning left, so either way the
        // car meets the jump at 180 after 30 degrees of turn.
        f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f), 150f * steer, "player-driver");
        f.Raw("""{"name": "Main Camera", "position": [0, 20, -40], "components": [{"type": "camera", "FieldOfView": 60}, {"type": "chase-camera"}]}""");
        var engine = f.Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        var camera = engine.FindObject("Main Camera")!.Placement;
        engine.RunFor(1);
        engine.Input.Drive = new DriveInput(0.5f, steer, 0f);

        float widest = 0f;
        float fastest = 0f;
        // Taken after the camera has settled, so its first move from the starting place is not
        // counted as a swing.
        var looked = camera.Forward;
        for (int i = 0; i < 400; i++)
        {
            engine.StepFrame();
            var local = car.Placement.InverseTransformPoint(camera.Position);
            // Negating Z makes straight behind the car 0 degrees: a camera at (3, -5.2) in X and Z
            // is 30 degrees off.
            widest = MathF.Max(widest, MathF.Abs(MathF.Atan2(local.X, -local.Z) * Angles.RadToDeg));
            // Rounding can push the dot product of two unit vectors just past 1, where Acos would
            // return NaN, hence the clamp.
            fastest = MathF.Max(fastest, MathF.Acos(Math.Clamp(Vector3.Dot(looked, camera.Forward), -1f, 1f)) * Angles.RadToDeg);
            looked = camera.Forward;
        }

        Assert.True(widest < 25f, $"swung {widest} degrees off the car's tail");
        Assert.True(fastest < 3f, $"turned {fastest} degrees in one step");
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
        // Two seconds are ample for settling. The 0.3 step is longer than the spring's own 0.2,
        // which is where a simple integration would tend to overshoot.
        for (float t = 0f; t < 2f; t += dt)
        {
            // The spring keeps its velocity in v between calls, so the same variable has to be
            // passed each time.
            x = Spring.Damp(x, ref v, 10f, 0.2f, dt);
            peak = MathF.Max(peak, x);
        }

        Assert.Equal(10f, x, 2);
        Assert.True(peak <= 10.0001f, $"overshot to {peak}");
    }

    // What stands behind the parked player (its origin at z = 0, facing +Z), the z of its face
    // towards the player, its top and its half width: the lens must end up nearer than that
    // face, well above the top or clear to one side of it, with a clear view of the car.
    [Theory]
    [InlineData("nothing", -100f, 0f, 100f)]
    [InlineData("car", -3.4f, 1.6f, 0.9f)]
    [InlineData("wall", -4.25f, 6f, 7f)]
    [InlineData("pillar", -4.3f, 6f, 0.5f)]
    public void The_lens_never_ends_up_in_or_behind_what_stands_behind_the_car(string obstacle, float obstacleFace, float obstacleTop, float obstacleHalfWidth)
    {
        using var f = new VehicleFixture();
        switch (obstacle)
        {
            case "car":
                // The follower's nose is 2.1 m ahead of its origin, which gives the case its face
                // at -5.5 + 2.1 = -3.4.
                f.Car("Follower", new Vector3(0f, 0.1f, -5.5f), 0f, tag: "Bot");
                break;
            case "wall":
                // Half the thickness in front of the centre gives the face: -4.5 + 0.25 = -4.25,
                // and for the pillar -4.8 + 0.5 = -4.3.
                f.Wall("Wall", new Vector3(0f, 3f, -4.5f), new Vector3(14f, 6f, 0.5f));
                break;
            case "pillar":
                f.Wall("Pillar", new Vector3(0f, 3f, -4.8f), new Vector3(1f, 6f, 1f));
                break;
        }

        var (engine, car, camera, lensOf) = Scene(f);
        engine.RunFor(2);

        var lens = camera.Position;
        var local = car.Placement.InverseTransformPoint(lens);
        var pivot = car.Placement.Position + (Vector3.UnitY * 1.7f);
        // The ray goes 0.3 m past the lens, so a surface right behind it counts as blocking too.
        bool blocked = engine.Physics.RayCast(pivot, lens - pivot, Vector3.Distance(pivot, lens) + 0.3f, car.Body, out var hit);
        var chase = camera.Object.GetComponent<ChaseCamera>()!;

        Assert.False(blocked, $"the view from {lens} to the car is blocked by {hit.Collider?.Object.Name}");
        // One of the three is enough: nearer than the face by 0.3 m, above the top by 0.5 m, or
        // past the side by 0.5 m. With no obstacle the face is put at -100, so the first holds at
        // once.
        Assert.True(local.Z > obstacleFace + 0.3f || local.Y > obstacleTop + 0.5f || MathF.Abs(local.X) > obstacleHalfWidth + 0.5f, $"lens at {local} in the car's frame, {obstacle} at z {obstacleFace}, top {obstacleTop}");
        Assert.True(local.Z < -1f, $"the lens stays behind the car: {local}");
        if (obstacle == "nothing")
        {
            // With nothing in the way the boom keeps its full length and is not raised.
            Assert.Equal((1f, 0f), (chase.Reach, chase.Lift));
        }

        if (obstacle == "car")
        {
            // Its roof and bonnet, right under the lens, would fill the bottom of the picture.
            var follower = engine.FindObject("Follower")!.Placement;
            // The tangent of half the vertical field of view: at 60 degrees, a point is in the
            // picture up to 0.577 m above or below the axis for each metre of depth.
            float tan = MathF.Tan(lensOf.FieldOfView * 0.5f * MathF.PI / 180f);
            foreach (var part in new[] { new Vector3(0f, 1.5f, -0.3f), new Vector3(0f, 1.05f, 2.1f) })
            {
                var v = follower.TransformPoint(part) - lens;
                float depth = Vector3.Dot(v, camera.Forward);
                // A point behind the lens cannot be seen, so depth is tested first, which also
                // keeps the division from running on zero.
                Assert.False(depth > 0f && MathF.Abs(Vector3.Dot(v, camera.Up)) / depth <= tan, $"the follower's {part} is in the picture, {depth:F1} m ahead of the lens");
            }
        }
    }

    [Fact]
    public void Beside_a_barrier_the_lens_stays_on_the_road_side_where_its_rays_pass_over_the_wall()
    {
        // A straight walled road along +Z, 12 m wide with its barriers 4 m out (at x = 10). The
        // car stands near the right edge facing across the road, its back to the barrier, so the
        // boom reaches over the low wall into the scenery beyond it.
        string car = VehicleFixture.CarJson("Car", "Player", new Vector3(5f, 0.4f, 100f), -90f, "");
        const string Camera = """{"name": "Main Camera", "components": [{"type": "camera", "FieldOfView": 60}, {"type": "chase-camera"}]}""";
        using var scene = new LastDrop.Racing.Tests.Tracks.TrackScene(
            """ "Points": [[0, 0, 0], [0, 0, 200]], "Closed": false, "Width": 12, "BarrierOffset": 4, "Barriers": "Wall", "Scenery": {"Trees": 0, "Rocks": 0, "Hills": 0, "Boards": 0, "Grandstand": false} """,
            car + ", " + Camera);
        scene.Engine.RunFor(2);

        var lens = scene.Engine.FindObject("Main Camera")!.Placement.Position;
        var body = scene.Engine.FindObject("Car")!.Placement.Position;
        // Confirms that the car has stayed where it was put, as the limits for the lens below
        // assume that.
        Assert.InRange(body.X, 4f, 6f);
        Assert.True(lens.X < 9.5f, $"the lens went past the barrier line: {lens}");
        Assert.True(lens.X > body.X + 1f, $"the lens still looks from behind the car: {lens}");
    }

    [Fact]
    public void On_a_straight_before_a_bend_the_view_already_looks_into_it()
    {
        // Straight up +Z to z = -10, then a tight bend to the right.
        var points = new List<Vector3>();
        // Stops at z = -12, since the arc's first point is (0, 0, -10) and would otherwise be
        // there twice.
        for (float z = -80f; z < -10f; z += 2f)
        {
            points.Add(new Vector3(0f, 0f, z));
        }

        for (int i = 0; i <= 24; i++)
        {
            float a = MathF.PI * 0.5f * i / 24f;
            // A quarter circle of radius 15 about (15, -10) in X and Z, running from (0, -10) to
            // (15, 5).
            points.Add(new Vector3(15f - (15f * MathF.Cos(a)), 0f, -10f + (15f * MathF.Sin(a))));
        }

        using var f = new VehicleFixture();
        f.Ground().Car("Car", new Vector3(0f, 0.1f, -45f), 0f, "player-driver");
        f.Raw("""{"name": "Main Camera", "components": [{"type": "camera", "FieldOfView": 60}, {"type": "chase-camera"}]}""");
        var engine = f.Build();
        // The line is handed over once the engine exists and before it first runs, so the camera
        // has it throughout the drive.
        VehicleFixture.Publish(engine, new RacingLine(points, closed: false, width: 12f));
        var car = VehicleFixture.CarOf(engine, "Car");
        var chase = engine.FindObject("Main Camera")!.GetComponent<ChaseCamera>()!;
        engine.Input.Drive = new DriveInput(1f, 0f, 0f);
        engine.RunFor(3);

        var look = car.Placement.InverseTransformPoint(chase.LookPoint);
        // Shows that the car itself is not turning, so the sideways look must come from the line
        // ahead.
        Assert.True(MathF.Abs(car.Body!.AngularVelocity.Y) < 0.05f, "still driving straight");
        Assert.True(car.Placement.Position.Z < -12f, $"not yet in the bend: {car.Placement.Position}");
        Assert.True(look.X > 0.5f, $"looks right, into the coming bend: {look}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_framed_shot_holds_the_whole_area_in_a_narrow_window_and_comes_nearer_only_for_scenery(bool wallInTheWay)
    {
        using var f = new VehicleFixture();
        if (wallInTheWay)
        {
            // The wall's near face is at z = 39.75, between the area at z = 30 and the place the
            // lens would take.
            f.Wall("Wall", new Vector3(0f, 2f, 40f), new Vector3(30f, 8f, 0.5f));
        }

        // A car stands between the area and the lens: it is part of the picture, not in the way.
        f.Car("Parked", new Vector3(0f, 0.1f, 35f), 0f, tag: "Bot");
        var (engine, _, camera, lens) = Scene(f);
        engine.RunFor(0.5);
        var chase = camera.Object.GetComponent<ChaseCamera>()!;
        var focus = new Vector3(0f, 2f, 30f);
        // The last two numbers are half the width and half the height of the area, as the corners
        // below use them.
        chase.Frame(focus, new Vector3(0f, 0.1f, 1f), 10f, 5f);
        engine.RunFor(1);

        var position = camera.Position;
        Assert.True(chase.Framing);
        if (wallInTheWay)
        {
            Assert.InRange(position.Z, 30f, 39.7f);
            // A lens brought nearer by the wall cannot hold the whole area, so the corner checks
            // apply to the open case alone.
            return;
        }

        float tan = MathF.Tan(lens.FieldOfView * 0.5f * MathF.PI / 180f);
        var forward = camera.Forward;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        foreach (var corner in new[] { new Vector3(-10f, -5f, 0f), new Vector3(10f, -5f, 0f), new Vector3(-10f, 5f, 0f), new Vector3(10f, 5f, 0f) })
        {
            var v = focus + corner - position;
            float depth = Vector3.Dot(v, forward);
            Assert.True(depth > 0f);
            // A 4:3 window sees 4/3 as far to the side as upwards. At 60 degrees the half width of
            // 10 needs about 13 m of distance and the half height of 5 about 8.7 m, so the width
            // decides.
            Assert.True(MathF.Abs(Vector3.Dot(v, right) / depth) <= tan * 4f / 3f, $"corner {corner} off the side of a 4:3 window");
            Assert.True(MathF.Abs(Vector3.Dot(v, up) / depth) <= tan, $"corner {corner} off the top or bottom");
        }

        Assert.True(position.Z > 40f, $"the parked car did not draw the lens in: {position}");
    }

    [Fact]
    public void A_shake_turns_the_view_a_little_and_dies_away()
    {
        using var f = new VehicleFixture();
        var (engine, _, camera, _) = Scene(f);
        engine.RunFor(1);
        var chase = camera.Object.GetComponent<ChaseCamera>()!;

        chase.Shake(1f);
        // The largest angle over 15 steps is kept, because a shake swings through zero and a
        // single sample could miss it.
        float largest = 0f;
        for (int i = 0; i < 15; i++)
        {
            engine.StepFrame();
            var toLook = Vector3.Normalize(chase.LookPoint - camera.Position);
            largest = MathF.Max(largest, MathF.Acos(Math.Clamp(Vector3.Dot(camera.Forward, toLook), -1f, 1f)));
        }

        engine.RunFor(0.5);
        var settled = Vector3.Normalize(chase.LookPoint - camera.Position);

        // In degrees this is about 0.3 to 2.3: enough to notice, too little to lose the car.
        Assert.InRange(largest, 0.005f, 0.04f);
        // The shake must end at exactly zero and not merely fade to a small value.
        Assert.Equal(0f, chase.ShakeNow);
        Assert.True(Vector3.Dot(camera.Forward, settled) > 0.99999f);
    }
}
