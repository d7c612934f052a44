/*
 * Drives computer and player cars through a headless simulation and checks where they end up, how
 * fast they go and how often they were put back. Scene objects are added to a VehicleFixture
 * before Build; after that a test may publish the racing line, switch engines or set input, and
 * then steps the engine and reads the cars. Grid lines up named cars, and RunWatchingProgress
 * steps the engine while timing how long each of them goes without getting further. The oval is
 * the one thing the tests share, and they only read it. Time limits are in simulated seconds, so
 * the speed of the machine does not matter.
 */
using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

public class DriverTests
{
    /// <summary>
    /// The barriers are built from this same line that is published to the drivers and measured
    /// against in the asserts, so walls, steering and checks agree on where the road is.
    /// </summary>
    private static readonly RacingLine Oval = VehicleFixture.Oval();

    /// <summary>Cars on a two-wide grid on the oval's first straight, the first at z = 40.</summary>
    private static VehicleFixture Grid(VehicleFixture f, int cars, string driver = "computer-driver", string tag = "Bot")
    {
        // Even cars stand at x = -2.5 and odd ones at 2.5, each 4 m behind the one before: car 0
        // at z = 40, car 1 at 36, car 7 at 12. RunWatchingProgress finds them again by the name
        // "Car " and the index, so the naming must stay the same in both.
        for (int i = 0; i < cars; i++)
        {
            f.Car("Car " + i, new Vector3((i % 2 == 0) ? -2.5f : 2.5f, 0.1f, 40f - (4f * i)), 0f, driver, tag);
        }

        return f;
    }

    /// <summary>Runs the engine, watching every car's progress for its longest time without gaining 2 m.</summary>
    private static float[] RunWatchingProgress(Engine engine, int cars, double seconds)
    {
        // The records start at zero progress and zero time, so the engine must be freshly built:
        // time already run would count as time without a gain.
        var best = new float[cars];
        var since = new double[cars];
        var longest = new float[cars];
        // The step is a float, so the quotient can fall a hair short of a whole number; a plain
        // cast would then lose a step.
        long steps = (long)Math.Round(seconds / engine.Time.PhysicsStep);
        for (long s = 0; s < steps; s++)
        {
            engine.StepFrame();
            for (int i = 0; i < cars; i++)
            {
                var driver = VehicleFixture.CarOf(engine, "Car " + i).Object.GetComponent<ComputerDriver>()!;
                // The record moves only on a gain of more than 2 m, so a car rocking to and fro on
                // the spot does not restart its clock. With a best of 100, progress of 101.9
                // changes nothing, while 102.1 becomes the new best and the time is noted.
                if (driver.Progress > best[i] + 2f)
                {
                    best[i] = driver.Progress;
                    since[i] = engine.Time.Time;
                }

                // Taken after the record is updated, so a step with a gain adds nothing, and taken
                // on each step, so a spell still going on when the run ends counts too.
                longest[i] = MathF.Max(longest[i], (float)(engine.Time.Time - since[i]));
                // Setting DRIVER_TRACE to 1 prints the first three cars on every tenth step
                // between 2.5 and 6.5 s, which shows how they sort themselves out after the start.
                // It only reads state, so a traced run goes the same way.
                if (Environment.GetEnvironmentVariable("DRIVER_TRACE") == "1" && i < 3 && s % 10 == 0 && engine.Time.Time > 2.5 && engine.Time.Time < 6.5)
                {
                    var c = VehicleFixture.CarOf(engine, "Car " + i);
                    Console.WriteLine($"t={engine.Time.Time:F1} car {i} d {driver.LineDistance:F1} lat {Oval.LateralOffset(c.Placement.Position, driver.LineDistance):F2} off {driver.Offset:F2} pref {driver.LateralPreference:F2} speed {c.Speed:F1} in {c.Input.Throttle:F1}/{c.Input.Steer:F2}/{c.Input.Brake:F1} yaw {c.Placement.EulerAngles.Y:F0}");
                }

                // Setting DRIVER_TRACE to 2 prints, on every 25th step, just the cars that have
                // gone more than a second without a gain, with what is needed to see why.
                if (Environment.GetEnvironmentVariable("DRIVER_TRACE") == "2" && s % 25 == 0 && engine.Time.Time - since[i] > 1.0)
                {
                    var c = VehicleFixture.CarOf(engine, "Car " + i);
                    Console.WriteLine($"t={engine.Time.Time:F1} car {i} no gain for {engine.Time.Time - since[i]:F1}s progress {driver.Progress:F1} best {best[i]:F1} speed {c.Speed:F1} in {c.Input.Throttle:F1}/{c.Input.Steer:F1}/{c.Input.Brake:F1} rev {driver.Reversing} resets {driver.Resets} up {c.Uprightness:F2} d {driver.LineDistance:F0}");
                }
            }
        }

        return longest;
    }

