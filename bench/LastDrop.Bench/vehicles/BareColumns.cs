/*
 * Answers ray casts against still triangles, still solids and moving cars by looking only in the 8
 * m columns, unbounded in height, that lie under the ray. Everything is added first, then Build
 * fixes the grid and packs the still items into flat arrays. After that FileCars runs whenever the
 * cars have moved, and Cast searches both sets for the nearest hit. Triangles and solids share one
 * numbering, triangles first, so a solid's item number is its list index plus the triangle count.
 * Cast writes the seen marks, so an instance serves one cast at a time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// A plain 8 m grid for the bare world's rays, the way the game finds scenery: the track's
/// triangles (their corners kept) and solid shapes filed in the columns their boxes cover, and
/// the cars filed afresh in the same columns each step. Written apart from the game's, as the
/// floor a grid can reach with nothing else on top.
/// </summary>
internal sealed class BareColumns
{
    private const float Cell = 8f;

    private readonly List<Vector3> _corners = new();
    private readonly List<RigidBodyShape> _solids = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _solidBoxes = new();
    /// <summary>
    /// Column c owns _cellItems from _cellStart[c] up to, but not including, _cellStart[c + 1].
    /// Counts of 2, 0 and 3 give starts 0, 2, 2, 5, so the middle column is an empty range.
    /// </summary>
    private int[] _cellStart = [];
    private int[] _cellItems = [];
    /// <summary>
    /// The number of the last cast that tested each item. An item filed in several columns is
    /// tested once per cast, and raising _stamp outdates the marks without clearing the array.
    /// </summary>
    private int[] _stamps = [];
    private Vector3[] _mins = [];
    private Vector3[] _maxs = [];
    private int _stamp;
    private float _minX;
    private float _minZ;
    private int _nx;
    private int _nz;

    // Cars: a list per column, made each step; only the columns used last time are cleared.
    private int[] _carHead = [];
    /// <summary>
    /// The next entry in the same column, or -1 at the end. Two cars filed as entries 0 and 1 in
    /// one column are walked as 1, 0, -1.
    /// </summary>
    private int[] _carNext = [];
    private JitterBody[] _carBody = [];
    private readonly List<int> _carCells = new();
    private readonly List<JitterBody> _cars = new();
    private int _carStamp;
    private int[] _carSeen = [];

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        _corners.Add(a);
        _corners.Add(b);
        _corners.Add(c);
    }

    public void AddSolid(RigidBodyShape shape)
    {
        // The box is read once, here, so the shape must already stand where it will stay.
        var box = shape.WorldBoundingBox;
        _solids.Add(shape);
        _solidBoxes.Add((new Vector3(box.Min.X, box.Min.Y, box.Min.Z), new Vector3(box.Max.X, box.Max.Y, box.Max.Z)));
    }

    /// <summary>
    /// Cars must be in before Build, which sizes _carSeen by their count and numbers them through
    /// Tag.
    /// </summary>
    public void AddCar(JitterBody body) => _cars.Add(body);

    /// <summary>Files what was added; call once, after the last shape.</summary>
    public void Build()
    {
        int triangles = _corners.Count / 3;
        int items = triangles + _solids.Count;
        var mins = new Vector3[items];
        var maxs = new Vector3[items];
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < items; i++)
        {
            if (i < triangles)
            {
                Vector3 a = _corners[3 * i], b = _corners[(3 * i) + 1], c = _corners[(3 * i) + 2];
                mins[i] = Vector3.Min(a, Vector3.Min(b, c));
                maxs[i] = Vector3.Max(a, Vector3.Max(b, c));
            }
            else
            {
                (mins[i], maxs[i]) = _solidBoxes[i - triangles];
            }

            // The ground spans everything: it would sit in every column, so it is tested apart.
            if (maxs[i].X - mins[i].X > 128f || maxs[i].Z - mins[i].Z > 128f)
            {
                // Left out of the bounds too, so one huge item can't stretch the grid. The filing
                // loop below repeats this test, and the two must agree.
                continue;
            }

            minX = MathF.Min(minX, mins[i].X);
            minZ = MathF.Min(minZ, mins[i].Z);
            maxX = MathF.Max(maxX, maxs[i].X);
            maxZ = MathF.Max(maxZ, maxs[i].Z);
        }

        // Leaves four spare columns on each side. For items from x = 0 to 100, _minX is -32 and
        // _nx is 16 + 5 = 21: x = 100 falls in column 16, and 17 to 20 stay spare.
        _minX = minX - (4 * Cell);
        _minZ = minZ - (4 * Cell);
        _nx = (int)((maxX - _minX) / Cell) + 5;
        _nz = (int)((maxZ - _minZ) / Cell) + 5;
        int cells = _nx * _nz;
        var lists = new List<int>[cells + 1];
        for (int c = 0; c <= cells; c++)
        {
            lists[c] = new List<int>();
        }

        for (int i = 0; i < items; i++)
        {
            if (maxs[i].X - mins[i].X > 128f || maxs[i].Z - mins[i].Z > 128f)
            {
                lists[cells].Add(i);
                continue;
            }

            for (int z = CellZ(mins[i].Z); z <= CellZ(maxs[i].Z); z++)
            {
                for (int x = CellX(mins[i].X); x <= CellX(maxs[i].X); x++)
                {
                    lists[(z * _nx) + x].Add(i);
                }
            }
        }

        _cellStart = new int[cells + 2];
        for (int c = 0; c <= cells; c++)
        {
            _cellStart[c + 1] = _cellStart[c] + lists[c].Count;
        }

        _cellItems = new int[_cellStart[cells + 1]];
        for (int c = 0; c <= cells; c++)
        {
            lists[c].CopyTo(_cellItems, _cellStart[c]);
        }

        _stamps = new int[items];
        _mins = mins;
        _maxs = maxs;
        _carHead = new int[cells];
        Array.Fill(_carHead, -1);
        _carNext = new int[Math.Max(16, _cars.Count * 8)];
        _carBody = new JitterBody[_carNext.Length];
        _carSeen = new int[_cars.Count];
        for (int i = 0; i < _cars.Count; i++)
        {
            // Takes over the body's Tag as its index into _carSeen; Cast casts it back to int, so
            // nothing else may store a value there.
            _cars[i].Tag = i;
        }
    }

    /// <summary>Files the cars where they are now; once a step, before their rays.</summary>
    public void FileCars()
    {
        foreach (int c in _carCells)
        {
            _carHead[c] = -1;
        }

        _carCells.Clear();
        // Entries are overwritten from 0; leftovers past n can't be reached, since the heads that
        // led to them were reset.
        int n = 0;
        for (int i = 0; i < _cars.Count; i++)
        {
            var body = _cars[i];
            JBoundingBox box = body.Shapes[0].WorldBoundingBox;
            for (int s = 1; s < body.Shapes.Count; s++)
            {
                JBoundingBox other = body.Shapes[s].WorldBoundingBox;
                box = new JBoundingBox(JVector.Min(box.Min, other.Min), JVector.Max(box.Max, other.Max));
            }

            for (int z = CellZ(box.Min.Z); z <= CellZ(box.Max.Z); z++)
            {
                for (int x = CellX(box.Min.X); x <= CellX(box.Max.X); x++)
                {
                    int cell = (z * _nx) + x;
                    if (n == _carNext.Length)
                    {
                        Array.Resize(ref _carNext, n * 2);
                        Array.Resize(ref _carBody, n * 2);
                    }

                    if (_carHead[cell] < 0)
                    {
                        _carCells.Add(cell);
                    }

                    _carBody[n] = body;
                    _carNext[n] = _carHead[cell];
                    _carHead[cell] = n++;
                }
            }
        }
    }

    /// <summary>The nearest front-facing triangle, solid or other car within <paramref name="length"/> down the ray.</summary>
    public bool Cast(Vector3 origin, Vector3 direction, float length, JitterBody ignore, out float lambda)
    {
        // Counted in lengths of direction, so in metres only for a unit vector. On a miss lambda
        // comes back as the full length.
        float best = length;
        bool found = false;
        Vector3 end = origin + (direction * length);
        // The whole rectangle of columns between the ray's ends is visited, in no order of
        // distance, so a first hit can't end the search. A ray straight down visits one column.
        int x0 = CellX(MathF.Min(origin.X, end.X)), x1 = CellX(MathF.Max(origin.X, end.X));
        int z0 = CellZ(MathF.Min(origin.Z, end.Z)), z1 = CellZ(MathF.Max(origin.Z, end.Z));
        _stamp++;
        _carStamp++;
        int triangles = _corners.Count / 3;
        JVector o = new(origin.X, origin.Y, origin.Z), d = new(direction.X, direction.Y, direction.Z);
        int cells = _nx * _nz;
        Vector3 inverse = new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        // The wide items go first: a hit on the ground lowers best, and boxes beyond it are then
        // skipped.
        TestItems(_cellStart[cells], _cellStart[cells + 1]);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = (z * _nx) + x;
                TestItems(_cellStart[cell], _cellStart[cell + 1]);
                for (int k = _carHead[cell]; k >= 0; k = _carNext[k])
                {
                    var car = _carBody[k];
                    int index = (int)car.Tag!;
                    if (ReferenceEquals(car, ignore) || _carSeen[index] == _carStamp)
                    {
                        continue;
                    }

                    _carSeen[index] = _carStamp;
                    foreach (var shape in car.Shapes)
                    {
                        if (((IRayCastable)shape).RayCast(in o, in d, out _, out float hit) && hit < best)
                        {
                            best = hit;
                            found = true;
                        }
                    }
                }
            }
        }

        lambda = best;
        return found;

        void TestItems(int from, int to)
        {
            for (int k = from; k < to; k++)
            {
                int i = _cellItems[k];
                if (_stamps[i] == _stamp)
                {
                    continue;
                }

                _stamps[i] = _stamp;
                if (!MeetsBox(origin, inverse, _mins[i], _maxs[i], best))
                {
                    continue;
                }

                if (i < triangles)
                {
                    // A triangle exactly at length still counts, while solids and cars must be
                    // strictly nearer than best.
                    if (Triangle(origin, direction, _corners[3 * i], _corners[(3 * i) + 1], _corners[(3 * i) + 2], out float t) && t <= best)
                    {
                        best = t;
                        found = true;
                    }
                }
                else if (((IRayCastable)_solids[i - triangles]).RayCast(in o, in d, out _, out float hit) && hit < best)
                {
                    best = hit;
                    found = true;
                }
            }
        }
    }

    // The slab test, boxes widened a millimetre so a ray down a shared edge meets both triangles.
    private static bool MeetsBox(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, float upTo)
    {
        Vector3 a = (min - new Vector3(1e-3f) - origin) * inverse;
        Vector3 b = (max + new Vector3(1e-3f) - origin) * inverse;
        Vector3 near = Vector3.Min(a, b);
        Vector3 far = Vector3.Max(a, b);
        // Starting at 0 drops boxes wholly behind the origin. Straight down from y = 2, a flat box
        // at y = 0 gives enter 1.999 and leave 2.001 when upTo is longer.
        float enter = MathF.Max(0f, MathF.Max(near.X, MathF.Max(near.Y, near.Z)));
        float leave = MathF.Min(upTo, MathF.Min(far.X, MathF.Min(far.Y, far.Z)));
        // Negated so that a NaN in either value, as zero times infinity gives, keeps the box for
        // the exact test.
        return !(enter > leave);
    }

    /// <summary>
    /// Writes the hit as a + u * e1 + v * e2, inside when u and v are not negative and sum to at
    /// most 1. With a (0,0,0), b (0,0,1), c (1,0,0) and a ray down from (0.25, 2, 0.25), det is 1,
    /// u and v are 0.25 and t is 2.
    /// </summary>
    private static bool Triangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        // det is positive only when the ray runs against the normal e1 x e2, so back faces,
        // edge-on triangles and those without area end here, as does NaN.
        if (!(det > 1e-12f))
        {
            return false;
        }

        float inv = 1f / det;
        Vector3 s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>
    /// Points outside the grid count as in the edge column. Boxes and rays are clamped alike, so a
    /// car beyond the border is still found by a ray that meets it.
    /// </summary>
    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / Cell), 0, _nx - 1);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / Cell), 0, _nz - 1);
}
