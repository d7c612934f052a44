using System.Numerics;
using System.Reflection;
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
public sealed class Engine
{
    private static readonly Dictionary<Type, StepMask> StepMasks = new();

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _physicsSteppers = new();
    private readonly List<Component> _frameSteppers = new();
    private readonly List<SceneObject> _pendingDestroy = new();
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
        Input = new InputState();
        Routines = new RoutineScheduler(Time, Log);
        Physics = new PhysicsScene(this, options.Physics);
        _storeSet = (key, value) => Events.StoreSet(key, value);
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

    /// <summary>
    /// How fast game time runs against the host's clock in a window: 1 as normal, 0.5 at half
    /// speed, 0 held still (a replay's own pause). Headless runs step as fast as they can anyway.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 64f) : 1f;
    }

    private float _timeScale = 1f;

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

    /// <summary>Number of scene loads carried out so far.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>The scene's root objects.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>True when a scene load has been requested and not carried out yet.</summary>
    public bool HasPendingLoad => _pendingLoad.Requested;

    /// <summary>
    /// True while the scene is paused: no physics steps, no timed routines and no frame steps
    /// except those of components marked <see cref="RunsWhilePausedAttribute"/>, so game time
    /// stands still while run time goes on. Scene loads, start steps and destruction still
    /// happen. A scene load ends the pause: every scene starts running.
    /// </summary>
    public bool Paused { get; private set; }

    /// <summary>Pauses the scene from the next step on (see <see cref="Paused"/>).</summary>
    public void Pause() => Paused = true;

    /// <summary>Lets the scene run again.</summary>
    public void Resume() => Paused = false;

    /// <summary>Asks for the scene at this list index; carried out during the next frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= Catalog.Count)
        {
            Log.Error($"No scene at index {index} in the scene list (it has {Catalog.Count}); staying in '{ActiveSceneName}'.");
            return;
        }

        _pendingLoad = new PendingLoad(index);
    }

    /// <summary>Asks for the scene of this name; carried out during the next frame.</summary>
    public void LoadScene(string name)
    {
        int index = Catalog.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"No scene named '{TextClip.To(name, 80)}' in the scene list; staying in '{ActiveSceneName}'.");
            return;
        }

        _pendingLoad = new PendingLoad(index);
    }

    /// <summary>Loads a scene at once (hosts and tests use this for the first scene).</summary>
    public void LoadSceneNow(int index)
    {
        LoadScene(index);
        CarryOutPendingLoad(throwOnBadData: true);
    }

    /// <summary>
    /// Instantiates a template with no parent at a world position and rotation. The new
    /// components' creation steps run at once; their start steps before their next frame.
    /// </summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        return SceneBuilder.Instantiate(this, template, position, rotation);
    }

    /// <summary>Creates an empty object (for code that builds scenery at run time).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        obj.AttachUnder(parent);
        return obj;
    }

    /// <summary>Asks for an object's destruction, carried out at the end of the current frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>All active objects carrying exactly this tag, in scene order (depth first).</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        _tagScratch.Clear();
        for (int i = 0; i < _roots.Count; i++)
        {
            CollectTagged(_roots[i], tag, _tagScratch);
        }

        return _tagScratch.ToArray();
    }

    /// <summary>The first object of the scene with this name (depth first), or null.</summary>
    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindByName(_roots[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first object at this slash-separated path of names from a root, or null.</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name == head)
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }

        return null;
    }

    /// <summary>The first live component of this type in the scene, or null.</summary>
    public T? FindComponent<T>()
        where T : Component
    {
        var list = Each<T>();
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// Every live component of this type, kept up to date by the engine. Iterate with an index;
    /// the list object is reused, so reading it allocates nothing.
    /// </summary>
    public IReadOnlyList<T> Each<T>()
        where T : Component
    {
        if (_indexes.TryGetValue(typeof(T), out var index))
        {
            return ((ComponentIndex<T>)index).Items;
        }

        var created = new ComponentIndex<T>();
        foreach (var c in _components)
        {
            created.TryAdd(c);
        }

        _indexes.Add(typeof(T), created);
        _indexList.Add(created);
        return created.Items;
    }

    /// <summary>Frame loop: carries out a pending scene load and starts what needs starting.</summary>
    public void BeginFrame(float frameDelta)
    {
        Audio.Clear();
        Time.BeginFrame(frameDelta);
        CarryOutPendingLoad(throwOnBadData: false);
        FlushStarts();
    }

    /// <summary>Frame loop: one fixed physics step with its contact notifications; none while paused.</summary>
    public void PhysicsStep()
    {
        if (Paused)
        {
            return;
        }

        FlushStarts();
        InputHook?.BeforePhysicsStep(this);
        float dt = Time.PhysicsStep;
        Time.DeltaTime = dt;
        var cameras = Each<Visuals.Camera>();
        for (int i = 0; i < cameras.Count; i++)
        {
            cameras[i].BeginPhysicsStep();
        }

        for (int i = 0; i < _physicsSteppers.Count; i++)
        {
            var c = _physicsSteppers[i];
            if (IsLive(c))
            {
                try
                {
                    c.OnPhysicsStep(dt);
                }
                catch (Exception ex)
                {
                    ReportFailure(c, "physics step", ex);
                }
            }
        }

        Physics.Step(dt);
        for (int i = 0; i < cameras.Count; i++)
        {
            cameras[i].EndPhysicsStep();
        }
        Time.CountPhysicsStep();
        Input.EndPhysicsStep();
        Time.DeltaTime = Time.FrameDelta;
    }

    /// <summary>Frame loop: per-frame steps, timed routines, then deferred destruction.</summary>
    public void EndFrame()
    {
        FlushStarts();
        float dt = Time.FrameDelta;
        Time.DeltaTime = dt;
        bool paused = Paused;
        for (int i = 0; i < _frameSteppers.Count; i++)
        {
            var c = _frameSteppers[i];
            if (IsLive(c) && (!Paused || c.StepsWhilePaused))
            {
                try
                {
                    c.OnFrame(dt);
                }
                catch (Exception ex)
                {
                    ReportFailure(c, "frame step", ex);
                }
            }
        }

        if (!Paused)
        {
            Routines.Resume();
        }

        CarryOutDestruction();
        if (paused)
        {
            // Keys pressed in a paused frame were for the pause; the race must not see them on resuming.
            Input.EndPhysicsStep();
        }

        Input.EndFrame();
    }

    /// <summary>Runs one whole frame with exactly one physics step (tests and headless runs).</summary>
    public void StepFrame()
    {
        BeginFrame(Time.PhysicsStep);
        PhysicsStep();
        EndFrame();
    }

    /// <summary>Runs whole frames for <paramref name="seconds"/> of run time (game time too, unless paused).</summary>
    public void RunFor(double seconds)
    {
        long frames = (long)Math.Round(seconds / Time.PhysicsStep);
        for (long i = 0; i < frames; i++)
        {
            StepFrame();
        }
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void Register(Component component)
    {
        _components.Add(component);
        var mask = MaskOf(component.GetType());
        if ((mask & StepMask.Physics) != 0)
        {
            _physicsSteppers.Add(component);
        }

        if ((mask & StepMask.Frame) != 0)
        {
            _frameSteppers.Add(component);
        }

        component.StepsWhilePaused = (mask & StepMask.WhilePaused) != 0;

        for (int i = 0; i < _indexList.Count; i++)
        {
            _indexList[i].TryAdd(component);
        }
    }

    internal void RunCreation(Component component)
    {
        if (component.Created || component.IsDestroyed)
        {
            return;
        }

        component.Created = true;
        try
        {
            component.OnCreate();
        }
        catch (Exception ex)
        {
            ReportFailure(component, "creation step", ex);
        }

        _pendingStart.Add(component);
    }

    internal void ReportFailure(Component component, string step, Exception ex)
    {
        string where = component.IsDestroyed ? component.GetType().Name : $"{component.GetType().Name} on '{component.Object.Path}'";
        Log.Error($"{where}: {step} failed: {ex.GetType().Name}: {ex.Message}");
    }

    private static bool IsLive(Component c) => c.Started && c.Enabled && !c.IsDestroyed && c.Object.ActiveInScene;

    private static StepMask MaskOf(Type type)
    {
        lock (StepMasks)
        {
            if (StepMasks.TryGetValue(type, out var mask))
            {
                return mask;
            }

            mask = StepMask.None;
            if (Overrides(type, nameof(Component.OnPhysicsStep)))
            {
                mask |= StepMask.Physics;
            }

            if (Overrides(type, nameof(Component.OnFrame)))
            {
                mask |= StepMask.Frame;
            }

            if (type.IsDefined(typeof(RunsWhilePausedAttribute), inherit: true))
            {
                mask |= StepMask.WhilePaused;
            }

            StepMasks[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return info is not null && info.DeclaringType != typeof(Component);
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        if (string.Equals(obj.Tag, tag, StringComparison.Ordinal))
        {
            into.Add(obj);
        }

        foreach (var child in obj.ChildList)
        {
            CollectTagged(child, tag, into);
        }
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (obj.IsDestroyed)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.ChildList)
        {
            var found = FindByName(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void FlushStarts()
    {
        // A start step may instantiate templates whose components then need starting too.
        int guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            bool progressed = false;
            for (int i = 0; i < _pendingStart.Count; i++)
            {
                var c = _pendingStart[i];
                if (c.IsDestroyed)
                {
                    _pendingStart.RemoveAt(i--);
                    continue;
                }

                if (!c.Enabled || !c.Object.ActiveInScene)
                {
                    continue;
                }

                _pendingStart.RemoveAt(i--);
                c.Started = true;
                progressed = true;
                try
                {
                    c.OnStart();
                }
                catch (Exception ex)
                {
                    ReportFailure(c, "start step", ex);
                }
            }

            if (!progressed)
            {
                break;
            }
        }
    }

    private void CarryOutPendingLoad(bool throwOnBadData)
    {
        if (!_pendingLoad.Requested)
        {
            return;
        }

        int index = _pendingLoad.Index;
        _pendingLoad = default;
        var entry = Catalog[index];

        // Read and check the new scene before tearing down the old one, so bad data never leaves
        // the game without a scene; with no scene yet to keep, the host has to hear about it.
        SceneData data;
        try
        {
            data = Catalog.LoadScene(index);
        }
        catch (SceneDataException ex) when (!throwOnBadData && ActiveSceneIndex >= 0)
        {
            Log.Error($"Cannot load scene '{entry.Name}': {ex.Message}; staying in '{ActiveSceneName}'.");
            return;
        }

        if (ActiveSceneIndex >= 0)
        {
            InputHook?.SceneEnding(this);
        }

        Unload();
        Paused = false;
        ActiveSceneIndex = index;
        ActiveSceneName = entry.Name;
        TimeScale = 1f;
        SceneSeed = NextSceneSeed ?? Random.NextSeed();
        NextSceneSeed = null;
        Random.Reseed(SceneSeed);
        SceneLoads++;
        Time.SceneStartTime = Time.Time;
        Events.SceneLoaded(entry.Name, index);
        InputHook?.SceneLoaded(this);
        SceneBuilder.BuildScene(this, data);
    }

    private void Unload()
    {
        foreach (var root in _roots.ToArray())
        {
            DestroyNow(root, traced: false);
        }

        _roots.Clear();
        _components.Clear();
        _pendingStart.Clear();
        _physicsSteppers.Clear();
        _frameSteppers.Clear();
        _pendingDestroy.Clear();
        foreach (var index in _indexList)
        {
            index.Clear();
        }

        Routines.Clear();
        Physics.Reset();
    }

    private void CarryOutDestruction()
    {
        if (_pendingDestroy.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            if (obj.IsDestroyed)
            {
                continue;
            }

            if (obj.Parent is null)
            {
                _roots.Remove(obj);
            }
            else
            {
                obj.Parent.ChildList.Remove(obj);
            }

            DestroyNow(obj, traced: true);
        }

        _pendingDestroy.Clear();
        _components.RemoveAll(c => c.IsDestroyed);
        _physicsSteppers.RemoveAll(c => c.IsDestroyed);
        _frameSteppers.RemoveAll(c => c.IsDestroyed);
        foreach (var index in _indexList)
        {
            index.RemoveDestroyed();
        }
    }

    private void DestroyNow(SceneObject obj, bool traced)
    {
        foreach (var child in obj.ChildList)
        {
            DestroyNow(child, traced: false);
        }

        foreach (var c in obj.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            try
            {
                c.OnDestroyed();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "destruction", ex);
            }

            c.IsDestroyed = true;
        }

        obj.IsDestroyed = true;
        obj.IsDestroyPending = false;
        if (traced)
        {
            Events.Destroyed(obj);
        }
    }

    [Flags]
    private enum StepMask
    {
        None = 0,
        Physics = 1,
        Frame = 2,
        WhilePaused = 4,
    }

    private readonly record struct PendingLoad(int Index)
    {
        public bool Requested { get; } = true;
    }

    private interface IComponentIndex
    {
        void TryAdd(Component c);

        void RemoveDestroyed();

        void Clear();
    }

    private sealed class ComponentIndex<T> : IComponentIndex
        where T : Component
    {
        public List<T> Items { get; } = new();

        public void TryAdd(Component c)
        {
            if (c is T t)
            {
                Items.Add(t);
            }
        }

        public void RemoveDestroyed() => Items.RemoveAll(c => c.IsDestroyed);

        public void Clear() => Items.Clear();
    }

    private sealed class EventLogSink(Engine engine) : ILogSink
    {
        public void Write(LogLevel level, string text) => engine.Events.Logged(level, text);
    }
}
