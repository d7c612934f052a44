using BenchmarkDotNet.Attributes;

namespace LastDrop.Bench.Vehicles;

/// <summary>Simulation speed of a whole race: 60 s of TRACK_1 with all its cars, headless.</summary>
[MemoryDiagnoser]
public class RaceBenchmarks
{
    private RaceRun? _race;

    [IterationSetup]
    public void Setup() => _race = new RaceRun("TRACK_1", seed: 1);

    [IterationCleanup]
    public void Cleanup() => _race?.Dispose();

    /// <summary>One 60 s race; real time divided by this is how much faster than real time it runs.</summary>
    [Benchmark]
    public TimeSpan Race60Seconds() => _race!.Run(60);
}
