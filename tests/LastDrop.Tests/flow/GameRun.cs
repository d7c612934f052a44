using System.Numerics;
using System.Text.Json;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Platform.UI;

namespace LastDrop.Tests.Flow;

/// <summary>One thing the engine reported, in the order it happened.</summary>
public sealed record Happening(string Kind, string Subject, string Value);

/// <summary>
/// A headless in-process run of the game on a fresh data directory, recording the engine's
/// events (scene loads, store sets, spawns, re-parenting, label texts, log lines).
/// </summary>
public sealed class GameRun : IDisposable, IEngineEvents
{
    // One to a thread: a race supplies its generated or own track into the scene list it runs
    // on, and test classes run side by side, each on a thread of its own.
    [ThreadStatic]
    private static SceneCatalog? _gameCatalog;

    // A run on another run's data leaves the folder to that run.
    private readonly ScratchDirectory? _scratch;

    public GameRun(string? progressJson = null, SceneCatalog? catalog = null, string? dataDir = null, string? recordsJson = null)
    {
        _scratch = dataDir is null ? new ScratchDirectory("game") : null;
        DataDir = dataDir ?? _scratch!.Path;
        Directory.CreateDirectory(DataDir);
        if (progressJson is not null)
        {
            File.WriteAllText(ProgressFile, progressJson);
        }

        if (recordsJson is not null)
        {
            File.WriteAllText(RecordsFile, recordsJson);
        }

        Log = new Log();
        Memory = new MemoryLogSink();
        Log.AddSink(Memory);
        Engine = LastDropGame.CreateEngine(catalog ?? GameCatalog, DataDir, Log, seed: 1, events: this);
    }

    /// <summary>The game's own scene list, checked once for all the tests a thread runs.</summary>
    public static SceneCatalog GameCatalog => _gameCatalog ??= LastDropGame.OpenCatalog();

    public string DataDir { get; }

    public string ProgressFile => Path.Combine(DataDir, ProgressStore.FileName);

    public string RecordsFile => Path.Combine(DataDir, LastDrop.Flow.BestTimes.FileName);

    public Log Log { get; }

    public MemoryLogSink Memory { get; }

    public Engine Engine { get; }

    public List<Happening> Happenings { get; } = new();

    public IEnumerable<Happening> StoreSets => Happenings.Where(h => h.Kind == "store");

    public IEnumerable<string> Errors => Memory.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public IEnumerable<string> Warnings => Memory.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>Writes a progress file with exactly these members, as a player's saved state.</summary>
    public static string Progress(int track, string scene) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["Track"] = track, ["Scene"] = scene });

    /// <summary>Loads a scene by name and runs one frame, so every start step has run.</summary>
    public GameRun Start(string scene)
    {
        int index = LastDropGame.ResolveScene(Engine.Catalog, scene);
        Assert.True(index >= 0, $"no scene '{scene}' in the scene list");
        Engine.LoadSceneNow(index);
        Engine.StepFrame();
        return this;
    }

    /// <summary>
    /// Loads a race scene and runs its countdown, up to and with the frame of GO: the race's
    /// first physics step has run, as it had in <see cref="Start"/> before races counted down.
    /// </summary>
    public GameRun StartRace(string scene)
    {
        Start(scene);
        Engine.RunCountdown();
        return this;
    }

    /// <summary>Activates the control on the object of this name, as a tap does, then runs one frame.</summary>
    public void Tap(string control)
    {
        var button = Engine.FindObject(control)?.GetComponent<Button>();
        Assert.True(button is not null, $"no control named '{control}' in scene '{Engine.ActiveSceneName}'");
        button!.Activate();
        Engine.StepFrame();
    }

    public TextLabel Label(string path)
    {
        var label = Engine.FindPath(path)?.GetComponent<TextLabel>();
        Assert.True(label is not null, $"no text label at '{path}' in scene '{Engine.ActiveSceneName}'");
        return label!;
    }

    public int Count(string kind) => Happenings.Count(h => h.Kind == kind);

    public void Dispose() => _scratch?.Dispose();

    void IEngineEvents.SceneLoaded(string name, int index) => Happenings.Add(new("scene", name, index.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    void IEngineEvents.StoreSet(string key, StoreValue value, bool replay) =>
        Happenings.Add(new("store", key, value.Kind == StoreValueKind.Int ? value.IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : value.StringValue));

    void IEngineEvents.Spawned(string template, SceneObject obj, Vector3 position) => Happenings.Add(new("spawn", template, position.ToString()));

    void IEngineEvents.Parented(SceneObject obj, SceneObject? parent) => Happenings.Add(new("parent", obj.Name, parent?.Name ?? ""));

    void IEngineEvents.TextChanged(SceneObject obj, string text) => Happenings.Add(new("text", obj.Name, text));

    void IEngineEvents.Logged(LogLevel level, string text) => Happenings.Add(new("log", level.ToString(), text));
}
