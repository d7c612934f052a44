using System.Numerics;

namespace LastDrop.Racing.Tracks;

/// <summary>One sample of a track's centreline: where it is, which way it runs and how wide it is.</summary>
public readonly struct TrackFrame
{
    public TrackFrame(float distance, Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float width, float curvature)
    {
        Distance = distance;
        Position = position;
        Forward = forward;
        Right = right;
        Up = up;
        Width = width;
        Curvature = curvature;
    }

    /// <summary>Distance along the centreline from its first point, in metres.</summary>
    public float Distance { get; }

    /// <summary>Centre of the road surface.</summary>
    public Vector3 Position { get; }

    /// <summary>Driving direction (unit length, follows slopes).</summary>
    public Vector3 Forward { get; }

    /// <summary>Across the road to the right, tilted by the banking (unit length).</summary>
    public Vector3 Right { get; }

    /// <summary>The road surface's normal (unit length).</summary>
    public Vector3 Up { get; }

    /// <summary>Full width of the road surface.</summary>
    public float Width { get; }

    /// <summary>Heading change per metre in radians; positive turns right.</summary>
    public float Curvature { get; }

    /// <summary>A point on or above the road: <paramref name="offset"/> metres to the right of the centre, <paramref name="height"/> above the surface.</summary>
    public Vector3 PointAt(float offset, float height = 0f) => Position + Right * offset + Up * height;

    /// <summary>Rotation whose forward (+Z) runs along the road, right (+X) across it and up (+Y) off the surface.</summary>
    public Quaternion Rotation => TrackPath.Basis(Right, Up, Forward);

    /// <summary>Rotation along the road kept level (yaw only): for objects that should stand upright.</summary>
    public Quaternion LevelRotation
    {
        get
        {
            float yaw = MathF.Atan2(Forward.X, Forward.Z);
            return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
    }
}

/// <summary>
/// A smooth centreline through control points (centripetal Catmull-Rom), resampled at an even
/// spacing, with a road width and banking carried along from per-point values. Closed paths run
/// back into their first point. All positions are in the space the control points were given in.
/// </summary>
public sealed class TrackPath
{
    private readonly TrackFrame[] _frames;

    private TrackPath(TrackFrame[] frames, bool closed, float length)
    {
        _frames = frames;
        Closed = closed;
        Length = length;
    }

    /// <summary>True when the path is a loop (the last sample runs into the first).</summary>
    public bool Closed { get; }

    /// <summary>Length of the centreline in metres (for a loop, once round).</summary>
    public float Length { get; }

    /// <summary>The even samples. A loop does not repeat its first sample at the end.</summary>
    public ReadOnlySpan<TrackFrame> Frames => _frames;

    /// <summary>Number of samples.</summary>
    public int Count => _frames.Length;

    /// <summary>Spacing between samples in metres.</summary>
    public float Spacing => Closed ? Length / _frames.Length : Length / (_frames.Length - 1);

    /// <summary>
    /// Builds a path. <paramref name="widths"/> and <paramref name="banking"/> (degrees; positive
    /// lowers the right edge, for right-hand bends) may be empty, one value for all, or one value
    /// per control point. Throws <see cref="ArgumentException"/> naming the faulty input.
    /// </summary>
    public static TrackPath Create(
        IReadOnlyList<Vector3> points,
        bool closed,
        float width,
        IReadOnlyList<float>? widths = null,
        IReadOnlyList<float>? banking = null,
        float samplesPerMetre = 0.5f)
    {
        widths ??= Array.Empty<float>();
        banking ??= Array.Empty<float>();
        var pts = CheckPoints(points, closed, width, widths, banking, samplesPerMetre);

        // Dense polyline along the spline, remembering the control-point parameter of each point.
        var dense = new List<Vector3>();
        var param = new List<float>();
        int spans = closed ? pts.Count : pts.Count - 1;
        for (int s = 0; s < spans; s++)
        {
            Vector3 p0 = ControlPoint(pts, s - 1, closed);
            Vector3 p1 = ControlPoint(pts, s, closed);
            Vector3 p2 = ControlPoint(pts, s + 1, closed);
            Vector3 p3 = ControlPoint(pts, s + 2, closed);
            int steps = Math.Max(4, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / 0.5f));
            for (int k = 0; k < steps; k++)
            {
                float t = k / (float)steps;
                dense.Add(CatmullRom(p0, p1, p2, p3, t));
                param.Add(s + t);
            }
        }

        if (closed)
        {
            dense.Add(dense[0]);
            param.Add(pts.Count);
        }
        else
        {
            dense.Add(pts[^1]);
            param.Add(pts.Count - 1);
        }

        var along = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++)
        {
            along[i] = along[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        }

        float length = along[^1];
        int count = Math.Max(closed ? 3 : 2, (int)MathF.Round(length * samplesPerMetre) + (closed ? 0 : 1));
        float spacing = closed ? length / count : length / (count - 1);
        var positions = new Vector3[count];
        var parameters = new float[count];
        int seg = 0;
        for (int i = 0; i < count; i++)
        {
            float d = i * spacing;
            while (seg < dense.Count - 2 && along[seg + 1] < d)
            {
                seg++;
            }

            float span = along[seg + 1] - along[seg];
            float f = span > 1e-6f ? Math.Clamp((d - along[seg]) / span, 0f, 1f) : 0f;
            positions[i] = Vector3.Lerp(dense[seg], dense[seg + 1], f);
            parameters[i] = param[seg] + (param[seg + 1] - param[seg]) * f;
        }

        var frames = new TrackFrame[count];
        var headings = new float[count];
        var forwards = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 prev = i > 0 ? positions[i - 1] : closed ? positions[count - 1] : positions[i];
            Vector3 next = i < count - 1 ? positions[i + 1] : closed ? positions[0] : positions[i];
            Vector3 fwd = next - prev;
            if (fwd.LengthSquared() < 1e-12f)
            {
                fwd = Vector3.UnitZ;
            }

            forwards[i] = Vector3.Normalize(fwd);
            headings[i] = MathF.Atan2(forwards[i].X, forwards[i].Z);
        }

        for (int i = 0; i < count; i++)
        {
            int a = i > 0 ? i - 1 : closed ? count - 1 : i;
            int b = i < count - 1 ? i + 1 : closed ? 0 : i;
            float turn = WrapRadians(headings[b] - headings[a]);
            int steps = (a == i || b == i) ? 1 : 2;
            float curvature = a == b ? 0f : turn / (steps * spacing);
            Vector3 forward = forwards[i];
            Vector3 level = Vector3.Cross(Vector3.UnitY, forward);
            level = level.LengthSquared() > 1e-8f ? Vector3.Normalize(level) : Vector3.UnitX;
            Vector3 up = Vector3.Normalize(Vector3.Cross(forward, level));
            float bank = PerPoint(banking, parameters[i], 0f, closed, pts.Count) * (MathF.PI / 180f);
            var roll = Quaternion.CreateFromAxisAngle(forward, -bank);
            Vector3 right = Vector3.Normalize(Vector3.Transform(level, roll));
            up = Vector3.Normalize(Vector3.Transform(up, roll));
            float w = PerPoint(widths, parameters[i], width, closed, pts.Count);
            frames[i] = new TrackFrame(i * spacing, positions[i], forward, right, up, w, curvature);
        }

        return new TrackPath(frames, closed, length);
    }

    /// <summary>Brings a distance onto the path: wrapped round a loop, clamped to the ends otherwise.</summary>
    public float Wrap(float distance)
    {
        if (Closed)
        {
            float d = distance % Length;
            return d < 0f ? d + Length : d;
        }

        return Math.Clamp(distance, 0f, Length);
    }

    /// <summary>The centreline at a distance, blended between the two nearest samples.</summary>
    public TrackFrame At(float distance)
    {
        float d = Wrap(distance);
        float spacing = Spacing;
        int i = (int)MathF.Floor(d / spacing);
        int last = _frames.Length - 1;
        if (!Closed && i >= last)
        {
            var end = _frames[last];
            return new TrackFrame(d, end.Position + end.Forward * (d - end.Distance), end.Forward, end.Right, end.Up, end.Width, end.Curvature);
        }

        i = Math.Clamp(i, 0, last);
        int j = i == last ? 0 : i + 1;
        float f = Math.Clamp((d - i * spacing) / spacing, 0f, 1f);
        var a = _frames[i];
        var b = _frames[j];
        return new TrackFrame(
            d,
            Vector3.Lerp(a.Position, b.Position, f),
            Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, f)),
            Vector3.Normalize(Vector3.Lerp(a.Right, b.Right, f)),
            Vector3.Normalize(Vector3.Lerp(a.Up, b.Up, f)),
            a.Width + (b.Width - a.Width) * f,
            a.Curvature + (b.Curvature - a.Curvature) * f);
    }

    /// <summary>
    /// The distance along the path of the centreline point nearest to <paramref name="point"/>
    /// (measured in the horizontal plane), and how far to its right the point lies.
    /// </summary>
    public float Nearest(Vector3 point, out float offset)
    {
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < _frames.Length; i++)
        {
            Vector3 delta = point - _frames[i].Position;
            float sq = delta.X * delta.X + delta.Z * delta.Z;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }

        // Refine on the two chords next to the nearest sample.
        float bestDistance = _frames[best].Distance;
        bestSq = float.MaxValue;
        for (int side = -1; side <= 0; side++)
        {
            int a = best + side;
            int b = a + 1;
            if (!Closed && (a < 0 || b >= _frames.Length))
            {
                continue;
            }

            a = (a + _frames.Length) % _frames.Length;
            b %= _frames.Length;
            Vector3 pa = _frames[a].Position;
            Vector3 ab = _frames[b].Position - pa;
            Vector2 ab2 = new(ab.X, ab.Z);
            Vector2 ap2 = new(point.X - pa.X, point.Z - pa.Z);
            float t = ab2.LengthSquared() > 1e-9f ? Math.Clamp(Vector2.Dot(ap2, ab2) / ab2.LengthSquared(), 0f, 1f) : 0f;
            float sq = (ap2 - ab2 * t).LengthSquared();
            if (sq < bestSq)
            {
                bestSq = sq;
                bestDistance = Wrap(_frames[a].Distance + t * Spacing);
            }
        }

        var frame = At(bestDistance);
        Vector3 across = point - frame.Position;
        Vector3 levelRight = Vector3.Normalize(new Vector3(frame.Right.X, 0f, frame.Right.Z));
        offset = across.X * levelRight.X + across.Z * levelRight.Z;
        return bestDistance;
    }

    /// <summary>The smallest turning radius along the path, in metres.</summary>
    public float TightestRadius()
    {
        float max = 0f;
        foreach (var f in _frames)
        {
            max = MathF.Max(max, MathF.Abs(f.Curvature));
        }

        return max > 1e-6f ? 1f / max : float.PositiveInfinity;
    }

    internal static Quaternion Basis(Vector3 right, Vector3 up, Vector3 forward)
    {
        // Row-vector convention: each row is where a local axis ends up.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Checks a centreline's data as <see cref="Create"/> needs it; returns the distinct points.
    /// Throws <see cref="ArgumentException"/> naming the track's field (Points, Width, ...) as its parameter.
    /// </summary>
    internal static List<Vector3> CheckPoints(IReadOnlyList<Vector3> points, bool closed, float width, IReadOnlyList<float>? widths, IReadOnlyList<float>? banking, float samplesPerMetre)
    {
        Check(points, closed, width, widths ?? [], banking ?? [], samplesPerMetre);
        var pts = WithoutRepeats(points, closed);
        if (pts.Count < (closed ? 3 : 2))
        {
            throw new ArgumentException($"the track needs at least {(closed ? 3 : 2)} distinct points, found {pts.Count}.", "Points");
        }

        return pts;
    }

    private static void Check(IReadOnlyList<Vector3> points, bool closed, float width, IReadOnlyList<float> widths, IReadOnlyList<float> banking, float samplesPerMetre)
    {
        if (points.Count < (closed ? 3 : 2))
        {
            throw new ArgumentException($"a{(closed ? " closed" : "n open")} track needs at least {(closed ? 3 : 2)} points, found {points.Count}.", "Points");
        }

        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentException($"Points[{i}] is not a finite position ({p}).", "Points");
            }
        }

        if (!(width > 0f) || !float.IsFinite(width))
        {
            throw new ArgumentException($"Width must be a positive number of metres, found {width}.", "Width");
        }

        CheckPerPoint(widths, points.Count, "Widths", positive: true);
        CheckPerPoint(banking, points.Count, "Banking", positive: false);
        if (!(samplesPerMetre > 0f) || samplesPerMetre > 10f)
        {
            throw new ArgumentException($"SegmentsPerMetre must be above 0 and at most 10, found {samplesPerMetre}.", "SegmentsPerMetre");
        }
    }

    private static void CheckPerPoint(IReadOnlyList<float> values, int points, string name, bool positive)
    {
        if (values.Count > 1 && values.Count != points)
        {
            throw new ArgumentException($"{name} needs no value, one value or one per point ({points}), found {values.Count}.", name);
        }

        for (int i = 0; i < values.Count; i++)
        {
            float v = values[i];
            if (!float.IsFinite(v) || (positive && v <= 0f) || (!positive && MathF.Abs(v) > 45f))
            {
                throw new ArgumentException($"{name}[{i}] = {v} is out of range ({(positive ? "must be above 0" : "must be within -45..45 degrees")}).", name);
            }
        }
    }

    private static List<Vector3> WithoutRepeats(IReadOnlyList<Vector3> points, bool closed)
    {
        var list = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (list.Count == 0 || Vector3.DistanceSquared(list[^1], p) > 1e-6f)
            {
                list.Add(p);
            }
        }

        // A loop written with its first point repeated at the end is the same loop.
        if (closed && list.Count > 1 && Vector3.DistanceSquared(list[0], list[^1]) <= 1e-6f)
        {
            list.RemoveAt(list.Count - 1);
        }

        return list;
    }

    private static Vector3 ControlPoint(List<Vector3> pts, int i, bool closed)
    {
        int n = pts.Count;
        if (closed)
        {
            return pts[((i % n) + n) % n];
        }

        // Open ends: mirror the neighbour so the curve leaves the end point straight.
        if (i < 0)
        {
            return pts[0] * 2f - pts[1];
        }

        if (i >= n)
        {
            return pts[n - 1] * 2f - pts[n - 2];
        }

        return pts[i];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Centripetal parameterisation: no cusps or loops on uneven point spacing.
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float u = t1 + (t2 - t1) * t;
        Vector3 a1 = Blend(p0, p1, t0, t1, u);
        Vector3 a2 = Blend(p1, p2, t1, t2, u);
        Vector3 a3 = Blend(p2, p3, t2, t3, u);
        Vector3 b1 = Blend(a1, a2, t0, t2, u);
        Vector3 b2 = Blend(a2, a3, t1, t3, u);
        return Blend(b1, b2, t1, t2, u);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    private static Vector3 Blend(Vector3 a, Vector3 b, float ta, float tb, float u) =>
        tb - ta < 1e-6f ? a : a * ((tb - u) / (tb - ta)) + b * ((u - ta) / (tb - ta));

    private static float PerPoint(IReadOnlyList<float> values, float parameter, float fallback, bool closed, int points)
    {
        if (values.Count == 0)
        {
            return fallback;
        }

        if (values.Count == 1)
        {
            return values[0];
        }

        int i = (int)MathF.Floor(parameter);
        float f = parameter - i;
        int a = closed ? ((i % points) + points) % points : Math.Clamp(i, 0, points - 1);
        int b = closed ? (a + 1) % points : Math.Min(a + 1, points - 1);
        // Smoothstep so width and banking change without kinks at the control points.
        f = f * f * (3f - 2f * f);
        return values[a] + (values[b] - values[a]) * f;
    }

    private static float WrapRadians(float a)
    {
        while (a > MathF.PI)
        {
            a -= 2f * MathF.PI;
        }

        while (a < -MathF.PI)
        {
            a += 2f * MathF.PI;
        }

        return a;
    }
}
