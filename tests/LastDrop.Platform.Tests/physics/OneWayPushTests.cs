/*
 * Drives a box-shaped car into static walls and posts whose shapes have a push direction, and
 * checks where it ends, how high it rose and what WasPushed reports. Each test builds its own
 * PhysicsTestWorld, adds obstacles through Wall or directly, adds the car through Car or a plain
 * box, then runs the world and asserts on the end state or on values gathered in the callback
 * given to Run. Tests that single out an obstacle's effect set gravity to zero and lay no ground.
 * The others cover rays, plain contacts, and friction set on a shape, which is judged by comparing
 * two slides.
 */
using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

/// <summary>
/// Shapes that push only their own way: a wall that pushes only out through its face, whatever
/// part of it was touched, and a post that pushes only level, away from its axis; rays that may
/// pass through both; and shapes with a friction of their own.
/// </summary>
public class OneWayPushTests
{
    // The wall: 20 m long along Z, 1 m thick, 2 m tall on the ground, its face at x = -0.5 looking to -X.
    private const float Face = -0.5f;
    /// <summary>
    /// These extents repeat what Wall builds: a box centred at y = 1 and z = 0, reaching from y = 0
    /// to 2 and from z = -10 to 10. Face is half its 1 m thickness, a literal in Wall, so a change
    /// there must be made here too.
    /// </summary>
    private const float WallTop = 2f;
    private const float WallEnd = 10f;

    // The car: a box 2 m wide, 1 m tall and 4 m long, on the ground.
    private const float HalfWidth = 1f;
    /// <summary>
    /// Half the car's height, so a car whose centre is at y = Ride has its underside at y = 0.
    /// </summary>
    private const float Ride = 0.5f;

