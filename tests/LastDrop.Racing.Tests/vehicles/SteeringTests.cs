/*
 * Drives a player-controlled car on flat ground with scripted key, throttle and brake input, and
 * checks how the steering eases, how tightly the car turns and whether it slides. Each test calls
 * Start first, because the car, heading and step helpers all read the engine it stores. The tests
 * then advance frame by frame, mostly through Step, which also holds the speed, and sample the car
 * after each frame. Limits are asserted on the worst, average or final values gathered that way.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Racing.Vehicles;
using Xunit.Abstractions;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>The player's steering on keys, driven as manoeuvres on flat ground.</summary>
public sealed class SteeringTests(ITestOutputHelper output) : IDisposable
{
    private const float Gravity = 9.81f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// fixture, and Dispose releases it.
    /// </summary>
    private readonly VehicleFixture _f = new();
    private Engine? _engine;

    /// <summary>
    /// Half a second of running lets the car settle before it is put back at the start point and
    /// given its speed, converted from km/h to m/s.
    /// </summary>
    private Engine Start(Vector3 at, float kmh)
    {
        _engine = _f.Ground().Car("Car", at, 0f, "player-driver").Build();
        _engine.RunFor(0.5);
        // The identity rotation faces +Z, the same way as the velocity set next, so the run begins
        // with no slip angle.
        Car.Body!.Teleport(at, Quaternion.Identity);
        Car.Body!.LinearVelocity = new Vector3(0f, 0f, kmh / 3.6f);
        return _engine;
    }

    private VehicleController Car => VehicleFixture.CarOf(_engine!, "Car");

    /// <summary>
    /// Degrees from +Z, growing towards +X, which is a right turn: 0 is the starting direction and
    /// 90 is square to the right. It wraps at 180.
    /// </summary>
    private float Heading => MathF.Atan2(Car.Placement.Forward.X, Car.Placement.Forward.Z) * Angles.RadToDeg;

    /// <summary>Angle between where the car points and where it goes (degrees): a spin shows here.</summary>
    private float SlipAngle
    {
        get
        {
            Vector3 v = Car.Velocity;
            float travel = MathF.Atan2(v.X, v.Z) * Angles.RadToDeg;
            float d = travel - Heading;
            // Removes whole turns so the wrap at 180 does not look like a spin: travel -179 and
            // heading 179 give d = -358, which becomes 2.
            return MathF.Abs(d - (360f * MathF.Round(d / 360f)));
        }
    }

    /// <summary>One step with a key (-1 left, 1 right, 0 none) and the throttle holding about <paramref name="kmh"/>.</summary>
    private void Step(float key, float kmh)
    {
        // The error is in m/s. Throttle is 0.3 on target, full from 1.4 m/s too slow and zero from
        // 0.6 m/s too fast; the brake comes in only beyond 2 m/s too fast, leaving a coasting band
        // between.
        float error = (kmh / 3.6f) - Car.Speed;
        _engine!.Input.Drive = new DriveInput(Math.Clamp(0.3f + (0.5f * error), 0f, 1f), key, error < -2f ? 0.3f : 0f);
        _engine.StepFrame();
    }

    private int Steps(double seconds) => (int)Math.Round(seconds / _engine!.Time.PhysicsStep);

    [Fact]
    public void A_key_eases_the_steering_in_over_a_fifth_of_a_second_and_back_to_centre_faster()
    {
        Start(new Vector3(0f, 0.1f, 0f), 60f);
        var feel = Car.Object.GetComponent<PlayerDriver>()!.Steering;
        float[] held = new float[Steps(0.3)];
        for (int i = 0; i < held.Length; i++)
        {
            Step(1f, 60f);
            held[i] = feel.Steer;
        }

        // Entry n - 1 holds the steer after n steps. An even ease over 0.2 s would give about 0.3
        // here and 0.7 at 0.14 s.
        Assert.InRange(held[Steps(0.06) - 1], 0.15f, 0.45f);
        Assert.True(held[Steps(0.14) - 1] < 0.9f, "full steer far sooner than a fifth of a second");
        Assert.Equal(1f, held[Steps(0.26) - 1], 3);

        int back = 0;
        // The cap of 50 steps ends the loop even if the steer never gets back to zero.
        while (feel.Steer > 0f && back < 50)
        {
            Step(0f, 60f);
            back++;
        }

        Assert.InRange(back * _engine!.Time.PhysicsStep, 0.08f, 0.16f);

        // Straight to the other side passes through the centre at the faster rate.
        for (int i = 0; i < Steps(0.3); i++)
        {
            Step(1f, 60f);
        }

        Step(-1f, 60f);
        Step(-1f, 60f);
        // Two steps of opposite key must take off between 0.2 and 0.5 of the full steer, so it
        // neither lingers nor snaps across.
        Assert.InRange(feel.Steer, 0.5f, 0.8f);
    }

    /// <summary>
    /// Each case gives the speed in km/h, then the smallest and largest turning radius allowed in
    /// metres.
    /// </summary>
    [Theory]
    [InlineData(40f, 4f, 16f)]
    [InlineData(90f, 30f, 90f)]
    [InlineData(140f, 100f, 260f)]
    public void A_held_key_turns_tight_when_slow_and_in_a_smooth_arc_when_fast_without_a_spin(float kmh, float tightest, float widest)
    {
        Start(new Vector3(0f, 0.1f, 0f), kmh);
        float worstSlip = 0f;
        for (int i = 0; i < Steps(1.5); i++)
        {
            Step(1f, kmh);
            worstSlip = MathF.Max(worstSlip, SlipAngle);
        }

        // Turning circle from the speed and the yaw rate, once the turn is set.
        float yawRate = MathF.Abs(Vector3.Dot(Car.Body!.AngularVelocity, Vector3.UnitY));
        // Radius is speed over yaw rate: 25 m/s at 0.5 rad/s is 50 m. The floor avoids dividing by
        // zero, and a car that hardly turns gets a huge radius and fails the range.
        float radius = Car.Velocity.Length() / MathF.Max(yawRate, 1e-3f);
        output.WriteLine($"{kmh} km/h: radius {radius:0} m, speed {Car.SpeedKmh:0} km/h, worst slip {worstSlip:0.0} deg");
        Assert.InRange(radius, tightest, widest);
        Assert.True(worstSlip < 8f, $"the car slid {worstSlip:0.0} degrees");
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(80f)]
    [InlineData(120f)]
    public void A_held_key_on_full_throttle_keeps_its_arc_without_gathering_speed_or_stepping_the_tail_out(float kmh)
    {
        Start(new Vector3(0f, 0.1f, 0f), kmh);
        float rearSlip = 0f;
        float fastest = 0f;
        float settled = 0f;
        int last = Steps(1);
        for (int i = 0; i < Steps(4); i++)
        {
            // Sets the input directly instead of calling Step, whose speed control would ease the
            // throttle.
            _engine!.Input.Drive = new DriveInput(1f, 1f, 0f);
            _engine.StepFrame();
            rearSlip = MathF.Max(rearSlip, MathF.Max(MathF.Abs(Car.Wheel(VehicleController.RearLeft).SlipAngle), MathF.Abs(Car.Wheel(VehicleController.RearRight).SlipAngle)));
            fastest = MathF.Max(fastest, Car.SpeedKmh);
            if (i >= Steps(4) - last)
            {
                float yawRate = MathF.Abs(Vector3.Dot(Car.Body!.AngularVelocity, Vector3.UnitY));
                // Speed times yaw rate is the sideways acceleration: 20 m/s at 0.4 rad/s is 8
                // m/s², or 0.82 g. Dividing each sample by the number sampled makes the sum an
                // average over the final second.
                settled += Car.Velocity.Length() * yawRate / Gravity / last;
            }
        }

        // The arc a held key asks for at the speed the car ends at, or the tightest its lock turns.
        float speed = Car.Speed;
        // Sideways acceleration from steering geometry, v² tan(angle) / wheelbase, in g. With a
        // tangent of 0.1, 10 m/s and 2.6 m it is 0.39 g. It falls with the square of speed, so the
        // lock can be the limit when slow.
        float lockTurn = MathF.Tan(Car.MaxSteerAngleAt(speed) * Angles.DegToRad) * speed * speed / Car.WheelBase / Gravity;
        float asked = MathF.Min(Car.Settings.KeyCornering(speed) / Gravity, lockTurn);
        output.WriteLine($"{kmh} km/h: fastest {fastest:0} km/h, ends {Car.SpeedKmh:0} km/h cornering {settled:0.00} g (asks {asked:0.00} g), rear tyres slip up to {rearSlip:0.0} deg");
        Assert.True(fastest < kmh + 12f, $"gathered speed in the turn: {fastest:0} km/h");
        Assert.True(Car.SpeedKmh < kmh, $"still gaining speed in the turn: {Car.SpeedKmh:0} km/h");
        Assert.True(rearSlip < 6f, $"the rear tyres slid at {rearSlip:0.0} degrees");
        Assert.InRange(settled, 0.7f * asked, 1.15f * asked);
    }

    [Fact]
    public void A_held_key_takes_a_ninety_degree_bend_at_its_posted_speed_and_the_car_runs_straight_after()
    {
        // A 60 m bend; the posted speed is the one the computer's drivers take it at.
        const float bend = 60f;
        // The speed at which a 60 m radius needs 0.95 g: about 23.6 m/s, or 85 km/h.
        float posted = MathF.Sqrt(0.95f * Gravity * bend) * 3.6f;
        Start(new Vector3(0f, 0.1f, 0f), posted);
        float worstSlip = 0f;
        int guard = Steps(8);
        // Running out of time leaves the guard at -1, which the assertion after the loop catches.
        while (Heading < 90f && guard-- > 0)
        {
            Step(1f, posted);
            worstSlip = MathF.Max(worstSlip, SlipAngle);
        }

        // The bend's outside edge is where a car would meet the barrier: a 12 m road on a 60 m line.
        Vector3 at = Car.Placement.Position;
        output.WriteLine($"posted {posted:0} km/h: 90 degrees at {at} going {Car.SpeedKmh:0} km/h, worst slip {worstSlip:0.0} deg");
        Assert.True(guard > 0, "never got round");
        // A quarter circle begun at the origin heading +Z ends with Z equal to its radius, so Z
        // shows how wide the turn ran.
        Assert.True(at.Z < bend + 6f, $"ran wide: the turn took {at.Z:0.0} m of a {bend} m bend");
        Assert.True(worstSlip < 8f, $"the car slid {worstSlip:0.0} degrees");

        // Let go: the wheels come back straight and the car holds its new heading.
        for (int i = 0; i < Steps(0.5); i++)
        {
            Step(0f, posted);
        }

        // The reference heading is taken only after half a second without a key, so the turn still
        // dying away is not counted as wander.
        float settled = Heading;
        for (int i = 0; i < Steps(1.5); i++)
        {
            Step(0f, posted);
        }

        Assert.True(MathF.Abs(Heading - settled) < 3f, $"heading wandered from {settled:0.0} to {Heading:0.0} deg");
    }

    [Theory]
    [InlineData(0.6)]
    [InlineData(0.75)]
    public void A_lane_change_at_120_kmh_moves_across_without_running_into_the_far_barrier(double tap)
    {
        // Left lane of a 12 m road: the far edge is 9 m to the right, its barrier 4 m beyond.
        Start(new Vector3(-3f, 0.1f, 0f), 120f);
        float furthest = float.MinValue;
        float sharpest = 0f;
        // Equal taps right and then left should cancel in heading but leave the car shifted
        // sideways; the last two seconds let it settle.
        foreach (var (key, seconds) in new[] { (1f, tap), (0f, 0.15), (-1f, tap), (0f, 2.0) })
        {
            for (int i = 0; i < Steps(seconds); i++)
            {
                Step(key, 120f);
                furthest = MathF.Max(furthest, Car.Placement.Position.X);
                sharpest = MathF.Max(sharpest, MathF.Abs(Heading));
            }
        }

        output.WriteLine($"taps of {tap} s: furthest {furthest:0.0} m, sharpest heading {sharpest:0.0} deg, ends heading {Heading:0.0} deg");
        Assert.True(furthest > 1f, $"barely moved across: {furthest:0.0} m");
        // The position is the car's centre, so 0.9 m, half the body's 1.8 m width, is taken off
        // the road edge at X = 6.
        Assert.True(furthest < 6f - 0.9f, $"ran off the far edge: {furthest:0.0} m");
        Assert.True(sharpest < 20f, $"the taps swung the car {sharpest:0} degrees off the road's line");
        Assert.True(MathF.Abs(Heading) < 8f, $"still heading {Heading:0.0} degrees off the road after");
    }

    [Fact]
    public void The_steering_sensitivity_setting_widens_or_narrows_the_lock_at_speed()
    {
        Start(new Vector3(0f, 0.1f, 0f), 100f);
        var settings = _engine!.Settings;
        // Read before the setting is changed, as the baseline. A share of 0.6 should become 0.3 at
        // 50 and 0.9 at 150, while anything above two thirds reaches the cap of 1 at 150.
        float standard = SteeringFeel.LockShare(Car, settings);
        settings.Set(RacingSettings.SteeringSensitivity, 50);
        float low = SteeringFeel.LockShare(Car, settings);
        settings.Set(RacingSettings.SteeringSensitivity, 150);
        float high = SteeringFeel.LockShare(Car, settings);

        Assert.Equal(0.5f * standard, low, 3);
        Assert.Equal(MathF.Min(1f, 1.5f * standard), high, 3);
        Assert.True(standard < 0.8f, "at 100 km/h a full key should not get the whole lock");
    }

    public void Dispose() => _f.Dispose();
}
