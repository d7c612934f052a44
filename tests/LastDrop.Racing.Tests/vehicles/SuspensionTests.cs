using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>The car on its springs: landing, resting, being put down, and pushing on what it stands on.</summary>
public class SuspensionTests
{
    // The body's underside is 0.45 m above the car's origin.
    private const float Underside = 0.45f;

    // Dropped from a kerb's height up to a jump's, the springs and bump stops catch the car
    // before its body touches the ground, and it comes to rest at its ride height, level.
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(5f)]
    public void A_car_dropped_onto_its_wheels_is_caught_by_the_springs_and_settles_at_its_ride_height(float height)
    {
        using var f = new VehicleFixture();
        var engine = f.Ground().Car("Car", new Vector3(0f, height, 0f)).Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            engine.StepFrame();
            lowest = MathF.Min(lowest, car.Placement.Position.Y);
        }

        float settled = car.Placement.Position.Y;
        engine.RunFor(1);

        Assert.True(lowest > 0.1f - Underside, $"the body came down to {lowest + Underside} m above the ground");
        Assert.Equal(car.RideHeight, settled, 0.003f);
        Assert.Equal(settled, car.Placement.Position.Y, 0.001f);
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.Uprightness > 0.999f);
    }

    // A reset puts the car down on its springs, so it neither drops nor bounces.
    [Fact]
    public void A_reset_car_is_put_down_at_its_ride_height_and_stays_there()
    {
        using var f = new VehicleFixture();
        var engine = f.Ground().Car("Car", new Vector3(0f, 1.5f, 0f)).Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        engine.RunFor(1);

        CarReset.Reset(car, null);
        float placed = car.Placement.Position.Y;
        float lowest = placed;
        float highest = placed;
        for (int i = 0; i < 50; i++)
        {
            engine.StepFrame();
            lowest = MathF.Min(lowest, car.Placement.Position.Y);
            highest = MathF.Max(highest, car.Placement.Position.Y);
        }

        Assert.InRange(placed - car.RideHeight, 0f, 0.06f);
        Assert.True(highest - lowest < 0.07f, $"moved {highest - lowest} m up and down");
        Assert.Equal(car.RideHeight, car.Placement.Position.Y, 0.003f);
    }

    // What the tyres push the car with, they push back on a loose body under them: a car
    // pulling away on a free plank on ice sends the plank backwards.
    [Fact]
    public void A_car_pulling_away_on_a_loose_plank_pushes_the_plank_back()
    {
        using var f = new VehicleFixture();
        f.Raw("""{"name": "Ice", "position": [0, -0.5, 0], "components": [{"type": "rigid-body", "Kind": "Static", "Friction": 0}, {"type": "box-collider", "Size": [8000, 1, 8000]}]}""");
        f.Raw("""{"name": "Plank", "position": [0, 0.2, 0], "components": [{"type": "rigid-body", "Mass": 1500, "Friction": 0, "CanSleep": false}, {"type": "box-collider", "Size": [6, 0.4, 30]}]}""");
        var engine = f.Car("Car", new Vector3(0f, 0.6f, -10f)).Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        var plank = engine.FindObject("Plank")!.GetComponent<RigidBody>()!;
        engine.RunFor(1);
        float resting = plank.LinearVelocity.Z;

        car.Input = new DriveInput(1f, 0f, 0f);
        engine.RunFor(1.5);

        // Momentum is shared: the plank's backward speed is the car's forward speed times the mass ratio.
        Assert.True(MathF.Abs(resting) < 0.01f);
        Assert.True(car.Speed > 5f, $"the car reached {car.Speed} m/s");
        Assert.Equal(-car.Velocity.Z * 1200f / 1500f, plank.LinearVelocity.Z, 0.5f);
    }
}
