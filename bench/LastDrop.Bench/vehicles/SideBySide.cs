using System.Diagnostics;
using System.Globalization;
using LastDrop.Platform.Runtime;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// The game's race step against two <see cref="BareRace"/> worlds on the same track, one finding
/// its rays through Jitter2's tree and one through a plain grid of columns (the floor for the
/// game's way), stepped in turn in one process so all meet the same machine, clock speed and
/// compiled code.
/// </summary>
public static class SideBySide
{
    private const int Repeats = 3;

    /// <summary>
    /// What one comparison found, in microseconds per step: medians (a step the machine took
    /// away from us counts once, not by how long it was gone) and means; and the managed bytes
    /// the game's frames allocated in the measured stretch, per frame.
    /// </summary>
    public readonly record struct Result(
        int Cars, int StaticShapes, double GameMedian, double BareMedian, double GridMedian, double PhysicsMedian, double GameMean, double BareMean,
        double[] GameBySecond, double[] BareBySecond, double BytesPerFrame)
    {
        public double Ratio => GameMedian / BareMedian;

        public double GridRatio => GameMedian / GridMedian;

        public double PhysicsRatio => PhysicsMedian / BareMedian;

        public double MeanRatio => GameMean / BareMean;

        public double PerCar => GameMedian / Cars;
    }

    /// <summary>
    /// Races <paramref name="until"/> seconds of all three from the start grid (or to the player's
    /// finish) and measures the steps from <paramref name="from"/> on; the first seconds after the load are also reported
    /// one by one. <paramref name="opponents"/> (0: the track's own field) and
    /// <paramref name="assets"/> (another assets folder, such as a bigger copy of a track) set the race.
    /// </summary>
    public static Result Measure(string scene, double from = 20, double until = 75, int firstSeconds = 6, int opponents = 0, string? assets = null)
    {
        using var game = new RaceRun(scene, opponents: opponents, assets: assets);
        using var bare = new BareRace(game);
        using var grid = new BareRace(game, gridRays: true);
        var engine = game.Engine;
        float dt = engine.Time.PhysicsStep;
        int perSecond = (int)Math.Round(1 / dt);
        long steps = (long)Math.Round(until / dt);
        long first = (long)Math.Round(from / dt);
        var gameBySecond = new double[firstSeconds];
        var bareBySecond = new double[firstSeconds];
        var gameSteps = new List<double>((int)(steps - first));
        var bareSteps = new List<double>((int)(steps - first));
        var gridSteps = new List<double>((int)(steps - first));
        var physicsSteps = new List<double>((int)(steps - first));
        long bytes = 0;
        for (long i = 0; i < steps; i++)
        {
            // Each in turn first, so none always runs on another's warm cache. On every third
            // step the game's frame is also taken apart as its frame loop runs it, to tell the
            // physics step (cars, drivers, the world) from the frame components (camera, HUD);
            // those steps carry two more clock readings, so they do not time the whole frame.
            // The finish saves the best run and shows the results, and a dry tank shows its own:
            // a race's steady stretch ends with the step before either (looked at every step, so
            // the step of the outcome, which allocates, is never counted).
            double g0 = 0, g1 = 0, b0 = 0, b1 = 0, r0 = 0, r1 = 0, p0 = 0, p1 = 0;
            int turn = (int)(i % 3);
            bool split = turn == 2;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 3; k++)
            {
                switch ((turn + k) % 3)
                {
                    case 0:
                        allocated = GC.GetAllocatedBytesForCurrentThread();
                        g0 = Now();
                        if (split)
                        {
                            GameFrame(engine, out p0, out p1);
                        }
                        else
                        {
                            engine.StepFrame();
                        }

                        g1 = Now();
                        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                        break;
                    case 1:
                        b0 = Now();
                        bare.Step(dt);
                        b1 = Now();
                        break;
                    default:
                        r0 = Now();
                        grid.Step(dt);
                        r1 = Now();
                        break;
                }
            }

            if (LastDrop.Race.GameManager.init is { IsRunning: false })
            {
                break;
            }

            if (i >= first)
            {
                bareSteps.Add(b1 - b0);
                gridSteps.Add(r1 - r0);
                bytes += allocated;
                if (split)
                {
                    physicsSteps.Add(p1 - p0);
                }
                else
                {
                    gameSteps.Add(g1 - g0);
                }
            }

            int second = (int)(i / perSecond);
            if (second < firstSeconds)
            {
                gameBySecond[second] += (g1 - g0) / perSecond;
                bareBySecond[second] += (b1 - b0) / perSecond;
            }
        }

