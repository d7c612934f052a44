using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static LastDrop.Platform.Physics.JitterMath;

namespace LastDrop.Platform.Physics;

/// <summary>
/// The nearest solid hit of one ray so far. Which of two equally near hits wins does not depend
/// on the order they are offered in: a convex shape beats a triangle (a wall standing on the
/// road), then the shape made first.
/// </summary>
internal struct RayNearest
{
    /// <summary>Metres boxes are widened by before the exact test: a triangle accepts hits a hair past its edges.</summary>
    public const float BoxMargin = 1e-3f;

    private readonly bool _throughOneWay;
    private ulong _partId;
    private bool _convex;

    /// <summary>Starts a search up to <paramref name="maxDistance"/>; with <paramref name="throughOneWay"/>, shapes that push only their own way are passed through.</summary>
    public RayNearest(float maxDistance, bool throughOneWay = false)
    {
        Distance = maxDistance;
        _throughOneWay = throughOneWay;
    }

    /// <summary>The shape hit, or null while none is.</summary>
    public PhysicsShape? Shape { get; private set; }

    /// <summary>Distance to the hit; before one, the ray's length.</summary>
    public float Distance { get; private set; }

    public Vector3 Normal { get; private set; }

    /// <summary>A part's world box, widened by <see cref="BoxMargin"/> for the ray's box test.</summary>
    public static void WidenedBox(RigidBodyShape part, out Vector3 min, out Vector3 max)
    {
        JBoundingBox box = part.WorldBoundingBox;
        var margin = new Vector3(BoxMargin);
        min = ToV(box.Min) - margin;
        max = ToV(box.Max) + margin;
    }

    /// <summary>Tests every part of the body's solid shapes whose box the ray meets.</summary>
    public void OfferSolids(PhysicsBody body, in RaySegment ray)
    {
        var shapes = body.ShapeList;
        for (int s = 0; s < shapes.Count; s++)
        {
            PhysicsShape shape = shapes[s];
            if (shape.IsTrigger || (_throughOneWay && shape.Push != PushDirection.Contact))
            {
                continue;
            }

            foreach (RigidBodyShape part in shape.Parts)
            {
                WidenedBox(part, out Vector3 min, out Vector3 max);
                if (ray.MeetsBox(min, max, Distance))
                {
                    Offer(part, shape, in ray);
                }
            }
        }
    }

    /// <summary>A triangle's corners in the world, as its exact test takes them.</summary>
    public static void Corners(TriangleShape triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        triangle.GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
        a = ToV(ja);
        b = ToV(jb);
        c = ToV(jc);
    }

    /// <summary>The exact test of a triangle whose corners are known (see <see cref="Corners"/>): its front face only.</summary>
    public void OfferTriangle(Vector3 a, Vector3 b, Vector3 c, RigidBodyShape part, PhysicsShape shape, in RaySegment ray)
    {
        if (MeetsFront(ray.Origin, ray.Direction, a, b, c, out float distance, out Vector3 normal))
        {
            Consider(distance, normal, shape, part.ShapeId, convex: false);
        }
    }

    /// <summary>The exact test of one part; a triangle is hit only on its front face.</summary>
    public void Offer(RigidBodyShape part, PhysicsShape shape, in RaySegment ray)
    {
        if (_throughOneWay && shape.Push != PushDirection.Contact)
        {
            return;
        }

        if (part is TriangleShape triangle)
        {
            Corners(triangle, out Vector3 a, out Vector3 b, out Vector3 c);
            OfferTriangle(a, b, c, part, shape, in ray);
            return;
        }

        JVector origin = ToJ(ray.Origin);
        JVector direction = ToJ(ray.Direction);
        if (((IRayCastable)part).RayCast(in origin, in direction, out JVector hitNormal, out float lambda))
        {
            Consider(lambda, ToV(hitNormal), shape, part.ShapeId, convex: true);
        }
    }

    /// <summary>Ray against the front (counter-clockwise) face of a triangle, edges included.</summary>
    public static bool MeetsFront(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance, out Vector3 normal)
    {
        const float EdgeTolerance = 1e-5f;
        distance = 0f;
        normal = default;
        Vector3 e1 = b - a;
        Vector3 e2 = c - a;
        Vector3 p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);

        // det > 0 exactly when the ray runs against the face normal, i.e. meets the front.
        if (!(det > 1e-12f))
        {
            return false;
        }

        float inv = 1f / det;
        Vector3 s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance)
        {
            return false;
        }

        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
        {
            return false;
        }

        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f)
        {
            return false;
        }

        distance = t;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        return true;
    }

    private void Consider(float distance, Vector3 normal, PhysicsShape shape, ulong partId, bool convex)
    {
        // As the tree has it: a convex hit must fall short of the ray's end, a triangle may touch it.
        bool better = Shape is null
            ? (convex ? distance < Distance : distance <= Distance)
            : distance < Distance || (distance == Distance && (convex != _convex ? convex : partId < _partId));
        if (!better)
        {
            return;
        }

        Shape = shape;
        Distance = distance;
        Normal = normal;
        _partId = partId;
        _convex = convex;
    }
}
