using System.Globalization;
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>What the brake pedal, the handbrake and the steering wheel do to a car on flat ground.</summary>
public class PedalsAndWheelTests
{
    private const float G = 9.81f;

    private static (Engine Engine, VehicleController Car) FlatGround(VehicleFixture f, string settings = "")
    {
        string vehicle = settings.Length == 0 ? """{"type": "vehicle"}""" : """{"type": "vehicle", "Settings": {""" + settings + "}}";
        f.Ground().Raw(VehicleFixture.CarJson("Car", "Player", new Vector3(0f, 0.1f, 0f), 0f, "").Replace("""{"type": "vehicle"}""", vehicle, StringComparison.Ordinal));
        var engine = f.Build();
        return (engine, VehicleFixture.CarOf(engine, "Car"));
    }

    private static void AccelerateTo(Engine engine, VehicleController car, float speed)
    {
        car.Input = new DriveInput(1f, 0f, 0f);
        while (car.Speed < speed)
        {
            engine.StepFrame();
        }
    }

    private static float Heading(VehicleController car) => MathF.Atan2(car.Placement.Forward.X, car.Placement.Forward.Z) * Angles.RadToDeg;

    // The game's car stops at about 1 g from any speed; with its brakes all on one axle, that
    // axle's tyres alone hold it, at well under 1 g.
    [Theory]
    [InlineData(50f, 0.65f, 0.85f, 1.2f)]
    [InlineData(100f, 0.65f, 0.85f, 1.2f)]
    [InlineData(130f, 0.65f, 0.85f, 1.2f)]
    [InlineData(100f, 1f, 0.55f, 0.8f)]
    [InlineData(100f, 0f, 0.45f, 0.7f)]
    public void Full_brakes_stop_the_car_in_the_distance_its_grip_allows(float kmh, float frontBrakeShare, float leastG, float mostG)
    {
        using var f = new VehicleFixture();
        var (engine, car) = FlatGround(f, "\"FrontBrakeShare\": " + frontBrakeShare.ToString(CultureInfo.InvariantCulture));
        AccelerateTo(engine, car, kmh / 3.6f);
        float from = car.Speed;
        float shown = car.SpeedKmh;
        var start = car.Placement.Position;

        car.Input = new DriveInput(0f, 0f, 1f);
        double began = engine.Time.Time;
        while (car.Speed > 0.05f && engine.Time.Time - began < 20)
        {
            engine.StepFrame();
        }

        float distance = Vector3.Distance(start, car.Placement.Position);
        float deceleration = from * from / (2f * distance) / G;

        Assert.Equal(from * 3.6f, shown, 0.01f);
        Assert.InRange(deceleration, leastG, mostG);
        Assert.True(MathF.Abs(car.Placement.Position.X) < 0.3f, $"pulled aside to x = {car.Placement.Position.X}");
        Assert.True(MathF.Abs(Heading(car)) < 1f, $"turned {Heading(car)} degrees");
        Assert.Empty(f.Errors);
    }

    // From 15 m/s, one second of coasting or of the handbrake, with the wheel straight or turned
    // half way: the handbrake locks the rear wheels, slows the car, and with the wheel turned
    // swings its tail round through far more of a turn than the steering alone.
    [Theory]
    [InlineData(0f, false, 12f, 14f, 0f, 1f)]
    [InlineData(0f, true, 7.5f, 10.5f, 0f, 1f)]
    [InlineData(0.6f, false, 11.5f, 14f, 25f, 45f)]
    [InlineData(0.6f, true, 5f, 10f, 70f, 130f)]
    public void The_handbrake_locks_the_rear_wheels_and_swings_the_car_round_a_tight_turn(float steer, bool handbrake, float leastSpeed, float mostSpeed, float leastTurn, float mostTurn)
    {
        using var f = new VehicleFixture();
        var (engine, car) = FlatGround(f);
        AccelerateTo(engine, car, 15f);
        float before = Heading(car);

        car.Input = new DriveInput(0f, steer, 0f, handbrake);
        engine.RunFor(1);
        float turned = MathF.Abs(Angles.WrapSigned(Heading(car) - before));

        Assert.InRange(car.Velocity.Length(), leastSpeed, mostSpeed);
        Assert.InRange(turned, leastTurn, mostTurn);
        Assert.Equal(handbrake, car.Wheel(VehicleController.RearLeft).SpinRate == 0f && car.Wheel(VehicleController.RearRight).SpinRate == 0f);
        Assert.True(car.Uprightness > 0.98f);
    }

    // The wheel turns at the car's steering rate: one step of full lock is one step's worth of
    // it, and full lock takes lock / rate seconds whatever the physics step.
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 120f)]
    public void Full_lock_is_reached_at_the_steering_rate_at_any_step(float step)
    {
        using var f = new VehicleFixture { PhysicsStep = step };
        var (engine, car) = FlatGround(f);
        engine.RunFor(1);
        var s = car.Settings;
        float dt = (float)engine.Time.PhysicsStep;
        float lockAngle = car.MaxSteerAngleAt(0f);

        car.Input = new DriveInput(0f, 1f, 0f);
        engine.StepFrame();
        float afterOne = car.SteerAngle;
        int steps = 1;
        while (car.SteerAngle < lockAngle - 1e-3f && steps < 1000)
        {
            engine.StepFrame();
            steps++;
        }

        Assert.Equal(s.SteerRate * dt, afterOne, 0.01f);
        Assert.Equal(lockAngle / s.SteerRate, steps * dt, dt * 1.01f);
    }
}
