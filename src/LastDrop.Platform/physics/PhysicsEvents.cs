using System.Numerics;

namespace LastDrop.Platform.Physics;

/// <summary>A shape began to overlap a trigger volume during the last physics step.</summary>
public readonly struct TriggerEntry
{
    internal TriggerEntry(PhysicsShape trigger, PhysicsShape other)
    {
        Trigger = trigger;
        Other = other;
    }

    /// <summary>The trigger volume that was entered.</summary>
    public PhysicsShape Trigger { get; }

    /// <summary>The solid shape that entered it (never another trigger).</summary>
    public PhysicsShape Other { get; }
}

/// <summary>
/// Two bodies began touching during the last physics step. Reported once per body pair per
/// touch, however many of their shapes meet and however the contact flickers while they scrape.
/// </summary>
public readonly struct CollisionStart
{
    internal CollisionStart(PhysicsBody bodyA, PhysicsBody bodyB, PhysicsShape shapeA, PhysicsShape shapeB, Vector3 point, Vector3 normal, float relativeSpeed)
    {
        BodyA = bodyA;
        BodyB = bodyB;
        ShapeA = shapeA;
        ShapeB = shapeB;
        Point = point;
        Normal = normal;
        RelativeSpeed = relativeSpeed;
    }

    /// <summary>The body created first of the two.</summary>
    public PhysicsBody BodyA { get; }

    /// <summary>The body created second of the two.</summary>
    public PhysicsBody BodyB { get; }

    /// <summary>The shape of <see cref="BodyA"/> in the first contact found.</summary>
    public PhysicsShape ShapeA { get; }

    /// <summary>The shape of <see cref="BodyB"/> in the first contact found.</summary>
    public PhysicsShape ShapeB { get; }

    /// <summary>A world point of the first contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit contact normal pointing from <see cref="BodyA"/> towards <see cref="BodyB"/>.</summary>
    public Vector3 Normal { get; }

    /// <summary>Speed of the two bodies' surfaces relative to each other at <see cref="Point"/>, taken before the step that made the contact.</summary>
    public float RelativeSpeed { get; }

    /// <summary>The party of this collision that is not <paramref name="body"/>.</summary>
    public PhysicsBody OtherBody(PhysicsBody body) => ReferenceEquals(body, BodyA) ? BodyB : BodyA;

    /// <summary>The shape of the party that is not <paramref name="body"/>.</summary>
    public PhysicsShape OtherShape(PhysicsBody body) => ReferenceEquals(body, BodyA) ? ShapeB : ShapeA;
}

/// <summary>The nearest solid shape a ray met.</summary>
public readonly struct RayHit
{
    internal RayHit(PhysicsShape shape, Vector3 point, Vector3 normal, float distance)
    {
        Shape = shape;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The body that was hit.</summary>
    public PhysicsBody Body => Shape.Body;

    /// <summary>The shape that was hit.</summary>
    public PhysicsShape Shape { get; }

    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at <see cref="Point"/>, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }
}
