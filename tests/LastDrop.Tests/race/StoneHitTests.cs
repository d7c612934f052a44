using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;
using Xunit.Abstractions;
using static LastDrop.Tests.GameFixture.Parts;

namespace LastDrop.Tests.Race;

/// <summary>The player's own car against the game's own stone, on flat ground: how a hit feels.</summary>
public sealed class StoneHitTests(ITestOutputHelper output)
{
    // The stone stands 40 m down the road; the car is set going at the given speed towards it.
    private const float StoneAt = 40f;

    private static GameFixture Scene(float stoneAcross) => new(string.Join(",",
        Ground,
        $$"""{"template": "player-car", "name": "Player Car", "position": [0, 0.05, 0]}""",
        $$"""{"template": "stone", "name": "Stone", "position": [{{stoneAcross}}, 0, {{StoneAt}}]}"""));

    /// <summary>Sets the car going down the road at <paramref name="kmh"/>, holds the input given, and returns its speed after.</summary>
    private static float Launch(GameFixture f, float kmh, DriveInput hold, float seconds)
    {
        f.Step(10);
        f.Put("Player Car", new Vector3(0f, 0.05f, 0f), new Vector3(0f, 0f, kmh / 3.6f));
        f.Engine.Input.Drive = hold;
        f.Run(seconds);
        return f.Component<VehicleController>("Player Car").SpeedKmh;
    }

    [Theory]
    [InlineData(1.7f, 140f)]
    [InlineData(-1.7f, 140f)]
    [InlineData(1.7f, 100f)]
    [InlineData(-1.6f, 60f)]
    public void A_glancing_hit_deflects_the_car_and_costs_at_most_half_its_speed(float across, float kmh)
    {
        using var f = Scene(across);
        var car = f.Component<VehicleController>("Player Car");
        f.Step(10);
        f.Put("Player Car", new Vector3(0f, 0.05f, StoneAt - 12f), new Vector3(0f, 0f, kmh / 3.6f));

        // Off the throttle, so the speed after the hit is what the hit left.
        f.Engine.Input.Drive = default;
        float before = 0f;
        float lowest = float.MaxValue;
        double hitAt = -1;
        while (f.Time < 4 && (hitAt < 0 || f.Time < hitAt + 0.6))
        {
            float speed = car.SpeedKmh;
            f.Step();
            if (hitAt < 0 && f.Logged("Vib") > 0)
            {
                hitAt = f.Time;
                before = speed;
            }

            lowest = hitAt >= 0 ? MathF.Min(lowest, car.SpeedKmh) : lowest;
        }

        Vector3 forward = car.Placement.Forward;
        float heading = MathF.Atan2(forward.X, forward.Z) * Angles.RadToDeg;
        output.WriteLine($"across {across} m at {kmh} km/h: {before:0} km/h at the hit, lowest {lowest:0} km/h after, heading {heading:0.0} deg, at {car.Placement.Position}");

        Assert.True(hitAt >= 0, "the car missed the stone");
        Assert.True(lowest >= 0.5f * before, $"a glancing hit took the car from {before:0} to {lowest:0} km/h");
        f.Run(1.5);
        Assert.True(car.Placement.Position.Z > StoneAt + 5f, "the car did not get past the stone");
        // Knocked away from the stone's side.
        float x = car.Placement.Position.X;
        Assert.True(MathF.Sign(x) == -MathF.Sign(across) && MathF.Abs(x) > 1f, $"the car is {x:0.0} m across after the hit");
        Assert.True(car.Uprightness > 0.9f);
    }

    [Fact]
    public void A_head_on_hit_may_stop_the_car_and_throttle_with_steering_frees_it_within_one_and_a_half_seconds()
    {
        using var f = Scene(0f);
        float speed = Launch(f, 60f, new DriveInput(1f, 0f, 0f), 3f);
        var car = f.Component<VehicleController>("Player Car");
        output.WriteLine($"head-on at 60 km/h: {speed:0.0} km/h pinned at {car.Placement.Position}, Vib x{f.Logged("Vib")}");
        Assert.True(car.Placement.Position.Z < StoneAt, "the car drove through the stone");
        Assert.True(car.Uprightness > 0.9f);
        Assert.True(f.Logged("Vib") >= 1, "the stone probe missed the hit");

        // Pinned against it under throttle; now steer as well, no reverse, no reset.
        Assert.True(speed < 5f, $"still {speed:0} km/h against the stone");
        f.Engine.Input.Drive = new DriveInput(1f, 1f, 0f);
        f.Run(1.5);
        Vector3 at = car.Placement.Position;
        output.WriteLine($"after 1.5 s of throttle and steering: {car.SpeedKmh:0} km/h at {at}");
        Assert.True(car.SpeedKmh > 8f, $"still stuck at {car.SpeedKmh:0.0} km/h");
        Assert.True(at.Z > StoneAt - 1f || MathF.Abs(at.X) > 2.5f, "the car is still nose against the stone");
    }
}
