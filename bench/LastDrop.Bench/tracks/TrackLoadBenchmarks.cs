using BenchmarkDotNet.Attributes;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Bench.Tracks;

/// <summary>
/// Loading a race scene: reading nothing from disk (the catalog caches the checked data), then
/// building every object, the track's meshes, solids and scenery, and the placed templates.
/// </summary>
[MemoryDiagnoser]
public class TrackLoadBenchmarks
{
    private SceneCatalog _catalog = null!;
    private Engine _engine = null!;
    private int _index;
    private string _dataDirectory = "";

    [Params("TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4")]
    public string Scene { get; set; } = "TRACK_1";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "lastdrop-bench-tracks-" + Guid.NewGuid().ToString("N"));
        _catalog = LastDropGame.OpenCatalog();
        _engine = LastDropGame.CreateEngine(_catalog, _dataDirectory, new Log(), seed: 1);
        _index = LastDropGame.ResolveScene(_catalog, Scene);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Scene load and build, up to the first frame (which binds the physics bodies).</summary>
    [Benchmark]
    public int LoadAndFirstFrame()
    {
        _engine.LoadSceneNow(_index);
        _engine.StepFrame();
        return _engine.AllComponents.Count;
    }
}
