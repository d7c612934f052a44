using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest rigid body on the object or its
/// ancestors; without one it is fixed scenery. A trigger volume reports entries instead of pushing.
/// </summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports "trigger entered" and never pushes anything.</summary>
    [SceneField("IsTrigger")]
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    [SceneField("Centre")]
    public Vector3 Centre;

    /// <summary>Which way the collider pushes what touches it; see <see cref="PushDirection"/>.</summary>
    [SceneField("Push")]
    public PushDirection Push;

    /// <summary>The axis <see cref="Push"/> works with, in the object's local space.</summary>
    [SceneField("PushAxis")]
    public Vector3 PushAxis = Vector3.UnitY;

    /// <summary>
    /// Friction of this shape alone, in place of its body's, for what touches it (the larger of
    /// the two sides' values is used, as for bodies); unset, the body's friction.
    /// </summary>
    [SceneField("Friction")]
    public float? Friction;

    internal PhysicsShape? Shape { get; set; }

    /// <summary>The rigid body this collider is part of, if any.</summary>
    public RigidBody? AttachedBody => Object.GetComponentInAncestors<RigidBody>();

    internal abstract PhysicsShape AddTo(PhysicsBody body, Vector3 localCentre, Quaternion localRotation, Vector3 scale);

    /// <summary>Adds the shape to a body and gives it this collider's push direction.</summary>
    internal PhysicsShape Attach(PhysicsBody body, Vector3 localCentre, Quaternion localRotation, Vector3 scale)
    {
        if (Push != PushDirection.Contact && this is MeshCollider)
        {
            throw new ArgumentException($"Push {Push} is for boxes, spheres and capsules, not triangle meshes.");
        }

        if (Push != PushDirection.Contact && (IsTrigger || !float.IsFinite(PushAxis.X) || !float.IsFinite(PushAxis.Y) || !float.IsFinite(PushAxis.Z) || PushAxis.LengthSquared() < 1e-12f))
        {
            throw new ArgumentException(IsTrigger
                ? $"Push {Push} is for solid colliders; a trigger pushes nothing."
                : $"PushAxis must be a finite non-zero direction for Push {Push}, got {PushAxis}.");
        }

        if (Friction is { } friction && (IsTrigger || !float.IsFinite(friction) || friction < 0f))
        {
            throw new ArgumentException(IsTrigger
                ? "Friction is for solid colliders; a trigger touches nothing."
                : $"Friction must be finite and 0 or more, got {friction}.");
        }

        var shape = AddTo(body, localCentre, localRotation, scale);
        if (Push != PushDirection.Contact)
        {
            shape.SetPush(Push, Vector3.Normalize(PushAxis));
        }

        if (Friction is { } own)
        {
            shape.SetFriction(own);
        }

        return shape;
    }

    protected internal override void OnCreate() => Engine.Physics.Keep(this);

    protected internal override void OnDestroyed() => Engine.Physics.Forget(this);
}

/// <summary>A box collider.</summary>
public sealed partial class BoxCollider : Collider
{
    /// <summary>Full edge lengths in local units.</summary>
    [SceneField("Size")]
    public Vector3 Size = Vector3.One;

    internal override PhysicsShape AddTo(PhysicsBody body, Vector3 localCentre, Quaternion localRotation, Vector3 scale) =>
        body.AddBox(localCentre, localRotation, Vector3.Abs(Size * scale), IsTrigger, this);
}

/// <summary>A sphere collider.</summary>
public sealed partial class SphereCollider : Collider
{
    [SceneField("Radius")]
    public float Radius = 0.5f;

    internal override PhysicsShape AddTo(PhysicsBody body, Vector3 localCentre, Quaternion localRotation, Vector3 scale) =>
        body.AddSphere(localCentre, Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))), IsTrigger, this);
}

/// <summary>A capsule collider along the object's local Y axis.</summary>
public sealed partial class CapsuleCollider : Collider
{
    [SceneField("Radius")]
    public float Radius = 0.5f;

    /// <summary>Total height including the two caps.</summary>
    [SceneField("Height")]
    public float Height = 2f;

    internal override PhysicsShape AddTo(PhysicsBody body, Vector3 localCentre, Quaternion localRotation, Vector3 scale)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        return body.AddCapsule(localCentre, localRotation, r, MathF.Max(Height * MathF.Abs(scale.Y), 2f * r), IsTrigger, this);
    }
}

/// <summary>
/// A static triangle mesh (roads, barriers). Set <see cref="Vertices"/> and <see cref="Indices"/>
/// in local space before the first physics step, from scene data or from code that builds scenery.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    [SceneField("Vertices")]
    public Vector3[] Vertices = [];

    [SceneField("Indices")]
    public int[] Indices = [];

    internal override PhysicsShape AddTo(PhysicsBody body, Vector3 localCentre, Quaternion localRotation, Vector3 scale)
    {
        var placed = new Vector3[Vertices.Length];
        for (int i = 0; i < placed.Length; i++)
        {
            placed[i] = localCentre + Vector3.Transform(Vertices[i] * scale, localRotation);
        }

        return body.AddTriangleMesh(placed, Indices, this);
    }
}
