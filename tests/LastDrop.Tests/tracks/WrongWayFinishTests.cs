using System.Numerics;
using LastDrop.Flow;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;
using Xunit.Abstractions;

namespace LastDrop.Tests.Tracks;

/// <summary>
/// The finish line takes only a car that has raced the course. On a loop the line lies behind
/// the grid, so a car that turns round (or reverses) from its slot reaches it long before the
/// race is run; it must not win or be stopped there, and must still win when it comes round.
/// </summary>
public sealed class WrongWayFinishTests(ITestOutputHelper output)
{
    // The field is let go before anybody turns round, so no car meets one coming the other way.
    private const double LetTheFieldGo = 4;

    // How far past the line (the side away from the grid) a car the wrong way is taken.
    private const float Beyond = 15f;

    private const string Player = "Player Car";

    public static TheoryData<string, string, string, int> WrongWayRuns()
    {
        var runs = new TheoryData<string, string, string, int>();
        foreach (string scene in new[] { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4", "CUSTOM_5", "RANDOM_6#7", "RANDOM_6#1234567" })
        {
            runs.Add(scene, Player, "turned round", 0);
            runs.Add(scene, Player, "reversing", 0);
            runs.Add(scene, "Opponent 1", "turned round", 0);
        }

        // A full field: its last rows stand a few metres past the line.
        runs.Add("TRACK_1", Player, "turned round", 39);
        runs.Add("TRACK_3", "Opponent 39", "reversing", 39);
        return runs;
    }

    [Theory]
    [MemberData(nameof(WrongWayRuns))]
    public void A_car_that_drives_the_wrong_way_from_the_grid_through_the_finish_does_not_finish_and_the_race_goes_on(string scene, string who, string how, int opponents)
    {
        using var trial = new RaceTrial(scene, autopilot: false, opponents: opponents);
        var engine = trial.Engine;
        var car = Car(trial, who);
        engine.RunCountdown();
        int counter = engine.Store.GetInt(ProgressKeys.Track);
        var warning = engine.FindComponent<WrongWayWarning>()!;

        bool crossed = DriveTheWrongWay(trial, car, how, out string went);
        output.WriteLine($"{scene}, {who} {how}: {went}");

        var manager = GameManager.init!;
        Assert.True(manager.IsRunning, "the race ended");
        Assert.True(car.EngineRunning, $"{who} was switched off");
        Assert.True(car.Speed * car.Speed > 4f, $"{who} was stopped ({car.Speed:0.0} m/s)");
        Assert.Equal(counter, engine.Store.GetInt(ProgressKeys.Track));
        Assert.Null(engine.FindPath("Canvas/Race Won"));
        Assert.Equal(0, CountObjects(engine, "Confetti"));

        // The warning is the player's: it shows while the car faces against the road, as ever.
        Assert.Equal(who == Player && how == "turned round", warning.Showing);

        // On a loop it did go through the line; an open road ends in a wall before it gets there.
        Assert.Equal(trial.Line.IsClosed, crossed);
    }

    public static TheoryData<string, string, float> TurnsAfterTheLine()
    {
        var runs = new TheoryData<string, string, float>();
        foreach (string scene in new[] { "TRACK_1", "TRACK_3", "CUSTOM_5", "RANDOM_6#7" })
        {
            runs.Add(scene, Player, Beyond);
            runs.Add(scene, "Opponent 1", Beyond);
        }

        // R pressed inside the finish, and just short of it on the grid side.
        runs.Add("TRACK_1", Player, 0f);
        runs.Add("TRACK_3", Player, -4f);
        return runs;
    }

    /// <summary>
    /// The wrong way to <paramref name="turnAt"/> metres past the line, then round the right way:
    /// the player with R and the autopilot, an opponent put back on the road by its driver.
    /// </summary>
    [Theory]
    [MemberData(nameof(TurnsAfterTheLine))]
    public void A_car_that_went_the_wrong_way_through_the_line_wins_only_when_it_comes_round_the_right_way(string scene, string who, float turnAt)
    {
        using var trial = new RaceTrial(scene, autopilot: false);
        var engine = trial.Engine;
        var car = Car(trial, who);
        var gate = engine.FindComponent<FinishGate>()!;
        engine.RunCountdown();
        int counter = engine.Store.GetInt(ProgressKeys.Track);
        DriveTheWrongWay(trial, car, "turned round", out _, turnAt);

        // Round again: the player presses R (which faces it along the road) and lets the
        // autopilot race; the opponent's driver takes it on from where it is.
        engine.Input.Drive = default;
        if (who == Player)
        {
            engine.Input.Press(Key.R);
            engine.StepFrame();
            FuelManager.init!.fuel = FuelManager.init.FuelMax;
            engine.Input.Autopilot = true;
        }
        else
        {
            CarReset.Reset(car, trial.Line);
            car.Object.GetComponent<ComputerDriver>()!.Enabled = true;
        }

        double turned = trial.Now;
        float way = gate.ToGo(car) + gate.Covered(car);
        float lineDistance = trial.Line.NearestDistance(car.Placement.Position);
        while (car.EngineRunning && trial.Now - turned < 150)
        {
            engine.StepFrame();
            lineDistance = trial.Line.NearestDistance(car.Placement.Position, lineDistance);
            if (who == Player)
            {
                FuelManager.init!.fuel = FuelManager.init.FuelMax;
            }
        }

        float atLine = trial.Line.Ahead(trial.Line.Finish!.Value, lineDistance);
        output.WriteLine($"{scene}, {who} turned {turnAt} m past the line: stopped {trial.Now - turned:0.0} s later, {atLine:0.0} m from the line, having covered {gate.Covered(car):0} m of its {way:0} m");
        Assert.False(car.EngineRunning, $"{who} never finished");
        Assert.InRange(atLine, -6f, 6f);
        Assert.InRange(gate.Covered(car), way - 10f, way + 10f);
        Assert.True(trial.Now - turned > 20, "it was stopped as it crossed the line just after turning round");
        Assert.Equal(who == Player ? counter + 1 : counter, engine.Store.GetInt(ProgressKeys.Track));
        Assert.Equal(who == Player, engine.FindPath("Canvas/Race Won") is not null);
    }

    public static TheoryData<string, int, int> Fields() => new()
    {
        { "TRACK_1", 1, 0 },
        { "TRACK_2", 2, 0 },
        { "TRACK_3", 3, 0 },
        { "SPECIAL_4", 1, 0 },
        { "CUSTOM_5", 2, 0 },
        { "TRACK_1", 2, 39 },
        { "TRACK_3", 1, 39 },
        { "CUSTOM_5", 3, 39 },
        { "RANDOM_6#7", 1, 0 },
        { "RANDOM_6#1234567", 2, 0 },
    };

    /// <summary>
    /// A race driven round by the computer, every car of it: the line takes each car the first
    /// time it reaches it, so the race comes out as it always did. Finished cars roll to their
    /// places past the line, through the last rows of a full grid.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_car_that_races_round_is_taken_by_the_line_the_first_time_it_gets_there(string scene, int seed, int opponents)
    {
        using var trial = new RaceTrial(scene, seed: seed, opponents: opponents);
        var finish = trial.Engine.FindObject("Finish Line")!.GetComponent<BoxCollider>()!;
        var watch = new WatchedGate(finish.Gate!);
        finish.Gate = watch;

        trial.Run(200);

        output.WriteLine($"{scene} seed {seed}, {trial.Bots.Count} opponents: won at {trial.WonAt:0.00} s, {trial.Bots.Count(b => b.FinishedAt is not null)} opponents finished; {watch.Asked} asked, {watch.Refused.Count} refused");
        Assert.NotNull(trial.WonAt);
        Assert.All(trial.Bots, b => Assert.NotNull(b.FinishedAt));
        Assert.Empty(watch.Refused);
        Assert.True(watch.Asked >= trial.Bots.Count + 1);
    }

    [Theory]
    [InlineData("TRACK_1", 30f)]
    [InlineData("TRACK_1", 5f)]
    [InlineData("TRACK_3", 5f)]
    [InlineData("SPECIAL_4", 5f)]
    [InlineData("CUSTOM_5", 12f)]
    public void R_pressed_just_before_the_line_at_the_end_of_the_race_still_wins_there(string scene, float before)
    {
        using var trial = new RaceTrial(scene, autopilot: true);
        var engine = trial.Engine;
        var line = trial.Line;
        float finish = line.Finish!.Value;
        var car = trial.Player.Controller;
        var gate = engine.FindComponent<FinishGate>()!;
        engine.RunCountdown();
        float d = line.NearestDistance(car.Placement.Position);
        while (!(gate.HasRaced(car) && line.Ahead(d, finish) <= before) && trial.Now < 150)
        {
            engine.StepFrame();
            d = line.NearestDistance(car.Placement.Position, d);
        }

        engine.Input.Autopilot = false;
        engine.Input.Press(Key.R);
        engine.StepFrame();
        double reset = trial.Now;
        engine.Input.Autopilot = true;
        while (car.EngineRunning && trial.Now - reset < 10)
        {
            engine.StepFrame();
        }

        output.WriteLine($"{scene}: R {before} m before the line, stopped {trial.Now - reset:0.00} s later");
        Assert.False(car.EngineRunning);
        Assert.NotNull(engine.FindPath("Canvas/Race Won"));
    }

    /// <summary>
    /// A race a person spoils for a while halfway round, then drives on (here the autopilot does):
    /// the line takes the car when it gets there, the first time.
    /// </summary>
    [Theory]
    [InlineData("TRACK_1", "reversing")]
    [InlineData("TRACK_1", "the wrong way")]
    [InlineData("TRACK_1", "spinning")]
    [InlineData("TRACK_1", "pressing R")]
    [InlineData("TRACK_3", "the wrong way")]
    [InlineData("CUSTOM_5", "reversing")]
    public void A_race_with_a_bad_spell_in_it_is_still_won_at_the_line(string scene, string spell)
    {
        using var trial = new RaceTrial(scene, autopilot: true);
        var engine = trial.Engine;
        var car = trial.Player.Controller;
        var body = car.Object.GetComponent<RigidBody>()!;
        var finish = engine.FindObject("Finish Line")!.GetComponent<BoxCollider>()!;
        var gate = engine.FindComponent<FinishGate>()!;
        engine.RunCountdown();
        var watch = new WatchedGate(finish.Gate!);
        finish.Gate = watch;
        float furthest = 0f;
        void Run(double seconds, Action? each = null)
        {
            double until = trial.Now + seconds;
            while (trial.Now < until)
            {
                each?.Invoke();
                engine.StepFrame();
                FuelManager.init!.fuel = FuelManager.init.FuelMax;
                furthest = MathF.Max(furthest, gate.Covered(car));
            }
        }

        Run(20);
        float d = trial.Line.NearestDistance(car.Placement.Position);
        engine.Input.Autopilot = false;
        switch (spell)
        {
            case "reversing":
                // Brakes to a stop, then backs down the road.
                engine.Input.Drive = new DriveInput(0f, 0f, 1f);
                Run(12, () =>
                {
                    d = trial.Line.NearestDistance(car.Placement.Position, d);
                    engine.Input.Drive = car.Speed > 1f ? new DriveInput(0f, 0f, 1f) : Backwards(trial.Line, car, d, reversing: true);
                });
                break;
            case "the wrong way":
                body.Teleport(car.Placement.Position, car.Placement.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), stop: true);
                Run(6, () =>
                {
                    d = trial.Line.NearestDistance(car.Placement.Position, d);
                    engine.Input.Drive = Backwards(trial.Line, car, d, reversing: false);
                });
                engine.Input.Drive = default;
                engine.Input.Press(Key.R);
                Run(0.1);
                break;
            case "spinning":
                engine.Input.Drive = default;
                for (int turn = 1; turn <= 6; turn++)
                {
                    var p = car.Placement;
                    body.Teleport(p.Position, p.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), stop: false);
                    Run(0.2);
                }

                break;
            case "pressing R":
                for (int press = 0; press < 3; press++)
                {
                    engine.Input.Press(Key.R);
                    Run(0.5);
                }

                break;
        }

        float lost = furthest - gate.Covered(car);
        engine.Input.Autopilot = true;
        while (car.EngineRunning && trial.Now < 200)
        {
            Run(0.02);
        }

        float atLine = trial.Line.Ahead(trial.Line.Finish!.Value, trial.Line.NearestDistance(car.Placement.Position));
        output.WriteLine($"{scene}, {spell}: {lost:0} m lost; stopped at {trial.Now:0.0} s, {atLine:0.0} m from the line; {watch.Refused.Count} refused");
        Assert.True(spell is not ("reversing" or "the wrong way") || lost > 20f, $"only {lost:0} m lost {spell}");
        Assert.False(car.EngineRunning, "the player never finished");
        Assert.NotNull(engine.FindPath("Canvas/Race Won"));
        Assert.InRange(atLine, -6f, 6f);
        Assert.Empty(watch.Refused);
    }

