using System.Numerics;
using Jitter2.Collision.Shapes;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Physics;

/// <summary>
/// The scenery's solid shapes (every part of a static body's non-trigger shapes) filed in the
/// columns of a flat grid, so a short ray, such as a wheel's, tests the few shapes around it
/// instead of walking a tree of thousands of road triangles from its root. Built on the first
/// ray after the scenery changed; a body that moves or gains shapes later is tested on its own
/// until enough have piled up to be worth building again. One that moved once it was filed is
/// taken for scenery that keeps moving (a swinging gate) and is never filed again.
/// </summary>
internal sealed class SceneryGrid
{
    /// <summary>Metres a column is across: a wheel's ray meets about 18 filed boxes in one, against 27 in columns twice as wide.</summary>
    private const float CellSize = 4f;

    /// <summary>Columns along either axis at most; a huge scene gets wider columns instead.</summary>
    private const int MaxCellsPerAxis = 2048;

    /// <summary>A shape wider than this (m) is tested for every ray instead of filed in columns: the ground.</summary>
    private const float LargeShape = 128f;

    /// <summary>A ray crossing more columns than this is left to the tree.</summary>
    private const int MaxRayCells = 64;

    /// <summary>Metres a walked ray's stretch in a column is widened by, far more than rounding moves it.</summary>
    private const float WalkMargin = 0.01f;

    /// <summary>Bodies changed since the build that are tested one by one before the grid is built again.</summary>
    private const int LooseBeforeRebuild = 8;

    private readonly List<int> _large = new();
    private readonly List<PhysicsBody> _loose = new();
    private Entry[] _entries = [];
    private Box[] _boxes = [];
    private int[] _stamps = [];
    private int[] _cellStart = [];
    private int[] _cellItems = [];
    private int[] _cellFill = [];
    private int _entryCount;
    private int _dead;
    private int _keptLoose;
    private int _stamp;
    private bool _stale = true;
    private float _minX;
    private float _minZ;
    private float _cell = CellSize;
    private int _nx;
    private int _nz;

    /// <summary>Times the grid was built; a steady race builds it once.</summary>
    public int Builds { get; private set; }

    /// <summary>A static body gained a solid shape, or moved or turned (<paramref name="moved"/>).</summary>
    public void Changed(PhysicsBody body, bool moved)
    {
        if (body.InSceneryGrid)
        {
            body.InSceneryGrid = false;
            _dead += body.SceneryParts;
            if (moved && !body.SceneryKeepsMoving)
            {
                body.SceneryKeepsMoving = true;
                _keptLoose++;
            }
        }

        if (!body.SceneryLoose)
        {
            body.SceneryLoose = true;
            _loose.Add(body);
        }

        if (_loose.Count - _keptLoose > LooseBeforeRebuild)
        {
            _stale = true;
        }
    }

    /// <summary>A static body left the world.</summary>
    public void Removed(PhysicsBody body)
    {
        if (body.InSceneryGrid)
        {
            body.InSceneryGrid = false;
            _dead += body.SceneryParts;
            if (_dead > _entryCount / 4)
            {
                _stale = true;
            }
        }

        if (body.SceneryLoose)
        {
            body.SceneryLoose = false;
            _loose.RemoveReference(body);
        }

        if (body.SceneryKeepsMoving)
        {
            body.SceneryKeepsMoving = false;
            _keptLoose--;
        }
    }

    /// <summary>
    /// Offers every scenery shape the ray meets to <paramref name="nearest"/>; false, having
    /// offered nothing, when the ray is too long (or endless) for the grid and the tree should be asked.
    /// </summary>
    public bool Cast(IReadOnlyList<PhysicsBody> bodies, in RaySegment ray, PhysicsBody? ignore, ref RayNearest nearest)
    {
        if (!float.IsFinite(ray.Length))
        {
            return false;
        }

        if (_stale)
        {
            Build(bodies);
        }

        Vector3 end = ray.Origin + (ray.Direction * ray.Length);
        int cx0 = CellX(MathF.Min(ray.Origin.X, end.X));
        int cx1 = CellX(MathF.Max(ray.Origin.X, end.X));
        int cz0 = CellZ(MathF.Min(ray.Origin.Z, end.Z));
        int cz1 = CellZ(MathF.Max(ray.Origin.Z, end.Z));
        if ((long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1) > MaxRayCells)
        {
            return false;
        }

        // Columns the ray's box overlaps; clamped, since every filed shape lies inside the grid.
        // A ray in one column (a wheel's) meets each shape there once; over several, a shape
        // filed in more than one is marked the first time.
        cx0 = Math.Max(cx0, 0);
        cz0 = Math.Max(cz0, 0);
        cx1 = Math.Min(cx1, _nx - 1);
        cz1 = Math.Min(cz1, _nz - 1);
        bool once = cx0 == cx1 && cz0 == cz1;
        if (!once && ++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }

        if (once)
        {
            int cell = (cz0 * _nx) + cx0;
            for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
            {
                Offer(_cellItems[k], in ray, ignore, ref nearest);
            }
        }
        else
        {
            Walk(in ray, ignore, ref nearest);
        }

        // The large ones (the ground) after the columns: a hit there has shortened the ray, so
        // most of them fail their box test. Which hit is nearest does not depend on the order.
        for (int i = 0; i < _large.Count; i++)
        {
            Offer(_large[i], in ray, ignore, ref nearest);
        }

        for (int i = 0; i < _loose.Count; i++)
        {
            PhysicsBody body = _loose[i];
            if (!ReferenceEquals(body, ignore))
            {
                nearest.OfferSolids(body, in ray);
            }
        }

        return true;
    }

