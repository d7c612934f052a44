/*
 * Checks the fuel tank, its needle and the pickups inside a running scene. The tank starts at 100
 * and burns 2 units a second, which is 0.04 in each 0.02 s step; reaching zero switches the
 * player's engine off and loses the race once. Tests run one frame first, because the start step
 * overwrites the level, and then set fuel directly to reach the case they need. Within a frame the
 * burn comes before a pickup's 30 units, so expected values take off the burn first. Losses are
 * read from recorded spawns, and missing partners from warnings in the log.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;
using static LastDrop.Tests.GameFixture.Parts;

namespace LastDrop.Tests.Race;

// The fuel system and the finish reach the race manager through its class-wide init.
public sealed class FuelTests
{
    /// <summary>
    /// One step burns 2 * Dt = 0.04. Tests add this to a level they set so that the level after the
    /// step is a round number.
    /// </summary>
    private const float Dt = GameClock.DefaultPhysicsStep;
    private static readonly Vector3 Parked = new(0f, 0.5f, -60f);
    private static readonly Vector3 AtPickup = new(0f, 1.0f, 20f);

    // A tank whose needle hangs under a tilted, turned parent: the burn step must still force the
    // needle's world angles to (0, 0, a).
    private const string Tank = """
        {"name": "Gauge", "rotation": [10, 20, 30], "children": [{"name": "Needle"}]},
        {"name": "Tank", "components": [{"type": "fuel-manager", "datcher": {"ref": "Gauge/Needle"},
          "ZERO_FUEL_ANGLE": 90, "MAX_FUEL_ANGLE": -90}]}
        """;

    private const string Pickup = """{"template": "fuel-pickup", "name": "Pickup", "position": [0, 0, 20]}""";

    /// <summary>
    /// Empty pieces are filtered out because joining them would leave a stray comma in the scene's
    /// JSON array.
    /// </summary>
    private static GameFixture Race(string extra = "") =>
        new(string.Join(",", new[] { Ground, RaceManager(), Tank, Car("Player Car", "Player", Parked), extra }.Where(s => s != "")));

    private static FuelManager TankOf(GameFixture f) => f.Component<FuelManager>("Tank");

    /// <summary>
    /// Wrapped to a signed angle so that a needle at the full mark reads as -90 and not as 270.
    /// </summary>
    private static float NeedleAngle(GameFixture f) => Angles.WrapSigned(f.Object("Gauge/Needle").Placement.EulerAngles.Z);

    [Fact]
    public void Without_pickups_the_tank_runs_dry_after_fifty_seconds_and_the_race_is_lost_once()
    {
        using var f = Race();
        // At 2 units a second, 49.9 s leave about 0.2 units, so the tank is still burning just
        // before the end.
        f.Run(49.9);
        Assert.True(TankOf(f).fuel > 0f);
        Assert.True(TankOf(f).Burning);
        Assert.Empty(f.Events.SpawnsOf("race-lost"));

        f.Run(0.2);
        Assert.Equal(0f, TankOf(f).fuel);
        Assert.False(TankOf(f).Burning);
        var lost = Assert.Single(f.Events.SpawnsOf("race-lost"));
        // The window is 0.05 s either side of 100 / 2 = 50 s, which allows for rounding summed
        // over 2500 steps.
        Assert.InRange(lost.Time, 49.95, 50.05);
        Assert.False(f.Component<VehicleController>("Player Car").EngineRunning);

        // Many further steps find the tank empty; none of them may report the loss again or take
        // the level below zero.
        f.Run(20);
        Assert.Single(f.Events.SpawnsOf("race-lost"));
        Assert.Equal(0f, TankOf(f).fuel);
    }

    [Fact]
    public void Start_fills_the_tank_and_leaves_the_needle_alone_until_the_first_burn()
    {
        // Puts a fuel value of 7 into the scene data, so the 100 read below can only come from the
        // start step.
        using var f = new GameFixture(string.Join(",", Ground, RaceManager(), Tank.Replace("\"datcher\"", "\"fuel\": 7, \"datcher\""), Car("Player Car", "Player", Parked)));
        var before = f.Object("Gauge/Needle").Placement.Rotation;
        // The scene's value of fuel is replaced at the start step.
        f.Engine.BeginFrame(Dt);
        Assert.Equal(100f, TankOf(f).fuel);
        Assert.Equal(100f, TankOf(f).FuelMax);
        Assert.Equal(before, f.Object("Gauge/Needle").Placement.Rotation);
        f.Engine.PhysicsStep();
        f.Engine.EndFrame();
        Assert.Equal(100f - 2f * Dt, TankOf(f).fuel, 4);
    }

    /// <summary>
    /// The angle is 90 - 180 * level / 100: a level of 25 gives 90 - 45 = 45, and 50 gives 0.
    /// </summary>
    [Theory]
    [InlineData(100f, -90f)]
    [InlineData(50f, 0f)]
    [InlineData(25f, 45f)]
    public void The_needle_turns_linearly_from_full_to_empty_in_world_space(float level, float expected)
    {
        using var f = Race();
        f.Step();
        // Whatever the step burns, the level after it is the one under test.
        TankOf(f).fuel = level + 2f * Dt;
        f.Step();

        var euler = f.Object("Gauge/Needle").Placement.EulerAngles;
        Assert.Equal(expected, NeedleAngle(f), 2);
        // X and Y must come out as zero although the parent is tilted, which a rotation set in
        // local space would not achieve.
        Assert.Equal(0f, Angles.WrapSigned(euler.X), 2);
        Assert.Equal(0f, Angles.WrapSigned(euler.Y), 2);
    }

    [Fact]
    public void A_burn_that_empties_the_tank_leaves_the_needle_where_the_last_step_with_fuel_put_it()
    {
        using var f = Race();
        f.Step();
        TankOf(f).fuel = 10f;
        f.Step();
        float last = NeedleAngle(f);
        // The burn leaves 9.96, so the needle stands at 90 - 180 * 0.0996, about 72.07 degrees.
        Assert.Equal(90f - 180f * ((10f - 2f * Dt) / 100f), last, 2);

        // Less than one step's burn: the level stops at zero and does not go negative, and the
        // needle is not moved on to 90.
        TankOf(f).fuel = 0.01f;
        f.Step();
        Assert.Equal(0f, TankOf(f).fuel);
        Assert.Equal(last, NeedleAngle(f), 3);
        Assert.Single(f.Events.SpawnsOf("race-lost"));
    }

    /// <summary>
    /// Guards the boundary: a level of exactly zero after the burn already counts as empty, not
    /// just one that would fall below it.
    /// </summary>
    [Fact]
    public void A_tank_burned_to_exactly_zero_is_dry_in_that_step_and_the_needle_stays_put()
    {
        using var f = Race();
        f.Step();
        TankOf(f).fuel = 10f;
        f.Step();
        float last = NeedleAngle(f);

        // Exactly one step's burn left: the step that burns it is the one that runs dry.
        TankOf(f).fuel = 2f * Dt;
        f.Step();

        Assert.Equal(0f, TankOf(f).fuel);
        Assert.False(TankOf(f).Burning);
        Assert.Single(f.Events.SpawnsOf("race-lost"));
        Assert.Equal(last, NeedleAngle(f), 3);
    }

    /// <summary>
    /// The scene data names no angles here, so the component's own defaults have to give the same
    /// scale as the other tests.
    /// </summary>
    [Fact]
    public void Without_angles_in_the_data_the_needle_runs_from_minus_ninety_full_to_ninety_empty()
    {
        const string Bare = """
            {"name": "Dial", "children": [{"name": "Needle"}]},
            {"name": "Tank", "components": [{"type": "fuel-manager", "datcher": {"ref": "Dial/Needle"}}]}
            """;
        using var f = new GameFixture(string.Join(",", Ground, RaceManager(), Bare, Car("Player Car", "Player", Parked)));
        f.Step();
        float Needle() => Angles.WrapSigned(f.Object("Dial/Needle").Placement.EulerAngles.Z);

        f.Component<FuelManager>("Tank").fuel = 100f + 2f * Dt;
        f.Step();
        Assert.Equal(-90f, Needle(), 2);
        f.Component<FuelManager>("Tank").fuel = 25f + 2f * Dt;
        f.Step();
        Assert.Equal(45f, Needle(), 2);
    }

    [Fact]
    public void A_pickup_at_ninety_takes_the_tank_to_one_hundred_twenty_until_the_next_burn_caps_it()
    {
        using var f = Race(Pickup);
        // Kept before the pickup is collected, because looking up a path that is no longer in the
        // scene throws.
        var pickup = f.Object("Pickup");
        f.Step();
        TankOf(f).fuel = 90f + 2f * Dt;
        f.Put("Player Car", AtPickup);
        f.Step();

        // The burn takes 90.04 to 90 and then the pickup adds 30, with no limit applied at that
        // moment.
        Assert.Equal(120f, TankOf(f).fuel, 3);
        Assert.True(pickup.IsDestroyed);

        f.Step();
        // Exactly 100, not 99.96: the step burns first, 120 to 119.96, and limits the level
        // afterwards.
        Assert.Equal(100f, TankOf(f).fuel);
        Assert.Equal(-90f, NeedleAngle(f), 2);
    }

    [Fact]
    public void A_pickup_after_running_dry_refills_the_tank_and_moves_the_needle_without_losing_the_race_again()
    {
        using var f = Race(Pickup);
        f.Step();
        TankOf(f).fuel = 0.01f;
        f.Step();
        Assert.Single(f.Events.SpawnsOf("race-lost"));
        // The needle still stands near the full mark, where the first frame put it, since running
        // dry does not move it.
        float dryAngle = NeedleAngle(f);

        // A car with its engine off can still be carried through a pickup (rolling, pushed).
        f.Put("Player Car", AtPickup);
        f.Step();
        // That step's burn found the tank already empty and left it at 0 before the pickup added.
        Assert.Equal(30f, TankOf(f).fuel, 3);
        f.Step();
        Assert.NotEqual(dryAngle, NeedleAngle(f), 1);
        Assert.Equal(90f - 180f * (TankOf(f).fuel / 100f), NeedleAngle(f), 2);

        // The remaining 29.96 units last about 15 s, so the tank runs dry a second time within
        // this run.
        f.Run(16);
        Assert.Equal(0f, TankOf(f).fuel);
        Assert.Single(f.Events.SpawnsOf("race-lost"));
    }

    /// <summary>
    /// The lower-case row shows that the tag comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Bot", "")]
    [InlineData("", "")]
    [InlineData("player", "")]
    [InlineData("Player", "")] // the tag on the car's root only: its collider's own object is untagged
    public void A_pickup_entered_by_anything_but_a_Player_tagged_collider_does_nothing(string rootTag, string colliderTag)
    {
        using var f = Race(Pickup + "," + CarWithChildColliders("Visitor", rootTag, new Vector3(20f, 0.5f, -60f), colliderTag));
        f.Step();
        TankOf(f).fuel = 50f;
        f.Put("Visitor", AtPickup);
        f.Step(5);

        // Five steps burn 0.2, so 49.8 is left. A pickup that had counted would give 79.8.
        Assert.Equal(50f - 5 * 2f * Dt, TankOf(f).fuel, 3);
        Assert.False(f.Object("Pickup").IsDestroyed);
    }

    /// <summary>
    /// Both parts enter in the same step, before the pickup is gone, so each adds 30: 20 + 2 * 30 =
    /// 80.
    /// </summary>
    [Fact]
    public void Every_player_collider_that_enters_before_the_pickup_is_removed_adds_its_share()
    {
        using var f = Race(Pickup + "," + CarWithChildColliders("Long Car", "Player", new Vector3(20f, 0.5f, -60f), "Player", "Player"));
        var pickup = f.Object("Pickup");
        f.Step();
        TankOf(f).fuel = 20f + 2f * Dt;
        f.Put("Long Car", AtPickup);
        f.Step();

        Assert.Equal(80f, TankOf(f).fuel, 3);
        Assert.True(pickup.IsDestroyed);
        f.Step(5);
        // Only the burn changes the level from here, although the car is still at the place where
        // the pickup was.
        Assert.Equal(80f - 5 * 2f * Dt, TankOf(f).fuel, 3);
    }

    [Fact]
    public void The_real_pickup_sits_in_the_players_path_and_bobs_while_waiting()
    {
        using var f = Race(Pickup);
        var pickup = f.Object("Pickup");
        var can = f.Object("Pickup/Can");
        // Read before the first frame, so it is the can's resting place from the template and not
        // a point of its movement.
        var rest = can.Placement.LocalPosition;
        var heights = new List<float>();
        // Sixty frames are 1.2 s of movement, from which the highest and lowest positions are
        // taken.
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            heights.Add(can.Placement.LocalPosition.Y);
        }

        Assert.True(heights.Max() - heights.Min() > 0.2f, "the can should bob visibly");
        Assert.InRange(heights.Max(), rest.Y, rest.Y + 0.3f);
        Assert.NotEqual(Quaternion.Identity, can.Placement.LocalRotation);

        // Driving through it at speed, slightly off its centre line, still collects it.
        f.Put("Player Car", new Vector3(1.0f, 0.6f, 12f), new Vector3(0f, 0f, 20f));
        // From z = 12 at 20 m/s the car needs about 0.4 s to reach z = 20. It moves up to 0.4 m in
        // a step, so the entry must be noticed at speed too.
        f.Run(1.0);
        Assert.True(pickup.IsDestroyed);
    }

    [Fact]
    public void The_gauge_template_sweeps_its_needle_from_the_full_mark_to_the_empty_mark()
    {
        using var f = new GameFixture(string.Join(",", Ground,
            RaceManager("""{"template": "fuel-gauge", "name": "Fuel Gauge", "position": [-30, 30, 0]}"""),
            Car("Player Car", "Player", Parked)));
        var needle = f.Object("Canvas/Fuel Gauge/Dial/Needle");
        // The end ticks of the scale: the first at the empty end, the last at the full end.
        var full = f.Object("Canvas/Fuel Gauge/Dial/Tick 5").Placement.LocalPosition;
        var empty = f.Object("Canvas/Fuel Gauge/Dial/Tick 1").Placement.LocalPosition;
        Assert.True(f.Object("Canvas/Fuel Gauge/Dial/F").Placement.LocalPosition.X > 0f, "F on the full side");
        Assert.True(f.Object("Canvas/Fuel Gauge/Dial/E").Placement.LocalPosition.X < 0f, "E on the empty side");

        f.Step();
        // Pickups reach the tank through this class-wide reference, so it must name the component
        // from the template.
        Assert.Same(FuelManager.init, f.Object("Canvas/Fuel Gauge").GetComponent<FuelManager>());
        // The needle points along its +Y; a positive Z angle turns it counter-clockwise on screen.
        Vector3 Tip() => Vector3.Transform(Vector3.UnitY, needle.Placement.Rotation);
        // Both vectors have length 1, and a cosine above 0.99 allows about 8 degrees of error.
        Assert.True(Vector3.Dot(Tip(), Vector3.Normalize(full)) > 0.99f, "a full tank points at the full mark");

        // Not zero, because a step that empties the tank leaves the needle where it was. After the
        // burn 0.46 units remain, enough to move it.
        f.Component<FuelManager>("Canvas/Fuel Gauge").fuel = 0.5f;
        f.Step();
        Assert.True(Vector3.Dot(Tip(), Vector3.Normalize(empty)) > 0.99f, "a nearly empty tank points at the empty mark");
        Assert.True(full.X > 0 && empty.X < 0, "full on the right, empty on the left");
    }

    /// <summary>
    /// Each half has its own fixture, disposed before the next scene is loaded.
    /// </summary>
    [Fact]
    public void A_race_manager_or_tank_destroyed_mid_race_is_never_called_again()
    {
        // Their class-wide init still names them once they are gone: that alone must not count.
        using (var f = Race())
        {
            f.Step();
            f.Engine.Destroy(f.Object("Game Manager"));
            f.Step();
            TankOf(f).fuel = 0.01f;
            // The tank is empty after the first of these steps. The later ones show that the
            // warning is not repeated.
            f.Run(1);
            Assert.Equal(1, f.Warnings("no race manager"));
            Assert.Empty(f.Events.SpawnsOf("race-lost"));
        }

        using (var f = Race(Pickup))
        {
            var pickup = f.Object("Pickup");
            f.Step();
            f.Engine.Destroy(f.Object("Tank"));
            f.Step();
            Assert.Null(FuelManager.init);
            f.Put("Player Car", AtPickup);
            f.Step(3);
            Assert.Equal(1, f.Warnings("no fuel system"));
            // The pickup is used up even though there was no tank to fill.
            Assert.True(pickup.IsDestroyed);
        }
    }

    [Fact]
    public void A_tank_without_a_needle_is_refused_at_load_and_one_whose_needle_is_gone_still_burns_and_loses_the_race_cleanly()
    {
        const string Bare = """{"name": "Tank", "components": [{"type": "fuel-manager"}]}""";
        // The scene is loaded in the fixture's constructor, so the refusal is thrown from there
        // and no engine is left to step.
        var refused = Assert.Throws<SceneDataException>(() => new GameFixture(string.Join(",", Ground, RaceManager(), Bare, Car("Player Car", "Player", Parked))));
        Assert.Equal(("Tank", "fuel-manager.datcher"), (refused.ObjectPath, refused.Field));
        Assert.Contains("must be set", refused.Problem);

        using (var f = Race())
        {
            f.Step();
            f.Engine.Destroy(f.Object("Gauge"));
            f.Step();
            // One unit lasts 1 / 0.04 = 25 steps or 0.5 s, so the tank burns many times without a
            // needle before it runs dry.
            TankOf(f).fuel = 1f;
            f.Run(1);
            Assert.Single(f.Events.SpawnsOf("race-lost"));
            Assert.DoesNotContain(f.Lines.Lines, l => l.Level == LogLevel.Error);
        }
    }

    /// <summary>
    /// Unlike the test with destroyed objects, these scenes never had the race manager or the tank,
    /// so the class-wide references must also cope with nothing having been set.
    /// </summary>
    [Fact]
    public void Missing_race_manager_or_tank_is_reported_once_and_the_race_goes_on()
    {
        using (var f = new GameFixture(string.Join(",", Ground, Tank, Car("Player Car", "Player", Parked))))
        {
            f.Step();
            TankOf(f).fuel = 0.01f;
            f.Run(1);
            Assert.Equal(1, f.Warnings("no race manager"));
            // The tank still empties to zero when there is no race manager to tell about it.
            Assert.Equal(0f, TankOf(f).fuel);
        }

        using (var f = new GameFixture(string.Join(",", Ground, RaceManager(), Pickup, Car("Player Car", "Player", Parked))))
        {
            var pickup = f.Object("Pickup");
            f.Step();
            f.Put("Player Car", AtPickup);
            f.Step(3);
            Assert.Equal(1, f.Warnings("no fuel system"));
            Assert.True(pickup.IsDestroyed);
        }
    }
}
