using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static LastDrop.Platform.Physics.JitterMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace LastDrop.Platform.Physics;

/// <summary>
/// A rigid body in a <see cref="PhysicsWorld"/>: a placement, velocities, mass and a set of shapes.
/// <para>
/// <see cref="Position"/> is the body's origin (the placement of the object that owns it). The
/// centre of mass sits at <see cref="CentreOfMass"/> relative to that origin, the origin itself
/// unless <see cref="SetMass(float, Vector3)"/> moves it (a low centre of mass keeps cars upright).
/// </para>
/// </summary>
public sealed class PhysicsBody
{
    private static readonly TimeSpan SleepDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(36500);

    private readonly PhysicsWorld _world;
    private readonly List<PhysicsShape> _shapes = new();
    private Vector3 _centreOfMass;
    private float? _explicitMass;
    private float _linearDamping;
    private float _angularDamping;
    private bool _canSleep = true;
    private float _mass = 1f;

    // Scenery bodies work their mass out only when asked: a track adds thousands of shapes.
    private bool _massStale;

    internal PhysicsBody(PhysicsWorld world, JitterBody body, int id, BodyKind kind, object? owner)
    {
        _world = world;
        Jitter = body;
        Id = id;
        Kind = kind;
        Owner = owner;
        body.Tag = this;
    }

    internal JitterBody Jitter { get; }

    /// <summary>Creation order within the world; orders events deterministically.</summary>
    internal int Id { get; }

    /// <summary>Index in the world's body list (kept up to date on removal).</summary>
    internal int Slot { get; set; }

    /// <summary>Index in the world's list of dynamic and kinematic bodies (unused for static ones).</summary>
    internal int MovingSlot { get; set; }

    /// <summary>True once any trigger volume was added: lets per-pair and per-ray checks skip the shape lookup for the rest.</summary>
    internal bool HasTriggers { get; private set; }

    /// <summary>True once any of the body's shapes pushes other than straight out of the contact.</summary>
    internal bool HasPushRules { get; set; }

    /// <summary>True once any of the body's shapes has a friction of its own.</summary>
    internal bool HasShapeFriction { get; private set; }

    /// <summary>From now on each new contact with one of this body's shapes takes that shape's friction.</summary>
    internal void UseShapeFriction()
    {
        if (!HasShapeFriction)
        {
            HasShapeFriction = true;
            Jitter.BeginCollide += _world.TakeShapeFriction;
        }
    }

    // The last push each kind of one-way shape gave this body (faces, posts).
    private Push _byFace = Push.None;
    private Push _byPost = Push.None;

    internal Vector3 VelocityBeforeStep;
    internal Vector3 AngularVelocityBeforeStep;
    internal bool RestingBeforeStep;

    // Where the scenery's ray grid has this (static) body: filed in its columns, or tested on its own.
    internal bool InSceneryGrid;
    internal bool SceneryLoose;
    internal bool SceneryKeepsMoving;
    internal int SceneryParts;

    // The last ray that offered this (moving) body to its exact test, so one in several of the ray's columns is tested once.
    internal int RayStamp;

    /// <summary>How the body takes part in the simulation.</summary>
    public BodyKind Kind { get; }

    /// <summary>Whatever the caller attached (typically the rigid-body component or scene object).</summary>
    public object? Owner { get; }

    /// <summary>
    /// True once the body has been removed from its world. Events buffered before the removal may
    /// still name it; dispatchers skip such entries if they must.
    /// </summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>The shapes added to this body, in the order they were added.</summary>
    public IReadOnlyList<PhysicsShape> Shapes => _shapes;

    /// <summary>The same list, for loops that must not box an enumerator.</summary>
    internal List<PhysicsShape> ShapeList => _shapes;

    /// <summary>World position of the body's origin.</summary>
    public Vector3 Position
    {
        get
        {
            Vector3 com = ToV(Jitter.Position);
            return _centreOfMass == Vector3.Zero ? com : com - Vector3.Transform(_centreOfMass, ToQ(Jitter.Orientation));
        }
        set
        {
            EnsureLive();
            RequireFinite(value, nameof(Position));
            Jitter.Position = ToJ(value + Vector3.Transform(_centreOfMass, ToQ(Jitter.Orientation)));

            // Put somewhere else, it is no longer against what pushed it.
            _byFace = Push.None;
            _byPost = Push.None;
            Moved();
        }
    }

