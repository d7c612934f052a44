using System.Numerics;

namespace LastDrop.Platform.Physics;

/// <summary>A ray cast as far as a given length: its origin, unit direction and the slab test against boxes.</summary>
internal readonly struct RaySegment
{
    public RaySegment(Vector3 origin, Vector3 direction, float length)
    {
        Origin = origin;
        Direction = direction;
        Length = length;
        Inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        _anyAxisParallel = !(MathF.Abs(direction.X) >= 1e-30f && MathF.Abs(direction.Y) >= 1e-30f && MathF.Abs(direction.Z) >= 1e-30f);
    }

    // A direction with a zero (or vanishing) component needs the slab-by-slab test: zero times infinity is no answer.
    private readonly bool _anyAxisParallel;

    public Vector3 Origin { get; }

    /// <summary>Unit length.</summary>
    public Vector3 Direction { get; }

    public float Length { get; }

    private Vector3 Inverse { get; }

    /// <summary>Whether the ray meets the box within <paramref name="upTo"/> of its origin (touching counts).</summary>
    public bool MeetsBox(Vector3 min, Vector3 max, float upTo)
    {
        if (!_anyAxisParallel)
        {
            // All three slabs at once: the same entry and exit distances as one at a time.
            Vector3 a = (min - Origin) * Inverse;
            Vector3 b = (max - Origin) * Inverse;
            Vector3 enter = Vector3.Min(a, b);
            Vector3 leave = Vector3.Max(a, b);
            float into = MathF.Max(MathF.Max(0f, enter.X), MathF.Max(enter.Y, enter.Z));
            float outOf = MathF.Min(MathF.Min(upTo, leave.X), MathF.Min(leave.Y, leave.Z));
            return into <= outOf;
        }

        float near = 0f;
        float far = upTo;
        return Slab(Origin.X, Direction.X, Inverse.X, min.X, max.X, ref near, ref far)
            && Slab(Origin.Y, Direction.Y, Inverse.Y, min.Y, max.Y, ref near, ref far)
            && Slab(Origin.Z, Direction.Z, Inverse.Z, min.Z, max.Z, ref near, ref far);
    }

    private static bool Slab(float origin, float direction, float inverse, float min, float max, ref float near, ref float far)
    {
        // Parallel to the slab: in it or never (a zero times infinity would be no answer).
        if (direction == 0f)
        {
            return origin >= min && origin <= max;
        }

        float a = (min - origin) * inverse;
        float b = (max - origin) * inverse;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        near = MathF.Max(near, a);
        far = MathF.Min(far, b);
        return near <= far;
    }
}
