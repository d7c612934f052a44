using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>
/// Cars have no continuous collision, so the track's solid barriers alone must stop them: a car
/// covers up to 1.6 m a step at 80 m/s, close to the barrier's thickness.
/// </summary>
public class BarrierTests
{
    private const float WallDistance = 25f;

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
            f.Wall($"Barrier {k}", centre, new Vector3(piece + 0.4f, tall, TrackBuilder.SolidWallThickness), angle);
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
}