    private static VehicleController Car(RaceTrial trial, string who)
    {
        var car = trial.Engine.FindObject(who)!.GetComponent<VehicleController>()!;
        if (who != Player)
        {
            car.Object.GetComponent<ComputerDriver>()!.Enabled = false;
        }

        return car;
    }

    /// <summary>
    /// After the countdown and a wait for the field to leave, takes the car the wrong way along
    /// the road until it is <paramref name="beyond"/> metres past the line (true), or, on an open
    /// road, until the road ends (false). "turned round" faces it against the road on its slot
    /// and drives; "reversing" backs it down the road.
    /// </summary>
    private static bool DriveTheWrongWay(RaceTrial trial, VehicleController car, string how, out string went, float beyond = Beyond)
    {
        var engine = trial.Engine;
        var line = trial.Line;
        float finish = line.Finish!.Value;
        bool player = car.Object.Name == Player;
        engine.RunCountdown();
        while (trial.Now < LetTheFieldGo)
        {
            engine.StepFrame();
            FuelManager.init!.fuel = FuelManager.init.FuelMax;
        }

        bool reversing = how == "reversing";
        var placement = car.Placement;
        if (!reversing)
        {
            var body = car.Object.GetComponent<RigidBody>()!;
            body.Teleport(placement.Position, placement.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), stop: true);
        }

