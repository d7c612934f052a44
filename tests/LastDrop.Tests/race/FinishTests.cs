/*
 * Checks what happens when a car's collider enters the finish trigger: a player or bot is stopped,
 * and a player also wins the race and sets off six confetti bursts. Race builds the usual scene,
 * and tests that need a different finish line build their own. The crossing tests first run a
 * frame so the components start, then Put teleports a body into the trigger and the next frame
 * delivers the entry. Results are read back from the recorded spawns, the log and the stored
 * counter, which has to be noted before the crossing. The F key test drives the finish script
 * through input instead.
 */
using System.Numerics;
using LastDrop.Flow;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;
using static LastDrop.Tests.GameFixture.Parts;

namespace LastDrop.Tests.Race;

// The fuel system and the finish reach the race manager through its class-wide init.
public sealed class FinishTests
{
    /// <summary>
    /// The car is 1 m high, so a centre at 0.5 rests on the ground's top at y = 0. The finish is
    /// 100 m ahead.
    /// </summary>
    private static readonly Vector3 Parked = new(0f, 0.5f, -60f);
    /// <summary>
    /// Same z as the finish object, with 0.1 m of air under the car so the teleport does not put it
    /// into the ground.
    /// </summary>
    private static readonly Vector3 InFinish = new(0f, 0.6f, 40f);
    /// <summary>
    /// Must not be zero, or the checks for a zero velocity after a crossing would pass without
    /// anything having stopped the car.
    /// </summary>
    private static readonly Vector3 Rolling = new(0f, 0f, 12f);

    private const string Finish = """{"template": "finish-line", "name": "Finish", "position": [0, 0, 40]}""";

    /// <summary>
    /// Player Car is in each scene built here, so a test about another car still has a player who
    /// could win.
    /// </summary>
    private static GameFixture Race(params string[] extra) =>
        new(string.Join(",", new[] { Ground, RaceManager(), Finish, Car("Player Car", "Player", Parked) }.Concat(extra)));

    /// <summary>
    /// A win raises this stored number by one. Tests compare it with an earlier reading, so they do
    /// not depend on its starting value.
    /// </summary>
    private static int Counter(GameFixture f) => f.Engine.Store.GetInt(ProgressKeys.Track);

    [Fact]
    public void The_player_crossing_the_finish_is_stopped_wins_and_gets_six_bursts_half_a_second_apart()
    {
        using var f = Race();
        f.Step();
        int before = Counter(f);
        f.Put("Player Car", InFinish, Rolling);
        f.Step();
        // Read after the frame that delivered the entry, so the first burst has offset 0 and the
        // sixth 5 * 0.5 = 2.5 s.
        double crossed = f.Time;

        Assert.False(f.Component<VehicleController>("Player Car").EngineRunning);
        Assert.Equal(Vector3.Zero, f.Component<RigidBody>("Player Car").LinearVelocity);
        Assert.Equal(before + 1, Counter(f));
        Assert.Single(f.Events.SpawnsOf("race-won"));

        // Four seconds outlast the burst at 2.5 s, leaving time for an unwanted seventh burst or
        // second win to show.
        f.Run(4);
        var bursts = f.Events.SpawnsOf("confetti");
        // Rounding to four decimals hides floating-point error but still exposes a burst that is
        // one 0.02 s step early or late.
        Assert.Equal([0.0, 0.5, 1.0, 1.5, 2.0, 2.5], bursts.Select(b => Math.Round(b.Time - crossed, 4)));
        var spawnPoints = Enumerable.Range(1, 6).Select(i => f.Object($"Finish/Spawn {i}").Placement.Position).ToList();
        Assert.All(bursts, b => Assert.Contains(spawnPoints, p => Vector3.Distance(p, b.Position) < 1e-4f));
        Assert.Single(f.Events.SpawnsOf("race-won"));
        Assert.Equal(before + 1, Counter(f));
    }

