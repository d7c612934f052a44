using System.Diagnostics;
using System.Globalization;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// The game's race step against <see cref="BareRace"/> on the same track, stepped in turn in one
/// process so both meet the same machine, clock speed and compiled code.
/// </summary>
public static class SideBySide
{
    /// <summary>What one comparison found: mean step times in microseconds.</summary>
    public readonly record struct Result(int Cars, int StaticShapes, double GameMicroseconds, double BareMicroseconds, double[] GameBySecond, double[] BareBySecond)
    {
        public double Ratio => GameMicroseconds / BareMicroseconds;
    }

    /// <summary>
    /// Races <paramref name="until"/> seconds of both from the start grid and averages the steps
    /// from <paramref name="from"/> on; the first seconds are also reported one by one.
    /// </summary>
    public static Result Measure(string scene, double from = 20, double until = 75, int firstSeconds = 6)
    {
        using var game = new RaceRun(scene);
        using var bare = new BareRace(game);
        var engine = game.Engine;
        float dt = engine.Time.PhysicsStep;
        int perSecond = (int)Math.Round(1 / dt);
        long steps = (long)Math.Round(until / dt);
        long first = (long)Math.Round(from / dt);
        double tick = 1e6 / Stopwatch.Frequency;
        var gameBySecond = new double[firstSeconds];
        var bareBySecond = new double[firstSeconds];
        long gameTicks = 0;
        long bareTicks = 0;
        for (long i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.StepFrame();
            long t1 = Stopwatch.GetTimestamp();
            bare.Step(dt);
            long t2 = Stopwatch.GetTimestamp();
            if (i >= first)
            {
                gameTicks += t1 - t0;
                bareTicks += t2 - t1;
            }

            int second = (int)(i / perSecond);
            if (second < firstSeconds)
            {
                gameBySecond[second] += (t1 - t0) * tick / perSecond;
                bareBySecond[second] += (t2 - t1) * tick / perSecond;
            }
        }

        long measured = steps - first;
        return new Result(bare.Cars, bare.StaticShapes, gameTicks * tick / measured, bareTicks * tick / measured, gameBySecond, bareBySecond);
    }

    public static void Print(TextWriter output, string scene)
    {
        var inv = CultureInfo.InvariantCulture;

        // A first pair of races compiles both sides fully, as a long session would have them.
        Measure(scene, from: 0, until: 30);
        var r = Measure(scene);
        output.WriteLine(string.Format(inv, "{0}: race step, game {1:F1} µs vs bare Jitter2 {2:F1} µs (same track: {3} static shapes, {4} cars), steps 20-75 s: game / bare = {5:F2}",
            scene, r.GameMicroseconds, r.BareMicroseconds, r.StaticShapes, r.Cars, r.Ratio));
        output.WriteLine("  mean step by second after the load, game / bare (µs): " + string.Join(", ",
            r.GameBySecond.Select((g, i) => string.Format(inv, "{0}s {1:F0}/{2:F0}", i, g, r.BareBySecond[i]))));
    }
}
