namespace LastDrop.Platform.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyKind
{
    /// <summary>Moved by gravity, contacts and impulses.</summary>
    Dynamic,

    /// <summary>Moved only by the velocity (or placement) its owner sets; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Never moves by itself (ground, walls, roads, trigger volumes placed in the scene).</summary>
    Static,
}

/// <summary>The geometry of a <see cref="PhysicsShape"/>.</summary>
public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    TriangleMesh,
}
