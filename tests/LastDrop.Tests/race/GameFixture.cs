using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Tests;

/// <summary>
/// A small scene for one test, on a <see cref="SceneFixture"/> that holds the game's real
/// templates and the scene given, run headless with a fixed 0.02 s step.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    private readonly SceneFixture _scenes = new SceneFixture(LastDropGame.CreateRegistry(), "fixture") { Controls = DrivingControls.Set }.TemplatesOf(LastDropGame.AssetsDirectory);

    public GameFixture(string sceneObjectsJson, int seed = 7, float physicsStep = GameClock.DefaultPhysicsStep)
    {
        _scenes.Scene("Fixture", "[" + sceneObjectsJson + "]", "fixture");
        Engine = _scenes.Engine(seed, Events, physicsStep);
        Catalog = Engine.Catalog;
        Engine.LoadSceneNow(0);
    }

    public SceneCatalog Catalog { get; }

    public Engine Engine { get; }

    public Log Log => _scenes.Log;

    public MemoryLogSink Lines => _scenes.Lines;

    public RecordedEvents Events { get; } = new();

    public double Time => Engine.Time.Time;

    public SceneObject Object(string path) => Engine.FindPath(path) ?? throw new InvalidOperationException($"no object '{path}' in the fixture");

    public T Component<T>(string path)
        where T : Component =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.StepFrame();
        }
    }

    public void Run(double seconds) => Engine.RunFor(seconds);

    /// <summary>Moves a body's object to a place at once, keeping its velocity when asked.</summary>
    public void Put(string path, Vector3 position, Vector3? velocity = null)
    {
        var body = Component<RigidBody>(path);
        body.Teleport(position, Quaternion.Identity);
        if (velocity is Vector3 v)
        {
            body.LinearVelocity = v;
        }
    }

    /// <summary>Lines of exactly this text at this level (info unless told): a debug line at warning level is a fault too.</summary>
    public int Logged(string text, LogLevel level = LogLevel.Info) => Lines.Lines.Count(l => l.Text == text && l.Level == level);

    public int Warnings(string fragment) => Lines.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => _scenes.Dispose();

    /// <summary>Scene JSON pieces the race tests share.</summary>
    public static class Parts
    {
        public const string Ground = """
            {"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "box-collider", "Size": [400, 1, 400]}]}
            """;

        /// <summary>The race manager with its HUD canvas; <paramref name="canvasChildren"/> go under the canvas too.</summary>
        public static string RaceManager(string canvasChildren = "") => $$"""
            {"name": "Canvas", "components": [{"type": "canvas"}], "children": [
              {"name": "Track", "components": [{"type": "text"}]}{{(canvasChildren == "" ? "" : ", " + canvasChildren)}}
            ]},
            {"name": "Game Manager", "components": [{"type": "game-manager", "_canvas": {"ref": "Canvas"},
              "_finishedUI": {"template": "race-won"}, "_failedUI": {"template": "race-lost"}, "_track": {"ref": "Canvas/Track"} }]}
            """;

        /// <summary>A car: a body with a vehicle controller on its root, tagged as given, its box collider on the root.</summary>
        public static string Car(string name, string tag, Vector3 at) => $$"""
            {"name": "{{name}}", "tag": "{{tag}}", "position": [{{at.X}}, {{at.Y}}, {{at.Z}}], "components": [
              {"type": "rigid-body", "Mass": 1200, "CanSleep": false},
              {"type": "box-collider", "Size": [1.8, 1.0, 4.0]},
              {"type": "vehicle"}
            ]}
            """;

        /// <summary>A car whose colliders sit on child objects; the root carries the tag given, each child its own.</summary>
        public static string CarWithChildColliders(string name, string rootTag, Vector3 at, params string[] childTags)
        {
            var children = childTags.Select((tag, i) => $$"""
                {"name": "Part {{i + 1}}", "tag": "{{tag}}", "position": [0, 0, {{(i - (childTags.Length - 1) / 2f) * 1.5f}}],
                 "components": [{"type": "box-collider", "Size": [1.8, 1.0, 1.4]}]}
                """);
            return $$"""
                {"name": "{{name}}", "tag": "{{rootTag}}", "position": [{{at.X}}, {{at.Y}}, {{at.Z}}], "components": [
                  {"type": "rigid-body", "Mass": 1200, "CanSleep": false},
                  {"type": "vehicle"}
                ], "children": [{{string.Join(",", children)}}]}
                """;
        }
    }
}

/// <summary>Engine events a test reads back: template spawns with the game time they happened at.</summary>
internal sealed class RecordedEvents : IEngineEvents
{
    public List<(string Template, Vector3 Position, double Time)> Spawns { get; } = new();

    public void Spawned(string template, SceneObject obj, Vector3 position) => Spawns.Add((template, position, obj.Engine.Time.Time));

    /// <summary>Every label text as it was set, with the label's object's name.</summary>
    public List<(string Object, string Text)> Texts { get; } = new();

    public void TextChanged(SceneObject obj, string text) => Texts.Add((obj.Name, text));

    public List<(string Template, Vector3 Position, double Time)> SpawnsOf(string prefix) =>
        Spawns.Where(s => s.Template.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
