/*
 * Drives a simulated car through manoeuvres and checks the measured results against ranges:
 * acceleration, braking, cornering, a handbrake slide, wall impacts, coasting with the engine off,
 * wheel placement and settings checks. A test fills a VehicleFixture with ground, cars or walls,
 * and Build turns that into an engine. It then sets the car's Input, which stays in force until
 * replaced, and advances time with StepFrame or RunFor. Cars start 0.1 m above the ground facing
 * +Z, so X measures sideways drift. CarWith builds a car with one changed setting, and Skidpad
 * steers a car round a circle.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

public class CarHandlingTests
{
    /// <summary>
    /// Car.Speed is in metres per second, so 100 km/h becomes about 27.8.
    /// </summary>
    private const float Kmh100 = 100f / 3.6f;

    /// <summary>
    /// The same limits must hold at 50 and at 60 physics steps a second, so a result that depends
    /// on the step length fails one of the two cases.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    public void Full_throttle_reaches_100_in_four_to_six_seconds_and_tops_out_near_150(float step)
    {
        using var f = new VehicleFixture { PhysicsStep = step };
        var engine = f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f)).Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        // The car drops onto its springs first. Without this wait the height check would see a car
        // still bouncing, and the sprint would begin with unsettled wheels.
        engine.RunFor(1.5);
        Assert.Equal(4, car.GroundedWheels);
        Assert.InRange(car.Placement.Position.Y, 0f, 0.05f);

        car.Input = new DriveInput(1f, 0f, 0f);
        // The settling time has already run on the engine's clock, so times are taken relative to
        // this moment.
        double start = engine.Time.Time;
        // NaN means the speed has not been reached yet. If it stays that way the range check
        // fails, because NaN lies in no range.
        double to100 = double.NaN;
        float top = 0f;
        while (engine.Time.Time - start < 40)
        {
            engine.StepFrame();
            // Once to100 holds a number this test is false, so the first crossing is kept and
            // later frames cannot overwrite it.
            if (double.IsNaN(to100) && car.Speed >= Kmh100)
            {
                to100 = engine.Time.Time - start;
            }

            top = MathF.Max(top, car.Speed);
        }

        Assert.InRange(to100, 4.0, 6.0);
        // In the units of Speed the band is about 38.9 to 44.4 m/s.
        Assert.InRange(top * 3.6f, 140f, 160f);
        Assert.True(MathF.Abs(car.Placement.Position.X) < 0.5f, $"ran straight, drifted to x = {car.Placement.Position.X}");
        Assert.True(car.Uprightness > 0.999f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Full_brakes_stop_from_100_in_a_short_straight_line()
    {
        using var f = new VehicleFixture();
        var engine = f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f)).Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        car.Input = new DriveInput(1f, 0f, 0f);
        while (car.Speed < Kmh100)
        {
            engine.StepFrame();
        }

        // Place and time are taken at the moment the brakes go on, so the run-up does not count
        // towards either figure.
        var from = car.Placement.Position;
        car.Input = new DriveInput(0f, 0f, 1f);
        double start = engine.Time.Time;
        // A speed of 0.05 m/s counts as stopped. The ten second limit ends the loop for a car that
        // does not stop, and the time check below then fails.
        while (car.Speed > 0.05f && engine.Time.Time - start < 10)
        {
            engine.StepFrame();
        }

        // Distance and time must be read before the next run, during which the car reverses and
        // would spoil both.
        float distance = Vector3.Distance(from, car.Placement.Position);
        double time = engine.Time.Time - start;

        // Holding the pedal at a standstill then backs the car up.
        engine.RunFor(2);

        // Stopping from 27.8 m/s in 25 to 45 m means an average deceleration between about 15.4
        // and 8.6 m/s², from v² / 2d.
        Assert.InRange(distance, 25f, 45f);
        Assert.InRange(time, 2.0, 4.0);
        Assert.True(MathF.Abs(car.Placement.Position.X) < 0.5f);
        // Speed is signed along the car, so a negative value means it is moving backwards.
        Assert.True(car.Speed < -2f, $"reversing at {car.Speed} m/s");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    public void On_a_40_m_circle_the_car_holds_about_1_g_without_tipping(float step)
    {
        using var f = new VehicleFixture { PhysicsStep = step };
        var engine = f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f)).Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        // The centre lies 40 m to the right of the start, so the car already stands on the circle
        // and faces along its tangent.
        var pad = new Skidpad(new Vector3(40f, 0f, 0f), 40f);

        float best = 0f;
        float lowest = 1f;
        // Raises the speed in 24 steps from 12 to 23.5 m/s. On a 40 m radius that asks for about
        // 0.37 g at first and 1.41 g at the end, so the sweep passes through the grip limit.
        for (float target = 12f; target < 24f; target += 0.5f)
        {
            // Gives the car about three seconds at a target to settle before it is judged.
            for (int i = 0; i < (int)(3f / step); i++)
            {
                pad.Drive(car, target);
                engine.StepFrame();
                // Taken on every frame, including at speeds the car cannot hold, so tipping while
                // it slides wide counts too.
                lowest = MathF.Min(lowest, car.Uprightness);
            }

            float r = pad.RadiusOf(car);
            // A speed is credited only if the car is still within 1.5 m of the line and 0.5 m/s of
            // the target. A car that ran wide or lost speed shows no grip at that target.
            if (MathF.Abs(r - 40f) < 1.5f && MathF.Abs(car.Speed - target) < 0.5f)
            {
                // Sideways acceleration is v² / r, divided by 9.81 to give g. At 20 m/s and 40 m
                // it is 400 / 40 / 9.81, about 1.02.
                best = MathF.Max(best, car.Speed * car.Speed / r / 9.81f);
            }
        }

        Assert.InRange(best, 0.95f, 1.25f);
        Assert.True(lowest > 0.95f, $"leaned to {lowest}");
    }

    [Fact]
    public void The_handbrake_slides_the_tail_out_and_the_car_can_be_caught()
    {
        using var f = new VehicleFixture();
        var engine = f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f)).Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        car.Input = new DriveInput(1f, 0f, 0f);
        while (car.Speed < 20f)
        {
            engine.StepFrame();
        }

        // Steering has to come with the handbrake: it starts the car turning, so that the locked
        // tail has a side to swing out to.
        car.Input = new DriveInput(0f, 0.6f, 0f, handbrake: true);
        engine.RunFor(0.6);
        // Slip and the sliding flag are stored now because the wheel is read again after the
        // recovery, when both should have changed.
        float slide = MathF.Abs(car.Wheel(VehicleController.RearLeft).SlipAngle);
        bool sliding = car.Wheel(VehicleController.RearLeft).Sliding;

        // Let go and steer straight: the slide dies away and the car keeps its wheels down.
        car.Input = new DriveInput(0.3f, 0f, 0f);
        engine.RunFor(3);

        Assert.True(slide > 10f && sliding, $"rear slip {slide} degrees");
        Assert.True(MathF.Abs(car.Wheel(VehicleController.RearLeft).SlipAngle) < 3f, "the slide was caught");
        // Besides the tyre slip, the turning rate about the vertical must have died down, or the
        // car would still be spinning.
        Assert.True(MathF.Abs(car.Body!.AngularVelocity.Y) < 0.2f);
        Assert.True(car.Uprightness > 0.99f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    [InlineData(70f)]
    public void Hitting_a_wall_at_40_m_s_does_not_flip_the_car(float angle)
    {
        using var f = new VehicleFixture();
        f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f));
        // A long barrier like the track's 30 m ahead, turned so the car meets it at the given angle off head-on.
        float tall = TrackBuilder.SolidWallTop + 0.5f;
        // The centre height puts the foot of the wall 0.5 m below the ground and its top exactly
        // at SolidWallTop, so there is no gap for the car to get under.
        f.Wall("Barrier", new Vector3(0f, (tall * 0.5f) - 0.5f, 30f), new Vector3(80f, tall, TrackBuilder.SolidWallThickness), angle);
        var engine = f.Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        engine.RunFor(0.5);
        // Setting the velocity directly saves a long run-up. At 40 m/s the car covers the 30 m to
        // the barrier in about 0.75 s, and the throttle then keeps pushing it into the wall.
        car.Body!.LinearVelocity = new Vector3(0f, 0f, 40f);
        car.Input = new DriveInput(1f, 0f, 0f);

        float lowest = 1f;
        for (int i = 0; i < 150; i++)
        {
            engine.StepFrame();
            // The lowest value is kept because a car can tip far over and fall back, which the
            // final pose would not show.
            lowest = MathF.Min(lowest, car.Uprightness);
        }

        // Releasing the pedals lets the car come to rest, so the last checks judge where it ends
        // up and not the crash itself.
        car.Input = default;
        engine.RunFor(3);

        Assert.True(lowest > 0.3f, $"tipped to {lowest}");
        Assert.True(car.Uprightness > 0.98f && car.GroundedWheels == 4, "back on its wheels");
        // This is the wall's normal, +Z turned by the same angle as the wall. At 0 degrees the
        // check below reduces to z < 30; at 70 degrees the normal is about (0.94, 0, 0.34). It has
        // no Y part, so the height in the reference point has no effect.
        var across = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Angles.DegToRad));
        Assert.True(Vector3.Dot(car.Placement.Position - new Vector3(0f, 0.6f, 30f), across) < 0f, "stayed on this side of the wall");
    }

    [Fact]
    public void With_the_engine_off_the_car_rolls_to_a_stop_and_never_drives_off_again()
    {
        using var f = new VehicleFixture();
        var engine = f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f)).Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        car.Input = new DriveInput(1f, 0f, 0f);
        engine.RunFor(4);
        float before = car.Speed;

        // The input still holds full throttle here, so the car must slow down although the pedal
        // is pressed.
        car.EngineRunning = false;
        float previous = car.Speed;
        bool slowedEveryStep = true;
        double start = engine.Time.Time;
        while (car.Speed > 0.05f && engine.Time.Time - start < 30)
        {
            engine.StepFrame();
            // One step that gains more than 0.001 m/s turns the flag false for good; the tolerance
            // absorbs rounding.
            slowedEveryStep &= car.Speed <= previous + 1e-3f;
            previous = car.Speed;
        }

        double stoppedAfter = engine.Time.Time - start;
        var parked = car.Placement.Position;
        // Full throttle, then the reverse pedal, then steering: nothing moves it.
        car.Input = new DriveInput(1f, 0f, 0f);
        engine.RunFor(5);
        car.Input = new DriveInput(0f, 1f, 1f);
        engine.RunFor(5);

        Assert.True(before > 20f);
        Assert.True(slowedEveryStep, "coasting never gained speed");
        // The upper bound lies below the loop's 30 second limit, so a car that is still rolling
        // when the loop gives up fails here.
        Assert.InRange(stoppedAfter, 3.0, 25.0);
        Assert.True(Vector3.Distance(parked, car.Placement.Position) < 0.1f, $"moved {Vector3.Distance(parked, car.Placement.Position)} m");
        // Pressing the pedals must not have switched the engine back on.
        Assert.False(car.EngineRunning);
    }

    [Fact]
    public void Brakes_still_work_with_the_engine_off()
    {
        using var f = new VehicleFixture();
        // Two cars 10 m apart in one world get the same start, so the coasting one serves as the
        // yardstick for what braking adds.
        var engine = f.Ground().Car("Coasting", new Vector3(-5f, 0.1f, 0f)).Car("Braking", new Vector3(5f, 0.1f, 0f)).Build();
        var coasting = VehicleFixture.CarOf(engine, "Coasting");
        var braking = VehicleFixture.CarOf(engine, "Braking");
        coasting.Input = braking.Input = new DriveInput(1f, 0f, 0f);
        engine.RunFor(3);

        // Both engines stop at the same moment, after identical acceleration, so a later
        // difference in speed comes from the brake pedal.
        coasting.EngineRunning = braking.EngineRunning = false;
        coasting.Input = default;
        braking.Input = new DriveInput(0f, 0f, 1f);
        engine.RunFor(1.5);

        Assert.True(braking.Speed < coasting.Speed - 8f, $"braking {braking.Speed}, coasting {coasting.Speed}");
    }

    [Fact]
    public void Wheel_objects_sit_on_the_springs_steer_and_roll()
    {
        using var f = new VehicleFixture();
        var engine = f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f)).Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        var frontLeft = car.Object.Find("Wheel FL")!.Placement;
        var rearRight = car.Object.Find("Wheel RR")!.Placement;
        engine.RunFor(1);
        // The height is read at rest, before throttle and steering shift the load and move the
        // wheel on its spring.
        float restY = frontLeft.LocalPosition.Y;
        var state = car.Wheel(VehicleController.FrontLeft);

        car.Input = new DriveInput(0.4f, 1f, 0f);
        engine.RunFor(0.5);
        // Rolling is measured as the change in spin angle over a single frame while the car drives
        // forwards.
        float spinBefore = car.Wheel(VehicleController.RearRight).SpinAngle;
        engine.StepFrame();
        float spun = car.Wheel(VehicleController.RearRight).SpinAngle - spinBefore;

        Assert.True(state.Grounded);
        Assert.InRange(state.Compression, 0.06f, 0.11f);
        Assert.InRange(restY, 0.3f, 0.37f);
        // X and Z still match the mounting point after driving and steering, so the suspension
        // moves the wheel object up and down alone.
        Assert.Equal(-0.8f, frontLeft.LocalPosition.X, 3);
        Assert.Equal(1.3f, frontLeft.LocalPosition.Z, 3);
        Assert.True(car.SteerAngle > 20f, $"steered {car.SteerAngle}");
        // The angle is wrapped to a signed one before comparing, so a turn stored as 340 degrees
        // would match -20.
        Assert.Equal(car.SteerAngle, Angles.WrapSigned(frontLeft.LocalEulerAngles.Y), 0.5f);
        Assert.Equal(0f, Angles.WrapSigned(rearRight.LocalEulerAngles.Y), 0.5f);
        Assert.True(spun > 0f, "rolls forwards");
        // The drawn wheel is compared with the simulated one in world height, whereas the checks
        // above use heights and offsets local to the car.
        Assert.Equal(car.Wheel(VehicleController.FrontLeft).Centre.Y, frontLeft.Position.Y, 0.05f);
    }

    [Fact]
    public void A_car_left_parked_stays_awake_and_answers_at_once()
    {
        using var f = new VehicleFixture();
        var engine = f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f)).Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        // Ten idle seconds give a body that may sleep ample time to do so.
        engine.RunFor(10);
        var parked = car.Placement.Position;

        car.Input = new DriveInput(1f, 0f, 0f);
        engine.RunFor(0.5);

        // Covering 0.4 m in half a second from rest takes an average of about 3.2 m/s², so a
        // delayed response fails.
        Assert.True(Vector3.Distance(parked, car.Placement.Position) > 0.4f);
        Assert.False(car.Body!.CanSleep);
    }

    [Theory]
    [InlineData("""{"type": "vehicle"}""", "dynamic rigid-body")]
    [InlineData("""{"type": "rigid-body", "Mass": 1200}, {"type": "box-collider"}, {"type": "vehicle", "Settings": {"SpringRate": 0}}""", "SpringRate")]
    [InlineData("""{"type": "rigid-body", "Mass": 1200}, {"type": "box-collider"}, {"type": "vehicle", "Settings": {"FrontAxle": -2}}""", "FrontAxle")]
    public void A_badly_set_up_car_is_reported_by_name_and_left_alone(string components, string reason)
    {
        using var f = new VehicleFixture();
        // With two dollar signs, single braces are plain JSON and only the doubled ones are filled
        // in, here with the component list of the case.
        f.Ground().Raw($$"""{"name": "Broken Car", "position": [0, 1, 0], "components": [{{components}}]}""");
        var engine = f.Build();
        engine.RunFor(1);

        // A whole second of frames must yield exactly one error, so the fault is reported once and
        // not again on each step.
        var error = Assert.Single(f.Errors);
        Assert.Contains("Broken Car", error);
        Assert.Contains(reason, error);
    }

    // Every setting at the first value its range leaves out: zero where it must be above 0,
    // below zero where 0 is allowed, past 1 for shares.
    [Theory]
    [InlineData("RearAxle", 1.3f)]
    [InlineData("HalfTrack", 0f)]
    [InlineData("WheelRadius", 0f)]
    [InlineData("SuspensionTravel", 0f)]
    [InlineData("SpringRate", -1f)]
    [InlineData("DamperRate", -1f)]
    [InlineData("AntiRollRate", -1f)]
    [InlineData("BumpStopRate", -1f)]
    [InlineData("GripAssist", 0f)]
    [InlineData("GripAssist", 1.01f)]
    [InlineData("PedalFloor", -0.01f)]
    [InlineData("PedalFloor", 1.01f)]
    [InlineData("PeakGrip", 0f)]
    [InlineData("SlideGrip", 0f)]
    [InlineData("LongitudinalGrip", 0f)]
    [InlineData("CorneringStiffness", 0f)]
    [InlineData("RearGrip", 0f)]
    [InlineData("EngineForce", -1f)]
    [InlineData("TopSpeed", 0f)]
    [InlineData("ReverseForce", -1f)]
    [InlineData("ReverseTopSpeed", 0f)]
    [InlineData("Drag", -0.01f)]
    [InlineData("BrakeForce", -1f)]
    [InlineData("KeyGrip", 0f)]
    [InlineData("KeyGripAtTop", 0f)]
    [InlineData("MaxSteerAngle", -1f)]
    [InlineData("SteerFadeSpeed", 0f)]
    [InlineData("SteerRate", 0f)]
    public void A_setting_just_outside_its_range_is_named_and_the_car_does_not_drive(string field, float value)
    {
        using var f = new VehicleFixture();
        // RearAxle's case of 1.3 equals the Z at which the front wheels stand, so a rear axle
        // level with the front one is refused.
        var (engine, car) = CarWith(f, field, value);
        // Full throttle is needed to make the last check mean something, since an untouched car
        // would stand still anyway.
        car.Input = new DriveInput(1f, 0f, 0f);
        engine.RunFor(1);

        var error = Assert.Single(f.Errors);
        Assert.Contains("Car", error);
        Assert.Contains(field, error);
        // Uses the length of the whole velocity, so sliding sideways or falling would count as
        // well as driving.
        Assert.True(car.Velocity.Length() < 0.5f, $"drove off at {car.Velocity.Length()} m/s");
    }

    // The edges the ranges keep: no damping or anti-roll, no engine braking or drag, a share
    // of 1, a dead-straight steering lock.
    [Theory]
    [InlineData("DamperRate", 0f)]
    [InlineData("AntiRollRate", 0f)]
    [InlineData("BumpStopRate", 0f)]
    [InlineData("GripAssist", 1f)]
    [InlineData("PedalFloor", 0f)]
    [InlineData("PedalFloor", 1f)]
    [InlineData("Drag", 0f)]
    [InlineData("BrakeForce", 0f)]
    [InlineData("MaxSteerAngle", 0f)]
    public void A_setting_at_the_edge_of_its_range_is_taken_and_the_car_drives(string field, float value)
    {
        using var f = new VehicleFixture();
        var (engine, car) = CarWith(f, field, value);
        car.Input = new DriveInput(1f, 0f, 0f);
        engine.RunFor(2);

        Assert.Empty(f.Errors);
        // An empty error list shows that the value was accepted; the speed shows that the car also
        // works with it.
        Assert.True(car.Speed > 5f, $"reached {car.Speed} m/s");
    }

    /// <summary>
    /// Builds a scene with a single car that has one setting replaced and the rest left alone. The
    /// fixture must not have been built yet, as Build is called here.
    /// </summary>
    private static (Engine Engine, VehicleController Car) CarWith(VehicleFixture f, string field, float value)
    {
        // The invariant culture keeps a point as the decimal mark, so -0.01 gives valid JSON on a
        // machine that writes a comma.
        string settings = "\"" + field + "\": " + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        // The replacement looks for this exact text, spaces included. If the JSON from CarJson
        // were written differently, Replace would change nothing and the test would run with the
        // default settings.
        f.Ground().Raw(VehicleFixture.CarJson("Car", "Player", new Vector3(0f, 0.1f, 0f), 0f, "").Replace("""{"type": "vehicle"}""", """{"type": "vehicle", "Settings": {""" + settings + "}}", StringComparison.Ordinal));
        var engine = f.Build();
        return (engine, VehicleFixture.CarOf(engine, "Car"));
    }

    /// <summary>A test-only path follower that holds a car on a circle at a set speed.</summary>
    private sealed class Skidpad(Vector3 centre, float radius)
    {
        public float RadiusOf(VehicleController car)
        {
            // Height is dropped, so the car's ride on its springs does not alter the radius.
            var p = car.Placement.Position - centre;
            p.Y = 0f;
            return p.Length();
        }

        /// <summary>
        /// Steers by pursuit: it picks a point further along the circle, finds the angle to it as
        /// seen from the car, and turns the wheels for the arc through that point. It has to be
        /// called before each step, since the input it sets fits the present position.
        /// </summary>
        public void Drive(VehicleController car, float targetSpeed)
        {
            var p = car.Placement.Position - centre;
            // The angle is zero along +Z and grows towards +X, which matches the sine and cosine
            // order used for the aim point.
            float angle = MathF.Atan2(p.X, p.Z);
            // Looking further ahead at speed keeps the steering calm: 15 m at 20 m/s, which on a
            // 40 m circle is 0.375 radians.
            float lookAhead = 6f + (0.45f * car.Speed);
            float aimAngle = angle + (lookAhead / radius);
            var aim = centre + (radius * new Vector3(MathF.Sin(aimAngle), 0f, MathF.Cos(aimAngle)));
            // The inverse rotation brings the offset into the car's frame, where X is to the right
            // and Z is ahead.
            var local = Vector3.Transform(aim - car.Placement.Position, Quaternion.Inverse(car.Placement.Rotation));
            float alpha = MathF.Atan2(local.X, local.Z);
            // The steering angle of a two-axle car on an arc through the aim point, in degrees to
            // match MaxSteerAngleAt.
            float delta = MathF.Atan(2f * car.WheelBase * MathF.Sin(alpha) / lookAhead) * Angles.RadToDeg;
            // Input is a share of the lock available at this speed, so an angle beyond it is cut
            // to full lock.
            float steer = Math.Clamp(delta / car.MaxSteerAngleAt(car.Speed), -1f, 1f);
            // Throttle is full from 2 m/s below the target and zero at it. Braking starts 1 m/s
            // above the target and is full at about 4.3 m/s above, so the pedals do not fight each
            // other.
            float throttle = Math.Clamp((targetSpeed - car.Speed) * 0.5f, 0f, 1f);
            float brake = Math.Clamp((car.Speed - targetSpeed - 1f) * 0.3f, 0f, 1f);
            car.Input = new DriveInput(throttle, steer, brake);
        }
    }
}
