using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static LastDrop.Platform.Physics.JitterMath;
using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;

namespace LastDrop.Platform.Physics;

/// <summary>
/// Sits in front of Jitter2's default narrow-phase filter (which smooths contacts on triangle
/// meshes). Pairs involving a trigger volume are recorded as overlaps and never become contacts,
/// so triggers push nothing; two triggers never meet at all. A contact with a shape that pushes
/// only one way (see <see cref="PushDirection"/>) is turned to push that way.
/// </summary>
internal sealed class ContactFilter : INarrowPhaseFilter, IBroadPhaseFilter
{
    // Deepest a one-way push is taken to reach (m).
    private const float MaxDepth = 0.1f;

    // Slower than this (m/s) a body is taken to stand still against a post.
    private const float MovingSpeed = 0.5f;

    // Share of the lever along the way a body moves that a post's push keeps: enough to knock a
    // nose off the post, little enough that a hard hit never spins the car.
    private const float PostLever = 0.3f;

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

        // A one-way contact is registered here as the one point it is: the extra points Jitter
        // adds between flat faces would be found along the turned normal, anywhere on the shapes,
        // and would tip what the contact must only move.
        if (HasPushRules(shapeA) || HasPushRules(shapeB))
        {
            if (_world.FindShape(shapeA.ShapeId) is { Push: not PushDirection.Contact } a)
            {
                if (Redirect(a, shapeA, shapeB, pusherIsA: true, ref pointA, ref pointB, ref normal, ref penetration))
                {
                    _world.AddSingleContact(shapeA, shapeB, pointA, pointB, normal);
                }

                return false;
            }

            if (_world.FindShape(shapeB.ShapeId) is { Push: not PushDirection.Contact } b)
            {
                if (Redirect(b, shapeB, shapeA, pusherIsA: false, ref pointA, ref pointB, ref normal, ref penetration))
                {
                    _world.AddSingleContact(shapeA, shapeB, pointA, pointB, normal);
                }

                return false;
            }
        }

        return _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    /// <summary>
    /// Turns a contact so that the pushing shape pushes the other one only its own way: straight
    /// out through its face, or level and straight out from its axis through the point that
    /// touched. The depth is measured from the other shape's contact point along that way, to where
    /// the pushing shape's surface lies. The contact then acts at the other body's centre of mass,
    /// so it moves what it meets and never turns, rolls or tips it, whichever corner touched first:
    /// a car that meets a stone off centre is knocked aside, not spun round it, and one scraping a
    /// barrier is not turned back into it.
    /// </summary>
    private static bool Redirect(PhysicsShape pusher, RigidBodyShape part, RigidBodyShape otherPart, bool pusherIsA, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var body = part.RigidBody;
        if (body is null || otherPart.RigidBody is null)
        {
            return false;
        }

        var turn = ToQ(body.Orientation);
        Vector3 centre = ToV(body.Position);
        Vector3 axis = Vector3.Transform(Vector3.Transform(pusher.PushAxis, pusher.LocalRotation), turn);
        Vector3 other = ToV(pusherIsA ? pointB : pointA);
        Vector3? mass = otherPart.RigidBody is { MotionType: MotionType.Dynamic } moving ? ToV(moving.Position) : null;

        // The way it pushes, and the way the depth is measured: out through the face for both;
        // for a post, straight out from the axis at the point that touched, as deep as that
        // point truly is (where that point lies on the axis, as on top of a dome, towards the
        // other body's centre of mass; with that on the axis too, the post pushes nothing).
        Vector3 push;
        Vector3 measure;
        if (pusher.Push == PushDirection.OutOfFace)
        {
            push = axis;
            measure = axis;
        }
        else
        {
            Vector3 onAxis = centre + Vector3.Transform(ToV(part is TransformedShape placed ? placed.Translation : JVector.Zero), turn);
            if (!Across(other - onAxis, axis, out measure) && !Across(ToV(otherPart.RigidBody.Position) - onAxis, axis, out measure))
            {
                return false;
            }

            push = measure;
        }

        JVector local = ToJ(Vector3.Transform(measure, Quaternion.Conjugate(turn)));
        part.SupportMap(in local, out JVector support);
        Vector3 surface = centre + Vector3.Transform(ToV(support), turn);

        // Pushed out a little at a time when deep in (a car caught between a wall and a post,
        // or arriving in one step from far off): never flung out in one.
        float depth = MathF.Min(Vector3.Dot(surface - other, measure), MaxDepth);

        // Level with the other body's centre of mass, so nothing is rolled or tipped over. A face
        // pushes at the centre of mass itself and turns nothing (what meets a wall turns along it
        // by its own means). A post pushes at the point ahead of or behind the centre of mass,
        // along the way the other body moves, level with the touch: a car that clips one with a
        // corner has its nose knocked off it, never swung round it, and one standing still
        // against it is not turned at all.
        if (mass is Vector3 m)
        {
            Vector3 lever = other - m;
            other = m;
            if (pusher.Push == PushDirection.AcrossAxis && Across(ToV(otherPart.RigidBody!.Velocity), axis, out Vector3 heading) && ToV(otherPart.RigidBody.Velocity).Length() > MovingSpeed)
            {
                other += heading * (Vector3.Dot(lever, heading) * PostLever);
            }
        }

        JVector onSurface = ToJ(other + (push * depth));
        if (pusherIsA)
        {
            pointA = onSurface;
            pointB = ToJ(other);
            normal = ToJ(push);
        }
        else
        {
            pointA = ToJ(other);
            pointB = onSurface;
            normal = ToJ(-push);
        }

        penetration = depth;
        return true;
    }

    /// <summary>
    /// The point of a one-way shape's surface beside a point: on a face, straight across from
    /// it; on a post, on the side towards it and at its height.
    /// </summary>
    internal static Vector3 Beside(PhysicsShape pusher, Vector3 point)
    {
        if (pusher.Parts.Length == 0 || pusher.Parts[0].RigidBody is not { } body)
        {
            return point;
        }

        RigidBodyShape part = pusher.Parts[0];
        var turn = ToQ(body.Orientation);
        Vector3 centre = ToV(body.Position);
        Vector3 axis = Vector3.Transform(Vector3.Transform(pusher.PushAxis, pusher.LocalRotation), turn);
        Vector3 onAxis = centre + Vector3.Transform(ToV(part is TransformedShape placed ? placed.Translation : JVector.Zero), turn);
        Vector3 way = axis;
        if (pusher.Push == PushDirection.AcrossAxis && !Across(point - onAxis, axis, out way))
        {
            return point;
        }

        JVector local = ToJ(Vector3.Transform(way, Quaternion.Conjugate(turn)));
        part.SupportMap(in local, out JVector support);
        Vector3 surface = centre + Vector3.Transform(ToV(support), turn);
        return point - (way * Vector3.Dot(point - surface, way));
    }

    /// <summary>The unit direction of <paramref name="v"/> across <paramref name="axis"/>; false when it runs along it.</summary>
    private static bool Across(Vector3 v, Vector3 axis, out Vector3 across)
    {
        across = v - (axis * Vector3.Dot(v, axis));
        float length = across.Length();
        if (length < 1e-3f)
        {
            return false;
        }

        across /= length;
        return true;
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

    private static bool HasPushRules(RigidBodyShape shape) => shape.RigidBody?.Tag is PhysicsBody { HasPushRules: true };
}
