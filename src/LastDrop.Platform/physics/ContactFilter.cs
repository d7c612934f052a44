using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace LastDrop.Platform.Physics;

/// <summary>
/// Sits in front of Jitter2's default narrow-phase filter (which smooths contacts on triangle
/// meshes). Pairs involving a trigger volume are recorded as overlaps and never become contacts,
/// so triggers push nothing; two triggers never meet at all.
/// </summary>
internal sealed class ContactFilter : INarrowPhaseFilter, IBroadPhaseFilter
{
    private readonly PhysicsWorld _world;
    private readonly INarrowPhaseFilter _inner;

    public ContactFilter(PhysicsWorld world, INarrowPhaseFilter inner)
    {
        _world = world;
        _inner = inner;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (HasTriggers(shapeA) || HasTriggers(shapeB))
        {
            PhysicsShape? a = _world.FindShape(shapeA.ShapeId);
            PhysicsShape? b = _world.FindShape(shapeB.ShapeId);
            if (a is not null && b is not null && (a.IsTrigger || b.IsTrigger))
            {
                if (a.IsTrigger != b.IsTrigger)
                {
                    _world.RecordOverlap(a.IsTrigger ? a : b, a.IsTrigger ? b : a);
                }

                return false;
            }
        }

        return _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    /// <summary>
    /// Keeps pairs out of the broad phase that can never meet: two shapes neither of which is on
    /// a dynamic body (the scenery would otherwise fill it with thousands of pairs after every
    /// load, which take seconds to age out), and two trigger volumes.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
        {
            return true;
        }

        if (sa.RigidBody is { } ba && sb.RigidBody is { } bb && ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic)
        {
            return false;
        }


        return !(HasTriggers(sa) && HasTriggers(sb)
            && _world.FindShape(sa.ShapeId) is { IsTrigger: true }
            && _world.FindShape(sb.ShapeId) is { IsTrigger: true });
    }

    private static bool HasTriggers(RigidBodyShape shape) => shape.RigidBody?.Tag is PhysicsBody { HasTriggers: true };
}
