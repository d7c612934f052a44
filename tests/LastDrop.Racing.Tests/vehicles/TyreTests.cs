using System.Numerics;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

// One wheel's suspension and tyre on its own: a 1200 kg car upright on flat ground, heading +Z.
public class TyreTests
{
    private const float Dt = 1f / 60f;
    private const float QuarterMass = 300f;
    private const float StaticLoad = QuarterMass * 9.81f;

    private static readonly VehicleSettings Settings = new();

    private static CarStep Step(float drive = 0f, float brake = 0f, bool handbrake = false, bool holds = false) =>
        new(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 1f, 0f, drive, brake, drive != 0f, handbrake, holds, StaticLoad, QuarterMass);

    private static WheelOnGround Wheel(bool front, float compression, float partner, Vector3 relative, float grip = 1f) =>
        new(front, compression, partner, relative, Vector3.UnitY, grip, 0f);

    [Theory]
    [InlineData(0.0841f, 0.0841f, 0f, 2943.5f)]     // resting on its springs: its share of the weight
    [InlineData(0.0841f, 0f, 0f, 3952.7f)]          // the other side up: the anti-roll bar adds its part
    [InlineData(0.2f, 0.2f, 1f, 3800f)]             // springing back up: the damper takes off
    [InlineData(0.1f, 0.1f, -0.5f, 5100f)]          // dropped onto it: the damper adds
    [InlineData(0.31f, 0.31f, 0f, 3f * StaticLoad)] // past the travel, the bump stop pushes back, up to the cap
    [InlineData(0.01f, 0.01f, 2f, 0f)]              // leaving the ground fast: no pull down
    public void The_spring_damper_and_bump_stop_give_the_load_the_tyre_carries(float compression, float partner, float risingSpeed, float load)
    {
        var force = Tyre.Solve(Settings, Step(), Wheel(true, compression, partner, new Vector3(0f, risingSpeed, 0f)), Dt);

        Assert.Equal(MathF.Min(load, 3f * StaticLoad), force.Load, 0);
        Assert.Equal(force.Suspension * Dt, force.Impulse.Y, 3);
        Assert.True(force.Suspension >= 0f, "a spring never pulls the car down");
    }

    [Fact]
    public void The_bump_stop_pushes_harder_the_further_past_the_travel()
    {
        float Push(float compression) => Tyre.Solve(Settings, Step(), Wheel(true, compression, compression, Vector3.Zero), Dt).Suspension;

        Assert.Equal(Push(0.3f) + (35000f * 0.02f) + (150000f * 0.02f), Push(0.32f), 0);
    }

    [Theory]
    // front, along, across (m/s at the contact), drive (N), brake, handbrake, holds, ground grip -> along, across, sliding
    [InlineData(true, 20f, 0f, 0f, 0f, false, false, 1f, -1, 0, false)]     // rolling: only rolling resistance and engine braking
    [InlineData(true, 20f, 0.5f, 0f, 0f, false, false, 1f, -1, -1, false)]  // a little slip: pushed back the other way
    [InlineData(true, 20f, -0.5f, 0f, 0f, false, false, 0.3f, -1, 1, false)] // the same on a slippery verge
    [InlineData(true, 5f, 4f, 0f, 0f, false, false, 1f, -1, -1, true)]      // a big slip: sliding
    [InlineData(true, 20f, 0f, 0f, 1f, false, false, 1f, -1, 0, false)]     // braking
    [InlineData(false, 20f, 0f, 0f, 1f, false, false, 1f, -1, 0, false)]
    [InlineData(false, -5f, 0f, 0f, 1f, false, false, 1f, 1, 0, false)]     // braking while rolling back
    [InlineData(false, 0.01f, 0f, 0f, 1f, false, false, 1f, -1, 0, false)]  // braking almost at rest: stops it, no more
    [InlineData(false, 10f, 0f, 8200f, 0f, false, false, 1f, 1, 0, false)]  // driving
    [InlineData(false, 20f, 1f, 0f, 0f, false, false, 1f, -1, -1, false)]   // the rear grips in a slip ...
    [InlineData(false, 20f, 1f, 0f, 0f, true, false, 1f, -1, -1, true)]     // ... and lets go with the handbrake
    [InlineData(false, 0.2f, 0f, 0f, 0f, false, true, 1f, -1, 0, false)]    // a running car at a standstill holds itself
    public void A_tyre_pushes_against_its_slip_within_its_grip(
        bool front, float along, float across, float drive, float brake, bool handbrake, bool holds, float grip,
        int alongSign, int acrossSign, bool sliding)
    {
        var s = Settings;
        var wheel = Wheel(front, StaticLoad / s.SpringRate, StaticLoad / s.SpringRate, new Vector3(across, 0f, along), grip);
        var force = Tyre.Solve(s, Step(drive, brake, handbrake, holds), wheel, Dt);

        Assert.Equal(alongSign, MathF.Sign(force.LongForce));
        Assert.Equal(acrossSign, MathF.Sign(force.LatForce));
        Assert.Equal(sliding, force.Sliding);
        Assert.Equal(along, force.Along, 4);

        // Inside the friction ellipse of what the ground gives.
        float longLimit = s.LongitudinalGrip * grip * force.Load;
        float latLimit = s.PeakGrip * grip * force.Load * (front ? 1f : handbrake ? s.HandbrakeRearGrip : s.RearGrip);
        float used = (force.LongForce / longLimit * (force.LongForce / longLimit)) + (force.LatForce / latLimit * (force.LatForce / latLimit));
        Assert.True(used <= 1.0001f, $"uses {used:0.###} of the friction ellipse");

        // Never more than it takes to stop the wheel this step: no push back the other way.
        Assert.True(MathF.Abs(force.LatForce) <= (MathF.Abs(across) * QuarterMass / Dt) + 1e-3f);
        if (drive == 0f)
        {
            Assert.True(MathF.Abs(force.LongForce) <= (MathF.Abs(along) * QuarterMass / Dt) + 1e-3f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_front_brakes_take_the_larger_share_and_the_handbrake_works_on_the_rear_only(bool handbrake)
    {
        var s = Settings;
        float rest = StaticLoad / s.SpringRate;
        float Long(bool front, float brake) => Tyre.Solve(s, Step(brake: brake, handbrake: handbrake), Wheel(front, rest, rest, new Vector3(0f, 0f, 20f)), Dt).LongForce;

        // A light pedal, under what the anti-lock lets through (with the handbrake on too, the
        // rear tyre is at its limit and has no more to give).
        float frontBrake = Long(true, 0.2f) - Long(true, 0f);
        float rearBrake = Long(false, 0.2f) - Long(false, 0f);
        Assert.True(frontBrake < 0f);
        if (!handbrake)
        {
            Assert.Equal(s.FrontBrakeShare / (1f - s.FrontBrakeShare), frontBrake / rearBrake, 2);
        }

        Assert.Equal(Long(true, 0f), Tyre.Solve(s, Step(), Wheel(true, rest, rest, new Vector3(0f, 0f, 20f)), Dt).LongForce);
        Assert.Equal(handbrake, Long(false, 0f) < Tyre.Solve(s, Step(), Wheel(false, rest, rest, new Vector3(0f, 0f, 20f)), Dt).LongForce - 1f);
    }
}