    /// <summary>
    /// The push direction goes on the shape that AddBox returns, while friction goes on the body.
    /// The vector given with OutOfFace is the way out through the face, here -X.
    /// </summary>
    private static PhysicsBody Wall(PhysicsTestWorld t, float friction = 0.5f)
    {
        var wall = t.World.CreateBody(BodyKind.Static, new Vector3(0f, 1f, 0f), Quaternion.Identity, "wall");
        wall.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f, WallTop, 2f * WallEnd), false, "wall box").SetPush(PushDirection.OutOfFace, -Vector3.UnitX);
        wall.Friction = friction;
        return wall;
    }

    /// <summary>
    /// Sleep is turned off so that a car at rest, such as one set down on a wall with no velocity,
    /// keeps being simulated and can still be pushed.
    /// </summary>
    private static PhysicsBody Car(PhysicsTestWorld t, Vector3 at, Vector3 velocity, float friction = 0.5f)
    {
        var car = t.Box(BodyKind.Dynamic, at, new Vector3(2f * HalfWidth, 2f * Ride, 4f), "car");
        car.SetMass(1200f);
        car.CanSleep = false;
        car.Friction = friction;
        car.LinearVelocity = velocity;
        return car;
    }

    /// <summary>
    /// Where a wall is met, where the car starts (x, y, z), how it moves, and for how long (s) it
    /// stays against the wall: long enough to be put all the way out on the face side, or only
    /// for as long as it takes to pass the wall, lengthwise.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> WallMeetings => new()
    {
        { "its face at 30 degrees", new Vector3(-3f, Ride, -6f), new Vector3(10f, 0f, 17.3f), true },
        { "its face head on", new Vector3(-3f, Ride, 0f), new Vector3(15f, 0f, 0f), true },
        { "its top, set down on it", new Vector3(0f, WallTop + Ride - 0.2f, 0f), Vector3.Zero, true },
        { "its top, half on it", new Vector3(-0.6f, WallTop + Ride - 0.2f, 0f), Vector3.Zero, true },
        { "its end, straight along it", new Vector3(0f, Ride, WallEnd + 4f), new Vector3(0f, 0f, -20f), false },
        { "its end, a little off it", new Vector3(-0.8f, Ride, WallEnd + 4f), new Vector3(0f, 0f, -20f), false },
        { "its back", new Vector3(3f, Ride, 0f), new Vector3(-10f, 0f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(WallMeetings))]
    public void A_wall_that_pushes_out_of_its_face_puts_the_car_back_on_its_face_side_and_never_lifts_it(string meeting, Vector3 start, Vector3 velocity, bool stays)
    {
        // Ground and wall both touch the car here, so the test looks at pushes by kind: resting on
        // the plain ground must not show up as a one-way push.
        using var t = new PhysicsTestWorld();
        t.Ground();
        Wall(t);
        var car = Car(t, start, velocity);

        // Gathered during the run because the end state would hide a brief hop or a push in a
        // wrong direction.
        float highest = float.MinValue;
        int pushes = 0;
        bool levelPushes = true;
        t.Run(2f, () =>
        {
            highest = MathF.Max(highest, car.Position.Y);
            if (car.WasPushed(PushDirection.OutOfFace, out Vector3 along))
            {
                pushes++;
                // Once false it stays false, so a single push more than a millimetre per metre off
                // -X fails the test.
                levelPushes &= Vector3.Distance(along, -Vector3.UnitX) < 1e-3f;
            }

            // The wall has no axis push, so a report of that kind would mean that the two kinds
            // get mixed up.
            levelPushes &= !car.WasPushed(PushDirection.AcrossAxis, out _);
        });

        // Checked first because levelPushes starts out true and would pass untested if the car
        // missed the wall.
        Assert.True(pushes > 0, $"{meeting}: the wall never pushed the car");
        Assert.True(levelPushes, $"{meeting}: the wall pushed the car other than out of its face");
        if (stays)
        {
            // With a half width of 1 m this asks for a centre at x = -1.45 or less, which is 5 cm
            // of overlap at the most. The meeting at the back starts at x = 3, so that car has to
            // come out on the opposite side.
            Assert.True(car.Position.X + HalfWidth <= Face + 0.05f, $"{meeting}: the car's side ended at x = {car.Position.X + HalfWidth:0.00}, past the face at {Face}");
        }
        else
        {
            // A car running along the wall's end may pass it before it is fully out, so only some
            // movement towards -X is asked for.
            Assert.True(car.Position.X < start.X, $"{meeting}: the car was not moved towards the face side, x = {car.Position.X:0.00}");
        }

        // The limit is the higher of the start and the normal ride height. A car set down on the
        // wall starts at 2 + 0.5 - 0.2 = 2.3, its underside 0.2 m inside the wall, and may reach
        // 2.35; one on the ground may reach 0.55.
        Assert.True(highest <= Math.Max(start.Y, Ride) + 0.05f, $"{meeting}: the car rose to {highest:0.00} m from {start.Y:0.00}");
        // The dot product is the cosine of the tilt, so 0.95 allows about 18 degrees.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, car.Rotation), Vector3.UnitY) > 0.95f, $"{meeting}: the car tipped over");
    }

    /// <summary>
    /// The yaw turns only the velocity, not the car's body. At x = -0.3 the car spans -1.3 to 0.7
    /// and so covers the wall's whole thickness, the case in which a contact on the end could stop
    /// it dead.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(8f)]
    public void A_car_that_meets_a_wall_end_on_keeps_going_along_it(float yawDegrees)
    {
        // Weightless, so that only the wall acts on the car.
        using var t = new PhysicsTestWorld(new PhysicsSettings { Gravity = Vector3.Zero });
        Wall(t, friction: 0.1f);
        float yaw = yawDegrees * MathF.PI / 180f;
        var car = Car(t, new Vector3(-0.3f, Ride, WallEnd + 4f), new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw)) * 20f, friction: 0.1f);

        t.Run(0.6f);

        // The car's nose starts 2 m short of the wall. Unhindered at 20 m/s it covers 12 m in 0.6
        // s, from z = 14 to about 2, so reaching z = 6 shows that it went on beside the wall.
        Assert.True(car.Position.Z < WallEnd - 4f, $"stopped at z = {car.Position.Z:0.00} m by the wall's end");
        Assert.True(-car.LinearVelocity.Z > 16f, $"only {-car.LinearVelocity.Z:0.0} m/s of 20 left along the wall");
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(-5f)]
    public void A_car_scraping_along_a_wall_slides_over_a_joint_between_two_pieces(float jointDegrees)
    {
        // Two pieces end to end, overlapping a metre and turned a little at the joint, as a
        // barrier is laid round a bend; the car weightless, so that only the wall acts on it.
        using var t = new PhysicsTestWorld(new PhysicsSettings { Gravity = Vector3.Zero });
        // A positive angle bends the second piece towards +X, away from the car, and a negative
        // one towards -X, into its path.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, jointDegrees * MathF.PI / 180f);
        var first = t.World.CreateBody(BodyKind.Static, new Vector3(0f, 1f, -9.5f), Quaternion.Identity, "first");
        first.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 2f, 20f), false, null).SetPush(PushDirection.OutOfFace, -Vector3.UnitX);
        // The offset is turned with the piece, so it pivots about the joint at the origin. The
        // first piece reaches z = 0.5 and the second starts 0.5 m before the origin in its own
        // frame, which gives the metre of overlap.
        var second = t.World.CreateBody(BodyKind.Static, new Vector3(0f, 1f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 9.5f), turn), turn, "second");
        second.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 2f, 20f), false, null).SetPush(PushDirection.OutOfFace, -Vector3.UnitX);
        first.Friction = 0.1f;
        second.Friction = 0.1f;
        // The car's side starts flush with the first piece's face, at x = -1.5 + 1 = -0.5.
        var car = Car(t, new Vector3(Face - HalfWidth, Ride, -12f), new Vector3(0f, 0f, 25f), friction: 0.1f);

        // Pressed against the wall all the way, as a car steered into it.
        float slowest = float.MaxValue;
        t.Run(0.8f, () =>
        {
            // Mass times 3 m/s² times the step length, so the car is pressed towards the wall as
            // by a steady sideways acceleration of 3 m/s².
            car.ApplyImpulse(new Vector3(1200f * 3f * PhysicsTestWorld.Dt, 0f, 0f));
            slowest = MathF.Min(slowest, car.LinearVelocity.Length());
        });

        // At 25 m/s the car would go 20 m in 0.8 s, from z = -12 to 8, so passing z = 4 puts it
        // well over the joint. The lowest speed on the way must also stay above 21.25 m/s, which
        // catches a snag that the impulse or later motion would hide.
        Assert.True(car.Position.Z > 4f, $"the car only got to z = {car.Position.Z:0.0} m");
        Assert.True(slowest > 25f * 0.85f, $"the joint slowed the car to {slowest:0.0} m/s from 25");
    }

    /// <summary>How a car meets a post with a round top: dead on, off centre, or set down over its dome.</summary>
    public static TheoryData<string, Vector3, Vector3> PostMeetings => new()
    {
        { "dead on", new Vector3(0f, Ride, -5f), new Vector3(0f, 0f, 15f) },
        { "off centre", new Vector3(0.9f, Ride, -5f), new Vector3(0f, 0f, 15f) },
        { "at an angle", new Vector3(-4f, Ride, -4f), new Vector3(10f, 0f, 10f) },
        { "over its dome", new Vector3(0.6f, 1.5f + Ride - 0.2f, 0f), Vector3.Zero },
    };

    /// <summary>
    /// The start over the dome is at y = 1.8, with the car's underside 0.2 m below the top of the
    /// post. A contact normal taken from the round top would point partly upwards there, which is
    /// what this test guards against.
    /// </summary>
    [Theory]
    [MemberData(nameof(PostMeetings))]
    public void A_post_that_pushes_across_its_axis_pushes_level_and_never_lifts_the_car(string meeting, Vector3 start, Vector3 velocity)
    {
        // An upright capsule 0.6 m round and 1.5 m tall: a stone by the road.
        using var t = new PhysicsTestWorld();
        t.Ground();
        var post = t.World.CreateBody(BodyKind.Static, new Vector3(0f, 0.75f, 0f), Quaternion.Identity, "post");
        // With AcrossAxis the vector is the axis that pushes must stay square to, not a direction
        // to push in.
        post.AddCapsule(Vector3.Zero, Quaternion.Identity, 0.6f, 1.5f, false, null).SetPush(PushDirection.AcrossAxis, Vector3.UnitY);
        var car = Car(t, start, velocity);

        float highest = float.MinValue;
        float steepest = 0f;
        int pushes = 0;
        t.Run(1.5f, () =>
        {
            highest = MathF.Max(highest, car.Position.Y);
            Assert.False(car.WasPushed(PushDirection.OutOfFace, out _));
            if (car.WasPushed(PushDirection.AcrossAxis, out Vector3 along))
            {
                pushes++;
                // The Y part of the push direction is kept at its largest size, up or down, so
                // pushes of opposite sign cannot cancel out.
                steepest = MathF.Max(steepest, MathF.Abs(along.Y));
            }
        });

        Assert.True(pushes > 0, $"{meeting}: the post never pushed the car");
        Assert.True(steepest < 1e-3f, $"{meeting}: the post pushed {steepest:0.000} of the way up or down");
        Assert.True(highest <= Math.Max(start.Y, Ride) + 0.05f, $"{meeting}: the car rose to {highest:0.00} m from {start.Y:0.00}");
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, car.Rotation), Vector3.UnitY) > 0.95f, $"{meeting}: the car tipped over");
        // Driven at it, the car ends outside the post; set down over it, it is moved off it.
        float gap = new Vector2(car.Position.X, car.Position.Z).Length();
        // The post's axis as seen from the car: the conjugate undoes the car's rotation, so the
        // result can be compared with the half width and half length even if the car was spun by
        // the hit.
        Vector3 axisInCar = Vector3.Transform(new Vector3(-car.Position.X, 0f, -car.Position.Z), Quaternion.Conjugate(car.Rotation));
        if (velocity != Vector3.Zero)
        {
            Assert.True(MathF.Abs(axisInCar.X) > HalfWidth || MathF.Abs(axisInCar.Z) > 2f, $"{meeting}: the post ended inside the car, {gap:0.00} m from its middle");
        }
        else
        {
            // The car set down over the dome starts 0.6 m from the axis, so it has to end more
            // than 0.65 m away.
            Assert.True(gap > new Vector2(start.X, start.Z).Length() + 0.05f, $"{meeting}: the car's middle ended {gap:0.00} m from the post's axis, not moved off it");
        }
    }

    [Theory]
    [InlineData(false, 1f, "wall box")]
    [InlineData(true, 11f, "far box")]
    public void A_ray_may_pass_through_shapes_that_push_one_way(bool throughOneWay, float distance, string found)
    {
        using var t = new PhysicsTestWorld();
        Wall(t);
        t.Box(BodyKind.Static, new Vector3(10f, 1f, 0f), new Vector3(1f, 2f, 2f), "far");

        // The ray starts at x = -1.5. The wall's face is 1 m ahead, and the far box, centred at x
        // = 10 and 1 m thick, begins at 9.5, which is 11 m ahead.
        Assert.True(t.World.RayCast(new Vector3(-1.5f, 1f, 0f), Vector3.UnitX, 20f, null, throughOneWay, out RayHit hit));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(found, hit.Shape.Owner);
    }

    [Fact]
    public void A_push_is_reported_for_the_step_it_was_in_and_not_after_the_car_is_put_elsewhere()
    {
        using var t = new PhysicsTestWorld(new PhysicsSettings { Gravity = Vector3.Zero });
        Wall(t);
        // The car's side starts 0.5 m from the face, so at 5 m/s it arrives after about 0.1 s. The
        // loop then stops at the first push, before a later step can replace the report.
        var car = Car(t, new Vector3(Face - HalfWidth - 0.5f, 1f, 0f), new Vector3(5f, 0f, 0f));

        bool pushed = false;
        Vector3 along = Vector3.Zero;
        for (int i = 0; i < 30 && !pushed; i++)
        {
            t.Run(PhysicsTestWorld.Dt);
            pushed = car.WasPushed(PushDirection.OutOfFace, out along);
        }

        Assert.True(pushed, "the wall never pushed the car");
        Assert.Equal(-1f, along.X, 3);

        car.Position = new Vector3(-20f, 1f, 0f);
        // Asked before any further step: setting the position must itself drop the old report.
        Assert.False(car.WasPushed(PushDirection.OutOfFace, out _));
        t.Run(PhysicsTestWorld.Dt);
        Assert.False(car.WasPushed(PushDirection.OutOfFace, out Vector3 after));
        // When there was no push the out value must be zero, not the direction of the last one.
        Assert.Equal(Vector3.Zero, after);
    }

    [Fact]
    public void Pushes_of_each_kind_are_reported_apart_and_of_several_walls_the_one_made_first()
    {
        // A car set down across the corner of two walls and beside a post at once.
        using var t = new PhysicsTestWorld(new PhysicsSettings { Gravity = Vector3.Zero });
        var first = t.World.CreateBody(BodyKind.Static, new Vector3(0f, 1f, 0f), Quaternion.Identity, "first");
        first.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 2f, 20f), false, null).SetPush(PushDirection.OutOfFace, -Vector3.UnitX);
        var second = t.World.CreateBody(BodyKind.Static, new Vector3(0f, 1f, 0f), Quaternion.Identity, "second");
        second.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(20f, 2f, 1f), false, null).SetPush(PushDirection.OutOfFace, Vector3.UnitZ);
        var post = t.World.CreateBody(BodyKind.Static, new Vector3(-2.3f, 1f, -1.5f), Quaternion.Identity, "post");
        post.AddCapsule(Vector3.Zero, Quaternion.Identity, 0.6f, 2f, false, null).SetPush(PushDirection.AcrossAxis, Vector3.UnitY);
        // The car spans x = -2 to 0 and z = -2 to 2. It overlaps the first wall by 0.5 m, the
        // post, which reaches x = -1.7, by up to 0.3 m, and the second wall across its middle.
        var car = Car(t, new Vector3(-1f, 1f, 0f), Vector3.Zero);

        bool face = false, postToo = false;
        // Both flags are set anew in each pass, so the loop ends early only when wall and post
        // push in the same step.
        for (int i = 0; i < 10 && !(face && postToo); i++)
        {
            t.Run(PhysicsTestWorld.Dt);
            face = car.WasPushed(PushDirection.OutOfFace, out Vector3 byFace);
            postToo = car.WasPushed(PushDirection.AcrossAxis, out Vector3 byPost);
            if (face)
            {
                // The second wall would push along +Z, so getting exactly -X shows that the wall
                // made first is the one reported, not a blend or the latest.
                Assert.Equal(-Vector3.UnitX, byFace);
            }

            if (postToo)
            {
                // The post stands on the car's -X side, so a push away from its axis has to point
                // towards +X.
                Assert.True(byPost.Y == 0f && byPost.X > 0f, $"the post pushed along {byPost}");
            }
        }

        Assert.True(face && postToo, $"pushed by a wall {face}, by the post {postToo} in the same step");
    }

    /// <summary>A car meeting a wall's face and a post: where the collision starts.</summary>
    [Theory]
    [InlineData(PushDirection.OutOfFace, -0.5f, 0f)]
    [InlineData(PushDirection.AcrossAxis, -0.6f, 0f)]
    public void A_collision_with_a_one_way_shape_starts_on_its_surface_beside_the_car(PushDirection how, float x, float z)
    {
        using var t = new PhysicsTestWorld(new PhysicsSettings { Gravity = Vector3.Zero });
        var shape = t.World.CreateBody(BodyKind.Static, new Vector3(0f, 1f, 0f), Quaternion.Identity, "obstacle");
        var added = how == PushDirection.OutOfFace
            ? shape.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 2f, 20f), false, null)
            : shape.AddCapsule(Vector3.Zero, Quaternion.Identity, 0.6f, 2f, false, null);
        // The same argument means the way out for a face and the axis for a post, so it has to
        // change along with the kind.
        added.SetPush(how, how == PushDirection.OutOfFace ? -Vector3.UnitX : Vector3.UnitY);
        var car = Car(t, new Vector3(-3f, 1.2f, 0f), new Vector3(8f, 0f, 0f));

        t.Run(0.5f);

        // Single also asserts that the meeting counts as one collision, not as a new one on each
        // step of contact.
        var start = Assert.Single(t.Starts).Start;
        // The expected x is the obstacle's near surface: half the 1 m thickness for the wall, the
        // 0.6 m radius for the post. Height is compared to one decimal only, and the speed must be
        // near the 8 m/s of the approach.
        Assert.Equal(x, start.Point.X, 2);
        Assert.Equal(z, start.Point.Z, 2);
        Assert.Equal(1.2f, start.Point.Y, 1);
        Assert.InRange(start.RelativeSpeed, 7f, 9f);
    }

    [Fact]
    public void A_plain_contact_is_no_push()
    {
        using var t = new PhysicsTestWorld();
        t.Ground();
        t.Box(BodyKind.Static, new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 20f), "plain wall");
        var car = Car(t, new Vector3(-3f, Ride, 0f), new Vector3(10f, 0f, 0f));

        bool pushed = false;
        // The Contact kind is asked for as well: an ordinary contact must not be reported as a
        // push even under its own name.
        t.Run(1f, () => pushed |= car.WasPushed(PushDirection.OutOfFace, out _) || car.WasPushed(PushDirection.AcrossAxis, out _) || car.WasPushed(PushDirection.Contact, out _));

        Assert.False(pushed);
        // Without this the test would also pass if the car never met the wall. Stopped at the
        // face, its centre is near x = -1.5.
        Assert.True(car.Position.X < -1.4f, "the plain wall stopped the car");
    }

    /// <summary>A floor's body friction, its shape's own (NaN: none), and the sliding box's: the friction that must act.</summary>
    [Theory]
    [InlineData(0.5f, float.NaN, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.05f, 0.05f, 0.05f)]
    [InlineData(0.05f, 0.5f, 0.05f, 0.5f)]
    [InlineData(0.5f, 0.05f, 0.3f, 0.3f)]
    [InlineData(0.5f, 0f, 0f, 0f)]
    public void A_shape_with_a_friction_of_its_own_meets_others_with_it_instead_of_its_body_s(float floorBody, float floorShape, float box, float acting)
    {
        // Returns how far a box slides in a fresh world, so the two calls below differ only in
        // their frictions.
        float Slide(float floorBodyFriction, float? shapeFriction, float boxFriction)
        {
            using var t = new PhysicsTestWorld();
            var floor = t.World.CreateBody(BodyKind.Static, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, "floor");
            var shape = floor.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(200f, 1f, 200f), false, null);
            floor.Friction = floorBodyFriction;
            // Null leaves the shape without a friction of its own, while 0 is a real value. In the
            // last row, taking 0 for "none" would bring back the floor body's 0.5.
            if (shapeFriction is { } own)
            {
                shape.SetFriction(own);
            }

            var slider = t.Box(BodyKind.Dynamic, new Vector3(0f, 0.5f, 0f), Vector3.One, "slider");
            slider.Friction = boxFriction;
            slider.CanSleep = false;
            // The box first settles on the floor, so that the slide begins from steady contact.
            t.Run(0.2f);
            slider.LinearVelocity = new Vector3(8f, 0f, 0f);
            t.Run(1f);
            return slider.Position.X;
        }

        // In the rows above, the acting friction is the larger of the floor's and the box's, the
        // shape's own value standing in for its body's: 0.05 against 0.3 gives 0.3. No formula is
        // used for the distance; a second slide with both sides at that friction supplies it.
        float slid = Slide(floorBody, float.IsNaN(floorShape) ? null : floorShape, box);
        float expected = Slide(acting, null, acting);
        Assert.Equal(expected, slid, 2);
    }
}
