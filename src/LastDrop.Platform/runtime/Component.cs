using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Runtime;

/// <summary>
/// Behaviour attached to a scene object. A component overrides only the steps it needs; the
/// engine calls them in this order for a freshly loaded scene: construction (field initialisers)
/// of every component, the creation step of every component, the start step of each component
/// before its first frame, then repeatedly the physics steps with their contact notifications
/// and the per-frame step.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object
    {
        get => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
        internal set => _object = value;
    }

    /// <summary>The owning object's placement.</summary>
    public Placement Placement => Object.Placement;

    /// <summary>The engine running this component.</summary>
    public Engine Engine => Object.Engine;

    /// <summary>True once the component's object has been destroyed (or its scene unloaded).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Disabled components get no start, physics or frame steps.</summary>
    public bool Enabled { get; set; } = true;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool StepsWhilePaused { get; set; }

    internal bool StepsWhileHeld { get; set; }

    /// <summary>The existence test: a set reference whose object has not been destroyed.</summary>
    public static bool Exists(Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>Starts a timed routine on this component; its first portion runs at once.</summary>
    public void StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, routine);

    /// <summary>Creation step: runs once, for a loaded scene after every component was constructed.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Start step: runs once before the component's first frame or physics step.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Physics step: runs once per fixed physics step, with the step's length in seconds.</summary>
    protected internal virtual void OnPhysicsStep(float dt)
    {
    }

    /// <summary>Per-frame step, with the frame's length in seconds.</summary>
    protected internal virtual void OnFrame(float dt)
    {
    }

    /// <summary>Another collider entered a trigger volume of this object, or this object's collider entered one.</summary>
    protected internal virtual void OnTriggerEntered(Collider other)
    {
    }

    /// <summary>A solid contact between this object's body and another began.</summary>
    protected internal virtual void OnCollisionBegan(in Collision collision)
    {
    }

    /// <summary>The object is being destroyed: release engine-side resources.</summary>
    protected internal virtual void OnDestroyed()
    {
    }
}
