/*
 * Measures how the strip between road edge and barrier affects a car on a straight track,
 * simulating the physics and reading the car's placement and wheel contacts. Both tests build a
 * scene, fetch the car from its engine and place it through Put, already moving along +Z, so X is
 * the distance from the middle of the road. One test compares the speed lost while coasting on
 * road and verge. The other lets a KeyboardDriver steer, gathers extremes over eight seconds and
 * checks them only after the loop.
 */
using System.Globalization;
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Tests.Tracks;
using LastDrop.Racing.Vehicles;
using Xunit.Abstractions;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>A car run wide onto the verge: the grass slows it, and a person at the keys brings it back onto the road.</summary>
public sealed class VergeTests(ITestOutputHelper output)
{
    // A straight road 12 m wide with 4 m of verge each side before the barriers.
    private const string Straight = """
        "Points": [[0, 0, -100], [0, 0, 900]], "Closed": false, "Width": 12, "BarrierOffset": 4,
        "GridDistance": 20, "GridSize": 0, "FinishDistance": -10, "Chevrons": {"Show": false}
        """;

    /// <summary>
    /// Half of the track's Width of 12; with BarrierOffset 4 the barriers stand 10 m from the
    /// middle, so change these together.
    /// </summary>
    private const float HalfWidth = 6f;

    private static TrackScene Scene() =>
        new(Straight, VehicleFixture.CarJson("Car", "Player", new Vector3(0f, 0.5f, 0f), 0f, """, {"type": "player-driver"}"""));

    /// <summary>
    /// Runs the engine for half a second before using RideHeight and Body, then sets the car down
    /// at z = 0, facing +Z. Speed is converted to metres per second: 100 km/h becomes about 27.8.
    /// </summary>
    private static void Put(TrackScene t, VehicleController car, float across, float kmh)
    {
        t.Engine.RunFor(0.5);
        var at = new Vector3(across, car.RideHeight + 0.02f, 0f);
        car.Body!.Teleport(at, Quaternion.Identity);
        car.Body.LinearVelocity = new Vector3(0f, 0f, kmh / 3.6f);
    }

    [Theory]
    [InlineData(7.5f)]
    [InlineData(-8.5f)]
    public void Coasting_on_the_verge_slows_the_car_more_than_on_the_road(float across)
    {
        // Each call gets a fresh scene, so the two runs differ only in where the car starts across
        // the road.
        float Lost(float x)
        {
            using var t = Scene();
            var car = VehicleFixture.CarOf(t.Engine, "Car");
            Put(t, car, x, 100f);
            t.Engine.Input.Drive = default;
            t.Engine.RunFor(2);
            // The loss counts only if the car stayed within half a metre of its starting line, and
            // so on the surface being measured.
            Assert.InRange(MathF.Abs(car.Placement.Position.X - x), 0f, 0.5f);
            return 100f - car.SpeedKmh;
        }

        float road = Lost(0f);
        float verge = Lost(across);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"off the throttle for 2 s from 100 km/h: {road:0.0} km/h lost on the road, {verge:0.0} km/h on the verge {across} m across"));
        Assert.InRange(verge - road, 4f, 15f);
    }

    [Theory]
    [InlineData(8f, 100f)]
    [InlineData(-8f, 100f)]
    [InlineData(9f, 100f)]
    [InlineData(8f, 70f)]
    [InlineData(-8f, 130f)]
    public void From_the_verge_at_speed_a_person_steers_back_onto_the_road_without_crossing_it(float across, float kmh)
    {
        using var t = Scene();
        var car = VehicleFixture.CarOf(t.Engine, "Car");
        Put(t, car, across, kmh);
        var driver = new KeyboardDriver(t.Engine, car, t.Track.Line!, [], reaction: 0.26f) { HoldSpeed = kmh / 3.6f };
        float side = MathF.Sign(across);
        // Starts at the lowest float because the value is negative while every wheel is still on
        // the starting side: from across = 8, a wheel at X = 3 gives -3, and one at X = -2 gives
        // 2.
        float farthest = float.MinValue;
        float widest = 0f;
        float worstSwing = 0f;
        float settledWithin = 0f;
        float settledHeading = 0f;
        bool backOn = false;
        double backAt = 0;
        // Time is counted as i times the physics step, which takes each StepFrame as one such
        // step.
        for (int i = 0; i < (int)(8f / t.Engine.Time.PhysicsStep); i++)
        {
            driver.Step();
            t.Engine.StepFrame();
            float x = car.Placement.Position.X;
            Vector3 forward = car.Placement.Forward;
            float heading = MathF.Abs(MathF.Atan2(forward.X, forward.Z)) * Angles.RadToDeg;
            worstSwing = MathF.Max(worstSwing, heading);
            for (int w = 0; w < 4; w++)
            {
                // How far any wheel gets past the middle of the road towards the far side.
                farthest = MathF.Max(farthest, -side * car.Wheel(w).ContactPoint.X);
                widest = MathF.Max(widest, MathF.Abs(car.Wheel(w).ContactPoint.X));
            }

            if (i * t.Engine.Time.PhysicsStep > 5f)
            {
                settledWithin = MathF.Max(settledWithin, MathF.Abs(x));
                settledHeading = MathF.Max(settledHeading, heading);
            }

            // Records only the first moment the car's centre is within 5 m of the middle, a metre
            // inside the road's edge.
            if (!backOn && MathF.Abs(x) < HalfWidth - 1f)
            {
                backOn = true;
                backAt = i * t.Engine.Time.PhysicsStep;
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"from {across} m at {kmh} km/h: on the road after {backAt:0.0} s, at most {farthest:0.0} m over the middle, heading swung {worstSwing:0.0} deg; from 5 s on within {settledWithin:0.0} m of the middle, heading within {settledHeading:0.0} deg, at {car.SpeedKmh:0} km/h"));
        // backAt stays 0 if the car never returns, so the time alone would pass; backOn rules that
        // out.
        Assert.True(backOn && backAt < 3.0, $"not back on the road within 3 s ({backAt:0.0} s)");
        Assert.True(farthest < HalfWidth - 1f, $"ran {farthest:0.0} m across the road towards the far side");
        Assert.True(widest < HalfWidth + 4f - 0.1f, "a wheel reached the barrier");
        Assert.True(worstSwing < 30f, $"the car swung {worstSwing:0} degrees off the road's line");
        Assert.True(settledWithin < 2f, $"still {settledWithin:0.0} m off the middle after 5 s");
        Assert.True(settledHeading < 12f, $"still swinging {settledHeading:0} degrees after 5 s");
        Assert.True(car.Uprightness > 0.95f);
    }
}
