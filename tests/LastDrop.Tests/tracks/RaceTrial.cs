using System.Diagnostics;
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Tracks;

/// <summary>How one car did in a race: when it finished (engine switched off), and its longest spell without getting anywhere.</summary>
internal sealed class CarRecord
{
    public CarRecord(SceneObject car, VehicleController controller)
    {
        Car = car;
        Controller = controller;
    }

    public SceneObject Car { get; }

    public VehicleController Controller { get; }

    public float LineDistance { get; set; } = -1f;

    public float Progress { get; set; }

    public float BestProgress { get; set; }

    /// <summary>When the car last got a metre further; null until it first moves off the grid.</summary>
    public double? LastGain { get; set; }

    public double LongestStall { get; set; }

    /// <summary>Where on the line the longest stall happened.</summary>
    public float StallAt { get; set; }

    /// <summary>The longest stall out on the course, away from the queue that can form at the finish line.</summary>
    public double LongestStallOnCourse { get; set; }

    /// <summary>Where on the line <see cref="LongestStallOnCourse"/> happened.</summary>
    public float StallOnCourseAt { get; set; }

    public double? FinishedAt { get; set; }

    public float FinishedLineDistance { get; set; }
}

/// <summary>
/// One of the game's race scenes loaded headless in-process and driven to the end: every car's
/// progress along the racing line, stalls, finish times, and the race's outcome overlay.
/// </summary>
internal sealed class RaceTrial : IDisposable
{
    // The stretch round the finish line (m before it, m past it) where a full field queues to
    // cross and park: stalls there are the finish's, not traffic's out on the course.
    private const float FinishQueueAhead = 30f;
    private const float FinishQueueBehind = 15f;

    private readonly ScratchDirectory _scratch = new("tracks");

    /// <param name="scene">A scene of the list, or "RANDOM_6#SEED" for the track generated from SEED.</param>
    public RaceTrial(string scene, bool autopilot = true, int seed = 1, int opponents = 0, Difficulty difficulty = Difficulty.Normal)
    {
        Log.AddSink(Memory);
        var catalog = GameRun.GameCatalog;
        Engine = LastDropGame.CreateEngine(catalog, _scratch.Path, Log, seed: seed, autopilot: autopilot);
        RaceField.SetForRun(Engine, opponents);
        RaceDifficulty.SetForRun(Engine, difficulty);
        if (scene.Split('#') is [var generated, var trackSeed])
        {
            scene = generated;
            if (LastDrop.Flow.MoreTracks.SupplyGenerated(Engine, uint.Parse(trackSeed, System.Globalization.CultureInfo.InvariantCulture)) is { } problem)
            {
                throw new InvalidOperationException($"the generated track of seed {trackSeed}: {problem}");
            }
        }

        var clock = Stopwatch.StartNew();
        Engine.LoadSceneNow(LastDropGame.ResolveScene(catalog, scene));
        LoadTime = clock.Elapsed;
        Track = Engine.FindComponent<TrackBuilder>() ?? throw new InvalidOperationException($"{scene} has no track");
        Line = Track.Line ?? throw new InvalidOperationException($"{scene}: the track published no racing line: {string.Join(" | ", Problems)}");
        foreach (var tag in new[] { "Player", "Bot" })
        {
            foreach (var obj in Engine.FindAllWithTag(tag))
            {
                var controller = obj.GetComponent<VehicleController>();
                if (controller is not null)
                {
                    var record = new CarRecord(obj, controller);
                    (tag == "Player" ? Players : Bots).Add(record);
                }
            }
        }
    }

    public Log Log { get; } = new();

    public MemoryLogSink Memory { get; } = new();

    public Engine Engine { get; }

    public TrackBuilder Track { get; }

    public RacingLine Line { get; }

    public TimeSpan LoadTime { get; }

    public List<CarRecord> Players { get; } = new();

    public List<CarRecord> Bots { get; } = new();

    public CarRecord Player => Assert.Single(Players);

    public double? WonAt { get; private set; }

    public double? LostAt { get; private set; }

    public IEnumerable<string> Problems => Memory.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text);

    public double Now => Engine.Time.SceneTime;

    /// <summary>Runs until every car has finished (or the race is lost), or the time is up.</summary>
    public void Run(double maxSeconds, bool untilAllFinish = true)
    {
        long frames = (long)Math.Round(maxSeconds / Engine.Time.PhysicsStep);
        for (long f = 0; f < frames; f++)
        {
            Engine.StepFrame();
            if (f % 5 == 0)
            {
                Observe();
            }

            if (WonAt is null && Engine.FindPath("Canvas/Race Won") is not null)
            {
                WonAt = Now;
            }

            if (LostAt is null && Engine.FindPath("Canvas/Race Lost") is not null)
            {
                LostAt = Now;
            }

            if (LostAt is not null || (WonAt is not null && (!untilAllFinish || Bots.All(b => b.FinishedAt is not null))))
            {
                Observe();
                return;
            }
        }
    }

    private void Observe()
    {
        foreach (var car in Players.Concat(Bots))
        {
            if (car.FinishedAt is not null)
            {
                continue;
            }

            var position = car.Car.Placement.Position;
            float now = Line.NearestDistance(position, car.LineDistance);
            if (car.LineDistance >= 0f)
            {
                car.Progress += Line.Ahead(car.LineDistance, now);
            }

            car.LineDistance = now;
            if (car.Progress > car.BestProgress + 1f)
            {
                car.BestProgress = car.Progress;
                car.LastGain = Now;
            }

            if (car.LastGain is double gained && Now - gained > car.LongestStall)
            {
                car.LongestStall = Now - gained;
                car.StallAt = now;
            }

            float toFinish = Line.Ahead(now, Track.FinishAt);
            bool atFinish = toFinish > -FinishQueueBehind && toFinish < FinishQueueAhead;
            if (!atFinish && car.LastGain is double since && Now - since > car.LongestStallOnCourse)
            {
                car.LongestStallOnCourse = Now - since;
                car.StallOnCourseAt = now;
            }
            if (!car.Controller.EngineRunning)
            {
                car.FinishedAt = Now;
                car.FinishedLineDistance = now;
            }
        }
    }

    /// <summary>Where an object stands on the track: distance along the centreline and metres to its right.</summary>
    public (float Distance, float Offset) OnTrack(Vector3 world)
    {
        var path = Track.Path!;
        float d = path.Nearest(Track.Placement.InverseTransformPoint(world), out float offset);
        return (d, offset);
    }

    public void Dispose() => _scratch.Dispose();
}
