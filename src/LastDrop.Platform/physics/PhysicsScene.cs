using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Physics;

/// <summary>
/// Connects the scene's rigid bodies and colliders to the physics world: builds bodies and shapes
/// as components appear, keeps bodies and objects in step around each physics step, and hands
/// the step's trigger entries and collision starts to the components in a stable order.
/// </summary>
public sealed class PhysicsScene
{
    private readonly Engine _engine;
    private readonly PhysicsSettings _settings;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _unbound = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _fixedBodies = new();
    private readonly List<PhysicsBody> _fixedList = new();
    private readonly List<RigidBody> _rebuild = new();
    private PhysicsWorld _world;

    internal PhysicsScene(Engine engine, PhysicsSettings? settings)
    {
        _engine = engine;
        _settings = settings ?? new PhysicsSettings();
        _world = new PhysicsWorld(_settings);
    }

    /// <summary>The physics world under the scene, for code that steps bodies directly (a raycast car, tests).</summary>
    public PhysicsWorld World => _world;

    /// <summary>Number of bodies in the world, scenery included.</summary>
    public int BodyCount => _world.BodyCount;

    /// <summary>
    /// Casts a ray against solid colliders (triggers are ignored). Returns the nearest hit within
    /// <paramref name="maxDistance"/>, skipping the body of <paramref name="ignore"/>.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, RigidBody? ignore, out SceneRayHit hit)
    {
        BindPending();
        var ignored = ignore?.Body;
        if (_world.RayCast(origin, direction, maxDistance, ignored, out var raw))
        {
            hit = new SceneRayHit(raw.Shape.Owner as Collider, raw.Point, raw.Normal, raw.Distance);
            return true;
        }

        hit = default;
        return false;
    }

    /// <summary>Whether a dynamic body other than <paramref name="ignore"/> comes within <paramref name="radius"/> of <paramref name="point"/> (by its shapes' bounds).</summary>
    public bool AnyDynamicWithin(Vector3 point, float radius, RigidBody? ignore)
    {
        BindPending();
        return _world.AnyDynamicWithin(point, radius, ignore?.Body);
    }

    /// <summary>The world body behind a rigid body, binding pending ones first; throws when it is not in the world.</summary>
    public PhysicsBody BodyOf(RigidBody rigidBody)
    {
        BindPending();
        return rigidBody.Body ?? throw new InvalidOperationException($"The rigid body on '{rigidBody.Object.Path}' is not in the physics world (inactive object?).");
    }

    internal void Keep(RigidBody body) => _bodies.Add(body);

    internal void Keep(Collider collider) => _unbound.Add(collider);

    internal void Forget(RigidBody body)
    {
        if (body.Body is not null)
        {
            _world.RemoveBody(body.Body);
            body.Body = null;
        }

        _bodies.RemoveReference(body);
    }

