using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Tests.Tracks;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>
/// Cars have no continuous collision, so the track's solid barriers alone must stop them: a car
/// covers up to 1.6 m a step at 80 m/s, close to the barrier's thickness. And a barrier must let
/// a car go: one that meets it is turned along it, never climbs it and never stands on its top.
/// </summary>
public class BarrierTests
{
    private const float WallDistance = 25f;

    // A loop of a 200 m straight, two bends of about 60 m and a gently curved back straight, as the track builder lays it.
    private const string Loop = """
        "Points": [[0, 0, 0], [0, 0, 50], [0, 0, 100], [0, 0, 150], [0, 0, 200], [60, 0, 260], [120, 0, 200], [120, 0, 0], [60, 0, -60]], "Closed": true, "Width": 12
        """;

    [Theory]
    [InlineData(30f, 0f, false)]
    [InlineData(41f, 0f, false)]
    [InlineData(60f, 0f, false)]
    [InlineData(80f, 0f, false)]
    [InlineData(30f, 30f, false)]
    [InlineData(41f, 30f, false)]
    [InlineData(60f, 30f, false)]
    [InlineData(80f, 30f, false)]
    [InlineData(41f, 0f, true)]
    [InlineData(80f, 0f, true)]
    [InlineData(41f, 30f, true)]
    [InlineData(80f, 30f, true)]
    public void A_car_never_passes_through_or_over_a_track_barrier_up_to_80_m_s(float speed, float angle, bool atJoint)
    {
        using var f = new VehicleFixture();

        // The track's own barrier solid, in pieces as long as the track builder makes them,
        // overlapping a little; the car meets it mid-piece or where two pieces join.
        float tall = TrackBuilder.SolidWallTop + 0.5f;
        float piece = TrackBuilder.SolidPieceLength;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Angles.DegToRad);
        var normal = Vector3.Transform(Vector3.UnitZ, turn);
        var along = Vector3.Transform(Vector3.UnitX, turn);
        var wallCentre = new Vector3(0f, (tall * 0.5f) - 0.5f, WallDistance);
        f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f));
        for (int k = -12; k <= 12; k++)
        {
            var centre = wallCentre + (along * (piece * (k + (atJoint ? 0.5f : 0f))));
            f.BarrierPiece($"Barrier {k}", centre, new Vector3(piece + 0.4f, tall, TrackBuilder.SolidWallThickness), angle);
        }

        var engine = f.Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        engine.RunFor(0.5);

        float nearFace = -0.5f * TrackBuilder.SolidWallThickness;
        car.Body!.LinearVelocity = new Vector3(0f, 0f, speed);

        float closingAtWall = float.NaN;
        float deepest = float.NegativeInfinity;
        float highest = float.NegativeInfinity;
        for (int i = 0; i < 150; i++)
        {
            engine.StepFrame();
            float across = Vector3.Dot(car.Placement.Position - wallCentre, normal);
            if (float.IsNaN(closingAtWall) && across > nearFace - 4f)
            {
                closingAtWall = Vector3.Dot(car.Velocity, normal);
            }

            deepest = MathF.Max(deepest, across);
            highest = MathF.Max(highest, car.Placement.Position.Y);
        }

        Assert.True(closingAtWall > 0.9f * speed * MathF.Cos(angle * Angles.DegToRad), $"met the wall at {closingAtWall} m/s");
        Assert.True(deepest < nearFace, $"the car's centre reached {deepest - nearFace} m into the barrier");
        Assert.True(highest < 1f, $"the car rose to {highest} m");
    }

    /// <summary>The hits of the table below: where on the loop's left barrier, and whether right at the end of a piece.</summary>
    public static TheoryData<float, float, float, bool> Hits()
    {
        var data = new TheoryData<float, float, float, bool>();
        foreach (float distance in new[] { 100f, 290f })
        {
            foreach (bool atJoint in new[] { false, true })
            {
                foreach (float angle in new[] { 10f, 30f, 60f })
                {
                    foreach (float kmh in new[] { 50f, 100f, 150f })
                    {
                        data.Add(distance, angle, kmh, atJoint);
                    }
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_car_that_meets_the_track_barrier_at_an_angle_is_turned_along_it_and_loses_only_what_went_into_it(float distance, float angle, float kmh, bool atJoint)
    {
        // The loop turns right, so its left barrier is the outside of the bend at 290 m.
        using var t = new TrackScene(Loop, VehicleFixture.CarJson("Car", "Player", new Vector3(0f, 5f, -30f), 0f, "", friction: 0.1f));
        var engine = t.Engine;
        var car = engine.FindObject("Car")!.GetComponent<VehicleController>()!;
        var path = t.Centreline;
        float face = (path.At(distance).Width * 0.5f) + t.Track.BarrierOffset;
        if (atJoint)
        {
            distance = JointNear(t, distance);
        }

        var frame = path.At(distance);
        Vector3 forward = Vector3.Normalize(new Vector3(frame.Forward.X, 0f, frame.Forward.Z));
        Vector3 left = -Vector3.Normalize(new Vector3(frame.Right.X, 0f, frame.Right.Z));
        float a = angle * Angles.DegToRad;
        Vector3 heading = (forward * MathF.Cos(a)) + (left * MathF.Sin(a));

        // The car's front left corner starts a metre short of the face and meets it at the distance.
        Vector3 contact = t.Track.WorldPoint(distance, -face);
        Vector3 corner = contact - (heading * (1f / MathF.Sin(a)));
        Vector3 start = corner - (heading * 2.1f) + (Vector3.Cross(Vector3.UnitY, heading) * 0.9f);
        engine.RunFor(0.2);
        car.PlaceAt(start with { Y = car.RideHeight + 0.05f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
        car.Body!.LinearVelocity = heading * (kmh / 3.6f);

        double hitAt = -1;
        float before = 0f;
        float after = -1f;
        float highest = float.MinValue;
        float furthest = float.MinValue;
        float turnedBy = float.NaN;
        float intoWall = float.NaN;
        for (int i = 0; i < 100 && (hitAt < 0 || engine.Time.SceneTime < hitAt + 0.25); i++)
        {
            car.Input = new DriveInput(1f, 0f, 0f);
            float speed = car.Velocity.Length();
            engine.StepFrame();
            float d = path.Nearest(car.Placement.Position, out float offset);
            furthest = MathF.Max(furthest, -offset - ((path.At(d).Width * 0.5f) + t.Track.BarrierOffset));
            highest = MathF.Max(highest, car.Placement.Position.Y);
            float reach = float.MinValue;
            for (int c = 0; c < 4; c++)
            {
                var p = car.Placement.TransformPoint(new Vector3((c & 1) == 0 ? -0.9f : 0.9f, 0.6f, c < 2 ? 2.1f : -2.1f));
                float cd = path.Nearest(p, out float co);
                reach = MathF.Max(reach, -co - ((path.At(cd).Width * 0.5f) + t.Track.BarrierOffset));
            }

            if (hitAt < 0 && reach > -0.05f)
            {
                hitAt = engine.Time.SceneTime;
                before = speed;
            }

            if (hitAt >= 0 && after < 0f && engine.Time.SceneTime >= hitAt + 0.15)
            {
                after = car.Velocity.Length();
            }

            if (hitAt >= 0 && engine.Time.SceneTime >= hitAt + 0.2 && float.IsNaN(turnedBy))
            {
                // How far the nose points off the way the car moves, and how fast it moves into the barrier.
                var here = path.At(d);
                Vector3 outward = -Vector3.Normalize(new Vector3(here.Right.X, 0f, here.Right.Z));
                Vector3 moving = Vector3.Normalize(car.Velocity with { Y = 0f });
                Vector3 nose = Vector3.Normalize(car.Placement.Forward with { Y = 0f });
                turnedBy = MathF.Acos(Math.Clamp(Vector3.Dot(nose, moving), -1f, 1f)) * Angles.RadToDeg;
                intoWall = Vector3.Dot(car.Velocity, outward);
            }
        }

        float loss = 1f - (after / before);
        Assert.True(hitAt >= 0, "the car never met the barrier");
        Assert.True(highest < 0.5f, $"the car rose to {highest:0.00} m");
        Assert.True(furthest < -0.5f, $"the car's centre came {furthest:0.00} m from the barrier's face");

        // Along a straight barrier the car ends up going the way its nose points, clear of it; in a
        // bend the barrier keeps curving into its path and meets it again.
        if (MathF.Abs(frame.Curvature) < 1e-3f)
        {
            Assert.True(turnedBy < 8f, $"0.2 s after the hit the car points {turnedBy:0} degrees off the way it moves");
            float cameIn = kmh / 3.6f * MathF.Sin(a);
            Assert.True(intoWall < (0.1f * cameIn) + 0.3f, $"0.2 s after the hit the car still moves into the barrier at {intoWall:0.0} m/s of the {cameIn:0} it came in with");
        }

        // About the share of its speed that went into the barrier, a little more for the scrape.
        float into = 1f - MathF.Cos(a);
        Assert.InRange(loss, (0.5f * into) - 0.03f, into + 0.3f);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(290f)]
    public void A_car_put_on_top_of_a_track_barrier_finds_no_ground_there_and_is_pushed_off_to_the_road_side(float distance)
    {
        using var t = new TrackScene(Loop, VehicleFixture.CarJson("Car", "Player", new Vector3(0f, 5f, -30f), 0f, "", friction: 0.1f));
        var engine = t.Engine;
        var car = engine.FindObject("Car")!.GetComponent<VehicleController>()!;
        var path = t.Centreline;
        float face = (path.At(distance).Width * 0.5f) + t.Track.BarrierOffset;
        engine.RunFor(0.2);

        // Level with the barrier's top, along it, over the middle of its solid.
        Vector3 top = t.Track.WorldPoint(distance, -(face + (TrackBuilder.SolidWallThickness * 0.5f)), TrackBuilder.SolidWallTop + 0.6f);
        car.PlaceAt(top, t.Track.WorldRotation(distance, level: true));
        int groundedHigh = 0;
        for (int i = 0; i < 100; i++)
        {
            engine.StepFrame();
            if (car.Placement.Position.Y > 1f && car.GroundedWheels > 0)
            {
                groundedHigh++;
            }
        }

        path.Nearest(car.Placement.Position, out float offset);
        Assert.Equal(0, groundedHigh);
        Assert.True(-offset < face, $"the car ended {-offset - face:0.00} m beyond the barrier's face");
        Assert.True(car.Placement.Position.Y < 0.5f, $"the car is still {car.Placement.Position.Y:0.00} m up");
    }

    /// <summary>The distance along the loop of the end of a left barrier piece nearest <paramref name="distance"/>.</summary>
    private static float JointNear(TrackScene t, float distance)
    {
        Vector3 near = t.Track.WorldPoint(distance, -10f);
        var walls = t.Engine.FindPath("Track/Barrier Walls")!;
        float best = float.MaxValue;
        float at = distance;
        foreach (var piece in walls.Children.Where(c => c.Name.StartsWith("Left", StringComparison.Ordinal)))
        {
            var box = piece.GetComponent<BoxCollider>()!;
            Vector3 along = piece.Placement.Forward * ((box.Size.Z * 0.5f) - 0.2f);
            foreach (Vector3 end in new[] { piece.Placement.Position + along, piece.Placement.Position - along })
            {
                float gap = Vector3.Distance(end with { Y = 0f }, near with { Y = 0f });
                if (gap < best)
                {
                    best = gap;
                    at = t.Centreline.Nearest(end, out _);
                }
            }
        }

        return at;
    }
}
