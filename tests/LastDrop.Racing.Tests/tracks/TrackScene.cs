/*
 * Turns fragments of JSON into a one-scene fixture, then either runs it or checks that it is
 * refused. The constructor writes the scene, loads it and finds the track, after which tests read
 * the engine, track and log through the properties. LoadError shares the writing step but stops at
 * the catalog check, with no engine made. The instance owns the fixture, so disposing of it ends
 * both.
 */
using LastDrop.Platform;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Racing;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Tracks;

/// <summary>
/// A one-scene <see cref="SceneFixture"/> holding a track object (plus any other objects) and a
/// small "marker" template, loaded into an engine with the racing components.
/// </summary>
internal sealed class TrackScene : IDisposable
{
    public const string MarkerTemplate = """
        {"name": "Marker", "tag": "Thing", "components": [{"type": "box-collider", "IsTrigger": true, "Size": [1, 1, 1]}]}
        """;

    private readonly SceneFixture _scenes;

    public TrackScene(string trackComponent, string otherObjects = "", string trackPlacement = "", Difficulty? difficulty = null)
    {
        _scenes = Write(trackComponent, otherObjects, trackPlacement);
        Engine = _scenes.Engine();
        // Set before the load, so the choice is in place when the scene's objects come up.
        RaceDifficulty.SetForRun(Engine, difficulty);
        Engine.LoadSceneNow(0);
        Track = Engine.FindComponent<TrackBuilder>() ?? throw new InvalidOperationException("no track in the scene");
    }

    /// <summary>Reads and checks a scene of this track (and templates: name to JSON) as the game does at start-up; returns the error.</summary>
    public static SceneDataException LoadError(string trackComponent, params (string Name, string Json)[] templates)
    {
        using var scenes = Write(trackComponent, "", "");
        foreach (var (name, json) in templates)
        {
            scenes.Template(name, json);
        }

        // Assert.Throws wants exactly this exception type, so a scene that passes the check fails
        // the test.
        return Assert.Throws<SceneDataException>(scenes.Catalog().CheckAll);
    }

    /// <summary>
    /// The track's fragments are bare JSON members without braces, while otherObjects holds whole
    /// objects; an empty optional fragment also drops its comma.
    /// </summary>
    private static SceneFixture Write(string trackComponent, string otherObjects, string trackPlacement)
    {
        var scenes = new SceneFixture(RacingComponents.Register(PlatformComponents.Register(new ComponentRegistry())), "track") { Controls = DrivingControls.Set };
        string place = trackPlacement == "" ? "" : trackPlacement + ", ";
        return scenes.Template("marker", MarkerTemplate)
            .Scene("Test", $$"""[{"name": "Track", {{place}}"components": [{"type": "track", {{trackComponent}}}]}{{(otherObjects == "" ? "" : ", " + otherObjects)}}]""", "test");
    }

    public Log Log => _scenes.Log;

    public MemoryLogSink Lines => _scenes.Lines;

    public Engine Engine { get; }

    public TrackBuilder Track { get; }

    /// <summary>
    /// A null Path throws with the log lines in the message, so the failing test shows what was
    /// logged.
    /// </summary>
    public TrackPath Centreline => Track.Path ?? throw new InvalidOperationException("track not built: " + string.Join(" | ", Lines.Lines.Select(l => l.Text)));

    public IEnumerable<string> Errors => _scenes.Errors;

    public void Dispose() => _scenes.Dispose();
}
