using LastDrop.Platform.Audio;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Runtime;

/// <summary>
/// Runs one scene at a time: owns its objects and components, drives their life cycle, and
/// offers the services game code uses (scene loads, templates, deferred destruction, tags,
/// timed routines, time, random numbers, input, the log and the progress store).
/// The frame loop calls <see cref="BeginFrame"/>, then <see cref="PhysicsStep"/> zero or more
/// times, then <see cref="EndFrame"/>.
/// </summary>
public sealed partial class Engine
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _physicsSteppers = new();
    private readonly List<Component> _frameSteppers = new();
    private readonly List<SceneObject> _pendingDestroy = new(16);
    private readonly Dictionary<Type, IComponentIndex> _indexes = new();
    private readonly List<IComponentIndex> _indexList = new();
    private readonly List<SceneObject> _tagScratch = new();
    private PendingLoad _pendingLoad;

    public Engine(SceneCatalog catalog, ProgressStore store, EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Catalog = catalog;
        Store = store;
        Settings = options.Settings ?? Storage.Settings.Defaults();
        Events = options.Events ?? NoEngineEvents.Instance;
        Log = options.Log ?? new Log();
        // A trace that hears the log from the start of the process (before the store opens) is
        // already a sink; it must not hear every line twice.
        if (Events is not ILogSink early || !Log.HasSink(early))
        {
            Log.AddSink(new EventLogSink(this));
        }

        Time = new GameClock(options.PhysicsStep);
        Random = new EngineRandom(options.Seed);
        Input = new InputState(options.Controls);
        Routines = new RoutineScheduler(Time, Log);
        Physics = new PhysicsScene(this, options.Physics);
        _storeSet = (key, value) => Events.StoreSet(key, value, Store.IsPlaybackCopy);
        store.ValueSet += _storeSet;
    }

    private readonly Action<string, StoreValue> _storeSet;

    public SceneCatalog Catalog { get; }

    /// <summary>The player's progress; while a recording plays back, a copy kept in memory (see <see cref="UseStore"/>).</summary>
    public ProgressStore Store { get; private set; }

    /// <summary>The player's settings (volumes, drawing quality, feel, key bindings).</summary>
    public Storage.Settings Settings { get; }

    public IEngineEvents Events { get; }

    public Log Log { get; }

    public GameClock Time { get; }

    public EngineRandom Random { get; }

    public InputState Input { get; }

    public RoutineScheduler Routines { get; }

    public PhysicsScene Physics { get; }

    /// <summary>Sounds asked for this frame; the host plays them, and they are cleared as the next frame begins.</summary>
    public SoundBoard Audio { get; } = new();

    /// <summary>How things moved in physics steps are drawn between two steps (see <see cref="StepPoses"/>).</summary>
    public StepPoses Poses { get; } = new();

    /// <summary>Name of the active scene ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Scene list index of the active scene (-1 before the first load).</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>
    /// The seed the random generator was given as the current scene loaded. Every load draws a
    /// fresh one from the generator and reseeds it, so a scene started with the same seed and fed
    /// the same input plays out the same, whatever came before it in the run.
    /// </summary>
    public int SceneSeed { get; private set; }

    /// <summary>When set, the next scene load uses this seed instead of drawing one (playback of a recording).</summary>
    public int? NextSceneSeed { get; set; }

    /// <summary>Watches or supplies the player's input at each physics step (a recorder or a playback); null for none.</summary>
    public IInputHook? InputHook { get; set; }

    /// <summary>Set when something asked the run to end (a playback that has run out); hosts stop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Host, as the run ends: the current scene is finished with (a recorder keeps what it has).</summary>
    public void EndRun()
    {
        if (ActiveSceneIndex >= 0)
        {
            InputHook?.SceneEnding(this);
        }
    }

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Swaps the store game code reads and writes (a playback's copy in memory, so watching a
    /// race never changes the player's saved progress); its sets are still reported as events.
    /// </summary>
    public void UseStore(ProgressStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Store.ValueSet -= _storeSet;
        Store = store;
        Store.ValueSet += _storeSet;
    }

    /// <summary>Reports something for the trace under a name of its own (a run kept as the best-run ghost), with its members.</summary>
    public void Note(string name, params ReadOnlySpan<KeyValuePair<string, StoreValue>> members)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Events.Noted(name, members);
    }

    /// <summary>Number of scene loads carried out so far.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>The scene's root objects.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>True when a scene load has been requested and not carried out yet.</summary>
    public bool HasPendingLoad => _pendingLoad.Requested;

    private sealed class EventLogSink(Engine engine) : ILogSink
    {
        public void Write(LogLevel level, string text) => engine.Events.Logged(level, text);
    }
}
