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

    internal PhysicsShape? Shape { get; set; }

    /// <summary>The rigid body this collider is part of, if any.</summary>
    public RigidBody? AttachedBody => Object.GetComponentInAncestors<RigidBody>();

    internal abstract PhysicsShape AddTo(PhysicsBody body, Vector3 localCentre, Quaternion localRotation, Vector3 scale);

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
