/*
 * Drives a whole race on each track with a KeyboardDriver that is given the track's boards, and
 * measures how far each wheel strays in every bend. BendPlanner supplies the bends, built from the
 * same car, mass, grip and reaction values as the chevrons. Each step moves the driver, then the
 * engine, then records the slowest speed and widest wheel for the bend the car is in. A report
 * with one line per bend is printed and also serves as the failure message.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using LastDrop.Race;
using LastDrop.Racing.Tests.Vehicles;
using LastDrop.Racing.Tracks;
using LastDrop.Tests.Flow;
using Xunit.Abstractions;

namespace LastDrop.Tests.Tracks;

/// <summary>The chevron boards before bends, read and driven as a person at a keyboard does.</summary>
public class BendBoardTests(ITestOutputHelper output)
{
    // The game's own tracks, and three made from seeds, whose boards, stones and pickups follow the same rules.
    public static TheoryData<string> Tracks => new() { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4", "RANDOM_6#7", "RANDOM_6#1234567", "RANDOM_6#20270103" };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Driven_by_the_boards_every_bend_keeps_all_four_wheels_on_the_road_or_its_kerbs(string scene)
    {
        using var trial = new RaceTrial(scene, autopilot: false);
        var engine = trial.Engine;
        var track = trial.Track;
        var line = trial.Line;
        var car = trial.Player.Controller;

        // Alone on the road, with fuel to spare: every bend of the race is driven, whatever the field or the tank do.
        foreach (var bot in trial.Bots)
        {
            engine.Destroy(bot.Car);
        }

        var chevrons = track.Chevrons;
        var planner = new BendPlanner(track.Path!, chevrons.Car, chevrons.CarMass, chevrons.Grip, chevrons.Reaction);
        float from = track.Slots[0].Distance;
        // Bends are listed from the first starting slot over the full race distance, so their
        // positions run on past the end of a lap.
        var bends = planner.Bends(from, track.RaceDistance);
        var worst = new float[bends.Count];
        var slowest = new float[bends.Count];
        // The starting values are extremes, so the first reading in a bend always replaces them.
        Array.Fill(worst, float.MinValue);
        Array.Fill(slowest, float.MaxValue);
        var driver = new KeyboardDriver(engine, car, line, track.Boards);
        engine.RunCountdown();
        float at = line.NearestDistance(car.Placement.Position);
        float progress = 0f;
        // Each wheel keeps its last distance along the line as the starting point for its next
        // search.
        var hints = new float[4];
        Array.Fill(hints, at);
        int steps = (int)(200f / engine.Time.PhysicsStep);
        for (int i = 0; i < steps && trial.Engine.FindPath("Canvas/Race Won") is null; i++)
        {
            // Refilled before every step, so the tank can't run dry and end the race early.
            FuelManager.init!.fuel = 100f;
            driver.Step();
            engine.StepFrame();
            // Adds up the short distances covered between steps. Unlike the position on the line,
            // the sum doesn't start again at each lap, so it can be compared with the planner's
            // bends.
            progress += line.Ahead(at, driver.Distance);
            at = driver.Distance;
            float u = from + progress;
            for (int b = 0; b < bends.Count; b++)
            {
                if (u < bends[b].Start || u > bends[b].End)
                {
                    continue;
                }

                slowest[b] = MathF.Min(slowest[b], car.SpeedKmh);
                for (int w = 0; w < 4; w++)
                {
                    var contact = car.Wheel(w).ContactPoint;
                    hints[w] = line.NearestDistance(contact, hints[w]);
                    // Negative means inside the kerb's outer edge. With a half width of 5 m and a
                    // kerb of 1 m, a wheel 5.8 m from the line gives -0.2 and passes, while one at
                    // 6.3 m gives 0.3 and fails.
                    float beyond = MathF.Abs(line.LateralOffset(contact, hints[w])) - (line.HalfWidthAt(hints[w]) + track.KerbWidth);
                    worst[b] = MathF.Max(worst[b], beyond);
                }
            }
        }

        var report = new StringBuilder();
        for (int b = 0; b < bends.Count; b++)
        {
            // A board belongs to a bend if their starts lie within a metre of each other; a bend
            // without one is still driven and judged.
            var board = track.Boards.FirstOrDefault(s => MathF.Abs(line.Ahead(s.BendStart, bends[b].Start)) < 1f);
            string sign = board is null ? "no board" : string.Create(CultureInfo.InvariantCulture, $"{board.Action} {board.BrakeTime:0.#} s at {board.BoardDistance:0} m");
            report.AppendLine(CultureInfo.InvariantCulture, $"{scene} bend {line.Wrap(bends[b].Start):0}-{line.Wrap(bends[b].End):0} m ({sign}): slowest {slowest[b]:0} km/h, widest wheel {worst[b]:0.0} m past the kerb's edge");
        }

        output.WriteLine(report.ToString());
        // Checked before the widths, because a bend that was never reached keeps its starting
        // value and would pass the limit below.
        Assert.True(trial.Engine.FindPath("Canvas/Race Won") is not null, $"the race was not finished in 200 s ({progress:0} of {track.RaceDistance:0} m)");
        Assert.All(worst, w => Assert.True(w <= 0f, report.ToString()));
    }
}