    /// <summary>
    /// Progress keeps adding up over the laps, which is why it can be compared with three times the
    /// length of the line. Asking for no resets as well keeps a car that was put back on the road
    /// from passing as one that drove round cleanly.
    /// </summary>
    [Fact]
    public void A_computer_driver_laps_the_oval_without_getting_stuck()
    {
        using var f = new VehicleFixture();
        var engine = Grid(f.Ground().Barriers(Oval), 1).Build();
        VehicleFixture.Publish(engine, Oval);

        var stuck = RunWatchingProgress(engine, 1, 90);

        var car = VehicleFixture.CarOf(engine, "Car 0");
        var driver = car.Object.GetComponent<ComputerDriver>()!;
        Assert.True(driver.Progress > 3f * Oval.Length, $"{driver.Progress / Oval.Length:F2} laps");
        Assert.True(stuck[0] < 5f, $"stuck for {stuck[0]} s");
        Assert.Equal(0, driver.Resets);
        // The scene sets no pace, so this checks the range the driver draws its own from.
        Assert.InRange(driver.Pace, 0.86f, 1f);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// With eight cars jostling, resets are not ruled out as they are for a car alone; what counts
    /// is that each gets round, stays upright and never goes five seconds without gaining ground.
    /// The seed is fixed so that a failure can be run again.
    /// </summary>
    [Fact]
    public void A_pack_of_eight_laps_the_walled_oval_without_anyone_stuck_for_five_seconds()
    {
        using var f = new VehicleFixture();
        var engine = Grid(f.Ground().Barriers(Oval), 8).Build(seed: 7);
        VehicleFixture.Publish(engine, Oval);

        var stuck = RunWatchingProgress(engine, 8, 100);

        var paces = new HashSet<float>();
        for (int i = 0; i < 8; i++)
        {
            var car = VehicleFixture.CarOf(engine, "Car " + i);
            var driver = car.Object.GetComponent<ComputerDriver>()!;
            Assert.True(driver.Progress > 2.5f * Oval.Length, $"car {i}: {driver.Progress / Oval.Length:F2} laps");
            Assert.True(stuck[i] < 5f, $"car {i} stuck for {stuck[i]} s");
            Assert.True(car.Uprightness > 0.9f, $"car {i} upright");
            paces.Add(driver.Pace);
        }

        // Paces are compared as exact floats. Six different values out of eight leave room for a
        // chance match, but not for drivers sharing one draw.
        Assert.True(paces.Count >= 6, "each driver drew its own pace");
    }

    /// <summary>
    /// Covers getting free by the driver's own means: it must be seen reversing and must then cover
    /// real distance, since backing out alone would not get it past 150 m.
    /// </summary>
    [Fact]
    public void A_car_left_nose_in_to_a_barrier_backs_out_and_drives_on()
    {
        using var f = new VehicleFixture();
        // On the first straight, against the left barrier (x = -7.3), turned 60 degrees towards it.
        f.Ground().Barriers(Oval).Car("Car 0", new Vector3(-4.6f, 0.1f, 50f), -60f, "computer-driver", "Bot");
        var engine = f.Build();
        VehicleFixture.Publish(engine, Oval);

        // Latched over the whole run, because the driver is expected to have finished reversing
        // long before the final check.
        bool reversed = false;
        for (int i = 0; i < 15 * 50; i++)
        {
            engine.StepFrame();
            reversed |= VehicleFixture.CarOf(engine, "Car 0").Object.GetComponent<ComputerDriver>()!.Reversing;
        }

        var driver = VehicleFixture.CarOf(engine, "Car 0").Object.GetComponent<ComputerDriver>()!;
        Assert.True(reversed, "backed out");
        Assert.True(driver.Progress > 150f, $"drove on {driver.Progress} m");
    }

    [Fact]
    public void A_car_that_cannot_get_free_is_put_back_on_the_line()
    {
        using var f = new VehicleFixture();
        // Boxed in: walls ahead, behind and beside, so neither driving nor backing helps.
        f.Ground().Car("Car 0", new Vector3(0f, 0.1f, 60f), 0f, "computer-driver", "Bot");
        f.Wall("Front", new Vector3(0f, 0.6f, 63f), new Vector3(6f, 1.2f, 0.6f));
        f.Wall("Back", new Vector3(0f, 0.6f, 57f), new Vector3(6f, 1.2f, 0.6f));
        f.Wall("Left", new Vector3(-1.6f, 0.6f, 60f), new Vector3(0.6f, 1.2f, 6f));
        f.Wall("Right", new Vector3(1.6f, 0.6f, 60f), new Vector3(0.6f, 1.2f, 6f));
        var engine = f.Build();
        // The road runs along x = 4, while the front and back walls end at x = 3 (half of their 6
        // m width). A car put back on the line therefore stands outside the box and can drive on.
        var line = new RacingLine(new[] { new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 400f) }, closed: false, width: 3f);
        VehicleFixture.Publish(engine, line);

        // Together the two runs pin down the moment of the first reset: none by 3.2 s, one by 3.9
        // s. The count is read before the last five seconds, which are there only to show the car
        // driving away.
        engine.RunFor(3.2);
        var driver = VehicleFixture.CarOf(engine, "Car 0").Object.GetComponent<ComputerDriver>()!;
        Assert.Equal(0, driver.Resets);
        engine.RunFor(0.7);
        int resets = driver.Resets;
        engine.RunFor(5);

        Assert.Equal(1, resets);
        Assert.True(driver.Progress > 30f, $"drove on {driver.Progress} m");
    }

