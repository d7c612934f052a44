using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Physics;

/// <summary>
/// Gives its object a physics body: dynamic bodies move the object, kinematic and static ones
/// follow it. Colliders on the object and its descendants (down to the next rigid body) make up
/// its shape.
/// </summary>
public sealed partial class RigidBody : Component
{
    /// <summary>How the body moves.</summary>
    [SceneField("Kind")]
    public BodyKind Kind = BodyKind.Dynamic;

    /// <summary>Mass in kilograms.</summary>
    [SceneField("Mass")]
    public float Mass = 1f;

    /// <summary>Offset of the centre of mass from the object's origin, in local units (lower it for cars).</summary>
    [SceneField("CentreOfMass")]
    public Vector3 CentreOfMass;

    /// <summary>Fraction of linear velocity lost per second.</summary>
    [SceneField("LinearDamping")]
    public float LinearDamping;

    /// <summary>Fraction of angular velocity lost per second.</summary>
    [SceneField("AngularDamping")]
    public float AngularDamping = 0.3f;

    /// <summary>Whether the body may go to sleep when at rest.</summary>
    [SceneField("CanSleep")]
    public bool CanSleep = true;

    [SceneField("Friction")]
    public float Friction = 0.5f;

    [SceneField("Restitution")]
    public float Restitution;

    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngular;

    internal PhysicsBody? Body { get; set; }

    internal long SyncedVersion { get; set; } = -1;

    /// <summary>World position at the previous physics step, for drawing between steps.</summary>
    public Vector3 PreviousPosition { get; internal set; }

    /// <summary>World rotation at the previous physics step, for drawing between steps.</summary>
    public Quaternion PreviousRotation { get; internal set; } = Quaternion.Identity;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 LinearVelocity
    {
        get => Body?.LinearVelocity ?? _pendingVelocity;
        set
        {
            if (Body is null)
            {
                _pendingVelocity = value;
            }
            else
            {
                Body.LinearVelocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? _pendingAngular;
        set
        {
            if (Body is null)
            {
                _pendingAngular = value;
            }
            else
            {
                Body.AngularVelocity = value;
            }
        }
    }

    /// <summary>Applies an impulse (N s) at the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse) => Engine.Physics.BodyOf(this).ApplyImpulse(impulse);

    /// <summary>Applies an impulse (N s) at a world point.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint) => Engine.Physics.BodyOf(this).ApplyImpulse(impulse, worldPoint);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 VelocityAtPoint(Vector3 worldPoint) => Engine.Physics.BodyOf(this).VelocityAtPoint(worldPoint);

    /// <summary>
    /// Moves the body (and its object) at once, keeping or clearing its motion; for resets and
    /// teleports, which must not leave the drawing interpolating across the jump.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool stop = true)
    {
        Placement.SetWorld(position, rotation);
        var body = Engine.Physics.BodyOf(this);
        body.Position = position;
        body.Rotation = rotation;
        if (stop)
        {
            body.LinearVelocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        PreviousPosition = position;
        PreviousRotation = rotation;
        SyncedVersion = Placement.Version;
    }

    internal void ApplyPendingMotion(PhysicsBody body)
    {
        body.LinearVelocity = _pendingVelocity;
        body.AngularVelocity = _pendingAngular;
    }

    protected internal override void OnCreate() => Engine.Physics.Keep(this);

    protected internal override void OnDestroyed() => Engine.Physics.Forget(this);
}