    /// <summary>
    /// The crosser is a second car, so in the Bot row the player is still parked and nothing else
    /// could move the camera.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Bot", false)]
    public void Only_the_player_crossing_the_finish_cuts_the_camera_to_a_shot_of_the_arch_from_beyond_the_line(string tag, bool framed)
    {
        const string Camera = """{"name": "Main Camera", "components": [{"type": "camera", "FieldOfView": 60}, {"type": "chase-camera"}]}""";
        using var f = Race(Car("Crosser", tag, new Vector3(20f, 0.5f, -60f)), Camera);
        var chase = f.Component<ChaseCamera>("Main Camera");
        f.Step();
        f.Put("Crosser", InFinish, Rolling);
        f.Run(0.5);

        Assert.Equal(framed, chase.Framing);
        if (framed)
        {
            // Beyond the line in the direction of travel, looking back at the arch's middle.
            var lens = f.Object("Main Camera").Placement;
            var arch = f.Object("Finish").Placement;
            var toArch = Vector3.Normalize(arch.Position + new Vector3(0f, 0.3f, 0f) - lens.Position);
            // The dot product with the arch's forward axis is the signed distance past the line; a
            // camera on the approach side would give a negative number.
            Assert.True(Vector3.Dot(lens.Position - arch.Position, arch.Forward) > 10f, $"lens at {lens.Position}");
            // Both vectors have length 1, so this is the cosine of the angle between them, and
            // 0.999 allows about 2.6 degrees.
            Assert.True(Vector3.Dot(lens.Forward, toArch) > 0.999f);
        }
    }

    /// <summary>
    /// Each entering collider starts its own series, 2 * 6 = 12 bursts, while the win is counted
    /// once. The parts sit 0.75 m before and behind the car's centre, so one teleport brings both
    /// in.
    /// </summary>
    [Fact]
    public void Two_player_colliders_entering_together_win_once_but_celebrate_twice()
    {
        using var f = Race(CarWithChildColliders("Long Car", "Player", new Vector3(20f, 0.5f, -60f), "Player", "Player"));
        f.Step();
        int before = Counter(f);
        f.Put("Long Car", InFinish, Rolling);
        f.Step();
        f.Run(4);

        Assert.Equal(12, f.Events.SpawnsOf("confetti").Count);
        Assert.Single(f.Events.SpawnsOf("race-won"));
        Assert.Equal(before + 1, Counter(f));
    }

