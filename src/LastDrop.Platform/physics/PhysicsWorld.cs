using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static LastDrop.Platform.Physics.JitterMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace LastDrop.Platform.Physics;

/// <summary>
/// The rigid-body simulation of one scene. Stepped with a fixed time step from the engine's
/// physics step; after each <see cref="Step"/> the trigger entries and collisions that began in
/// it are available until the next step, in a deterministic order.
/// <para>
/// The same sequence of calls on two fresh worlds gives bit-identical results: the solver runs
/// in its deterministic mode on the calling thread only.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private const float DefaultStep = 1f / 60f;
    private const uint UsedOrValid = ContactData.MaskContactAll | (ContactData.MaskContactAll << 4);

    private readonly World _world;
    private readonly PhysicsSettings _settings;
    private readonly ContactFilter _filter;
    private readonly List<PhysicsBody> _bodies = new();

    // The dynamic and kinematic bodies: the per-step loops skip the scenery.
    private readonly List<PhysicsBody> _moving = new();
    private readonly Dictionary<ulong, PhysicsShape> _shapesByJitterId = new();
    private readonly SceneryGrid _scenery = new();
    private readonly MovingBodyGrid _movingGrid = new();

    // Trigger overlaps of this step and the last; swapped each step, never reallocated.
    private HashSet<ShapePair> _overlaps = new();
    private HashSet<ShapePair> _overlapsBefore = new();
    private readonly List<TriggerEntry> _triggerEntries = new();

    // Body pairs in contact, with the time their last arbiter was seen.
    private readonly Dictionary<long, Touch> _touching = new();
    private readonly List<CollisionStart> _collisionsBegan = new();
    private readonly List<long> _removalScratch = new();
    private readonly Predicate<ShapePair> _involvesRemoving;
    private PhysicsBody? _removingBody;

    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private readonly GridRayCast _gridRays;
    private readonly TreeRayCast _treeRays;

    private int _nextBodyId;
    private int _nextShapeId;
    private double _time;
    private bool _stepping;
    private bool _disposed;

    /// <summary>Creates an empty world; <paramref name="settings"/> defaults to <see cref="PhysicsSettings"/>' defaults.</summary>
    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        _settings = settings ?? new PhysicsSettings();
        _settings.Validate();
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = _settings.Substeps,
            SolverIterations = (_settings.SolverIterations, _settings.RelaxationIterations),
            Gravity = ToJ(_settings.Gravity),
            AllowDeactivation = _settings.AllowSleep,
        };
        _filter = new ContactFilter(this, _world.NarrowPhaseFilter ?? new TriangleEdgeCollisionFilter());
        _world.NarrowPhaseFilter = _filter;
        _world.BroadPhaseFilter = _filter;
        _gridRays = new GridRayCast(_scenery, _movingGrid);
        _treeRays = new TreeRayCast(_world, _shapesByJitterId);
        _involvesRemoving = pair => ReferenceEquals(pair.Trigger.Body, _removingBody) || ReferenceEquals(pair.Other.Body, _removingBody);
        DampingStep = DefaultStep;
    }

    /// <summary>Gravity applied to dynamic bodies that use it.</summary>
    public Vector3 Gravity
    {
        get => ToV(_world.Gravity);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentException($"Physics world: gravity must be finite, got {value}.", nameof(value));
            }

            _world.Gravity = ToJ(value);
        }
    }

    /// <summary>Number of bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The bodies, in no fixed order (the benchmark copies the scene from them).</summary>
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Simulated seconds so far.</summary>
    public double Time => _time;

    /// <summary>Trigger entries that began during the last <see cref="Step"/>, ordered by trigger, then by entering shape, in creation order.</summary>
    public ReadOnlySpan<TriggerEntry> TriggerEntries => CollectionsMarshal.AsSpan(_triggerEntries);

    /// <summary>Collisions that began during the last <see cref="Step"/>, ordered by the bodies' creation order.</summary>
    public ReadOnlySpan<CollisionStart> CollisionsBegan => CollectionsMarshal.AsSpan(_collisionsBegan);

    /// <summary>
    /// Managed bytes allocated inside Jitter2's own step so far (it grows internal pools now and
    /// then); lets tests and benchmarks tell its allocations from ours.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    /// <summary>
    /// Whether rays look for scenery in the grid of its columns (the default) instead of the
    /// physics library's tree; both find the same hits, so tests compare one with the other.
    /// </summary>
    public bool UseSceneryGrid { get; set; } = true;

    /// <summary>Times the scenery's grid was built; a steady race builds it once.</summary>
    internal int SceneryGridBuilds => _scenery.Builds;

    /// <summary>The step length damping rates are converted for (the last step's, 1/60 s before the first).</summary>
    internal float DampingStep { get; private set; }

    /// <summary>Creates a body with no shapes. Add shapes, then set its mass.</summary>
    public PhysicsBody CreateBody(BodyKind kind, Vector3 position, Quaternion rotation, object? owner)
    {
        EnsureUsable();
        JitterBody jitterBody = _world.CreateRigidBody();
        jitterBody.MotionType = kind switch
        {
            BodyKind.Dynamic => MotionType.Dynamic,
            BodyKind.Kinematic => MotionType.Kinematic,
            BodyKind.Static => MotionType.Static,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown body kind."),
        };
        var body = new PhysicsBody(this, jitterBody, _nextBodyId++, kind, owner) { Slot = _bodies.Count };
        _bodies.Add(body);
        if (kind != BodyKind.Static)
        {
            body.MovingSlot = _moving.Count;
            _moving.Add(body);
            _movingGrid.Changed();
        }

        body.InitialiseDefaults(_settings);
        body.Rotation = rotation;
        body.Position = position;
        return body;
    }

    /// <summary>
    /// Removes a body and its shapes. Its trigger overlaps and contacts are forgotten without
    /// reporting anything; the body cannot be used afterwards.
    /// </summary>
    public void RemoveBody(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        EnsureUsable();
        if (body.IsRemoved)
        {
            return;
        }

        if (body.Slot >= _bodies.Count || !ReferenceEquals(_bodies[body.Slot], body))
        {
            throw new ArgumentException($"Body {body} does not belong to this physics world.", nameof(body));
        }

        int last = _bodies.Count - 1;
        PhysicsBody moved = _bodies[last];
        _bodies[body.Slot] = moved;
        moved.Slot = body.Slot;
        _bodies.RemoveAt(last);
        if (body.Kind != BodyKind.Static)
        {
            int lastMoving = _moving.Count - 1;
            PhysicsBody movedToo = _moving[lastMoving];
            _moving[body.MovingSlot] = movedToo;
            movedToo.MovingSlot = body.MovingSlot;
            _moving.RemoveAt(lastMoving);
            _movingGrid.Changed();
        }

        foreach (PhysicsShape shape in body.ShapeList)
        {
            foreach (RigidBodyShape part in shape.Parts)
            {
                _shapesByJitterId.Remove(part.ShapeId);
            }
        }

        _removingBody = body;
        _overlaps.RemoveWhere(_involvesRemoving);
        _overlapsBefore.RemoveWhere(_involvesRemoving);
        _removingBody = null;

        _removalScratch.Clear();
        foreach (KeyValuePair<long, Touch> pair in _touching)
        {
            if (ReferenceEquals(pair.Value.A, body) || ReferenceEquals(pair.Value.B, body))
            {
                _removalScratch.Add(pair.Key);
            }
        }

        foreach (long key in _removalScratch)
        {
            _touching.Remove(key);
        }

        if (body.Kind == BodyKind.Static)
        {
            _scenery.Removed(body);
        }

        _world.Remove(body.Jitter);
        body.IsRemoved = true;
    }

    /// <summary>
    /// Advances the simulation by <paramref name="dt"/> seconds and collects the trigger entries
    /// and collisions that began during it.
    /// </summary>
    public void Step(float dt)
    {
        EnsureUsable();
        if (!float.IsFinite(dt) || dt <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "Physics step length must be a finite number of seconds above 0.");
        }

        if (_stepping)
        {
            throw new InvalidOperationException("Physics world stepped again from inside its own step.");
        }

        if (dt != DampingStep)
        {
            DampingStep = dt;
            for (int i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].ApplyDamping(dt);
            }
        }

        // Scenery has no velocity to note and is never woken.
        for (int i = 0; i < _moving.Count; i++)
        {
            PhysicsBody body = _moving[i];
            body.VelocityBeforeStep = ToV(body.Jitter.Velocity);
            body.AngularVelocityBeforeStep = ToV(body.Jitter.AngularVelocity);
            body.RestingBeforeStep = !body.IsAwake;
            if (!body.CanSleep && body.Kind != BodyKind.Static && !body.Jitter.IsActive)
            {
                body.Jitter.SetActivationState(true);
            }
        }

        _triggerEntries.Clear();
        _collisionsBegan.Clear();
        (_overlaps, _overlapsBefore) = (_overlapsBefore, _overlaps);
        _overlaps.Clear();

        _stepping = true;
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool rehearsing = Rehearsing && BeginRehearsal();
            _world.Step(dt, false);
            if (rehearsing)
            {
                EndRehearsal();
            }

            LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            _stepping = false;
        }

        _time += dt;
        _movingGrid.Changed();
        DetectKinematicOverlaps();
        CarryRestingOverlaps();
        CollectCollisions();

        SortInPlace(CollectionsMarshal.AsSpan(_triggerEntries), default(TriggerOrder));
        SortInPlace(CollectionsMarshal.AsSpan(_collisionsBegan), default(CollisionOrder));
    }

    /// <summary>
    /// Casts a ray against solid shapes (trigger volumes are ignored, and so is every shape of
    /// <paramref name="ignore"/>) and reports the nearest hit within <paramref name="maxDistance"/>.
    /// Triangle meshes are hit only on their front face.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, PhysicsBody? ignore, out RayHit hit) =>
        RayCast(origin, direction, maxDistance, ignore, throughOneWay: false, out hit);

    /// <summary>
    /// As <see cref="RayCast(Vector3, Vector3, float, PhysicsBody?, out RayHit)"/>; with
    /// <paramref name="throughOneWay"/> the ray also passes through every shape that pushes only its
    /// own way (see <see cref="PushDirection"/>): walls and posts are obstacles, not ground, so a
    /// ray looking for the ground finds what lies under or beyond them.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, PhysicsBody? ignore, bool throughOneWay, out RayHit hit)
    {
        EnsureUsable();
        hit = default;
        float length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
        {
            throw new ArgumentException($"Ray cast needs a finite origin and a finite non-zero direction, got origin {origin}, direction {direction}.");
        }

        if (!(maxDistance > 0f))
        {
            return false;
        }

        Vector3 unit = direction / length;
        if (UseSceneryGrid && _gridRays.TryCast(_bodies, _moving, new RaySegment(origin, unit, maxDistance), ignore, throughOneWay, out bool found, out hit))
        {
            return found;
        }

        return _treeRays.Cast(origin, unit, maxDistance, ignore, throughOneWay, out hit);
    }

    /// <summary>
    /// Whether a dynamic body other than <paramref name="ignore"/> has a shape whose bounds come
    /// within <paramref name="radius"/> of <paramref name="point"/>: when none does, no ray that
    /// short from there can meet one, and a caller looking only for moving bodies can skip it.
    /// </summary>
    public bool AnyDynamicWithin(Vector3 point, float radius, PhysicsBody? ignore)
    {
        EnsureUsable();
        float reach = radius * radius;
        for (int i = 0; i < _moving.Count; i++)
        {
            PhysicsBody body = _moving[i];
            if (body.Kind != BodyKind.Dynamic || ReferenceEquals(body, ignore))
            {
                continue;
            }

            var shapes = body.Jitter.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                JBoundingBox box = shapes[k].WorldBoundingBox;
                Vector3 nearest = Vector3.Clamp(point, ToV(box.Min), ToV(box.Max));
                if (Vector3.DistanceSquared(point, nearest) <= reach)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Releases the simulation's unmanaged memory. The world and its bodies are unusable afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (PhysicsBody body in _bodies)
        {
            body.IsRemoved = true;
        }

        _bodies.Clear();
        _moving.Clear();
        _world.Dispose();
    }

    internal int NextShapeId() => _nextShapeId++;

    internal void Register(PhysicsShape shape)
    {
        if (shape.Body.Kind == BodyKind.Static && !shape.IsTrigger)
        {
            _scenery.Changed(shape.Body, moved: false);
        }
        else if (shape.Body.Kind != BodyKind.Static)
        {
            _movingGrid.Changed();
        }

        foreach (RigidBodyShape part in shape.Parts)
        {
            _shapesByJitterId[part.ShapeId] = shape;
        }
    }

    /// <summary>A static body with solid shapes moved or turned: rays must find it where it is now.</summary>
    internal void SceneryMoved(PhysicsBody body) => _scenery.Changed(body, moved: true);

    /// <summary>A moving body was put somewhere by code: rays must find it where it is now.</summary>
    internal void MovingChanged() => _movingGrid.Changed();

    /// <summary>
    /// A new contact began with a body some of whose shapes have a friction of their own: the
    /// contact takes the larger of the two shapes' values, as Jitter does with the bodies'.
    /// </summary>
    internal void TakeShapeFriction(Arbiter arbiter)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        if (_shapesByJitterId.TryGetValue(data.Key.Key1, out PhysicsShape? s1)
            && _shapesByJitterId.TryGetValue(data.Key.Key2, out PhysicsShape? s2)
            && (s1.Friction.HasValue || s2.Friction.HasValue))
        {
            data.Friction = MathF.Max(s1.FrictionOrBody, s2.FrictionOrBody);
        }
    }

    /// <summary>Registers one contact point between two shapes as the narrow phase found them, and no other.</summary>
    internal void AddSingleContact(RigidBodyShape a, RigidBodyShape b, in JVector pointA, in JVector pointB, in JVector normal)
    {
        // Jitter keys its arbiters by the lower shape id first.
        if (a.ShapeId < b.ShapeId)
        {
            _world.RegisterContact(a.ShapeId, b.ShapeId, a.RigidBody!, b.RigidBody!, in pointA, in pointB, in normal);
        }
        else
        {
            JVector reversed = -normal;
            _world.RegisterContact(b.ShapeId, a.ShapeId, b.RigidBody!, a.RigidBody!, in pointB, in pointA, in reversed);
        }
    }

    internal PhysicsShape? FindShape(ulong jitterShapeId) =>
        _shapesByJitterId.TryGetValue(jitterShapeId, out PhysicsShape? shape) ? shape : null;

    /// <summary>Called from the narrow phase for each trigger/solid pair found overlapping.</summary>
    internal void RecordOverlap(PhysicsShape trigger, PhysicsShape other)
    {
        var pair = new ShapePair(trigger, other);
        if (_overlaps.Add(pair) && !_overlapsBefore.Contains(pair))
        {
            _triggerEntries.Add(new TriggerEntry(trigger, other));
        }
    }

    /// <summary>
    /// Jitter2 does not test pairs whose bodies are both asleep or static, so an overlap of a
    /// sleeping body would vanish and come back as a fresh entry when it wakes. Pairs whose
    /// bodies were both at rest before or after the step carry over unchanged.
    /// </summary>
    private void CarryRestingOverlaps()
    {
        foreach (ShapePair pair in _overlapsBefore)
        {
            if (IsResting(pair.Trigger.Body) && IsResting(pair.Other.Body) && !_overlaps.Contains(pair))
            {
                _overlaps.Add(pair);
            }
        }

        static bool IsResting(PhysicsBody body) => body.RestingBeforeStep || !body.IsAwake;
    }

    /// <summary>
    /// Jitter2 never tests two non-dynamic bodies against each other, so a kinematic body would
    /// pass through static or kinematic triggers unseen. Awake kinematic bodies are tested here.
    /// </summary>
    private void DetectKinematicOverlaps()
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            PhysicsBody mover = _moving[i];
            if (mover.Kind != BodyKind.Kinematic || !mover.Jitter.IsActive)
            {
                continue;
            }

            JQuaternion moverRotation = mover.Jitter.Orientation;
            JVector moverPosition = mover.Jitter.Position;
            foreach (PhysicsShape shape in mover.ShapeList)
            {
                if (shape.Placed is not { } placed)
                {
                    continue;
                }

                _queryHits.Clear();
                var sink = new ProxySink(_queryHits);
                JBoundingBox bounds = placed.WorldBoundingBox;
                _world.DynamicTree.Query(ref sink, in bounds);
                for (int h = 0; h < _queryHits.Count; h++)
                {
                    if (_queryHits[h] is not RigidBodyShape found
                        || !_shapesByJitterId.TryGetValue(found.ShapeId, out PhysicsShape? other)
                        || ReferenceEquals(other.Body, mover)
                        || other.Body.Kind == BodyKind.Dynamic
                        || other.IsTrigger == shape.IsTrigger)
                    {
                        continue;
                    }

                    JQuaternion otherRotation = other.Body.Jitter.Orientation;
                    JVector otherPosition = other.Body.Jitter.Position;
                    if (NarrowPhase.Overlap(in placed, in found, in moverRotation, in otherRotation, in moverPosition, in otherPosition))
                    {
                        RecordOverlap(shape.IsTrigger ? shape : other, shape.IsTrigger ? other : shape);
                    }
                }
            }
        }

        _queryHits.Clear();
    }

    /// <summary>
    /// Derives collision starts per body pair from the arbiters alive after the step. Jitter2
    /// keeps one arbiter per shape pair and scraping makes them come and go, so a pair counts as
    /// parted only after no arbiter joined the two bodies for the grace period.
    /// </summary>
    private void CollectCollisions()
    {
        foreach (ref ContactData contact in _world.RawData.Contacts)
        {
            // A sliding contact is often broken by the end-of-step position update and refound
            // in the next step, so contacts the solver used this step count as touching too.
            if ((contact.UsageMask & UsedOrValid) == 0)
            {
                continue;
            }

            if (!_shapesByJitterId.TryGetValue(contact.Key.Key1, out PhysicsShape? s1)
                || !_shapesByJitterId.TryGetValue(contact.Key.Key2, out PhysicsShape? s2))
            {
                continue;
            }

            PhysicsBody b1 = s1.Body;
            PhysicsBody b2 = s2.Body;
            if (s1.Push != PushDirection.Contact || s2.Push != PushDirection.Contact)
            {
                // The solver's positive impulse pushes the second body along the normal.
                Vector3 push = ToV(FirstValid(ref contact).Normal);
                b2.NotePush(_time, push, s1);
                b1.NotePush(_time, -push, s2);
            }

            bool swap = b1.Id > b2.Id;
            PhysicsBody a = swap ? b2 : b1;
            PhysicsBody b = swap ? b1 : b2;
            long key = ((long)a.Id << 32) | (uint)b.Id;

            ref Touch touch = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, key, out bool known);
            touch.LastSeen = _time;
            if (known)
            {
                continue;
            }

            touch.A = a;
            touch.B = b;

            // Jitter's normal points from its first body towards its second. A one-way push
            // acts at the other body's centre of mass: the two met on the pushing shape's surface
            // beside it.
            ref ContactData.Contact first = ref FirstValid(ref contact);
            Vector3 normal = ToV(first.Normal);
            Vector3 point = s1.Push != PushDirection.Contact ? ContactFilter.Beside(s1, b2.WorldCentreOfMass)
                : s2.Push != PushDirection.Contact ? ContactFilter.Beside(s2, b1.WorldCentreOfMass)
                : ToV(b1.Jitter.Position) + ToV(first.RelativePosition1);
            if (swap)
            {
                normal = -normal;
            }

            Vector3 va = a.VelocityBeforeStep + Vector3.Cross(a.AngularVelocityBeforeStep, point - a.WorldCentreOfMass);
            Vector3 vb = b.VelocityBeforeStep + Vector3.Cross(b.AngularVelocityBeforeStep, point - b.WorldCentreOfMass);
            _collisionsBegan.Add(new CollisionStart(a, b, swap ? s2 : s1, swap ? s1 : s2, point, normal, (va - vb).Length()));
        }

        double grace = _settings.ContactGraceSeconds;
        foreach (KeyValuePair<long, Touch> pair in _touching)
        {
            if (_time - pair.Value.LastSeen > grace + 1e-9)
            {
                _touching.Remove(pair.Key);
            }
        }
    }

    private static ref ContactData.Contact FirstValid(ref ContactData data)
    {
        // Prefer a contact that is still valid; else one the solver used in this step.
        uint mask = data.UsageMask & ContactData.MaskContactAll;
        if (mask == 0)
        {
            mask = (data.UsageMask >> 4) & ContactData.MaskContactAll;
        }

        if ((mask & ContactData.MaskContact0) != 0)
        {
            return ref data.Contact0;
        }

        if ((mask & ContactData.MaskContact1) != 0)
        {
            return ref data.Contact1;
        }

        if ((mask & ContactData.MaskContact2) != 0)
        {
            return ref data.Contact2;
        }

        return ref data.Contact3;
    }

    /// <summary>
    /// Stable insertion sort: a step's events are few and mostly in order already, and the
    /// library sort boxes a struct comparer (an allocation every step with two or more events).
    /// </summary>
    private static void SortInPlace<T, TOrder>(Span<T> items, TOrder order)
        where TOrder : struct, IComparer<T>
    {
        for (int i = 1; i < items.Length; i++)
        {
            T item = items[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }

    private void EnsureUsable() => ObjectDisposedException.ThrowIf(_disposed, this);

    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _hits;

        public ProxySink(List<IDynamicTreeProxy> hits) => _hits = hits;

        public void Add(in IDynamicTreeProxy item) => _hits.Add(item);
    }

    private struct Touch
    {
        public PhysicsBody A;
        public PhysicsBody B;
        public double LastSeen;
    }

    private readonly struct ShapePair : IEquatable<ShapePair>
    {
        public ShapePair(PhysicsShape trigger, PhysicsShape other)
        {
            Trigger = trigger;
            Other = other;
        }

        public PhysicsShape Trigger { get; }

        public PhysicsShape Other { get; }

        public bool Equals(ShapePair other) => ReferenceEquals(Trigger, other.Trigger) && ReferenceEquals(Other, other.Other);

        public override bool Equals(object? obj) => obj is ShapePair other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(Trigger.Id, Other.Id);
    }

    private readonly struct TriggerOrder : IComparer<TriggerEntry>
    {
        public int Compare(TriggerEntry x, TriggerEntry y)
        {
            int c = x.Trigger.Id.CompareTo(y.Trigger.Id);
            return c != 0 ? c : x.Other.Id.CompareTo(y.Other.Id);
        }
    }

    private readonly struct CollisionOrder : IComparer<CollisionStart>
    {
        public int Compare(CollisionStart x, CollisionStart y)
        {
            int c = x.BodyA.Id.CompareTo(y.BodyA.Id);
            return c != 0 ? c : x.BodyB.Id.CompareTo(y.BodyB.Id);
        }
    }
}