    // Boxed in at an angle to the road, backing up cannot turn the car towards it: it backs
    // up for a spell, tries driving on again, and only then, still getting nowhere, is put back.
    [Theory]
    [InlineData(-60f)]
    [InlineData(60f)]
    public void A_stuck_car_that_cannot_turn_free_backs_up_for_a_spell_then_tries_forwards_again(float yaw)
    {
        using var f = new VehicleFixture();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Angles.DegToRad);
        var box = new Vector3(0f, 0.6f, 60f);
        // Turns an offset given in the car's own directions into a place in the world, so the box
        // stays square to the car at either angle. At 60 degrees the front wall's (0, 3) becomes
        // about x = 2.6, z = 61.5.
        Vector3 At(float x, float z) => box + Vector3.Transform(new Vector3(x, 0f, z), turn);
        f.Ground().Car("Car 0", new Vector3(0f, 0.1f, 60f), yaw, "computer-driver", "Bot");
        f.Wall("Front", At(0f, 3f), new Vector3(6f, 1.2f, 0.6f), yaw);
        f.Wall("Back", At(0f, -3f), new Vector3(6f, 1.2f, 0.6f), yaw);
        f.Wall("Left", At(-1.6f, 0f), new Vector3(0.6f, 1.2f, 6f), yaw);
        f.Wall("Right", At(1.6f, 0f), new Vector3(0.6f, 1.2f, 6f), yaw);
        var engine = f.Build();
        VehicleFixture.Publish(engine, new RacingLine(new[] { new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 400f) }, closed: false, width: 3f));
        var driver = VehicleFixture.CarOf(engine, "Car 0").Object.GetComponent<ComputerDriver>()!;

        // NaN stands for "has not happened yet". If it is still there at the end, the range checks
        // below fail, so a car that never backs up cannot pass.
        double backedFrom = double.NaN;
        double backedUntil = double.NaN;
        // Stops at the first reset. If none comes, the loop ends at about 10 s, and that time
        // falls outside the range asked of resetAt.
        while (driver.Resets == 0 && engine.Time.Time < 10)
        {
            engine.StepFrame();
            // The NaN tests let only the first spell of reversing be recorded; a later one would
            // otherwise overwrite its times.
            if (driver.Reversing && double.IsNaN(backedFrom))
            {
                backedFrom = engine.Time.Time;
            }
            else if (!driver.Reversing && !double.IsNaN(backedFrom) && double.IsNaN(backedUntil))
            {
                backedUntil = engine.Time.Time;
            }
        }

        double resetAt = engine.Time.Time;

        Assert.InRange(backedFrom, 0.8, 1.6);
        Assert.InRange(backedUntil - backedFrom, 1.5, 2.1);
        // Must be strictly earlier: if the reset itself ended the reversing, both times would be
        // noted on the same step and be equal, meaning the car never tried forwards again.
        Assert.True(backedUntil < resetAt, $"backed up until {backedUntil} s, put back at {resetAt} s");
        Assert.InRange(resetAt, 3.3, 4.2);
    }

    /// <summary>
    /// The second stone lies on the other side at half the offset: 2 puts them at x = 2 and -1,
    /// -3.5 puts them at -3.5 and 1.75, and 0 puts both in the middle of the road, where neither
    /// side is the obvious one.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(-3.5f)]
    public void A_computer_driver_steers_round_stones_on_the_road(float stoneOffset)
    {
        using var f = new VehicleFixture();
        f.Ground().Car("Car 0", new Vector3(0f, 0.1f, 0f), 0f, "computer-driver", "Bot");
        f.Stone("Stone A", new Vector3(stoneOffset, 0f, 70f));
        f.Stone("Stone B", new Vector3(-stoneOffset * 0.5f, 0f, 140f));
        // Beyond the edge of the 12 m road, which is 6 m from its middle, so it gives no reason to
        // swerve.
        f.Stone("Roadside", new Vector3(12f, 0f, 100f));
        var engine = f.Build();
        var line = new RacingLine(new[] { Vector3.Zero, new Vector3(0f, 0f, 600f) }, closed: false, width: 12f);
        VehicleFixture.Publish(engine, line);

        engine.RunFor(14);

        var car = VehicleFixture.CarOf(engine, "Car 0");
        Assert.True(car.Placement.Position.Z > 200f, $"got to z = {car.Placement.Position.Z}");
        Assert.Equal(0, engine.FindObject("Stone A")!.GetComponent<ContactCounter>()!.Hits);
        Assert.Equal(0, engine.FindObject("Stone B")!.GetComponent<ContactCounter>()!.Hits);
        Assert.True(MathF.Abs(car.Placement.Position.X) < 5f, "back on the road");
    }

    [Fact]
    public void A_computer_driver_passes_a_stopped_car_instead_of_running_into_it()
    {
        using var f = new VehicleFixture();
        f.Ground().Car("Car 0", new Vector3(0f, 0.1f, 0f), 0f, "computer-driver", "Bot");
        f.Car("Parked", new Vector3(0f, 0.1f, 90f), 0f, extraComponents: """, {"type": "contact-counter"}""", tag: "Untagged");
        var engine = f.Build();
        // Switched off before the first step, so the car is standing still from the start and the
        // contact counter on it records only what runs into it.
        VehicleFixture.CarOf(engine, "Parked").EngineRunning = false;
        var line = new RacingLine(new[] { Vector3.Zero, new Vector3(0f, 0f, 600f) }, closed: false, width: 12f);
        VehicleFixture.Publish(engine, line);

        engine.RunFor(14);

        Assert.True(VehicleFixture.CarOf(engine, "Car 0").Placement.Position.Z > 200f);
        Assert.Equal(0, engine.FindObject("Parked")!.GetComponent<ContactCounter>()!.Hits);
    }

    // Relaxed makes way, Normal keeps to its own line, Hard covers the line of the car behind.
    [Theory]
    [InlineData(Difficulty.Relaxed, 2f, 6f)]
    [InlineData(Difficulty.Normal, -0.6f, 0.6f)]
    [InlineData(Difficulty.Hard, -6f, -2f)]
    public void An_opponent_meets_the_player_catching_it_as_its_difficulty_says(Difficulty difficulty, float fromX, float toX)
    {
        using var f = new VehicleFixture();
        // A fixed pace and no lateral spread take out the driver's own variation, so a sideways
        // move can be put down to defending. The three defence values, -1, 0 and 1, line up with
        // the three cases above: away from the player's lane, neither way, and into it.
        f.Ground().Car("Opponent", new Vector3(0f, 0.1f, 0f), 0f, tag: "Bot",
            extraComponents: """, {"type": "computer-driver", "Pace": 0.5, "LateralSpread": 0, "DifficultyDefence": [-1, 0, 1]}""");
        f.Car("Player Car", new Vector3(-3f, 0.1f, -40f));
        var engine = f.Build();
        RaceDifficulty.SetForRun(engine, difficulty);
        var line = new RacingLine(new[] { Vector3.Zero, new Vector3(0f, 0f, 2000f) }, closed: false, width: 12f);
        VehicleFixture.Publish(engine, line);
        var opponent = VehicleFixture.CarOf(engine, "Opponent");
        var player = engine.FindObject("Player Car")!.GetComponent<Platform.Physics.RigidBody>()!;

        // Past the opening stretch, where nobody defends.
        engine.RunFor(24);
        Assert.True(opponent.Placement.Position.Z > 420f, $"the opponent got only to z = {opponent.Placement.Position.Z}");
        // The opponent has to be on its own line before the player turns up; otherwise its place
        // at the end would say nothing about its answer to being caught.
        Assert.InRange(opponent.Placement.Position.X, -0.6f, 0.6f);

        // The player comes up from 20 m behind in the left lane, 4 m/s faster, and holds 8 m back.
        float gap = 20f;
        for (int i = 0; i < 150; i++)
        {
            var ahead = opponent.Placement.Position;
            // Closing from 20 m to 8 m at 4 m/s takes 3 s, after which the gap is held there.
            gap = MathF.Max(8f, gap - (4f * engine.Time.PhysicsStep));
            player.Teleport(new Vector3(-3f, ahead.Y, ahead.Z - gap), Quaternion.Identity);
            // The player is placed by hand on each step, so the velocity is set to match: 4 m/s
            // faster than the opponent while closing, and still 0.6 m/s faster once the gap is
            // held, so it goes on looking like a car that is catching up.
            player.LinearVelocity = new Vector3(0f, 0f, opponent.Speed + (gap > 8f ? 4f : 0.6f));
            engine.StepFrame();
        }

        Assert.InRange(opponent.Placement.Position.X, fromX, toX);
    }

    /// <summary>
    /// A driver that took standing still for being stuck would back up or be put back on the line.
    /// The ten seconds after stopping are well over the four or so in which the boxed-in cars above
    /// are reset, so such a mistake would show.
    /// </summary>
    [Fact]
    public void With_its_engine_switched_off_a_computer_car_stops_and_stays_stopped()
    {
        using var f = new VehicleFixture();
        var engine = Grid(f.Ground(), 1).Build();
        VehicleFixture.Publish(engine, Oval);
        engine.RunFor(6);
        var car = VehicleFixture.CarOf(engine, "Car 0");
        var driver = car.Object.GetComponent<ComputerDriver>()!;
        Assert.True(car.Speed > 15f);

        car.EngineRunning = false;
        engine.RunFor(8);
        var stopped = car.Placement.Position;
        engine.RunFor(10);

        Assert.True(MathF.Abs(car.Speed) < 0.05f);
        Assert.True(Vector3.Distance(stopped, car.Placement.Position) < 0.05f, "no reset, no creeping");
        Assert.Equal(0, driver.Resets);
    }

    [Fact]
    public void Scripted_drive_lines_move_the_players_car()
    {
        using var f = new VehicleFixture();
        var engine = f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f), 0f, "player-driver").Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        // Each line gives a time, then throttle, steering (-1 is left) and brake, which hold until
        // the next line.
        var host = new HeadlessHost(engine, ScriptedInput.Parse("0.5 drive 1 0 0\n3.5 drive 0.5 -1 0\n5.5 drive 0 0 1\n", controls: DrivingControls.Set));

        // The arguments are points in time, not durations: they match the script's own times, so
        // each reading is taken just as the next line takes over. The last run leaves half a
        // second of full braking, which has to take off more than 3 m/s.
        host.Run(3.5);
        var afterThrottle = car.Placement.Position;
        float speed = car.Speed;
        host.Run(5.5);
        var heading = car.Placement.Forward;
        float beforeBraking = car.Speed;
        host.Run(6.0);

        Assert.True(afterThrottle.Z > 10f && MathF.Abs(afterThrottle.X) < 0.3f, $"went straight ahead to {afterThrottle}");
        Assert.True(speed > 10f);
        Assert.True(heading.X < -0.3f, $"steering left turned it towards -X: {heading}");
        Assert.True(car.Speed < beforeBraking - 3f, $"braked from {beforeBraking} to {car.Speed} m/s");
        Assert.True(engine.Input.DriveFromScript);
    }

    [Fact]
    public void The_reset_key_puts_a_flipped_car_back_on_the_line_facing_along_it()
    {
        using var f = new VehicleFixture();
        f.Ground().Car("Car", new Vector3(3f, 2f, 50f), 0f, "player-driver");
        var engine = f.Build();
        VehicleFixture.Publish(engine, Oval);
        var car = VehicleFixture.CarOf(engine, "Car");
        // The right-hand rotation is applied first: the car is turned 2.5 radians and then rolled
        // onto its roof, leaving its nose at about (-0.6, 0, -0.8). The reset has to turn it round
        // as well as over, since the road here runs towards +Z.
        car.Body!.Teleport(new Vector3(3f, 1.5f, 50f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.5f));
        // Gives the car time to drop and settle, so that the check below proves it really is on
        // its roof before the key is pressed.
        engine.RunFor(2);
        Assert.True(car.Uprightness < -0.9f, "lying on its roof");

        engine.Input.Press(Key.R);
        engine.StepFrame();
        engine.RunFor(1.5);

        float d = Oval.NearestDistance(car.Placement.Position);
        Assert.True(car.Uprightness > 0.99f);
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(MathF.Abs(Oval.LateralOffset(car.Placement.Position, d)) < 0.3f);
        Assert.True(Vector3.Dot(car.Placement.Forward, Oval.TangentAt(d)) > 0.99f);
        Assert.True(car.Body.LinearVelocity.Length() < 0.5f);
        Assert.Equal(1, car.Object.GetComponent<PlayerDriver>()!.Resets);
    }

    [Fact]
    public void Without_a_racing_line_a_reset_stands_the_car_upright_where_it_is()
    {
        using var f = new VehicleFixture();
        var engine = f.Ground().Car("Car", new Vector3(10f, 0.1f, 10f), 30f, "player-driver").Build();
        var car = VehicleFixture.CarOf(engine, "Car");
        // On its side, nose still pointing 30 degrees right of +Z.
        car.Body!.Teleport(new Vector3(10f, 1f, 10f), Angles.FromEuler(new Vector3(0f, 30f, 90f)));
        engine.RunFor(2);
        var lying = car.Placement.Position;
        var nose = car.Placement.Forward;
        // Measured from the nose, with 0 along +Z and 90 along +X, because the car is lying on its
        // side. Atan2 gives a signed angle, so the car's yaw is wrapped the same way before the
        // two are compared.
        float heading = MathF.Atan2(nose.X, nose.Z) * Angles.RadToDeg;

        engine.Input.Press(Key.R);
        engine.RunFor(1.5);

        Assert.InRange(heading, 25f, 35f);
        Assert.True(car.Uprightness > 0.99f);
        Assert.Equal(heading, Angles.WrapSigned(car.Placement.EulerAngles.Y), 1f);
        // Height is left out, since standing up changes it.
        Assert.True(Vector2.Distance(new Vector2(lying.X, lying.Z), new Vector2(car.Placement.Position.X, car.Placement.Position.Z)) < 0.6f);
    }

    [Fact]
    public void A_reset_onto_a_spot_another_car_holds_moves_aside()
    {
        using var f = new VehicleFixture();
        f.Ground().Car("Car", new Vector3(0.5f, 0.1f, 60f), 0f, "player-driver").Car("Other", new Vector3(0f, 0.1f, 60f), 0f, tag: "Bot");
        var engine = f.Build();
        VehicleFixture.Publish(engine, Oval);
        // Park the player's car on top of the other one's spot, as if it had landed there.
        var car = VehicleFixture.CarOf(engine, "Car");
        car.Body!.Teleport(new Vector3(0.5f, 3f, 60f), Quaternion.Identity);

        // No step is run between the teleport and the key press, so the reset starts from this
        // spot rather than from wherever the car would have tumbled to.
        engine.Input.Press(Key.R);
        engine.RunFor(1);

        var other = VehicleFixture.CarOf(engine, "Other");
        Assert.True(Vector3.Distance(car.Placement.Position, other.Placement.Position) > 2.5f);
        Assert.True(car.Uprightness > 0.99f && other.Uprightness > 0.99f);
    }

    /// <summary>
    /// The car lies on its roof just as in the reset test above, so the engine being off is what
    /// makes the difference.
    /// </summary>
    [Fact]
    public void With_the_engine_off_the_reset_key_does_nothing()
    {
        using var f = new VehicleFixture();
        var engine = f.Ground().Car("Car", new Vector3(0f, 0.1f, 50f), 0f, "player-driver").Build();
        VehicleFixture.Publish(engine, Oval);
        var car = VehicleFixture.CarOf(engine, "Car");
        car.Body!.Teleport(new Vector3(0f, 1.5f, 50f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        car.EngineRunning = false;
        engine.RunFor(2);

        engine.Input.Press(Key.R);
        engine.RunFor(1);

        Assert.True(car.Uprightness < -0.9f);
        Assert.Equal(0, car.Object.GetComponent<PlayerDriver>()!.Resets);
    }

    [Fact]
    public void On_autopilot_the_players_car_drives_itself_round()
    {
        using var f = new VehicleFixture();
        var engine = Grid(f.Ground().Barriers(Oval), 1, "player-driver", "Player").Build();
        VehicleFixture.Publish(engine, Oval);
        engine.Input.Autopilot = true;
        // If this were obeyed, the car would stand on its brakes at full lock and fail the speed
        // check below.
        engine.Input.Drive = new DriveInput(0f, 1f, 1f);   // ignored on autopilot

        engine.RunFor(40);

        var car = VehicleFixture.CarOf(engine, "Car 0");
        float d = Oval.NearestDistance(car.Placement.Position);
        Assert.True(car.Speed > 10f);
        Assert.True(MathF.Abs(Oval.LateralOffset(car.Placement.Position, d)) < 4f);
        // A dot product of 0.8 allows the nose to be about 37 degrees off the road's direction,
        // enough for a car in a bend but not for one going backwards.
        Assert.True(Vector3.Dot(car.Placement.Forward, Oval.TangentAt(d)) > 0.8f, "going the right way");
    }

    /// <summary>
    /// The pickups lie on opposite sides of a line that runs down the middle, so the car has to
    /// move over to the right by z = 90 and then across to the left by z = 190, with the gate in
    /// between.
    /// </summary>
    [Fact]
    public void On_autopilot_the_players_car_drives_through_pickups_on_the_road()
    {
        using var f = new VehicleFixture();
        f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f), 0f, "player-driver");
        f.Pickup("Right Pickup", new Vector3(3f, 0f, 90f)).Pickup("Left Pickup", new Vector3(-3.5f, 0f, 190f));
        // A finish-line sized trigger across the whole road is no reason to move over.
        f.Raw("""{"name": "Gate", "position": [0, 0, 140], "components": [{"type": "box-collider", "IsTrigger": true, "Size": [14, 4, 1], "Centre": [0, 2, 0]}, {"type": "trigger-counter"}]}""");
        var engine = f.Build();
        VehicleFixture.Publish(engine, new RacingLine(new[] { Vector3.Zero, new Vector3(0f, 0f, 600f) }, closed: false, width: 12f));
        engine.Input.Autopilot = true;

        engine.RunFor(12);

        // Each of the car's two colliders counts as an entry.
        Assert.True(engine.FindObject("Right Pickup")!.GetComponent<TriggerCounter>()!.Entries > 0, "through the right-hand pickup");
        Assert.True(engine.FindObject("Left Pickup")!.GetComponent<TriggerCounter>()!.Entries > 0, "through the left-hand pickup");
        Assert.True(engine.FindObject("Gate")!.GetComponent<TriggerCounter>()!.Entries > 0);
    }

    [Fact]
    public void The_same_race_run_twice_is_bit_for_bit_the_same()
    {
        // Builds a whole new scene on each call, so the seed is the only thing that can differ
        // between two runs.
        static ulong Race(int seed)
        {
            using var f = new VehicleFixture();
            Grid(f.Ground().Barriers(Oval), 5).Stone("Stone", new Vector3(80f, 0f, 60f));
            var engine = f.Build(seed);
            VehicleFixture.Publish(engine, Oval);
            // The starting value and the multiplier below are those of the 64-bit FNV-1a hash, fed
            // here with 32-bit words instead of bytes.
            ulong hash = 14695981039346656037UL;
            for (int s = 0; s < 30 * 50; s++)
            {
                engine.StepFrame();
                // Sampling on every 25th step gives 60 samples over the 1500 steps, each with
                // seven numbers for each of the five cars.
                if (s % 25 != 0)
                {
                    continue;
                }

                for (int i = 0; i < 5; i++)
                {
                    var p = VehicleFixture.CarOf(engine, "Car " + i).Placement;
                    foreach (float v in new[] { p.Position.X, p.Position.Y, p.Position.Z, p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W })
                    {
                        // Hashes the raw bits, so a difference in the last digit counts, and even
                        // 0 and -0 are told apart. The order of the values matters too, and the
                        // product is meant to wrap round on overflow.
                        hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
                    }
                }
            }

            return hash;
        }

        ulong first = Race(3);
        ulong second = Race(3);
        ulong otherSeed = Race(4);

        Assert.Equal(first, second);
        // Guards the check above: if the seed had no effect, or the hash missed the cars'
        // movement, equal hashes would prove nothing.
        Assert.NotEqual(first, otherSeed);
    }
}
