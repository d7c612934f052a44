using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Racing;
using LastDrop.Racing.Tracks;

namespace LastDrop.Racing.Tests.Tracks;

/// <summary>
/// A one-scene assets folder in a temp directory holding a track object (plus any other objects)
/// and a small "marker" template, loaded into an engine with the platform's components.
/// </summary>
internal sealed class TrackScene : IDisposable
{
    public const string MarkerTemplate = """
        {"name": "Marker", "tag": "Thing", "components": [{"type": "box-collider", "IsTrigger": true, "Size": [1, 1, 1]}]}
        """;

    private readonly string _root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lastdrop-track-" + Guid.NewGuid().ToString("N"));

    public TrackScene(string trackComponent, string otherObjects = "", string trackPlacement = "", Difficulty? difficulty = null)
    {
        string assets = WriteAssets(_root, trackComponent, otherObjects, trackPlacement);
        Log.AddSink(Lines);
        var catalog = SceneCatalog.Open(assets, RacingComponents.Register(PlatformComponents.Register(new ComponentRegistry())));
        Engine = new Engine(catalog, ProgressStore.Open(System.IO.Path.Combine(_root, "data"), Log), new EngineOptions { Log = Log, Seed = 1 });
        RaceDifficulty.SetForRun(Engine, difficulty);
        Engine.LoadSceneNow(0);
        Track = Engine.FindComponent<TrackBuilder>() ?? throw new InvalidOperationException("no track in the scene");
    }

    /// <summary>Reads and checks a scene of this track (and templates: name to JSON) as the game does at start-up; returns the error.</summary>
    public static SceneDataException LoadError(string trackComponent, params (string Name, string Json)[] templates)
    {
        string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lastdrop-track-" + Guid.NewGuid().ToString("N"));
        try
        {
            string assets = WriteAssets(root, trackComponent, "", "");
            foreach (var (name, json) in templates)
            {
                File.WriteAllText(System.IO.Path.Combine(assets, "templates", name + ".json"), json);
            }

            var catalog = SceneCatalog.Open(assets, RacingComponents.Register(PlatformComponents.Register(new ComponentRegistry())));
            return Assert.Throws<SceneDataException>(catalog.CheckAll);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string WriteAssets(string root, string trackComponent, string otherObjects, string trackPlacement)
    {
        string assets = System.IO.Path.Combine(root, "assets");
        Directory.CreateDirectory(System.IO.Path.Combine(assets, "scenes"));
        Directory.CreateDirectory(System.IO.Path.Combine(assets, "templates"));
        File.WriteAllText(System.IO.Path.Combine(assets, "templates", "marker.json"), MarkerTemplate);
        File.WriteAllText(System.IO.Path.Combine(assets, "scenes.json"), """{"scenes": [{"name": "Test", "file": "scenes/test.json"}]}""");
        string place = trackPlacement == "" ? "" : trackPlacement + ", ";
        string objects = $$"""[{"name": "Track", {{place}}"components": [{"type": "track", {{trackComponent}}}]}{{(otherObjects == "" ? "" : ", " + otherObjects)}}]""";
        File.WriteAllText(System.IO.Path.Combine(assets, "scenes", "test.json"), "{\"objects\": " + objects + "}");
        return assets;
    }

    public Log Log { get; } = new();

    public MemoryLogSink Lines { get; } = new();

    public Engine Engine { get; }

    public TrackBuilder Track { get; }

    public TrackPath Centreline => Track.Path ?? throw new InvalidOperationException("track not built: " + string.Join(" | ", Lines.Lines.Select(l => l.Text)));

    public IEnumerable<string> Errors => Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
