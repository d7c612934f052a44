using BenchmarkDotNet.Attributes;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// One second (50 physics steps) of a race ten seconds under way on TRACK_1, a fresh race for
/// every iteration: the cost of a second of racing, and with the memory diagnoser the bytes it
/// allocates (the target is none).
/// </summary>
[MemoryDiagnoser]
public class SteadyRaceBenchmarks
{
    private RaceRun? _race;

    [IterationSetup]
    public void Setup()
    {
        _race = new RaceRun("TRACK_1", seed: 1);
        _race.Run(10);
    }

    [IterationCleanup]
    public void Cleanup() => _race?.Dispose();

    [Benchmark]
    public void OneSecondOfRacing()
    {
        var engine = _race!.Engine;
        for (int i = 0; i < 50; i++)
        {
            engine.StepFrame();
        }
    }
}