    [Fact]
    public void A_player_collider_on_a_part_of_the_car_switches_off_and_stops_the_car_it_belongs_to()
    {
        // The tag and collider sit on child parts; the controller and body are on the car's root.
        using var f = Race(CarWithChildColliders("Long Car", "", new Vector3(20f, 0.5f, -60f), "Player"));
        f.Step();
        f.Put("Long Car", InFinish, Rolling);
        f.Step();

        Assert.False(f.Component<VehicleController>("Long Car").EngineRunning);
        Assert.Equal(Vector3.Zero, f.Component<RigidBody>("Long Car").LinearVelocity);
        Assert.Single(f.Events.SpawnsOf("race-won"));
        // Not even a warning is allowed: the search that starts at the child part has to find the
        // controller and the body.
        Assert.DoesNotContain(f.Lines.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Recovers the order of the random draws from their results: each burst becomes a pair of
    /// indices, and a generator with the same seed is replayed from many offsets until one
    /// reproduces all the pairs.
    /// </summary>
    [Fact]
    public void Each_burst_draws_its_template_then_its_spawn_point_from_the_scenes_generator()
    {
        using var f = Race();
        f.Step();
        f.Put("Player Car", InFinish, Rolling);
        f.Step();
        f.Run(4);

        string[] templates = ["confetti-red", "confetti-gold", "confetti-mixed"];
        var spawnPoints = Enumerable.Range(1, 6).Select(i => f.Object($"Finish/Spawn {i}").Placement.Position).ToList();
        // An unknown template or point gives index -1, which no draw can equal, so it would make
        // every replay fail.
        var seen = f.Events.SpawnsOf("confetti")
            .Select(b => (Array.IndexOf(templates, b.Template), spawnPoints.FindIndex(p => Vector3.Distance(p, b.Position) < 1e-4f)))
            .ToList();
        Assert.Equal(6, seen.Count);

        // Whatever the scene drew before the crossing, from there each burst draws the template,
        // then the spawn point, then the burst's own seed. Only that order fits what was spawned.
        bool Fits(int skipped, bool templateFirst)
        {
            var r = new Random(f.Engine.SceneSeed);
            // Each Next call takes one value from the seeded sequence, so k calls stand for k
            // draws made before the first burst.
            for (int k = 0; k < skipped; k++)
            {
                r.Next();
            }

            foreach (var (template, point) in seen)
            {
                // The upper bounds swap with the order: template first draws from 0 to 2 and then
                // 0 to 5, point first the other way round.
                int first = r.Next(0, templateFirst ? templates.Length : spawnPoints.Count);
                int second = r.Next(0, templateFirst ? spawnPoints.Count : templates.Length);
                // The value is not needed but the draw is: without it the next burst would be
                // replayed one value too early.
                r.Next(0, int.MaxValue);
                if ((templateFirst ? (first, second) : (second, first)) != (template, point))
                {
                    return false;
                }
            }

            return true;
        }

        // Six bursts with 3 * 6 = 18 outcomes each make about 34 million combinations, so a chance
        // match within 2000 offsets is very unlikely in either order.
        Assert.Contains(Enumerable.Range(0, 2000), k => Fits(k, templateFirst: true));
        Assert.DoesNotContain(Enumerable.Range(0, 2000), k => Fits(k, templateFirst: false));
    }

    [Fact]
    public void A_finish_after_the_race_manager_is_gone_warns_once_still_stops_the_car_and_wins_nothing()
    {
        using var f = Race();
        f.Step();
        f.Engine.Destroy(f.Object("Game Manager"));
        // This frame separates the removal from the crossing, so the manager is already gone when
        // the trigger is entered.
        f.Step();
        f.Put("Player Car", InFinish, Rolling);
        f.Step();

        Assert.Equal(Vector3.Zero, f.Component<RigidBody>("Player Car").LinearVelocity);
        Assert.Empty(f.Events.SpawnsOf("race-won"));
        Assert.Equal(1, f.Warnings("no race manager"));
    }

    [Fact]
    public void An_opponent_at_the_finish_is_stopped_but_the_race_goes_on()
    {
        using var f = Race(Car("Opponent", "Bot", new Vector3(10f, 0.5f, -60f)));
        f.Step();
        int before = Counter(f);
        f.Put("Opponent", InFinish, Rolling);
        f.Step();

        Assert.False(f.Component<VehicleController>("Opponent").EngineRunning);
        Assert.Equal(Vector3.Zero, f.Component<RigidBody>("Opponent").LinearVelocity);
        Assert.True(f.Component<VehicleController>("Player Car").EngineRunning);
        // Three seconds outlast a full series, whose last burst comes at 2.5 s, so an empty list
        // means that none was started.
        f.Run(3);
        Assert.Empty(f.Events.SpawnsOf("confetti"));
        Assert.Empty(f.Events.SpawnsOf("race-won"));
        Assert.Equal(before, Counter(f));

        // The player still wins afterwards, beside the stopped opponent.
        f.Put("Player Car", InFinish + new Vector3(4f, 0f, 0f), Rolling);
        // With centres 4 m apart, the two 1.8 m wide cars have 2.2 m between them and do not
        // collide.
        f.Step();
        Assert.Single(f.Events.SpawnsOf("race-won"));
        Assert.Equal(before + 1, Counter(f));
    }

    /// <summary>
    /// The tag that counts is the one on the collider's own object. The engine and the velocity are
    /// checked as well, since a bot's crossing would leave no spawns either.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Player", "")] // tag on the car's root only; the entering collider's own object is untagged
    [InlineData("Stone", "Stone")]
    public void A_crossing_by_a_collider_not_tagged_Player_or_Bot_does_nothing(string rootTag, string colliderTag)
    {
        using var f = Race(CarWithChildColliders("Visitor", rootTag, new Vector3(20f, 0.5f, -60f), colliderTag));
        f.Step();
        f.Put("Visitor", InFinish, Rolling);
        f.Step();

        Assert.True(f.Component<VehicleController>("Visitor").EngineRunning);
        Assert.NotEqual(Vector3.Zero, f.Component<RigidBody>("Visitor").LinearVelocity);
        f.Run(3);
        Assert.Empty(f.Events.SpawnsOf("confetti"));
        Assert.Empty(f.Events.SpawnsOf("race-won"));
    }

    [Fact]
    public void Crossing_after_running_dry_still_stops_the_car_and_celebrates_but_does_not_win()
    {
        using var f = Race("""{"name": "Tank", "components": [{"type": "fuel-manager", "datcher": {"ref": "Tank/Needle"}}], "children": [{"name": "Needle"}]}""");
        f.Step();
        // Set after the first frame because the start step fills the tank. One step burns 0.04,
        // more than the 0.01 left, so the next frame runs dry.
        f.Component<FuelManager>("Tank").fuel = 0.01f;
        f.Step();
        Assert.Single(f.Events.SpawnsOf("race-lost"));
        // Read after the loss, so only the crossing can account for a change.
        int before = Counter(f);

        f.Put("Player Car", InFinish, Rolling);
        f.Step();
        Assert.Equal(Vector3.Zero, f.Component<RigidBody>("Player Car").LinearVelocity);
        f.Run(3);
        Assert.Empty(f.Events.SpawnsOf("race-won"));
        Assert.Equal(before, Counter(f));
        Assert.Equal(6, f.Events.SpawnsOf("confetti").Count);
    }

    [Fact]
    public void With_one_template_and_one_spawn_point_every_burst_uses_them()
    {
        // With a single entry in each list, the random draws have one possible outcome and the
        // results can be compared exactly.
        const string OnePoint = """
            {"name": "Line", "position": [0, 0, 40], "components": [
              {"type": "box-collider", "IsTrigger": true, "Size": [16, 4, 2], "Centre": [0, 2, 0]},
              {"type": "finish-script", "confetties": [{"template": "confetti-gold"}], "positions": [{"ref": "Line/Only"}]}
            ], "children": [{"name": "Only", "position": [3, 5, 1]}]}
            """;
        using var f = new GameFixture(string.Join(",", Ground, RaceManager(), OnePoint, Car("Player Car", "Player", Parked)));
        f.Step();
        f.Put("Player Car", InFinish, Rolling);
        f.Step();
        f.Run(3);

        var bursts = f.Events.SpawnsOf("confetti");
        Assert.Equal(6, bursts.Count);
        Assert.All(bursts, b => Assert.Equal("confetti-gold", b.Template));
        // The line is not rotated, so the child's offset simply adds to its position: z = 40 + 1 =
        // 41.
        Assert.All(bursts, b => Assert.Equal(new Vector3(3f, 5f, 41f), b.Position));
    }

    [Fact]
    public void Empty_confetti_or_spawn_point_lists_skip_the_celebration_with_one_warning()
    {
        // The template list has an entry, so the empty list of spawn points alone has to stop the
        // celebration.
        const string Bare = """
            {"name": "Line", "position": [0, 0, 40], "components": [
              {"type": "box-collider", "IsTrigger": true, "Size": [16, 4, 2], "Centre": [0, 2, 0]},
              {"type": "finish-script", "confetties": [{"template": "confetti-gold"}], "positions": []}
            ]}
            """;
        using var f = new GameFixture(string.Join(",", Ground, RaceManager(), Bare,
            CarWithChildColliders("Long Car", "Player", Parked, "Player", "Player")));
        f.Step();
        f.Put("Long Car", InFinish, Rolling);
        f.Step();
        f.Run(3);

        Assert.Empty(f.Events.SpawnsOf("confetti"));
        Assert.Single(f.Events.SpawnsOf("race-won"));
        // Two player colliders enter, so a count of one shows that the warning is not repeated for
        // each entry.
        Assert.Equal(1, f.Warnings("celebration is skipped"));
        Assert.DoesNotContain(f.Lines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_car_without_a_controller_is_reported_once_and_the_race_is_still_won()
    {
        // The body has no vehicle controller, and being kinematic it does not fall between frames.
        // The player tag is on the child that carries the collider.
        const string Ghost = """
            {"name": "Mover", "position": [20, 3, -60], "components": [{"type": "rigid-body", "Kind": "Kinematic"}], "children": [
              {"name": "Probe", "tag": "Player", "components": [{"type": "box-collider", "Size": [2, 1, 4]}]}
            ]}
            """;
        using var f = Race(Ghost);
        f.Step();
        f.Put("Mover", InFinish);
        f.Step();
        f.Step();
        // Moving 30 m on takes the probe out of the trigger, so the return is a second entry. It
        // must repeat neither the warning nor the win.
        f.Put("Mover", InFinish + new Vector3(0f, 0f, 30f));
        f.Step();
        f.Put("Mover", InFinish);
        f.Step();

        Assert.Equal(1, f.Warnings("no vehicle controller"));
        Assert.Single(f.Events.SpawnsOf("race-won"));
        Assert.DoesNotContain(f.Lines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The negative rows guard the sign: in C# -7 % 5 is -2 and -5 % 5 is 0, so comparing the
    /// remainder with zero works for both.
    /// </summary>
    [Theory]
    [InlineData(10, "Whole", false)]
    [InlineData(7, "NotWhole", false)]
    [InlineData(0, "Whole", false)]
    [InlineData(-5, "Whole", false)]
    [InlineData(-7, "NotWhole", false)]
    [InlineData(10, "Whole", true)]
    [InlineData(7, "NotWhole", true)]
    public void The_F_key_checks_whether_x_is_a_multiple_of_five(int x, string expected, bool paused)
    {
        using var f = Race();
        f.Step();
        f.Component<FinishScript>("Finish").x = x;
        if (paused)
        {
            // Every frame in which F went down counts, a paused race's too.
            f.Engine.Pause();
            f.Step();
        }

        f.Engine.Input.SetHeld(Key.F, true);
        f.Step();
        // Held down over later frames, it is one press.
        f.Engine.Input.SetHeld(Key.F, true);
        f.Step(3);

        Assert.Equal(1, f.Logged(expected));
        // Logged compares the whole text, so a NotWhole line is not counted as Whole.
        Assert.Equal(0, f.Logged(expected == "Whole" ? "NotWhole" : "Whole"));
    }

    [Fact]
    public void The_finish_template_carries_its_own_settings()
    {
        using var f = Race();
        f.Step();
        Assert.Equal(5, f.Component<FinishScript>("Finish").x);
        var trigger = f.Component<BoxCollider>("Finish");
        Assert.True(trigger.IsTrigger);
        Assert.InRange(trigger.Size.X, 15f, 17f);

        // Anywhere across the road counts.
        f.Put("Player Car", InFinish + new Vector3(-7f, 0f, 0f), Rolling);
        // Half of the narrowest allowed width is 7.5 m, so a car centred 7 m to the side is still
        // inside the trigger.
        f.Step();
        Assert.Single(f.Events.SpawnsOf("race-won"));
    }
}
