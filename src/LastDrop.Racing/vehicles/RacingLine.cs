using System.Numerics;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// An immutable polyline through the middle of a road (closed for a circuit, open for a
/// point-to-point stage), measured by distance along it. Drivers follow it; recovery puts cars
/// back on it. Distances on a closed line wrap round; on an open line they are clamped to
/// [0, <see cref="Length"/>].
/// </summary>
/// <remarks>
/// Curvature is signed: positive where the line bends towards the platform's Right (+X for a
/// heading of +Z), so its sign matches a positive (right) steer; its size is 1 / radius in 1/m.
/// </remarks>
public sealed class RacingLine
{
    private const float LocalSearchWindow = 40f;

    private readonly Vector3[] _points;
    private readonly float[] _widths;
    private readonly float[] _start;       // distance at which segment i starts; _start[SegmentCount] = Length
    private readonly Vector3[] _vertexTangent;
    private readonly float[] _vertexCurvature;
    private CurvatureProfile? _chordCurvature;

    // Per segment: its run from start to end and that run's length squared, and the stretch a
    // search from it covers (first segment, count); worked out once, as every car asks every step.
    private readonly Vector3[] _run;
    private readonly float[] _runSq;
    private readonly int[] _windowFirst;
    private readonly int[] _windowCount;

    // Runs of ChunkSegments segments, each with a ball holding all of it, so a search skips the
    // runs that cannot come nearer than a segment already measured.
    private const int ChunkSegments = 8;
    private const float ChunkMargin = 1e-2f;
    private const float ChunkSlack = 1e-4f;
    private readonly Vector3[] _chunkCentre;
    private readonly float[] _chunkRadius;

    // The segment where each stretch of BucketLength metres begins, so finding the segment of a
    // distance starts next to it instead of halving the whole line.
    private readonly int[] _bucketSegment;
    private readonly float _bucketLength;

    /// <summary>Distance along the line of the race's finish, where the track has one (the track builder sets it).</summary>
    public float? Finish { get; set; }

    /// <summary>Builds a line through <paramref name="points"/> with one road width for its whole length.</summary>
    /// <param name="points">At least 2 points (3 for a closed line); repeated consecutive points are dropped.</param>
    /// <param name="closed">True if the last point joins back to the first.</param>
    /// <param name="width">Full road width in metres.</param>
    public RacingLine(IReadOnlyList<Vector3> points, bool closed, float width = 10f)
        : this(points, closed, Repeat(width, points?.Count ?? 0))
    {
    }

    /// <summary>Builds a line through <paramref name="points"/> with a full road width (metres) at each point.</summary>
    public RacingLine(IReadOnlyList<Vector3> points, bool closed, IReadOnlyList<float> widths)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(widths);
        if (widths.Count != points.Count)
        {
            throw new ArgumentException($"Racing line: {points.Count} points but {widths.Count} widths.", nameof(widths));
        }

