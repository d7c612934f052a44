using System.Numerics;
using Jitter2.Collision.Shapes;

namespace LastDrop.Platform.Physics;

/// <summary>
/// The moving bodies filed by the square columns their bounds cover, so a short ray (a wheel's)
/// tests the one or two cars near it instead of every car of the race: the cost of a ray stays
/// the same with six cars or forty. Filed afresh on the first ray after anything moved (a step,
/// a body placed by code, a body or shape added or taken away); the columns are kept in a small
/// hash table, so the grid needs no bounds of its own and a scene of any size costs the same.
/// </summary>
internal sealed class MovingBodyGrid
{
    /// <summary>Metres a column is across: a car and its wheels' rays fall in one to four.</summary>
    private const float CellSize = 8f;

    /// <summary>A body wider than this many columns either way is tested for every ray instead.</summary>
    private const int MaxBodyCells = 4;

    /// <summary>A ray crossing more columns than this tests every moving body one by one.</summary>
    private const int MaxRayCells = 64;

    private readonly List<PhysicsBody> _large = new();
    private long[] _keys = new long[64];
    private int[] _heads = new int[64];
    private int[] _next = new int[64];
    private PhysicsBody?[] _filed = new PhysicsBody?[64];
    private int _filedCount;
    private int _stamp;
    private bool _stale = true;

    /// <summary>Something moved or changed: file the bodies again before the next ray.</summary>
    public void Changed() => _stale = true;

    /// <summary>Offers every moving body (but <paramref name="ignore"/>) whose bounds the ray may meet to <paramref name="nearest"/>.</summary>
    public void Cast(List<PhysicsBody> moving, in RaySegment ray, PhysicsBody? ignore, ref RayNearest nearest)
    {
        if (_stale)
        {
            File(moving);
        }

        Vector3 end = ray.Origin + (ray.Direction * ray.Length);
        long cx0 = Cell(MathF.Min(ray.Origin.X, end.X));
        long cx1 = Cell(MathF.Max(ray.Origin.X, end.X));
        long cz0 = Cell(MathF.Min(ray.Origin.Z, end.Z));
        long cz1 = Cell(MathF.Max(ray.Origin.Z, end.Z));
        if ((cx1 - cx0 + 1) * (cz1 - cz0 + 1) > MaxRayCells)
        {
            for (int i = 0; i < moving.Count; i++)
            {
                if (!ReferenceEquals(moving[i], ignore))
                {
                    nearest.OfferSolids(moving[i], in ray);
                }
            }

            return;
        }

        if (++_stamp == int.MaxValue)
        {
            for (int i = 0; i < moving.Count; i++)
            {
                moving[i].RayStamp = 0;
            }

            _stamp = 1;
        }

        for (int i = 0; i < _large.Count; i++)
        {
            Offer(_large[i], in ray, ignore, ref nearest);
        }

        if (_filedCount == 0)
        {
            return;
        }

        int mask = _keys.Length - 1;
        for (long cz = cz0; cz <= cz1; cz++)
        {
            for (long cx = cx0; cx <= cx1; cx++)
            {
                long key = Key(cx, cz);
                for (int slot = Hash(key) & mask; _heads[slot] >= 0; slot = (slot + 1) & mask)
                {
                    if (_keys[slot] != key)
                    {
                        continue;
                    }

                    for (int k = _heads[slot]; k >= 0; k = _next[k])
                    {
                        Offer(_filed[k]!, in ray, ignore, ref nearest);
                    }

                    break;
                }
            }
        }
    }

    private void Offer(PhysicsBody body, in RaySegment ray, PhysicsBody? ignore, ref RayNearest nearest)
    {
        if (body.RayStamp == _stamp || ReferenceEquals(body, ignore))
        {
            return;
        }

        body.RayStamp = _stamp;
        nearest.OfferSolids(body, in ray);
    }

    private void File(List<PhysicsBody> moving)
    {
        _stale = false;
        _large.Clear();
        _filedCount = 0;

        // A table at most a quarter full: a probe rarely looks past the first slot.
        int size = _keys.Length;
        while (size < moving.Count * MaxBodyCells * 4)
        {
            size *= 2;
        }

        if (size != _keys.Length)
        {
            _keys = new long[size];
            _heads = new int[size];
        }

        Array.Fill(_heads, -1);
        for (int i = 0; i < moving.Count; i++)
        {
            PhysicsBody body = moving[i];
            if (!Bounds(body, out Vector3 min, out Vector3 max))
            {
                continue;
            }

            long x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
            bool finite = float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z);
            if (!finite || (x1 - x0 + 1) > MaxBodyCells || (z1 - z0 + 1) > MaxBodyCells)
            {
                _large.Add(body);
                continue;
            }

            for (long cz = z0; cz <= z1; cz++)
            {
                for (long cx = x0; cx <= x1; cx++)
                {
                    Add(Key(cx, cz), body);
                }
            }
        }
    }

    private void Add(long key, PhysicsBody body)
    {
        if (_filedCount == _filed.Length)
        {
            Array.Resize(ref _filed, _filed.Length * 2);
            Array.Resize(ref _next, _next.Length * 2);
        }

        int mask = _keys.Length - 1;
        int slot = Hash(key) & mask;
        while (_heads[slot] >= 0 && _keys[slot] != key)
        {
            slot = (slot + 1) & mask;
        }

        _keys[slot] = key;
        _filed[_filedCount] = body;
        _next[_filedCount] = _heads[slot];
        _heads[slot] = _filedCount++;
    }

    /// <summary>The box round every solid part of the body, as the ray's box test widens each; false for a body with none (nothing to hit).</summary>
    private static bool Bounds(PhysicsBody body, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        var shapes = body.ShapeList;
        for (int s = 0; s < shapes.Count; s++)
        {
            PhysicsShape shape = shapes[s];
            if (shape.IsTrigger)
            {
                continue;
            }

            foreach (RigidBodyShape part in shape.Parts)
            {
                RayNearest.WidenedBox(part, out Vector3 partMin, out Vector3 partMax);
                min = Vector3.Min(min, partMin);
                max = Vector3.Max(max, partMax);
                any = true;
            }
        }

        return any;
    }

    private static long Cell(float x) => (long)MathF.Floor(Math.Clamp(x, -1e12f, 1e12f) / CellSize);

    private static long Key(long cx, long cz) => (cx << 32) ^ (cz & 0xffffffffL);

    private static int Hash(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 40);
    }
}
