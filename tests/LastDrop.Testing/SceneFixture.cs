using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;

namespace LastDrop.Testing;

/// <summary>
/// A small assets folder (scene list, scenes, templates) written into a scratch folder, and
/// engines built on it with the components of the registry given, each with its own progress
/// store there and every log line kept. The test projects' own fixtures (cars on flat ground,
/// a race manager, a track) add their scene pieces to one of these.
/// </summary>
public sealed class SceneFixture : IDisposable
{
    private readonly ScratchDirectory _scratch;
    private readonly List<(string Name, string File)> _scenes = new();

    public SceneFixture(ComponentRegistry registry, string prefix = "scenes")
    {
        Registry = registry;
        _scratch = new ScratchDirectory(prefix);
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Path.Combine(Assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(Assets, "templates"));
        Log.AddSink(Lines);
    }

    /// <summary>The scratch folder: the assets, and each engine's data folder beside them.</summary>
    public string Root => _scratch.Path;

    public string Assets { get; }

    public ComponentRegistry Registry { get; }

    /// <summary>The game's axes and buttons the engines are made with (none unless set).</summary>
    public Controls? Controls { get; set; }

    public Log Log { get; } = new();

    public MemoryLogSink Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public IEnumerable<string> Warnings => Lines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>
    /// Adds a scene to the list; <paramref name="objects"/> is the JSON array of root objects, and
    /// the file is scenes/<paramref name="file"/>.json (the scene's name unless given).
    /// </summary>
    public SceneFixture Scene(string name, string objects, string? file = null) => RawScene(name, "{\"objects\": " + objects + "}", file);

    /// <summary>Adds a scene whose file holds exactly this text (a scene of the same name is written over).</summary>
    public SceneFixture RawScene(string name, string text, string? file = null)
    {
        if (!_scenes.Any(s => s.Name == name))
        {
            _scenes.Add((name, file ?? name));
        }

        File.WriteAllText(Path.Combine(Assets, "scenes", _scenes.First(s => s.Name == name).File + ".json"), text);
        return this;
    }

    /// <summary>Adds a template file holding one object.</summary>
    public SceneFixture Template(string name, string obj)
    {
        File.WriteAllText(Path.Combine(Assets, "templates", name + ".json"), obj);
        return this;
    }

    /// <summary>Copies every template of another assets folder (the game's own, say) into this one.</summary>
    public SceneFixture TemplatesOf(string assets)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(assets, "templates"), "*.json"))
        {
            File.Copy(file, Path.Combine(Assets, "templates", Path.GetFileName(file)), overwrite: true);
        }

        return this;
    }

    /// <summary>Copies the font files of <paramref name="fonts"/>, where there is such a folder, so labels look as they do in the game.</summary>
    public SceneFixture FontsOf(string fonts)
    {
        if (Directory.Exists(fonts))
        {
            Directory.CreateDirectory(Path.Combine(Assets, "fonts"));
            foreach (var font in Directory.GetFiles(fonts, "*.ttf"))
            {
                File.Copy(font, Path.Combine(Assets, "fonts", Path.GetFileName(font)), overwrite: true);
            }
        }

        return this;
    }

    /// <summary>Writes the scene list and opens the catalog, as the game does at start-up.</summary>
    public SceneCatalog Catalog()
    {
        var list = string.Join(", ", _scenes.Select(s => $"{{\"name\": \"{s.Name}\", \"file\": \"scenes/{s.File}.json\"}}"));
        File.WriteAllText(Path.Combine(Assets, "scenes.json"), $"{{\"scenes\": [{list}]}}");
        return SceneCatalog.Open(Assets, Registry);
    }

    /// <summary>An engine on this fixture's scenes, its progress store in <paramref name="data"/> under the root; nothing loaded yet.</summary>
    public Engine Engine(int seed = 1, IEngineEvents? events = null, float physicsStep = GameClock.DefaultPhysicsStep, PhysicsSettings? physics = null, string data = "data")
    {
        var store = ProgressStore.Open(Path.Combine(Root, data), Log);
        return new Engine(Catalog(), store, new EngineOptions { Log = Log, Seed = seed, Events = events, PhysicsStep = physicsStep, Physics = physics, Controls = Controls });
    }

    /// <summary>An engine with the first scene loaded; <paramref name="beforeLoad"/> runs first.</summary>
    public Engine Loaded(Action<Engine>? beforeLoad = null, int seed = 1, IEngineEvents? events = null, float physicsStep = GameClock.DefaultPhysicsStep)
    {
        var engine = Engine(seed, events, physicsStep);
        beforeLoad?.Invoke(engine);
        engine.LoadSceneNow(0);
        return engine;
    }

    public void Dispose() => _scratch.Dispose();
}