        return new Result(bare.Cars, bare.StaticShapes, Median(gameSteps), Median(bareSteps), Median(gridSteps), Median(physicsSteps), gameSteps.Average(), bareSteps.Average(),
            gameBySecond, bareBySecond, (double)bytes / bareSteps.Count);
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

    public static void Print(TextWriter output, string scene, int opponents = 0)
    {
        var inv = CultureInfo.InvariantCulture;

        // A first set of races compiles every side fully, as a long session would have them.
        Measure(scene, from: 0, until: 30, opponents: opponents);
        var runs = Enumerable.Range(0, Repeats).Select(_ => Measure(scene, opponents: opponents)).OrderBy(r => r.GridRatio).ToArray();
        var r = runs[Repeats / 2];
        output.WriteLine(string.Format(inv, "{0}: race step, game {1:F1} µs vs bare Jitter2 {2:F1} µs with its tree's rays, {3:F1} µs with a grid's (same track: {4} static shapes, {5} cars; median step of 20-75 s, middle of {6} races): game / bare = {7:F2}, game / grid floor = {8:F2}",
            scene, r.GameMedian, r.BareMedian, r.GridMedian, r.StaticShapes, r.Cars, Repeats, r.Ratio, r.GridRatio));
        output.WriteLine(string.Format(inv, "  of the game's {0:F1} µs, its physics step (cars, drivers, the world) takes {1:F1} µs = {2:F2}x bare, {3:F2}x the grid floor; the frame components (camera, HUD, map) the rest",
            r.GameMedian, r.PhysicsMedian, r.PhysicsRatio, r.PhysicsMedian / r.GridMedian));
        output.WriteLine(string.Format(inv, "  every race: game / bare {0}; game / grid floor {1}; physics step alone / bare {2}; mean step {3:F1} / {4:F1} µs = {5:F2}; {6:F2} managed bytes a frame",
            string.Join(", ", runs.Select(x => x.Ratio.ToString("F2", inv))), string.Join(", ", runs.Select(x => x.GridRatio.ToString("F2", inv))),
            string.Join(", ", runs.Select(x => x.PhysicsRatio.ToString("F2", inv))), r.GameMean, r.BareMean, r.MeanRatio, r.BytesPerFrame));
        output.WriteLine("  mean step by second after the load, game / bare (µs): " + string.Join(", ",
            r.GameBySecond.Select((g, i) => string.Format(inv, "{0}s {1:F0}/{2:F0}", i, g, r.BareBySecond[i]))));
    }

    /// <summary>
    /// The step as the field and the track grow: TRACK_1 with 6, 12, 24 and 40 cars, on the track
    /// as it is and on a copy four times its size (<see cref="BigTrack"/>); one row each, the
    /// middle of <paramref name="repeats"/> races.
    /// </summary>
    public static void PrintScaling(TextWriter output, int repeats = 3)
    {
        var inv = CultureInfo.InvariantCulture;
        string big = BigTrack.Write("TRACK_1", 4);
        try
        {
            Measure("TRACK_1", from: 0, until: 30, opponents: 39);
            output.WriteLine("| track | cars | static shapes | game step µs | per car µs | grid floor µs | game ÷ grid | tree bare µs | game ÷ tree | managed B/frame |");
            output.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            foreach (var (label, assets) in new[] { ("1x", (string?)null), ("4x", big) })
            {
                foreach (int cars in new[] { 6, 12, 24, 40 })
                {
                    var runs = Enumerable.Range(0, repeats).Select(_ => Measure("TRACK_1", opponents: cars - 1, assets: assets)).OrderBy(x => x.GameMedian).ToArray();
                    var r = runs[repeats / 2];
                    output.WriteLine(string.Format(inv, "| {0} | {1} | {2} | {3:F1} | {4:F2} | {5:F1} | {6:F2} | {7:F1} | {8:F2} | {9:F2} |",
                        label, r.Cars, r.StaticShapes, r.GameMedian, r.PerCar, r.GridMedian, r.GridRatio, r.BareMedian, r.Ratio, runs.Max(x => x.BytesPerFrame)));
                    output.Flush();
                }
            }
        }
        finally
        {
            Directory.Delete(big, recursive: true);
        }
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
