using System.Diagnostics;
using System.Globalization;
using LastDrop.Platform.Runtime;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// The game's race step against <see cref="BareRace"/> on the same track, stepped in turn in one
/// process so both meet the same machine, clock speed and compiled code.
/// </summary>
public static class SideBySide
{
    private const int Repeats = 3;

    /// <summary>
    /// What one comparison found, in microseconds per step: medians (a step the machine took
    /// away from us counts once, not by how long it was gone) and means.
    /// </summary>
    public readonly record struct Result(
        int Cars, int StaticShapes, double GameMedian, double BareMedian, double PhysicsMedian, double GameMean, double BareMean, double[] GameBySecond, double[] BareBySecond)
    {
        public double Ratio => GameMedian / BareMedian;

        public double PhysicsRatio => PhysicsMedian / BareMedian;

        public double MeanRatio => GameMean / BareMean;
    }

    /// <summary>
    /// Races <paramref name="until"/> seconds of both from the start grid and measures the steps
    /// from <paramref name="from"/> on; the first seconds after the load are also reported one by one.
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
        var gameBySecond = new double[firstSeconds];
        var bareBySecond = new double[firstSeconds];
        var gameSteps = new List<double>((int)(steps - first));
        var bareSteps = new List<double>((int)(steps - first));
        var physicsSteps = new List<double>((int)(steps - first));
        for (long i = 0; i < steps; i++)
        {
            // Turn and turn about, so neither always runs on the other's warm cache. On odd
            // steps the game's frame is also taken apart as its frame loop runs it, to tell the
            // physics step (cars, drivers, the world) from the frame components (camera, HUD);
            // those steps carry two more clock readings, so only even ones time the whole frame.
            double g0, g1, b0, b1, p0 = 0, p1 = 0;
            bool even = (i & 1) == 0;
            if (even)
            {
                g0 = Now();
                engine.StepFrame();
                g1 = b0 = Now();
                bare.Step(dt);
                b1 = Now();
            }
            else
            {
                b0 = Now();
                bare.Step(dt);
                b1 = g0 = Now();
                GameFrame(engine, out p0, out p1);
                g1 = Now();
            }

            if (i >= first)
            {
                bareSteps.Add(b1 - b0);
                if (even)
                {
                    gameSteps.Add(g1 - g0);
                }
                else
                {
                    physicsSteps.Add(p1 - p0);
                }
            }

            int second = (int)(i / perSecond);
            if (second < firstSeconds)
            {
                gameBySecond[second] += (g1 - g0) / perSecond;
                bareBySecond[second] += (b1 - b0) / perSecond;
            }
        }

        return new Result(bare.Cars, bare.StaticShapes, Median(gameSteps), Median(bareSteps), Median(physicsSteps), gameSteps.Average(), bareSteps.Average(), gameBySecond, bareBySecond);
    }

    /// <summary>What <see cref="Engine.StepFrame"/> does, with the physics step's start and end noted.</summary>
    private static void GameFrame(Engine engine, out double physicsStart, out double physicsEnd)
    {
        engine.BeginFrame(engine.Time.PhysicsStep);
        physicsStart = Now();
        engine.PhysicsStep();
        physicsEnd = Now();
        engine.EndFrame();
    }

    public static void Print(TextWriter output, string scene)
    {
        var inv = CultureInfo.InvariantCulture;

        // A first pair of races compiles both sides fully, as a long session would have them.
        Measure(scene, from: 0, until: 30);
        var runs = Enumerable.Range(0, Repeats).Select(_ => Measure(scene)).OrderBy(r => r.Ratio).ToArray();
        var r = runs[Repeats / 2];
        output.WriteLine(string.Format(inv, "{0}: race step, game {1:F1} µs vs bare Jitter2 {2:F1} µs (same track: {3} static shapes, {4} cars; median step of 20-75 s, middle of {5} races): game / bare = {6:F2}",
            scene, r.GameMedian, r.BareMedian, r.StaticShapes, r.Cars, Repeats, r.Ratio));
        output.WriteLine(string.Format(inv, "  of the game's {0:F1} µs, its physics step (cars, drivers, the world) takes {1:F1} µs = {2:F2}x bare, the frame components the rest",
            r.GameMedian, r.PhysicsMedian, r.PhysicsRatio));
        output.WriteLine(string.Format(inv, "  every race, median ratio: {0} (physics step alone: {1}); mean step {2:F1} / {3:F1} µs = {4:F2}",
            string.Join(", ", runs.Select(x => x.Ratio.ToString("F2", inv))), string.Join(", ", runs.Select(x => x.PhysicsRatio.ToString("F2", inv))), r.GameMean, r.BareMean, r.MeanRatio));
        output.WriteLine("  mean step by second after the load, game / bare (µs): " + string.Join(", ",
            r.GameBySecond.Select((g, i) => string.Format(inv, "{0}s {1:F0}/{2:F0}", i, g, r.BareBySecond[i]))));
    }

    // The wall clock: a step the machine takes away is one outlier to a median. The thread's CPU
    // clock was tried; in a virtual machine each reading cost microseconds, inside every interval.
    private static double Now() => Stopwatch.GetTimestamp() * 1e6 / Stopwatch.Frequency;

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
