using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static LastDrop.Platform.Physics.JitterMath;

namespace LastDrop.Platform.Physics;

/// <summary>
/// Rays through the physics library's tree of every shape: the way that answers any ray, however
/// long, used when the grids cannot. Triangles are tested here rather than by the library, as
/// its own test misses rays that run exactly through an edge two triangles share, which a wheel
/// ray on a road's centre line does for steps on end; the nearest triangle met while the tree
/// is walked is kept for the length of one cast.
/// </summary>
internal sealed class TreeRayCast
{
    private readonly World _world;
    private readonly Dictionary<ulong, PhysicsShape> _shapes;
    private readonly DynamicTree.RayCastFilterPre _filter;

    // The cast under way, for the filter the tree calls back.
    private PhysicsBody? _ignore;
    private bool _throughOneWay;
    private Vector3 _origin;
    private Vector3 _direction;
    private float _triangleDistance;
    private Vector3 _triangleNormal;
    private RigidBodyShape? _triangle;

    /// <param name="world">The library's world whose tree is walked.</param>
    /// <param name="shapes">The game's shapes by the library's shape id.</param>
    public TreeRayCast(World world, Dictionary<ulong, PhysicsShape> shapes)
    {
        _world = world;
        _shapes = shapes;
        _filter = Accept;
    }

    /// <summary>
    /// The nearest solid hit of the ray from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/>, ignoring <paramref name="ignore"/>'s shapes (and, with
    /// <paramref name="throughOneWay"/>, shapes that push only their own way).
    /// </summary>
    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, PhysicsBody? ignore, bool throughOneWay, out RayHit hit)
    {
        hit = default;
        _ignore = ignore;
        _throughOneWay = throughOneWay;
        _origin = origin;
        _direction = direction;
        _triangleDistance = maxDistance;
        _triangle = null;
        bool found = _world.DynamicTree.RayCast(ToJ(origin), ToJ(direction), maxDistance, _filter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _ignore = null;
        PhysicsShape? triangleHit = _triangle is { } part && _shapes.TryGetValue(part.ShapeId, out PhysicsShape? ofPart) ? ofPart : null;
        _triangle = null;
        PhysicsShape? shape = null;
        if (found && proxy is RigidBodyShape rs && _shapes.TryGetValue(rs.ShapeId, out PhysicsShape? convex))
        {
            shape = convex;
        }

        if (triangleHit is not null && (shape is null || _triangleDistance < lambda))
        {
            hit = new RayHit(triangleHit, origin + direction * _triangleDistance, _triangleNormal, _triangleDistance);
            return true;
        }

        if (shape is null)
        {
            return false;
        }

        hit = new RayHit(shape, origin + direction * lambda, ToV(normal), lambda);
        return true;
    }

    /// <summary>Chooses the shapes the library tests against the ray; triangles it is shown are tested here and never passed on.</summary>
    private bool Accept(IDynamicTreeProxy proxy)
    {
        // The body comes from the library body's tag; only bodies with trigger volumes need the
        // shape looked up, so the road's thousands of triangles never touch the dictionary.
        if (proxy is not RigidBodyShape rs
            || rs.RigidBody?.Tag is not PhysicsBody body
            || ReferenceEquals(body, _ignore)
            || (body.HasTriggers && (!_shapes.TryGetValue(rs.ShapeId, out PhysicsShape? shape) || shape.IsTrigger))
            || (_throughOneWay && body.HasPushRules && (!_shapes.TryGetValue(rs.ShapeId, out PhysicsShape? pusher) || pusher.Push != PushDirection.Contact)))
        {
            return false;
        }

        if (rs is not TriangleShape triangle)
        {
            return true;
        }

        triangle.GetWorldVertices(out JVector a, out JVector b, out JVector c);
        if (RayNearest.MeetsFront(_origin, _direction, ToV(a), ToV(b), ToV(c), out float distance, out Vector3 normal)
            && distance <= _triangleDistance)
        {
            _triangleDistance = distance;
            _triangleNormal = normal;
            _triangle = triangle;
        }

        return false;
    }
}
