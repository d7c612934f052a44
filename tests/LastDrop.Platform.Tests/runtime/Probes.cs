using System.Runtime.CompilerServices;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>The platform's components plus the probes below, for scenes built by a <see cref="SceneFixture"/>.</summary>
internal static class Probes
{
    public static ComponentRegistry Registry() => PlatformComponents.Register(new ComponentRegistry())
        .Add<Probe>("probe")
        .Add<Target>("target")
        .Add<Holder>("holder")
        .Add<Spinner>("spinner")
        .Add<Pusher>("pusher")
        .Add<Ticker>("ticker")
        .Add<PauseWatcher>("pause-watcher")
        .Add<StartHold>("start-hold")
        .Add<Needy>("needy");

    /// <summary>A fixture whose scenes may use the probes.</summary>
    public static SceneFixture Fixture() => new(Registry());
}

/// <summary>What the probes of one engine write down, and the actions tests hook onto their steps.</summary>
internal sealed class Journal
{
    private static readonly ConditionalWeakTable<Engine, Journal> All = new();
    private readonly Dictionary<string, Action<Probe>> _hooks = new(StringComparer.Ordinal);

    public List<string> Entries { get; } = new();

    public static Journal Of(Engine engine) => All.GetOrCreateValue(engine);

    /// <summary>Runs <paramref name="action"/> when the probe with this id reaches the step (e.g. "start:A").</summary>
    public Journal On(string stepAndId, Action<Probe> action)
    {
        _hooks[stepAndId] = action;
        return this;
    }

    public void Mark(string text) => Entries.Add(text);

    internal void Note(Probe probe, string step, string? detail = null)
    {
        string key = step + ":" + probe.Id;
        Entries.Add(detail is null ? key : key + ":" + detail);
        if (_hooks.TryGetValue(key, out var hook))
        {
            hook(probe);
        }
    }

    /// <summary>The entries for one step kind, without the step prefix.</summary>
    public List<string> Of(string step) => Entries.Where(e => e.StartsWith(step + ":", StringComparison.Ordinal)).Select(e => e[(step.Length + 1)..]).ToList();
}

/// <summary>Writes every life cycle step into its engine's journal and runs the hooks tests set.</summary>
public sealed partial class Probe : Component
{
    private static long _sequence;

    [SceneField("Id")]
    public string Id = "";

    [SceneField("Buddy")]
    public SceneObject? Buddy;

    public Probe()
    {
        ConstructedAt = Interlocked.Increment(ref _sequence);
    }

    public long ConstructedAt { get; }

    public long CreatedAt { get; private set; }

    /// <summary>Whether <see cref="Buddy"/> was already bound when the creation step ran.</summary>
    public bool BuddyBoundAtCreation { get; private set; }

    public List<Collider> TriggersEntered { get; } = new();

    public List<Collision> Collisions { get; } = new();

    internal Journal Journal => Journal.Of(Engine);

    protected internal override void OnCreate()
    {
        CreatedAt = Interlocked.Increment(ref _sequence);
        if (Id == "")
        {
            Id = Object.Name;
        }

        BuddyBoundAtCreation = Buddy is not null;
        Journal.Note(this, "create");
    }

    protected internal override void OnStart() => Journal.Note(this, "start");

    protected internal override void OnPhysicsStep(float dt) => Journal.Note(this, "physics");

    protected internal override void OnFrame(float dt) => Journal.Note(this, "frame");

    protected internal override void OnTriggerEntered(Collider other)
    {
        TriggersEntered.Add(other);
        Journal.Note(this, "trigger", other.Object.Name);
    }

    protected internal override void OnCollisionBegan(in Collision collision)
    {
        Collisions.Add(collision);
        Journal.Note(this, "collision", collision.Other.Name);
    }

    protected internal override void OnDestroyed() => Journal.Note(this, "destroyed");
}

/// <summary>A component with operations, for references and button bindings.</summary>
public sealed partial class Target : Component
{
    [SceneField("Pressed")]
    public int Pressed;

    [Operation("Press")]
    public void Press() => Pressed++;

    public void WithArgument(int n) => Pressed += n;

    /// <summary>Public and without arguments, but not declared an operation: no control may run it.</summary>
    public void Clear() => Pressed = 0;

    [Operation("Undo")]
    public void Undo() => Pressed -= 10;
}

/// <summary>Cannot work without its target and template; binds one field under a key that is not its member's name.</summary>
public sealed partial class Needy : Component
{
    [SceneField("Target", Required = true)]
    public Target? Target;

    [SceneField("Spawn", Required = true)]
    public Template? Spawn;

    [SceneField("Spare")]
    public SceneObject? SpareObject;
}

/// <summary>Holds references of every kind scene data can set.</summary>
public sealed partial class Holder : Component
{
    [SceneField("Object1")]
    public SceneObject? Object1;

    [SceneField("Place")]
    public Placement? Place;

    [SceneField("Target")]
    public Target? Target;

    [SceneField("Spawn")]
    public Template? Spawn;

    [SceneField("Targets")]
    public Target[] Targets = [];

    [SceneField("Objects")]
    public List<SceneObject> Objects = new();

    [SceneField("_hidden")]
    private float _hidden = -1f;

    [SceneField("Speed")]
    public float Speed;

    [SceneField("Tuning")]
    public Settings Tuning = new();

    public float Hidden => _hidden;

    public sealed partial class Settings
    {
        [SceneField("Count")]
        public int Count;

        [SceneField("Label")]
        public string Label = "";
    }
}

/// <summary>Turns its object a little every frame (a steady-state frame stepper).</summary>
public sealed partial class Spinner : Component
{
    [SceneField("DegreesPerSecond")]
    public float DegreesPerSecond = 90f;

    protected internal override void OnFrame(float dt) =>
        Placement.LocalRotation = Placement.LocalRotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, DegreesPerSecond * Angles.DegToRad * dt);
}

/// <summary>Pushes its rigid body about and reads the world each physics step (a steady-state physics stepper).</summary>
public sealed partial class Pusher : Component
{
    private RigidBody? _body;

    [SceneField("Hits")]
    public int Hits;

    protected internal override void OnStart() => _body = Object.GetComponent<RigidBody>();

    protected internal override void OnPhysicsStep(float dt)
    {
        if (_body is not null)
        {
            var v = _body.LinearVelocity;
            _body.LinearVelocity = new System.Numerics.Vector3(MathF.Sin((float)Engine.Time.Time) * 2f, v.Y, v.Z);
        }

        if (Engine.Physics.RayCast(Placement.Position + new System.Numerics.Vector3(0f, 5f, 0f), -System.Numerics.Vector3.UnitY, 50f, null, out _))
        {
            Hits++;
        }
    }

    protected internal override void OnFrame(float dt)
    {
        var all = Engine.Each<Pusher>();
        for (int i = 0; i < all.Count; i++)
        {
            all[i].Hits += 0;
        }
    }
}

/// <summary>Runs an endless timed routine (a steady-state routine).</summary>
public sealed partial class Ticker : Component
{
    [SceneField("Ticks")]
    public int Ticks;

    protected internal override void OnStart() => StartRoutine(Tick());

    private IEnumerator<Wait> Tick()
    {
        while (true)
        {
            Ticks++;
            yield return Wait.ForSeconds(0.1f);
        }
    }
}