        float d = line.NearestDistance(placement.Position);
        float from = d;
        double started = trial.Now;
        float travelled = 0f;
        while (trial.Now - started < 90)
        {
            var drive = Backwards(line, car, d, reversing);
            if (player)
            {
                engine.Input.Drive = drive;
            }
            else
            {
                car.Input = drive;
            }

            engine.StepFrame();
            FuelManager.init!.fuel = FuelManager.init.FuelMax;
            float now = line.NearestDistance(placement.Position, d);
            travelled += line.Ahead(d, now);
            d = now;
            if (line.IsClosed && line.Ahead(finish, d) < -beyond && travelled < -20f)
            {
                went = $"{-travelled:0} m the wrong way in {trial.Now - started:0.0} s, {-line.Ahead(finish, d):0} m past the line";
                return true;
            }

            if (!line.IsClosed && d < 12f)
            {
                break;
            }
        }

        went = $"{-travelled:0} m the wrong way from {from:0} m in {trial.Now - started:0.0} s, to {d:0} m along the road";
        return false;
    }

    // Keys as a person the wrong way uses them: steer for the road 15 m back, at about 50 km/h
    // (reversing flat out).
    private static DriveInput Backwards(RacingLine line, VehicleController car, float d, bool reversing)
    {
        var placement = car.Placement;
        Vector3 aim = line.PositionAt(line.Wrap(d - 15f)) + (line.RightAt(line.Wrap(d - 15f)) * -2f) - placement.Position;
        Vector3 nose = reversing ? -placement.Forward : placement.Forward;
        float across = Vector3.Dot(aim, placement.Right);
        float along = Vector3.Dot(aim, nose);
        float steer = Math.Clamp(2f * MathF.Atan2(across, along), -1f, 1f);
        if (reversing)
        {
            return new DriveInput(0f, steer, 1f);
        }

        return new DriveInput(car.Speed < 14f ? 1f : 0f, steer, 0f);
    }

    private static int CountObjects(Engine engine, string namePrefix)
    {
        int n = 0;
        foreach (var root in engine.Roots)
        {
            n += root.Name.StartsWith(namePrefix, StringComparison.Ordinal) ? 1 : 0;
        }

        return n;
    }

    /// <summary>The finish's own gate, with a note of every car it refused.</summary>
    private sealed class WatchedGate(ITriggerGate inner) : ITriggerGate
    {
        public int Asked { get; private set; }

        public List<string> Refused { get; } = new();

        public bool Admits(Collider trigger, Collider entering)
        {
            Asked++;
            bool admitted = inner.Admits(trigger, entering);
            if (!admitted)
            {
                Refused.Add(entering.Object.Name);
            }

            return admitted;
        }
    }
}