        var kept = new List<Vector3>(points.Count);
        var keptWidths = new List<float>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentException($"Racing line: point {i} is not a finite position ({p}).", nameof(points));
            }

            if (!float.IsFinite(widths[i]) || widths[i] <= 0)
            {
                throw new ArgumentException($"Racing line: width {i} must be a positive number of metres, found {widths[i]}.", nameof(widths));
            }

            if (kept.Count > 0 && Vector3.DistanceSquared(kept[^1], p) < 1e-8f)
            {
                continue;
            }

            kept.Add(p);
            keptWidths.Add(widths[i]);
        }

        if (closed && kept.Count > 1 && Vector3.DistanceSquared(kept[0], kept[^1]) < 1e-8f)
        {
            // A closed line given with its first point repeated at the end.
            kept.RemoveAt(kept.Count - 1);
            keptWidths.RemoveAt(keptWidths.Count - 1);
        }

        int needed = closed ? 3 : 2;
        if (kept.Count < needed)
        {
            throw new ArgumentException($"Racing line: a {(closed ? "closed" : "open")} line needs at least {needed} distinct points, found {kept.Count}.", nameof(points));
        }

        _points = kept.ToArray();
        _widths = keptWidths.ToArray();
        IsClosed = closed;
        int segments = SegmentCount;
        _start = new float[segments + 1];
        for (int i = 0; i < segments; i++)
        {
            _start[i + 1] = _start[i] + Vector3.Distance(_points[i], _points[(i + 1) % _points.Length]);
        }

        Length = _start[segments];
        _run = new Vector3[segments];
        _runSq = new float[segments];
        _windowFirst = new int[segments];
        _windowCount = new int[segments];
        for (int s = 0; s < segments; s++)
        {
            _run[s] = _points[s < _points.Length - 1 ? s + 1 : 0] - _points[s];
            _runSq[s] = _run[s].LengthSquared();
            (_windowFirst[s], _windowCount[s]) = Window(s);
        }

        int chunks = (segments + ChunkSegments - 1) / ChunkSegments;
        _chunkCentre = new Vector3[chunks];
        _chunkRadius = new float[chunks];
        for (int k = 0; k < chunks; k++)
        {
            int from = k * ChunkSegments;
            int to = Math.Min(from + ChunkSegments, segments);
            Vector3 low = _points[from];
            Vector3 high = low;
            for (int i = from; i < to; i++)
            {
                Vector3 end = _points[i] + _run[i];
                low = Vector3.Min(low, Vector3.Min(_points[i], end));
                high = Vector3.Max(high, Vector3.Max(_points[i], end));
            }

            // Every point of a straight segment lies between its ends, so the farthest end bounds
            // the run; the margin covers rounding in the search's own distances.
            Vector3 centre = (low + high) * 0.5f;
            float radius = 0f;
            for (int i = from; i < to; i++)
            {
                radius = MathF.Max(radius, MathF.Max(Vector3.Distance(centre, _points[i]), Vector3.Distance(centre, _points[i] + _run[i])));
            }

            _chunkCentre[k] = centre;
            _chunkRadius[k] = radius + ChunkMargin;
        }

        float shortest = float.MaxValue;
        for (int s = 0; s < segments; s++)
        {
            shortest = MathF.Min(shortest, SegmentLength(s));
        }

        _bucketLength = MathF.Max(shortest, Length / 65536f);
        _bucketSegment = new int[(int)(Length / _bucketLength) + 2];
        for (int b = 0, s = 0; b < _bucketSegment.Length; b++)
        {
            while (s < segments - 1 && _start[s + 1] <= b * _bucketLength)
            {
                s++;
            }

            _bucketSegment[b] = s;
        }
        _vertexTangent = new Vector3[_points.Length];
        _vertexCurvature = new float[_points.Length];
        for (int i = 0; i < _points.Length; i++)
        {
            ComputeVertex(i);
        }
    }

    /// <summary>Total length in metres (including the closing segment of a closed line).</summary>
    public float Length { get; }

    /// <summary>True if the line is a loop.</summary>
    public bool IsClosed { get; }

    /// <summary>Number of points the line passes through.</summary>
    public int PointCount => _points.Length;

    private int SegmentCount => IsClosed ? _points.Length : _points.Length - 1;

    /// <summary>The line's i-th point.</summary>
    public Vector3 Point(int index) => _points[index];

    /// <summary>Distance along the line at which the i-th point lies.</summary>
    public float DistanceOfPoint(int index) => _start[index];

    /// <summary>Brings a distance into range: wraps it on a closed line, clamps it on an open one.</summary>
    public float Wrap(float distance)
    {
        if (!IsClosed)
        {
            return Math.Clamp(distance, 0f, Length);
        }

        float d = distance % Length;
        if (d < 0)
        {
            d += Length;
        }

        return d >= Length ? 0f : d;
    }

    /// <summary>
    /// Signed distance along the line from <paramref name="from"/> to <paramref name="to"/>: on a
    /// closed line the shorter way round (positive = ahead).
    /// </summary>
    public float Ahead(float from, float to)
    {
        float d = to - from;
        if (IsClosed)
        {
            d %= Length;
            if (d > Length * 0.5f)
            {
                d -= Length;
            }
            else if (d < -Length * 0.5f)
            {
                d += Length;
            }
        }

        return d;
    }

    /// <summary>The point on the line at a distance along it.</summary>
    public Vector3 PositionAt(float distance)
    {
        int s = Locate(Wrap(distance), out float t);
        return Vector3.Lerp(_points[s], _points[Next(s)], t);
    }

    /// <summary>The unit direction of travel at a distance along it, blended smoothly between segments.</summary>
    public Vector3 TangentAt(float distance)
    {
        int s = Locate(Wrap(distance), out float t);
        var a = _vertexTangent[s];
        var b = _vertexTangent[Next(s)];
        var blended = Vector3.Lerp(a, b, t);
        float len = blended.Length();
        return len > 1e-6f ? blended / len : SegmentDirection(s);
    }

    /// <summary>
    /// The horizontal unit vector to the right of the direction of travel (the platform's Right:
    /// +X for a heading of +Z).
    /// </summary>
    public Vector3 RightAt(float distance)
    {
        var t = TangentAt(distance);
        var flat = new Vector3(t.Z, 0f, -t.X);
        float len = flat.Length();
        return len > 1e-6f ? flat / len : Vector3.UnitX;
    }

    /// <summary>Signed curvature (1/m) at a distance along it; positive bends right. See the class remarks.</summary>
    public float CurvatureAt(float distance)
    {
        int s = Locate(Wrap(distance), out float t);
        return _vertexCurvature[s] + ((_vertexCurvature[Next(s)] - _vertexCurvature[s]) * t);
    }

    /// <summary>The largest curvature size (1/m) between two distances along the line, sampled every <paramref name="step"/> metres.</summary>
    public float MaxCurvature(float from, float to, float step = 2f)
    {
        float max = 0f;
        for (float d = from; d <= to; d += step)
        {
            max = MathF.Max(max, MathF.Abs(CurvatureAt(d)));
        }

        return MathF.Max(max, MathF.Abs(CurvatureAt(to)));
    }

    /// <summary>The line's curvature over a chord, tabled on first use (one chord is kept).</summary>
    internal CurvatureProfile ChordCurvature(float chord)
    {
        var profile = _chordCurvature;
        if (profile is null || profile.Chord != chord)
        {
            profile = new CurvatureProfile(this, chord);
            _chordCurvature = profile;
        }

        return profile;
    }

    /// <summary>Full road width (metres) at a distance along it.</summary>
    public float WidthAt(float distance)
    {
        int s = Locate(Wrap(distance), out float t);
        return _widths[s] + ((_widths[Next(s)] - _widths[s]) * t);
    }

    /// <summary>Half the road width (metres): how far from the line the road's edge lies.</summary>
    public float HalfWidthAt(float distance) => 0.5f * WidthAt(distance);

    /// <summary>
    /// Distance along the line of the point nearest to <paramref name="position"/>. With a hint
    /// (a distance from a recent call, or any value ≥ 0) only the stretch of road around the hint
    /// is searched, which is fast and keeps a car on its own level where the road crosses itself;
    /// without one (negative) the whole line is searched.
    /// </summary>
    public float NearestDistance(Vector3 position, float hintDistance = -1f)
    {
        if (hintDistance < 0f || !float.IsFinite(hintDistance))
        {
            return NearestInSegments(position, 0, SegmentCount, 0, out _);
        }

        int centre = Locate(Wrap(hintDistance), out _);
        float along = NearestInSegments(position, _windowFirst[centre], _windowCount[centre], centre, out float dSq);

        // Far from the whole stretch (a teleport, a stale hint): fall back to the full search.
        return dSq > LocalSearchWindow * LocalSearchWindow ? NearestInSegments(position, 0, SegmentCount, 0, out _) : along;
    }

    /// <summary>The stretch of segments a search from <paramref name="centre"/> covers: back and forward until the window is covered.</summary>
    private (int First, int Count) Window(int centre)
    {
        int segments = SegmentCount;
        int first = centre;
        float covered = 0f;
        for (int i = 0; i < segments && covered < LocalSearchWindow; i++)
        {
            if (!IsClosed && first == 0)
            {
                break;
            }

            first = first == 0 ? segments - 1 : first - 1;
            covered += SegmentLength(first);
        }

        int count = 1;
        covered = 0f;
        for (int s = centre; count < segments && covered < LocalSearchWindow; count++)
        {
            if (!IsClosed && s == segments - 1)
            {
                break;
            }

            s = (s + 1) % segments;
            covered += SegmentLength(s);
        }

        int span = centre >= first ? centre - first : centre + segments - first;
        return (first, Math.Min(segments, span + count));
    }

    /// <summary>
    /// Signed sideways offset (metres) of <paramref name="position"/> from the line at
    /// <paramref name="distance"/>: positive to the right of the direction of travel.
    /// </summary>
    public float LateralOffset(Vector3 position, float distance) =>
        Vector3.Dot(position - PositionAt(distance), RightAt(distance));

    /// <summary>
    /// The nearest point to <paramref name="position"/> on <paramref name="count"/> segments from
    /// <paramref name="first"/> (wrapping round a closed line), the first in that order where two
    /// are as near. The segment <paramref name="probe"/> (one of them, next to where the point was
    /// last) is measured first: no run of segments whose ball is farther away than that can hold
    /// the nearest, so those are skipped, and the answer is the same as measuring every one.
    /// </summary>
    private float NearestInSegments(Vector3 position, int first, int count, int probe, out float bestDistanceSquared)
    {
        int segments = SegmentCount;
        float bound = SegmentDistanceSquared(position, probe, out _);
        bound = (bound * (1f + ChunkSlack)) + ChunkMargin;
        float best = float.MaxValue;
        float bestAlong = 0f;
        int s = first;
        int left = count;
        while (left > 0)
        {
            int chunk = s / ChunkSegments;
            int run = Math.Min(Math.Min(((chunk + 1) * ChunkSegments) - s, segments - s), left);
            float gap = Vector3.Distance(position, _chunkCentre[chunk]) - _chunkRadius[chunk];
            if (!(gap > 0f && gap * gap > bound))
            {
                for (int k = 0; k < run; k++)
                {
                    float dSq = SegmentDistanceSquared(position, s + k, out float t);
                    if (dSq < best)
                    {
                        best = dSq;
                        bestAlong = _start[s + k] + (t * (_start[s + k + 1] - _start[s + k]));
                    }
                }
            }

            left -= run;
            s += run;
            if (s >= segments)
            {
                s = 0;
            }
        }

        bestDistanceSquared = best;
        return Wrap(bestAlong);
    }

    private float SegmentDistanceSquared(Vector3 position, int s, out float t)
    {
        var a = _points[s];
        var ab = _run[s];
        float lenSq = _runSq[s];

        // Only the segment the point lies across needs the division: before its start or past
        // its end the nearest point is that end (this runs for every car, every step).
        float dot = Vector3.Dot(position - a, ab);
        t = !(lenSq > 0) || dot <= 0f ? 0f : dot >= lenSq ? 1f : dot / lenSq;
        return Vector3.DistanceSquared(position, a + (ab * t));
    }

    private int Locate(float distance, out float t)
    {
        // The last segment starting at or before the distance (the first for one before the line's start).
        int segments = SegmentCount;
        int lo = 0;
        if (distance > 0f)
        {
            float bucket = distance / _bucketLength;
            lo = bucket < _bucketSegment.Length ? _bucketSegment[(int)bucket] : _bucketSegment[^1];
            while (lo > 0 && _start[lo] > distance)
            {
                lo--;
            }

            while (lo < segments - 1 && _start[lo + 1] <= distance)
            {
                lo++;
            }
        }

        float len = _start[lo + 1] - _start[lo];
        t = len > 0 ? Math.Clamp((distance - _start[lo]) / len, 0f, 1f) : 0f;
        return lo;
    }

    private int Next(int index) => index + 1 < _points.Length ? index + 1 : 0;

    private float SegmentLength(int s) => _start[s + 1] - _start[s];

    private Vector3 SegmentDirection(int s) => Vector3.Normalize(_points[Next(s)] - _points[s]);

    private void ComputeVertex(int i)
    {
        int segments = SegmentCount;
        bool hasIn = IsClosed || i > 0;
        bool hasOut = IsClosed || i < _points.Length - 1;
        int segIn = i == 0 ? segments - 1 : i - 1;
        int segOut = i;
        var dirIn = hasIn ? SegmentDirection(segIn) : SegmentDirection(segOut);
        var dirOut = hasOut ? SegmentDirection(segOut) : SegmentDirection(segIn);
        var sum = dirIn + dirOut;
        _vertexTangent[i] = sum.LengthSquared() > 1e-10f ? Vector3.Normalize(sum) : dirOut;
        if (!hasIn || !hasOut)
        {
            _vertexCurvature[i] = 0f;
            return;
        }

        // Turning angle in the ground plane over the mean of the two segment lengths.
        float headingIn = MathF.Atan2(dirIn.X, dirIn.Z);
        float headingOut = MathF.Atan2(dirOut.X, dirOut.Z);
        float turn = headingOut - headingIn;
        if (turn > MathF.PI)
        {
            turn -= 2 * MathF.PI;
        }
        else if (turn < -MathF.PI)
        {
            turn += 2 * MathF.PI;
        }

        float span = 0.5f * (SegmentLength(segIn) + SegmentLength(segOut));
        _vertexCurvature[i] = span > 1e-6f ? turn / span : 0f;
    }

    private static float[] Repeat(float value, int count)
    {
        var a = new float[count];
        Array.Fill(a, value);
        return a;
    }
}