    /// <summary>World rotation of the body; turning it keeps <see cref="Position"/> where it is.</summary>
    public Quaternion Rotation
    {
        get => ToQ(Jitter.Orientation);
        set
        {
            EnsureLive();
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W) || value.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException($"Body {this}: rotation must be a finite non-zero quaternion, got {value}.", nameof(value));
            }

            Vector3 origin = Position;
            Quaternion q = Quaternion.Normalize(value);
            Jitter.Orientation = ToJ(q);
            if (_centreOfMass != Vector3.Zero)
            {
                Jitter.Position = ToJ(origin + Vector3.Transform(_centreOfMass, q));
            }

            Moved();
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCentreOfMass => ToV(Jitter.Position);

    /// <summary>Centre of mass relative to the body's origin, in the body's frame.</summary>
    public Vector3 CentreOfMass => _centreOfMass;

    /// <summary>Velocity of the centre of mass in units per second. Static bodies ignore writes.</summary>
    public Vector3 LinearVelocity
    {
        get => ToV(Jitter.Velocity);
        set
        {
            EnsureLive();
            RequireFinite(value, nameof(LinearVelocity));
            if (Kind != BodyKind.Static)
            {
                Jitter.Velocity = ToJ(value);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes. Static bodies ignore writes.</summary>
    public Vector3 AngularVelocity
    {
        get => ToV(Jitter.AngularVelocity);
        set
        {
            EnsureLive();
            RequireFinite(value, nameof(AngularVelocity));
            if (Kind != BodyKind.Static)
            {
                Jitter.AngularVelocity = ToJ(value);
            }
        }
    }

    /// <summary>
    /// Mass of the body. Until <see cref="SetMass(float)"/> is called it is the volume of the solid
    /// shapes at unit density (1 when there are none); trigger volumes weigh nothing.
    /// Only dynamic bodies respond to it; the others behave as if infinitely heavy.
    /// </summary>
    public float Mass
    {
        get
        {
            if (_massStale)
            {
                UpdateMass();
            }

            return _mass;
        }
    }

    /// <summary>Linear damping as a rate per second: each step multiplies the velocity by exp(-rate × dt).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            RequireRate(value, nameof(LinearDamping));
            _linearDamping = value;
            ApplyDamping(_world.DampingStep);
        }
    }

    /// <summary>Angular damping as a rate per second (see <see cref="LinearDamping"/>).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            RequireRate(value, nameof(AngularDamping));
            _angularDamping = value;
            ApplyDamping(_world.DampingStep);
        }
    }

    /// <summary>
    /// Whether the body may be put to sleep when it comes to rest. Cars set this to false so a
    /// parked car still answers its controls at once.
    /// </summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            EnsureLive();
            _canSleep = value;
            Jitter.DeactivationTime = SleepDelayFor(Kind, value);
            if (!value && Kind != BodyKind.Static)
            {
                Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>True while the body is simulated; false while it sleeps. Static bodies report false.</summary>
    public bool IsAwake => Kind != BodyKind.Static && Jitter.IsActive;

    /// <summary>Friction coefficient, 0 for ice; the values of two touching bodies are combined.</summary>
    public float Friction
    {
        get => Jitter.Friction;
        set
        {
            EnsureLive();
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Body {this}: friction must be finite and 0 or more.");
            }

            Jitter.Friction = value;
        }
    }

    /// <summary>Bounciness from 0 (none) to 1 (fully elastic).</summary>
    public float Restitution
    {
        get => Jitter.Restitution;
        set
        {
            EnsureLive();
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Body {this}: restitution must be within [0, 1].");
            }

            Jitter.Restitution = value;
        }
    }

    /// <summary>Whether gravity accelerates this body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => Jitter.AffectedByGravity;
        set
        {
            EnsureLive();
            Jitter.AffectedByGravity = value;
        }
    }

    /// <summary>Continuous collision detection, for fast bodies that could pass through thin walls in one step.</summary>
    public bool ContinuousCollision
    {
        get => Jitter.EnableCcd;
        set
        {
            EnsureLive();
            Jitter.EnableCcd = value;
        }
    }

    /// <summary>Sets the total mass, keeping the centre of mass where it is.</summary>
    public void SetMass(float mass) => SetMass(mass, _centreOfMass);

    /// <summary>
    /// Sets the total mass and moves the centre of mass to <paramref name="centreOfMass"/>
    /// (relative to the body's origin, in the body's frame). The origin and the shapes stay where
    /// they are in the world; the inertia is that of the solid shapes about the new centre.
    /// </summary>
    public void SetMass(float mass, Vector3 centreOfMass)
    {
        EnsureLive();
        if (!float.IsFinite(mass) || mass <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(mass), mass, $"Body {this}: mass must be a finite number above 0.");
        }

        RequireFinite(centreOfMass, nameof(centreOfMass));
        _explicitMass = mass;
        if (centreOfMass != _centreOfMass)
        {
            Vector3 origin = Position;
            _centreOfMass = centreOfMass;
            for (int i = 0; i < _shapes.Count; i++)
            {
                if (_shapes[i].Placed is { } placed)
                {
                    placed.Translation = ToJ(_shapes[i].LocalCentre - _centreOfMass);
                }
            }

            // Re-placing the centre also refreshes the shapes' bounds in the broad phase.
            Jitter.Position = ToJ(origin + Vector3.Transform(_centreOfMass, Rotation));
            Moved();
        }

        UpdateMass();
    }

    /// <summary>The body was put somewhere by code: rays must find it where it is now.</summary>
    private void Moved()
    {
        if (InSceneryGrid)
        {
            _world.SceneryMoved(this);
        }
        else if (Kind != BodyKind.Static)
        {
            _world.MovingChanged();
        }
    }

    /// <summary>Changes the velocity at once by <paramref name="impulse"/> / mass (dynamic bodies only).</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        EnsureLive();
        RequireFinite(impulse, nameof(impulse));
        JVector j = ToJ(impulse);
        Jitter.ApplyImpulse(in j, true);
    }

    /// <summary>Applies an impulse at a world point, changing linear and angular velocity at once (dynamic bodies only).</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        EnsureLive();
        RequireFinite(impulse, nameof(impulse));
        RequireFinite(worldPoint, nameof(worldPoint));
        JVector j = ToJ(impulse);
        JVector p = ToJ(worldPoint);
        Jitter.ApplyImpulse(in j, in p, true);
    }

    /// <summary>
    /// Whether a shape that pushes only its own way, the way <paramref name="how"/> says (a wall,
    /// a post, see <see cref="PushDirection"/>), touched this body in the last step; if so, the
    /// unit direction it pushed the body in. With several, the one made first, whatever order the
    /// step met them in.
    /// </summary>
    public bool WasPushed(PushDirection how, out Vector3 along)
    {
        Push push = how switch
        {
            PushDirection.OutOfFace => _byFace,
            PushDirection.AcrossAxis => _byPost,
            _ => Push.None,
        };
        bool pushed = push.At == _world.Time;
        along = pushed ? push.Along : Vector3.Zero;
        return pushed;
    }

    internal void NotePush(double time, Vector3 along, PhysicsShape by)
    {
        if (Kind != BodyKind.Dynamic || by.Push == PushDirection.Contact)
        {
            return;
        }

        ref Push push = ref by.Push == PushDirection.OutOfFace ? ref _byFace : ref _byPost;
        if (push.At != time || by.Id < push.ShapeId)
        {
            push = new Push(time, along, by.Id);
        }
    }

    /// <summary>A push one shape gave: the world time of its step, the way, and the shape's creation order.</summary>
    private readonly record struct Push(double At, Vector3 Along, int ShapeId)
    {
        public static readonly Push None = new(double.NegativeInfinity, Vector3.Zero, int.MaxValue);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 VelocityAtPoint(Vector3 worldPoint) =>
        ToV(Jitter.Velocity) + Vector3.Cross(ToV(Jitter.AngularVelocity), worldPoint - ToV(Jitter.Position));

    /// <summary>Adds a box of full extents <paramref name="size"/> centred at <paramref name="localCentre"/>.</summary>
    public PhysicsShape AddBox(Vector3 localCentre, Quaternion localRotation, Vector3 size, bool isTrigger, object? owner)
    {
        EnsureLive();
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"Body {this}: box size must be finite and above 0 on every axis.");
        }

        return AddConvex(new BoxShape(size.X, size.Y, size.Z), ShapeKind.Box, localCentre, localRotation, isTrigger, owner);
    }

    /// <summary>Adds a sphere centred at <paramref name="localCentre"/>.</summary>
    public PhysicsShape AddSphere(Vector3 localCentre, float radius, bool isTrigger, object? owner)
    {
        EnsureLive();
        if (!float.IsFinite(radius) || radius <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, $"Body {this}: sphere radius must be finite and above 0.");
        }

        return AddConvex(new SphereShape(radius), ShapeKind.Sphere, localCentre, Quaternion.Identity, isTrigger, owner);
    }

    /// <summary>
    /// Adds a capsule along its local Y axis. <paramref name="height"/> is the full length from tip
    /// to tip; a height below twice the radius gives a sphere.
    /// </summary>
    public PhysicsShape AddCapsule(Vector3 localCentre, Quaternion localRotation, float radius, float height, bool isTrigger, object? owner)
    {
        EnsureLive();
        if (!float.IsFinite(radius) || radius <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, $"Body {this}: capsule radius must be finite and above 0.");
        }

        if (!float.IsFinite(height) || height < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, $"Body {this}: capsule height must be finite and 0 or more.");
        }

        float cylinder = MathF.Max(0f, height - 2f * radius);
        return AddConvex(new CapsuleShape(radius, cylinder), ShapeKind.Capsule, localCentre, localRotation, isTrigger, owner);
    }

    /// <summary>
    /// Adds a solid triangle mesh whose surfaces face up: roads, ground, ramps. Same as
    /// <see cref="AddTriangleMesh(ReadOnlySpan{Vector3}, ReadOnlySpan{int}, object?, Vector3?)"/>
    /// with +Y as the side to face, so upside-down road triangles are re-wound and walls keep theirs.
    /// </summary>
    public PhysicsShape AddTriangleMesh(ReadOnlySpan<Vector3> localVertices, ReadOnlySpan<int> indices, object? owner) =>
        AddTriangleMesh(localVertices, indices, owner, Vector3.UnitY);

    /// <summary>
    /// Adds a solid triangle mesh to a static body. Triangles are one-sided: only their front face
    /// collides and is hit by rays, and the front is the side from which the corners run
    /// counter-clockwise (right-hand rule). With a <paramref name="faceToward"/> direction, every
    /// triangle whose front faces more than 60 degrees away from it (dot of the unit normals below
    /// -0.5) is re-wound to face that way; steeper faces, such as walls beside an upward road, keep
    /// their winding. With null the winding is kept as given. Degenerate triangles are skipped.
    /// <see cref="PhysicsShape.FlippedTriangles"/> tells how many were re-wound.
    /// </summary>
    public PhysicsShape AddTriangleMesh(ReadOnlySpan<Vector3> localVertices, ReadOnlySpan<int> indices, object? owner, Vector3? faceToward)
    {
        EnsureLive();
        if (Kind != BodyKind.Static)
        {
            throw new InvalidOperationException($"Body {this}: triangle meshes can only be added to static bodies.");
        }

        if (indices.Length == 0 || indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Body {this}: triangle mesh needs a non-empty index list whose length is a multiple of 3, got {indices.Length} indices.", nameof(indices));
        }

        for (int i = 0; i < localVertices.Length; i++)
        {
            Vector3 v = localVertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ArgumentException($"Body {this}: triangle mesh vertex {i} is not finite ({v}).", nameof(localVertices));
            }
        }

        if (faceToward is { } f && (!float.IsFinite(f.X) || !float.IsFinite(f.Y) || !float.IsFinite(f.Z) || f == Vector3.Zero))
        {
            throw new ArgumentException($"Body {this}: the side a triangle mesh faces must be a finite non-zero direction, got {f}.", nameof(faceToward));
        }

        Vector3 facing = faceToward is { } given ? Vector3.Normalize(given) : Vector3.Zero;

        var wound = new int[indices.Length];
        int flipped = 0;
        int usable = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)localVertices.Length || (uint)b >= (uint)localVertices.Length || (uint)c >= (uint)localVertices.Length)
            {
                throw new ArgumentException($"Body {this}: triangle {t / 3} of the mesh refers to a vertex outside 0..{localVertices.Length - 1} ({a}, {b}, {c}).", nameof(indices));
            }

            Vector3 normal = Vector3.Cross(localVertices[b] - localVertices[a], localVertices[c] - localVertices[a]);
            float area = normal.Length();
            if (area > 0f)
            {
                usable++;
            }

            if (area > 0f && Vector3.Dot(normal / area, facing) < -0.5f)
            {
                (b, c) = (c, b);
                flipped++;
            }

            wound[t] = a;
            wound[t + 1] = b;
            wound[t + 2] = c;
        }

        if (usable == 0)
        {
            throw new ArgumentException($"Body {this}: every triangle of the mesh is degenerate (zero area).", nameof(indices));
        }

        var mesh = TriangleMesh.Create<Vector3>(localVertices, wound, true);
        var parts = new List<RigidBodyShape>(indices.Length / 3);
        foreach (TriangleShape triangle in TriangleShape.CreateAllShapes(mesh))
        {
            parts.Add(triangle);
        }

        var shape = new PhysicsShape(this, _world.NextShapeId(), ShapeKind.TriangleMesh, false, owner, Vector3.Zero, Quaternion.Identity)
        {
            FlippedTriangles = flipped,
            Parts = parts.ToArray(),
        };
        Jitter.AddShapes(parts, MassInertiaUpdateMode.Preserve);
        _shapes.Add(shape);
        _world.Register(shape);
        return shape;
    }

    public override string ToString() => Owner is null ? $"{Kind} body #{Id}" : $"{Kind} body #{Id} ({Owner})";

    internal void ApplyDamping(float dt)
    {
        // Jitter2 damps by a fraction per step; keep the per-second rate whatever the step length.
        float linear = 1f - MathF.Exp(-_linearDamping * dt);
        float angular = 1f - MathF.Exp(-_angularDamping * dt);
        Jitter.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    internal void InitialiseDefaults(PhysicsSettings settings)
    {
        _linearDamping = settings.DefaultLinearDamping;
        _angularDamping = settings.DefaultAngularDamping;
        Jitter.Friction = settings.DefaultFriction;
        Jitter.Restitution = 0f;
        Jitter.DeactivationTime = SleepDelayFor(Kind, true);
        ApplyDamping(_world.DampingStep);
    }

    // Scenery sleeps from its first step: while awake, Jitter2 refits every one of its shapes'
    // bounds each step (over a millisecond a step for a track, for its first second).
    private static TimeSpan SleepDelayFor(BodyKind kind, bool canSleep) =>
        kind == BodyKind.Static ? TimeSpan.Zero : canSleep ? SleepDelay : NeverSleep;

    internal void EnsureLive()
    {
        if (IsRemoved)
        {
            throw new InvalidOperationException($"Body {this} has been removed from its physics world.");
        }
    }

    private PhysicsShape AddConvex(RigidBodyShape raw, ShapeKind kind, Vector3 localCentre, Quaternion localRotation, bool isTrigger, object? owner)
    {
        RequireFinite(localCentre, nameof(localCentre));
        if (!float.IsFinite(localRotation.X) || !float.IsFinite(localRotation.Y) || !float.IsFinite(localRotation.Z) || !float.IsFinite(localRotation.W) || localRotation.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"Body {this}: shape rotation must be a finite non-zero quaternion, got {localRotation}.", nameof(localRotation));
        }

        localRotation = Quaternion.Normalize(localRotation);
        JVector translation = ToJ(localCentre - _centreOfMass);
        JMatrix rotation = RotationMatrix(localRotation);
        var placed = new TransformedShape(raw, in translation, in rotation);
        var shape = new PhysicsShape(this, _world.NextShapeId(), kind, isTrigger, owner, localCentre, localRotation)
        {
            Placed = placed,
            Parts = [placed],
        };
        HasTriggers |= isTrigger;
        Jitter.AddShape(placed, MassInertiaUpdateMode.Preserve);
        _shapes.Add(shape);
        _world.Register(shape);
        if (Kind == BodyKind.Dynamic)
        {
            UpdateMass();
        }
        else
        {
            _massStale = true;
        }

        return shape;
    }

    private void UpdateMass()
    {
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        for (int i = 0; i < _shapes.Count; i++)
        {
            PhysicsShape s = _shapes[i];
            if (s.IsTrigger || s.Placed is null)
            {
                continue;
            }

            // Inertia comes about the Jitter body origin, which is our centre of mass.
            s.Placed.CalculateMassInertia(out JSymmetricMatrix shapeInertia, out _, out float shapeMass);
            inertia += shapeInertia;
            volume += shapeMass;
        }

        float mass = _explicitMass ?? (volume > 0f ? volume : 1f);
        if (volume > 0f)
        {
            inertia = inertia * (mass / volume);
        }
        else
        {
            inertia = JSymmetricMatrix.Identity * mass;
        }

        _mass = mass;
        _massStale = false;
        if (Kind == BodyKind.Dynamic)
        {
            Jitter.SetMassInertia(in inertia, mass, false);
        }
    }

    private void RequireFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentException($"Body {this}: {what} must be finite, got {v}.", what);
        }
    }

    private void RequireRate(float value, string what)
    {
        EnsureLive();
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(what, value, $"Body {this}: {what} must be a finite rate of 0 or more per second.");
        }
    }
}
