/*
 * Prints how fast a race simulates, what its steps allocate and where its cars ended up. It runs
 * three separate races of one scene: a discarded warm-up, one timed over 60 s, and one whose
 * allocations are counted. The timed race stays alive to the end, because the car rows and log
 * lines are read from its state after those 60 s.
 */
using System.Globalization;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Bench.Vehicles;

/// <summary>The quick console report: simulation speed, allocations per step and how the cars raced.</summary>
public static class RaceReport
{
    public static void Print(TextWriter output, string scene = "TRACK_1")
    {
        var inv = CultureInfo.InvariantCulture;
        // A whole race first, so the measured one runs on fully compiled code, as a long session would.
        using (var warm = new RaceRun(scene))
        {
            warm.Run(60);
        }

        using var race = new RaceRun(scene);
        var wall = race.Run(60);
        // At 1.5 s of wall clock this gives 40x; with a 0.02 s step, 60 s is 3000 steps, so 0.5 ms
        // each.
        output.WriteLine(string.Format(inv, "{0}: 60 s race with {1} cars simulated in {2:F2} s wall-clock = {3:F1}x real time ({4:F3} ms per physics step)",
            scene, race.Cars, wall.TotalSeconds, 60 / wall.TotalSeconds, wall.TotalMilliseconds / (60 / race.Engine.Time.PhysicsStep)));

        using (var steady = new RaceRun(scene))
        {
            steady.Run(10);
            // The printed "10 s to 30 s" is fixed text: 1000 steps span 20 s only while the
            // physics step is 0.02 s.
            var a = steady.MeasureAllocations(1000);
            output.WriteLine(string.Format(inv, "steady state (10 s to 30 s of the race): {0:F2} bytes per physics step outside Jitter2 ({1} of {2} steps allocated anything, largest {3} bytes); Jitter2's own step {4} bytes in all",
                a.OursPerStep, a.StepsThatAllocated, a.Steps, a.LargestStep, a.JitterBytes));
        }

        var cars = race.Engine.Each<VehicleController>();
        var line = RacingLineSource.Find(race.Engine);
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var bot = car.Object.GetComponent<ComputerDriver>();
            string who = bot is not null
                ? string.Format(inv, "pace {0:F3}, {1:F0} m along the line, {2} resets", bot.Pace, bot.Progress, bot.Resets)
                : "player (autopilot)";
            // Without a racing line the position prints as -1.
            float at = line is null ? -1f : line.NearestDistance(car.Placement.Position);
            output.WriteLine(string.Format(inv, "  {0,-14} engine {1,-3} at {2,7:F0} m, {3,5:F0} km/h, upright {4:F2}; {5}",
                car.Object.Name, car.EngineRunning ? "on" : "off", at, car.SpeedKmh, car.Uprightness, who));
        }

        foreach (var (level, text) in race.Lines.Lines)
        {
            if (level != LogLevel.Info)
            {
                output.WriteLine($"  {level}: {text}");
            }
        }
    }
}
