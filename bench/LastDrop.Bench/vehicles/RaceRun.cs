using System.Diagnostics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// A headless race on one of the game's own tracks: the player's car on autopilot among the
/// scene's opponents, stepped with the fixed physics step as fast as the machine allows.
/// </summary>
public sealed class RaceRun : IDisposable
{
    private readonly string _dataDirectory;

    public RaceRun(string scene = "TRACK_1", int seed = 1, float pace = 1f, bool seekPickups = true, int opponents = 0, string? assets = null, Difficulty difficulty = Difficulty.Normal, uint? trackSeed = null)
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "lastdrop-bench-" + Guid.NewGuid().ToString("N"));
        Log = new Log();
        Log.AddSink(Lines);
        var catalog = LastDropGame.OpenCatalog(assets);
        Engine = LastDropGame.CreateEngine(catalog, _dataDirectory, Log, seed, events: null, autopilot: true);
        RaceField.SetForRun(Engine, opponents);
        RaceDifficulty.SetForRun(Engine, difficulty);
        Engine.Input.AutopilotPace = pace;
        Engine.Input.AutopilotSeeksPickups = seekPickups;
        int index = LastDropGame.ResolveScene(catalog, scene);
        if (index < 0)
        {
            throw new ArgumentException($"No scene '{scene}' in the game's scene list.");
        }

        // The generated scene races the track of the seed asked for.
        if (trackSeed is uint generated && LastDrop.Flow.MoreTracks.SupplyGenerated(Engine, generated) is { } problem)
        {
            throw new ArgumentException($"The generated track of seed {generated}: {problem}");
        }

        // Through the countdown to GO, whose frame runs the race's first step.
        Engine.LoadSceneNow(index);
        Engine.StepFrame();
        while (Engine.Held)
        {
            Engine.StepFrame();
        }
    }

    public Engine Engine { get; }

    public Log Log { get; }

    public MemoryLogSink Lines { get; } = new();

    /// <summary>Number of cars (vehicle controllers) in the scene.</summary>
    public int Cars => Engine.Each<VehicleController>().Count;

    /// <summary>Runs <paramref name="seconds"/> of game time; returns the wall-clock time it took.</summary>
    public TimeSpan Run(double seconds)
    {
        var watch = Stopwatch.StartNew();
        long steps = (long)Math.Round(seconds / Engine.Time.PhysicsStep);
        for (long i = 0; i < steps; i++)
        {
            Engine.StepFrame();
        }

        return watch.Elapsed;
    }

    /// <summary>
    /// Managed bytes allocated over <paramref name="steps"/> frames of one physics step each,
    /// outside Jitter2's own step (which grows its pools now and then), and how many of the
    /// steps allocated anything at all: one-off game events (a pickup collected, a label
    /// changed) show up there, a per-step cost would show in every step.
    /// </summary>
    public AllocationReport MeasureAllocations(int steps)
    {
        var world = Engine.Physics.World;
        long total = 0;
        long library = 0;
        int allocating = 0;
        long largest = 0;
        for (int i = 0; i < steps; i++)
        {
            long jitterBefore = world.LibraryAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Engine.StepFrame();
            long all = GC.GetAllocatedBytesForCurrentThread() - before;
            long jitter = world.LibraryAllocatedBytes - jitterBefore;
            total += all - jitter;
            library += jitter;
            if (all - jitter > 0)
            {
                allocating++;
                largest = Math.Max(largest, all - jitter);
            }
        }

        return new AllocationReport(steps, total, library, allocating, largest);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>What <see cref="RaceRun.MeasureAllocations"/> found.</summary>
public readonly record struct AllocationReport(int Steps, long OurBytes, long JitterBytes, int StepsThatAllocated, long LargestStep)
{
    public double OursPerStep => (double)OurBytes / Steps;
}
