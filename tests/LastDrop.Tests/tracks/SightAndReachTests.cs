using System.Globalization;
using System.Numerics;
using LastDrop.Race;
using LastDrop.Racing.Tests.Vehicles;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;
using Xunit.Abstractions;

namespace LastDrop.Tests.Tracks;

/// <summary>What a driver coming up the road sees in time, and the pickups a car run wide still takes.</summary>
public class SightAndReachTests(ITestOutputHelper output)
{
    // Top speed (m/s) and how far ahead of a thing the driver must see it (s); the chase camera's height over the road (m).
    private const float TopSpeed = 42f;
    private const float SeenAhead = 2f;
    private const float EyeHeight = 3f;

    // The game's own tracks, and three made from seeds, whose boards, stones and pickups follow the same rules.
    public static TheoryData<string> Tracks => new() { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4", "RANDOM_6#7", "RANDOM_6#1234567", "RANDOM_6#20270103" };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_board_and_every_pickup_on_the_line_can_be_seen_from_two_seconds_away_at_top_speed(string scene)
    {
        using var trial = new RaceTrial(scene, autopilot: false);
        var engine = trial.Engine;
        var track = trial.Track;
        var line = trial.Line;
        foreach (var car in trial.Bots.Append(trial.Player))
        {
            engine.Destroy(car.Car);
        }

        engine.StepFrame();
        var things = new List<(string Name, float Distance, Vector3 Centre)>();
        foreach (var board in track.Boards)
        {
            // The panel's middle, on the outside of its bend behind the barrier, over the fence.
            float side = board.TurnsRight ? -1f : 1f;
            float across = side * ((line.HalfWidthAt(board.BoardDistance) + track.BarrierOffset) + 2.2f);
            things.Add((string.Create(CultureInfo.InvariantCulture, $"the {board.Action} board at {board.BoardDistance:0} m"), board.BoardDistance, track.WorldPoint(board.BoardDistance, across, track.BarrierHeight + 1.7f)));
        }

        foreach (var pickup in engine.Each<FuelAdder>())
        {
            var (d, offset) = trial.OnTrack(pickup.Placement.Position);
            if (MathF.Abs(offset) < 1f)
            {
                things.Add(($"{pickup.Object.Name} at {d:0} m", d, pickup.Placement.Position + (Vector3.UnitY * 1.4f * pickup.Placement.Scale.Y)));
            }
        }

        var hidden = new List<string>();
        foreach (var (name, distance, centre) in things)
        {
            for (float back = SeenAhead * TopSpeed; back >= 15f; back -= 17f)
            {
                float from = distance - back;
                if (!track.Path!.Closed && from < 0f)
                {
                    continue;
                }

                var eye = line.PositionAt(from) + (Vector3.UnitY * EyeHeight);
                var look = centre - eye;
                float reach = look.Length();
                if (engine.Physics.RayCast(eye, look / reach, reach - 1f, null, out var hit))
                {
                    hidden.Add(string.Create(CultureInfo.InvariantCulture, $"{name}, from {back:0} m back: {hit.Collider?.Object.Path ?? "?"} is in the way {hit.Distance:0} m out"));
                    break;
                }
            }
        }

        output.WriteLine($"{scene}: {things.Count} boards and pickups looked at; {hidden.Count} hidden");
        Assert.True(things.Count > 4, $"only {things.Count} boards and pickups on {scene}");
        Assert.True(hidden.Count == 0, string.Join(Environment.NewLine, hidden));
    }

    public static TheoryData<string, string, float> WideOfTheLine
    {
        get
        {
            var data = new TheoryData<string, string, float>();
            foreach (var (scene, pickups) in new[] { ("TRACK_1", 4), ("TRACK_2", 4), ("TRACK_3", 4), ("SPECIAL_4", 5), ("RANDOM_6#7", 4), ("RANDOM_6#1234567", 4) })
            {
                for (int i = 1; i <= pickups; i++)
                {
                    data.Add(scene, $"Fuel {i}", 4f);
                    data.Add(scene, $"Fuel {i}", -4f);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(WideOfTheLine))]
    public void A_car_four_metres_wide_of_the_line_still_takes_a_pickup_on_it(string scene, string pickup, float wide)
    {
        using var trial = new RaceTrial(scene, autopilot: false);
        var engine = trial.Engine;
        var line = trial.Line;
        foreach (var bot in trial.Bots)
        {
            engine.Destroy(bot.Car);
        }

        var fuel = engine.FindObject(pickup) ?? throw new InvalidOperationException($"no {pickup} on {scene}");
        var (at, offset) = trial.OnTrack(fuel.Placement.Position);
        Assert.True(MathF.Abs(offset) < 1f, $"{pickup} is {offset:0.0} m off the line");

        // Carried past it at a bend's speed on a line that much to one side of it, the body level
        // and pointing along the road, as a car that ran wide out of the bend before would go by.
        engine.RunCountdown();
        var car = trial.Player.Controller;
        var body = car.Body!;
        const float speed = 80f / 3.6f;
        float passing = float.NaN;
        for (float d = at - 30f; d < at + 30f && !fuel.IsDestroyed; d += speed * engine.Time.PhysicsStep)
        {
            var forward = line.TangentAt(d);
            var position = line.PositionAt(d) + (line.RightAt(d) * wide) + (Vector3.UnitY * (car.RideHeight + 0.05f));
            body.Teleport(position, Facing.Look(forward, Vector3.UnitY), stop: false);
            body.LinearVelocity = forward * speed;
            FuelManager.init!.fuel = 50f;
            engine.StepFrame();
            passing = MathF.Abs(line.LateralOffset(car.Placement.Position, line.NearestDistance(car.Placement.Position, d)));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene} {pickup} at {at:0} m, the car passing {passing:0.0} m wide of the line: {(fuel.IsDestroyed ? "taken" : "missed")}"));
        Assert.True(passing > MathF.Abs(wide) - 0.2f, $"the car passed only {passing:0.0} m wide");
        Assert.True(fuel.IsDestroyed, $"{pickup} on {scene} was missed by a car {passing:0.0} m wide of it");
    }
}