    /// <summary>
    /// The columns a ray of several crosses, column by column across X in the order the ray meets
    /// them, and in each the few rows its stretch there covers (widened by <see cref="WalkMargin"/>,
    /// so rounding never skips one): far fewer than every column of its box, and none past a hit
    /// already nearer than where the next column begins.
    /// </summary>
    private void Walk(in RaySegment ray, PhysicsBody? ignore, ref RayNearest nearest)
    {
        Vector3 o = ray.Origin;
        Vector3 d = ray.Direction;
        float length = ray.Length;
        bool across = MathF.Abs(d.X) > 1e-6f;
        int first = Math.Clamp(CellX(o.X), 0, _nx - 1);
        int last = Math.Clamp(CellX(o.X + (d.X * length)), 0, _nx - 1);
        int step = last >= first ? 1 : -1;
        for (int cx = first; ; cx += step)
        {
            // The stretch of the ray inside this column, [enter, leave] along it.
            float enter = 0f, leave = length;
            if (across)
            {
                float x0 = _minX + (cx * _cell) - WalkMargin;
                float x1 = _minX + ((cx + 1) * _cell) + WalkMargin;
                float t0 = (x0 - o.X) / d.X;
                float t1 = (x1 - o.X) / d.X;
                enter = MathF.Max(0f, MathF.Min(t0, t1));
                leave = MathF.Min(length, MathF.Max(t0, t1));
                if (cx == first)
                {
                    enter = 0f;
                }

                if (cx == last)
                {
                    leave = length;
                }
            }

            // A hit is already nearer than this column: none here or beyond can beat it.
            if (enter > nearest.Distance)
            {
                return;
            }

            float za = o.Z + (d.Z * enter), zb = o.Z + (d.Z * leave);
            int rz0 = Math.Clamp(CellZ(MathF.Min(za, zb) - WalkMargin), 0, _nz - 1);
            int rz1 = Math.Clamp(CellZ(MathF.Max(za, zb) + WalkMargin), 0, _nz - 1);
            for (int cz = rz0; cz <= rz1; cz++)
            {
                int cell = (cz * _nx) + cx;
                for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    int index = _cellItems[k];
                    if (_stamps[index] == _stamp)
                    {
                        continue;
                    }

                    _stamps[index] = _stamp;
                    Offer(index, in ray, ignore, ref nearest);
                }
            }

            if (cx == last)
            {
                return;
            }
        }
    }

    private void Offer(int index, in RaySegment ray, PhysicsBody? ignore, ref RayNearest nearest)
    {
        ref Box box = ref _boxes[index];
        if (!ray.MeetsBox(box.Min, box.Max, nearest.Distance))
        {
            return;
        }


        ref Entry entry = ref _entries[index];
        PhysicsBody body = entry.Shape.Body;
        if (!body.InSceneryGrid || ReferenceEquals(body, ignore))
        {
            return;
        }

        if (entry.Triangle)
        {
            nearest.OfferTriangle(entry.A, entry.B, entry.C, entry.Part, entry.Shape, in ray);
        }
        else
        {
            nearest.Offer(entry.Part, entry.Shape, in ray);
        }
    }

    private int CellX(float x) => (int)Math.Clamp(MathF.Floor((x - _minX) / _cell), -1f, _nx);

    private int CellZ(float z) => (int)Math.Clamp(MathF.Floor((z - _minZ) / _cell), -1f, _nz);

    private void Build(IReadOnlyList<PhysicsBody> bodies)
    {
        Builds++;
        _stale = false;
        _dead = 0;
        _entryCount = 0;
        _large.Clear();
        foreach (PhysicsBody loose in _loose)
        {
            loose.SceneryLoose = false;
        }

        _loose.Clear();
        for (int b = 0; b < bodies.Count; b++)
        {
            PhysicsBody body = bodies[b];
            if (body.Kind != BodyKind.Static)
            {
                continue;
            }

            if (body.SceneryKeepsMoving)
            {
                body.SceneryLoose = true;
                _loose.Add(body);
                continue;
            }

            int parts = 0;
            foreach (PhysicsShape shape in body.ShapeList)
            {
                if (shape.IsTrigger)
                {
                    continue;
                }

                foreach (RigidBodyShape part in shape.Parts)
                {
                    AddEntry(part, shape);
                    parts++;
                }
            }

            body.SceneryParts = parts;
            body.InSceneryGrid = parts > 0;
        }

        if (_stamps.Length < _entryCount)
        {
            _stamps = new int[_entries.Length];
        }

        Array.Clear(_stamps);
        _stamp = 0;
        LayOutCells();
    }

    private void AddEntry(RigidBodyShape part, PhysicsShape shape)
    {
        if (_entryCount == _entries.Length)
        {
            Array.Resize(ref _entries, Math.Max(256, _entries.Length * 2));
            Array.Resize(ref _boxes, _entries.Length);
        }

        RayNearest.WidenedBox(part, out Vector3 min, out Vector3 max);
        _boxes[_entryCount] = new Box(min, max);
        if (part is TriangleShape triangle)
        {
            RayNearest.Corners(triangle, out Vector3 a, out Vector3 b, out Vector3 c);
            _entries[_entryCount++] = new Entry(part, shape, true, a, b, c);
        }
        else
        {
            _entries[_entryCount++] = new Entry(part, shape, false, default, default, default);
        }
    }

    private void LayOutCells()
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < _entryCount; i++)
        {
            ref Entry e = ref _entries[i];
            ref Box b = ref _boxes[i];
            e.Large = b.Max.X - b.Min.X > LargeShape || b.Max.Z - b.Min.Z > LargeShape;
            if (e.Large)
            {
                _large.Add(i);
                continue;
            }

            minX = MathF.Min(minX, b.Min.X);
            minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X);
            maxZ = MathF.Max(maxZ, b.Max.Z);
        }

        if (minX > maxX)
        {
            minX = minZ = maxX = maxZ = 0f;
        }

        _minX = minX;
        _minZ = minZ;
        _cell = MathF.Max(CellSize, MathF.Max(maxX - minX, maxZ - minZ) / (MaxCellsPerAxis - 1));
        _nx = (int)((maxX - minX) / _cell) + 1;
        _nz = (int)((maxZ - minZ) / _cell) + 1;
        int cells = _nx * _nz;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[cells + 1];
            _cellFill = new int[cells];
        }

        // Count, then place: the columns share one array, each a run in it.
        Array.Clear(_cellStart, 0, cells + 1);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _entryCount; i++)
            {
                if (_entries[i].Large)
                {
                    continue;
                }

                ref Box e = ref _boxes[i];
                for (int cz = CellZ(e.Min.Z); cz <= CellZ(e.Max.Z); cz++)
                {
                    for (int cx = CellX(e.Min.X); cx <= CellX(e.Max.X); cx++)
                    {
                        int cell = (cz * _nx) + cx;
                        if (pass == 0)
                        {
                            _cellStart[cell + 1]++;
                        }
                        else
                        {
                            _cellItems[_cellFill[cell]++] = i;
                        }
                    }
                }
            }

            if (pass == 0)
            {
                for (int c = 0; c < cells; c++)
                {
                    _cellStart[c + 1] += _cellStart[c];
                }

                if (_cellItems.Length < _cellStart[cells])
                {
                    _cellItems = new int[_cellStart[cells]];
                }

                Array.Copy(_cellStart, _cellFill, cells);
            }
        }
    }

    /// <summary>What the exact test of a filed part needs; a triangle's corners are kept, as a filed body never moves.</summary>
    private struct Entry(RigidBodyShape part, PhysicsShape shape, bool triangle, Vector3 a, Vector3 b, Vector3 c)
    {
        public readonly RigidBodyShape Part = part;
        public readonly PhysicsShape Shape = shape;
        public readonly bool Triangle = triangle;
        public readonly Vector3 A = a;
        public readonly Vector3 B = b;
        public readonly Vector3 C = c;
        public bool Large;
    }

    /// <summary>A filed part's widened box, apart from the rest so a ray's box tests read only boxes.</summary>
    private readonly struct Box(Vector3 min, Vector3 max)
    {
        public readonly Vector3 Min = min;
        public readonly Vector3 Max = max;
    }
}
