using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Race;
using LastDrop.Racing.Tracks;
using LastDrop.Tests.Flow;
using Xunit.Abstractions;

namespace LastDrop.Tests.Tracks;

/// <summary>The four race tracks: what they hold, and races driven on them by the computer.</summary>
public class RaceTrackTests(ITestOutputHelper output)
{
    // A full tank lasts 50 s and each pickup adds 15 s; a good pace averages 25 to 30 m/s.
    private const float TankSeconds = 50f;
    private const float PickupSeconds = 15f;

    public static TheoryData<string> Tracks => new() { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4" };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_builds_with_a_grid_a_finish_fuel_and_stones_laid_out_for_the_fuel_rule(string scene)
    {
        using var trial = new RaceTrial(scene, autopilot: false);
        var track = trial.Track;
        var path = track.Path!;
        output.WriteLine($"{scene}: {path.Length:0} m long, race {track.RaceDistance:0} m, tightest bend {path.TightestRadius():0} m, {track.DrawnTriangles} triangles drawn, {track.SolidTriangles} solid, loaded in {trial.LoadTime.TotalMilliseconds:0} ms");
        Assert.Empty(trial.Problems);

        // The player and 3 to 5 opponents stand on the grid, on the road.
        var player = trial.Player;
        Assert.InRange(trial.Bots.Count, 3, 5);
        var slots = track.Slots;
        foreach (var car in trial.Bots.Prepend(player))
        {
            var position = car.Car.Placement.Position;
            Assert.Contains(slots, s => Vector3.Distance(s.Position, position) < 0.01f);
            Assert.True(trial.Engine.Physics.RayCast(position + Vector3.UnitY, -Vector3.UnitY, 5f, car.Controller.Body, out var ground));
            Assert.Equal("Road", ground.Collider!.Object.Name);
        }

        // The whole grid must drive the race: on a loop every slot sits past the finish, on a road before it.
        foreach (var slot in slots)
        {
            float ahead = trial.Line.Ahead(track.FinishAt, slot.Distance);
            Assert.True(path.Closed ? ahead > 8f : ahead < -8f, $"slot {slot.Index + 1} at {slot.Distance:0} m, finish at {track.FinishAt:0} m");
        }

        // The finish arch carries the finish trigger and stands on the finish line.
        var finish = trial.Engine.FindObject("Finish Line")!;
        Assert.NotNull(finish.GetComponent<FinishScript>());
        Assert.True(Vector3.Distance(finish.Placement.Position, track.FinishPosition) < 0.01f);
        Assert.NotNull(trial.Engine.FindPath("Canvas/Fuel Gauge")!.GetComponentInDescendants<FuelManager>());

        // Fuel: on the racing line and off it, all within the race; stones tagged on and beside the road.
        var pickups = trial.Engine.Each<FuelAdder>().Select(p => trial.OnTrack(p.Placement.Position)).ToList();
        var onLine = pickups.Count(p => MathF.Abs(p.Offset) < 1f);
        Assert.InRange(onLine, 1, 10);
        Assert.True(pickups.Count > onLine);
        foreach (var (d, offset) in pickups)
        {
            float fromPole = trial.Line.Ahead(slots[0].Distance, d);
            fromPole = path.Closed && fromPole < 0f ? fromPole + path.Length : fromPole;
            Assert.InRange(fromPole, 100f, track.RaceDistance - 50f);
            Assert.True(MathF.Abs(offset) < path.At(d).Width * 0.5f, $"pickup at {d:0} m is off the road ({offset:0.0} m)");
        }

        var stones = trial.Engine.FindAllWithTag("Stone").Where(s => s.GetComponent<Collider>() is not null).Select(s => trial.OnTrack(s.Placement.Position)).ToList();
        Assert.Contains(stones, s => MathF.Abs(s.Offset) < path.At(s.Distance).Width * 0.5f);
        Assert.True(stones.Count(s => MathF.Abs(s.Offset) > path.At(s.Distance).Width * 0.5f) >= 10);

        // Even a good pace needs a pickup; the pickups on the line are enough at a modest one.
        Assert.True(track.RaceDistance / 30f > TankSeconds, $"{track.RaceDistance:0} m can be driven on one tank");
        Assert.True((TankSeconds + PickupSeconds * onLine) * 25f > track.RaceDistance);
    }

    [Theory]
    [InlineData("TRACK_1", 0)]
    [InlineData("TRACK_2", 0)]
    [InlineData("TRACK_3", 0)]
    [InlineData("SPECIAL_4", 0)]
    [InlineData("TRACK_1", 39)]
    [InlineData("SPECIAL_4", 39)]
    public void Rays_over_a_whole_track_find_what_the_physics_library_finds_with_cars_on_it(string scene, int opponents)
    {
        using var trial = new RaceTrial(scene, opponents: opponents);
        trial.Run(8, untilAllFinish: false);
        var world = trial.Engine.Physics.World;
        var line = trial.Line;
        var random = new Random(scene.Length);
        var ignore = trial.Engine.Physics.BodyOf(trial.Player.Controller.Body!);
        int rays = 0, hits = 0;
        for (float d = 0f; d < line.Length; d += 1.7f)
        {
            Vector3 at = line.PositionAt(d);
            Vector3 right = line.RightAt(d);
            float half = line.HalfWidthAt(d) + 4f;

            // Wheels across the road and past its edges, a camera's and a driver's looks from there.
            Vector3 wheel = at + (right * ((random.NextSingle() * 2f) - 1f) * half) + (Vector3.UnitY * 1.2f);
            Compare(wheel, -Vector3.UnitY, 2f + random.NextSingle());
            var look = new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.7f) * 0.5f, random.NextSingle() - 0.5f);
            Compare(wheel + (Vector3.UnitY * 2f), look, 4f + (20f * random.NextSingle()));
        }