    internal void Forget(Collider collider)
    {
        _unbound.RemoveReference(collider);
        var shape = collider.Shape;
        collider.Shape = null;
        if (shape is null || shape.Body.IsRemoved)
        {
            return;
        }

        if (_fixedBodies.TryGetValue(collider.Object, out var fixedBody) && ReferenceEquals(fixedBody, shape.Body))
        {
            _world.RemoveBody(fixedBody);
            _fixedBodies.Remove(collider.Object);
            _fixedList.RemoveReference(fixedBody);
            return;
        }

        // The shape is part of a rigid body that lives on (a child object was destroyed): the
        // body is rebuilt from its remaining colliders before the next step, so the dead shape
        // stops colliding.
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (ReferenceEquals(_bodies[i].Body, shape.Body) && !_rebuild.Contains(_bodies[i]))
            {
                _rebuild.Add(_bodies[i]);
            }
        }
    }

    internal void Reset()
    {
        _world.Dispose();
        _world = new PhysicsWorld(_settings);
        _bodies.Clear();
        _unbound.Clear();
        _fixedBodies.Clear();
        _fixedList.Clear();
        _rebuild.Clear();
    }

    internal void Step(float dt)
    {
        BindPending();
        PushPlacements();
        _world.Step(dt);
        PullPlacements();
        Dispatch();
    }

    private void BindPending()
    {
        if (_rebuild.Count > 0)
        {
            Rebuild();
        }

        // Bound colliders leave the list; the rest are packed to its front as it goes.
        int kept = 0;
        for (int i = 0; i < _unbound.Count; i++)
        {
            var collider = _unbound[i];
            if (collider.IsDestroyed || !collider.Object.ActiveInScene)
            {
                _unbound[kept++] = collider;
                continue;
            }

            var owner = collider.AttachedBody;
            PhysicsBody body;
            SceneObject bodyObject;
            if (owner is not null)
            {
                body = EnsureBody(owner);
                bodyObject = owner.Object;
            }
            else
            {
                bodyObject = collider.Object;
                if (!_fixedBodies.TryGetValue(bodyObject, out body!))
                {
                    body = _world.CreateBody(BodyKind.Static, bodyObject.Placement.Position, bodyObject.Placement.Rotation, bodyObject);
                    _fixedBodies.Add(bodyObject, body);
                    _fixedList.Add(body);
                }
            }

            var bodyPlacement = bodyObject.Placement;
            var own = collider.Placement;
            Vector3 centre = bodyPlacement.InverseTransformPoint(own.TransformPoint(collider.Centre)) * bodyPlacement.Scale;
            Quaternion rotation = Quaternion.Normalize(Quaternion.Inverse(bodyPlacement.Rotation) * own.Rotation);
            try
            {
                collider.Shape = collider.Attach(body, centre, rotation, own.Scale);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                // Sizes are only known to be usable once scale and parents are applied; a bad one
                // leaves this collider out rather than stopping the game.
                _engine.Log.Error($"{_engine.Catalog.Registry.KeyOf(collider.GetType())} on '{collider.Object.Path}' is left out of the physics: {ex.Message}");
            }
        }

        _unbound.RemoveRange(kept, _unbound.Count - kept);

        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].Body is null && !_bodies[i].IsDestroyed && _bodies[i].Object.ActiveInScene)
            {
                EnsureBody(_bodies[i]);
            }
        }
    }

    private PhysicsBody EnsureBody(RigidBody rb)
    {
        if (rb.Body is not null)
        {
            return rb.Body;
        }

        var p = rb.Placement;
        var body = _world.CreateBody(rb.Kind, p.Position, p.Rotation, rb.Object);
        body.LinearDamping = rb.LinearDamping;
        body.AngularDamping = rb.AngularDamping;
        body.CanSleep = rb.CanSleep;
        body.Friction = rb.Friction;
        body.Restitution = rb.Restitution;
        rb.Body = body;
        rb.ApplyPendingMotion(body);
        rb.PreviousPosition = p.Position;
        rb.PreviousRotation = p.Rotation;
        rb.SyncedVersion = p.Version;
        return body;
    }

    private void PushPlacements()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body is null)
            {
                continue;
            }

            if (rb.Kind == BodyKind.Dynamic && (body.Mass != rb.Mass || body.CentreOfMass != rb.CentreOfMass))
            {
                ApplyMass(rb, body);
            }

            var p = rb.Placement;
            rb.PreviousPosition = p.Position;
            rb.PreviousRotation = p.Rotation;
            if (p.Version != rb.SyncedVersion)
            {
                // Code moved the object (a reset, a kinematic mover): the body follows.
                body.Position = p.Position;
                body.Rotation = p.Rotation;
                rb.SyncedVersion = p.Version;
            }
        }
    }

    private void ApplyMass(RigidBody rb, PhysicsBody body)
    {
        var c = rb.CentreOfMass;
        if (float.IsFinite(rb.Mass) && rb.Mass > 0f && float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z))
        {
            body.SetMass(rb.Mass, c);
            return;
        }

        // Reported once: the component takes the body's values, so the next step sees no change.
        _engine.Log.Error($"Rigid body on '{rb.Object.Path}': Mass must be a finite number above 0 and CentreOfMass finite (got {rb.Mass} and {c}); keeping {body.Mass} and {body.CentreOfMass}.");
        rb.Mass = body.Mass;
        rb.CentreOfMass = body.CentreOfMass;
    }

    private void Rebuild()
    {
        for (int r = 0; r < _rebuild.Count; r++)
        {
            var rb = _rebuild[r];
            var old = rb.Body;
            if (rb.IsDestroyed || old is null || old.IsRemoved)
            {
                continue;
            }

            Vector3 velocity = old.LinearVelocity;
            Vector3 spin = old.AngularVelocity;
            var shapes = old.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                if (shapes[i].Owner is Collider c && !c.IsDestroyed && ReferenceEquals(c.Shape, shapes[i]))
                {
                    c.Shape = null;
                    _unbound.Add(c);
                }
            }

            _world.RemoveBody(old);
            rb.Body = null;
            rb.LinearVelocity = velocity;
            rb.AngularVelocity = spin;
        }

        _rebuild.Clear();
    }

    private void PullPlacements()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is null || rb.Kind != BodyKind.Dynamic)
            {
                continue;
            }

            rb.Placement.SetWorld(rb.Body.Position, rb.Body.Rotation);
            rb.SyncedVersion = rb.Placement.Version;
        }
    }

    private void Dispatch()
    {
        var entries = _world.TriggerEntries;
        for (int i = 0; i < entries.Length; i++)
        {
            var trigger = entries[i].Trigger.Owner as Collider;
            var other = entries[i].Other.Owner as Collider;
            // Inactive objects take no part in the scene, contacts included.
            if (trigger is null || other is null || !trigger.Object.ActiveInScene || !other.Object.ActiveInScene)
            {
                continue;
            }

            NotifyTrigger(trigger.Object, other);
            var otherBodyObject = other.AttachedBody?.Object ?? other.Object;
            NotifyTrigger(otherBodyObject, trigger);
        }

        var starts = _world.CollisionsBegan;
        for (int i = 0; i < starts.Length; i++)
        {
            var s = starts[i];
            if (s.BodyA.Owner is SceneObject a && s.BodyB.Owner is SceneObject b && a.ActiveInScene && b.ActiveInScene)
            {
                var shapeA = s.ShapeA.Owner as Collider;
                var shapeB = s.ShapeB.Owner as Collider;
                NotifyCollision(a, new Collision(b, shapeB, shapeA, s.Point, s.Normal, s.RelativeSpeed));
                NotifyCollision(b, new Collision(a, shapeA, shapeB, s.Point, -s.Normal, s.RelativeSpeed));
            }
        }
    }

    private void NotifyTrigger(SceneObject target, Collider other) => Notify(target, other, default);

    private void NotifyCollision(SceneObject target, in Collision collision) => Notify(target, null, collision);

    // One walk over the target's components for both kinds of contact: a trigger entry when
    // entered is set, else the collision start.
    private void Notify(SceneObject target, Collider? entered, in Collision collision)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Started || !c.Enabled)
            {
                continue;
            }

            try
            {
                if (entered is not null)
                {
                    c.OnTriggerEntered(entered);
                }
                else
                {
                    c.OnCollisionBegan(collision);
                }
            }
            catch (Exception ex)
            {
                _engine.ReportFailure(c, entered is not null ? "trigger entered" : "collision began", ex);
            }
        }
    }
}

/// <summary>A ray's hit on a collider of the scene.</summary>
public readonly record struct SceneRayHit(Collider? Collider, Vector3 Point, Vector3 Normal, float Distance);
