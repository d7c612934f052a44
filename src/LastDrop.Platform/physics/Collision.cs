using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Physics;

/// <summary>What "collision began" tells a component about the solid contact that began.</summary>
public readonly struct Collision
{
    internal Collision(SceneObject other, Collider? otherCollider, Collider? ownCollider, Vector3 point, Vector3 normal, float relativeSpeed)
    {
        Other = other;
        OtherCollider = otherCollider;
        OwnCollider = ownCollider;
        Point = point;
        Normal = normal;
        RelativeSpeed = relativeSpeed;
    }

    /// <summary>The other party: the object carrying its rigid body if it has one, else the object carrying the collider that was hit.</summary>
    public SceneObject Other { get; }

    /// <summary>The other party's collider that was touched.</summary>
    public Collider? OtherCollider { get; }

    /// <summary>This side's collider that was touched.</summary>
    public Collider? OwnCollider { get; }

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal in world space.</summary>
    public Vector3 Normal { get; }

    /// <summary>Speed of the two surfaces relative to each other at the contact point as it began, in units per second.</summary>
    public float RelativeSpeed { get; }
}