        // Down onto every car and across it, where the moving bodies are.
        foreach (var car in trial.Bots.Prepend(trial.Player))
        {
            Vector3 at = car.Car.Placement.Position;
            for (int k = 0; k < 12; k++)
            {
                var offset = new Vector3((random.NextSingle() - 0.5f) * 6f, 0f, (random.NextSingle() - 0.5f) * 8f);
                Compare(at + offset + (Vector3.UnitY * 3f), -Vector3.UnitY, 4f);
                Compare(at + offset + (Vector3.UnitY * 0.8f) - (Vector3.UnitX * 5f), Vector3.UnitX, 10f);
            }
        }

        output.WriteLine($"{scene}: {rays} rays, {hits} hits");
        Assert.True(hits > rays / 2, $"only {hits} of {rays} rays hit anything");

        void Compare(Vector3 origin, Vector3 direction, float length)
        {
            rays++;
            world.UseSceneryGrid = false;
            bool treeFound = world.RayCast(origin, direction, length, ignore, out var tree);
            world.UseSceneryGrid = true;
            bool gridFound = world.RayCast(origin, direction, length, ignore, out var grid);
            string ray = $"{scene}: ray from {origin} along {direction} for {length:0.0} m";
            Assert.True(treeFound == gridFound, $"{ray}: the tree {(treeFound ? $"hit {tree.Shape}" : "hit nothing")}, the grid {(gridFound ? $"hit {grid.Shape}" : "hit nothing")}");
            if (treeFound)
            {
                hits++;

                // Two shapes equally near (a ray starting inside where two boxes overlap) may come in either order.
                bool tie = tree.Distance == grid.Distance;
                Assert.True((tie || ReferenceEquals(tree.Shape, grid.Shape)) && MathF.Abs(tree.Distance - grid.Distance) < 1e-4f,
                    $"{ray}: the tree hit {tree.Shape} at {tree.Distance} m, the grid {grid.Shape} at {grid.Distance} m");
            }
        }
    }

    [Fact]
    public void The_special_track_is_the_longest_and_narrowest_with_no_more_pickups_than_a_regular_one()
    {
        var measures = new Dictionary<string, (float Race, float Width, int Pickups)>();
        foreach (var scene in new[] { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4" })
        {
            using var trial = new RaceTrial(scene, autopilot: false);
            measures[scene] = (trial.Track.RaceDistance, trial.Track.Path!.At(0f).Width, trial.Engine.Each<FuelAdder>().Count);
        }

        var special = measures["SPECIAL_4"];
        foreach (var regular in measures.Where(m => m.Key != "SPECIAL_4"))
        {
            Assert.True(special.Race > regular.Value.Race, $"SPECIAL_4 {special.Race:0} m against {regular.Key} {regular.Value.Race:0} m");
            Assert.True(special.Width < regular.Value.Width);
            // A new player's first race is the special one (the counter is 0), so it holds as much
            // fuel as a regular track, more of it on the line.
            Assert.True(special.Pickups <= regular.Value.Pickups);
        }
    }

    public static TheoryData<string, int> Fields => new()
    {
        { "TRACK_1", 1 }, { "TRACK_1", 15 }, { "TRACK_1", 39 }, { "TRACK_2", 1 }, { "TRACK_2", 39 },
        { "TRACK_3", 2 }, { "TRACK_3", 39 }, { "SPECIAL_4", 1 }, { "SPECIAL_4", 20 }, { "SPECIAL_4", 39 },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Any_field_up_to_a_full_grid_lines_up_on_the_road_clear_of_the_finish_with_a_name_over_every_opponent(string scene, int opponents)
    {
        using var trial = new RaceTrial(scene, autopilot: false, opponents: opponents);
        var track = trial.Track;
        Assert.Empty(trial.Problems);
        Assert.Equal(opponents, trial.Bots.Count);
        Assert.Equal(opponents + 1, track.Field.Count);

        // Every car on a slot of its own, the player among the first few, each standing on the road.
        var cars = trial.Bots.Prepend(trial.Player).ToList();
        var taken = cars.Select(c => track.Slots.Single(s => Vector3.Distance(s.Position, c.Car.Placement.Position) < 0.01f).Index).ToList();
        Assert.Equal(taken.Count, taken.Distinct().Count());
        Assert.InRange(taken[0], 0, 3);
        foreach (var car in cars)
        {
            Assert.True(trial.Engine.Physics.RayCast(car.Car.Placement.Position + Vector3.UnitY, -Vector3.UnitY, 5f, car.Controller.Body, out var ground), $"{car.Car.Name} is over nothing");
            Assert.Equal("Road", ground.Collider!.Object.Name);
        }

        foreach (var slot in track.Slots)
        {
            float ahead = trial.Line.Ahead(track.FinishAt, slot.Distance);
            Assert.True(track.Path!.Closed ? ahead > 8f : ahead < -8f, $"slot {slot.Index + 1} at {slot.Distance:0} m, finish at {track.FinishAt:0} m");
        }

        // Each opponent's label shows a given name from the list.
        var names = new HashSet<string>(LastDrop.Presentation.OpponentNames.All, StringComparer.Ordinal);
        foreach (var bot in trial.Bots)
        {
            var label = bot.Car.Find("Name Label")?.GetComponent<LastDrop.Platform.UI.TextLabel>();
            Assert.True(label is not null && names.Contains(label.Text), $"{bot.Car.Name} shows '{label?.Text}'");
        }
    }

    public static TheoryData<string, int, int> Races => new()
    {
        { "TRACK_1", 1, 0 }, { "TRACK_1", 7, 0 }, { "TRACK_2", 1, 0 }, { "TRACK_2", 7, 0 },
        { "TRACK_3", 1, 0 }, { "TRACK_3", 7, 0 }, { "SPECIAL_4", 1, 0 }, { "SPECIAL_4", 7, 0 },
        { "TRACK_1", 2, 39 }, { "TRACK_2", 2, 39 }, { "TRACK_3", 3, 39 }, { "SPECIAL_4", 2, 39 },

        // The night pass's finish is close to its end: a full field parks in a short lot, where
        // a car crossing the line on the far side from its place once stopped short in the road.
        { "SPECIAL_4", 1, 39 }, { "SPECIAL_4", 4, 39 }, { "SPECIAL_4", 5, 39 }, { "SPECIAL_4", 7, 39 },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void On_autopilot_the_player_wins_in_60_to_100_seconds_and_every_opponent_finishes_without_sticking(string scene, int seed, int opponents)
    {
        using var trial = new RaceTrial(scene, autopilot: true, seed: seed, opponents: opponents);
        trial.Run(150);

        var player = trial.Player;
        output.WriteLine($"{scene}: won at {trial.WonAt:0.0} s, lost at {trial.LostAt:0.0} s, longest stall {player.LongestStall:0.0} s at {player.StallAt:0} m, fuel left {FuelManager.init?.fuel:0}");
        foreach (var bot in trial.Bots)
        {
            output.WriteLine($"  {bot.Car.Name}: finished at {bot.FinishedAt:0.0} s ({bot.FinishedLineDistance:0} m), longest stall {bot.LongestStall:0.0} s at {bot.StallAt:0} m");
        }

        Assert.Null(trial.LostAt);
        Assert.NotNull(trial.WonAt);
        Assert.InRange(trial.WonAt!.Value, 60.0, 100.0);
        Assert.True(player.LongestStall <= 5.0, $"the player's car stood still for {player.LongestStall:0.0} s");

        // A full field may queue at the line for a few seconds while the cars ahead roll off to park.
        double stall = opponents > 20 ? 8.0 : 5.0;
        foreach (var bot in trial.Bots)
        {
            Assert.True(bot.FinishedAt is not null, $"{bot.Car.Name} did not finish ({bot.Progress:0} m driven)");
            Assert.True(MathF.Abs(trial.Line.Ahead(trial.Track.FinishAt, bot.FinishedLineDistance)) < 12f, $"{bot.Car.Name} stopped away from the finish");
            Assert.True(bot.LongestStall <= stall, $"{bot.Car.Name} stood still for {bot.LongestStall:0.0} s");
        }

        Assert.DoesNotContain(trial.Problems, p => !p.Contains("Vib", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void In_a_full_field_no_opponent_stands_in_traffic_out_on_the_course_for_more_than_five_seconds(string scene)
    {
        // A full grid bunches into the first bends: cars spin, run wide together, get boxed in
        // beside a stone. Each must get itself going again (round, backing off, or put back on
        // the line) within a few seconds, whatever is standing round it.
        var stalls = new List<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            using var trial = new RaceTrial(scene, autopilot: true, seed: seed, opponents: 39);
            trial.Run(150);
            foreach (var bot in trial.Bots.Where(b => b.LongestStallOnCourse > 5.0))
            {
                stalls.Add($"seed {seed}: {bot.Car.Name} stood {bot.LongestStallOnCourse:0.0} s at {bot.StallOnCourseAt:0} m");
            }
        }

        Assert.True(stalls.Count == 0, $"{scene}: " + string.Join("; ", stalls));
    }

    [Fact]
    public void The_same_seed_gives_the_same_race()
    {
        string[] Positions(int seed)
        {
            using var trial = new RaceTrial("TRACK_3", autopilot: true, seed: seed);
            trial.Run(25, untilAllFinish: false);
            return trial.Players.Concat(trial.Bots).Select(c => $"{c.Car.Name} {c.Car.Placement.Position} {c.Car.Placement.Rotation}").ToArray();
        }

        var first = Positions(3);
        Assert.Equal(first, Positions(3));
        Assert.NotEqual(first, Positions(4));
    }
}
