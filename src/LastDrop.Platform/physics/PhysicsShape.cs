using System.Numerics;
using Jitter2.Collision.Shapes;

namespace LastDrop.Platform.Physics;

/// <summary>
/// One collider or trigger volume attached to a <see cref="PhysicsBody"/>. Its placement is
/// relative to the body's origin and fixed once added.
/// </summary>
public sealed class PhysicsShape
{
    internal PhysicsShape(PhysicsBody body, int id, ShapeKind kind, bool isTrigger, object? owner, Vector3 localCentre, Quaternion localRotation)
    {
        Body = body;
        Id = id;
        Kind = kind;
        IsTrigger = isTrigger;
        Owner = owner;
        LocalCentre = localCentre;
        LocalRotation = localRotation;
    }

    /// <summary>The body this shape belongs to.</summary>
    public PhysicsBody Body { get; }

    /// <summary>Whatever the caller attached (typically the collider component).</summary>
    public object? Owner { get; }

    /// <summary>True for a trigger volume: it reports entries and never pushes anything.</summary>
    public bool IsTrigger { get; }

    /// <summary>The shape's geometry kind.</summary>
    public ShapeKind Kind { get; }

    /// <summary>Centre of the shape relative to the body's origin, in the body's frame.</summary>
    public Vector3 LocalCentre { get; }

    /// <summary>Rotation of the shape relative to the body.</summary>
    public Quaternion LocalRotation { get; }

    /// <summary>Which way the shape pushes what touches it.</summary>
    public PushDirection Push { get; private set; }

    /// <summary>The unit axis <see cref="Push"/> works with, in the shape's own frame.</summary>
    public Vector3 PushAxis { get; private set; } = Vector3.UnitY;

    /// <summary>Friction of this shape in place of its body's, if it has its own.</summary>
    public float? Friction { get; private set; }

    /// <summary>For triangle meshes: how many triangles were re-wound to face the requested side.</summary>
    public int FlippedTriangles { get; internal set; }

    /// <summary>Creation order within the world; orders events deterministically.</summary>
    internal int Id { get; }

    /// <summary>The placed Jitter shape for convex shapes (null for triangle meshes).</summary>
    internal TransformedShape? Placed { get; set; }

    /// <summary>The Jitter shapes registered for this shape (one for convex shapes, one per triangle for meshes).</summary>
    internal RigidBodyShape[] Parts { get; set; } = [];

    internal void SetPush(PushDirection push, Vector3 axis)
    {
        Push = push;
        PushAxis = axis;
        Body.HasPushRules |= push != PushDirection.Contact;
    }

    internal void SetFriction(float friction)
    {
        Friction = friction;
        Body.UseShapeFriction();
    }

    /// <summary>The friction this shape meets others with: its own, or its body's.</summary>
    internal float FrictionOrBody => Friction ?? Body.Friction;

    public override string ToString() => $"{Kind}{(IsTrigger ? " trigger" : "")} #{Id} of {Body}";
}
