namespace LastDrop.Racing.Tracks;

/// <summary>
/// A closed centreline sampled at an even spacing, in doubles, with what the track generator
/// asks of it: length, signed curvature (positive turns right, as <see cref="TrackFrame.Curvature"/>),
/// the tightest bend, whether it crosses itself, how close far-apart stretches come, and grades.
/// Only additions, multiplications, divisions and square roots, so it reads the same everywhere.
/// </summary>
internal sealed class Polyline
{
    private readonly double[] _x;
    private readonly double[] _y;
    private readonly double[] _z;
    private readonly double[] _curvature;

    /// <param name="dx">Dense points along the loop (x), first not repeated at the end.</param>
    /// <param name="dy">Their heights.</param>
    /// <param name="dz">Their z.</param>
    /// <param name="spacing">Spacing of the even samples (m).</param>
    /// <param name="smoothing">Curvature is averaged over this much road (m).</param>
    public Polyline(double[] dx, double[] dy, double[] dz, double spacing, double smoothing)
    {
        int dense = dx.Length;
        var along = new double[dense + 1];
        for (int i = 0; i < dense; i++)
        {
            int j = (i + 1) % dense;
            along[i + 1] = along[i] + Math.Sqrt(Sq(dx[j] - dx[i]) + Sq(dy[j] - dy[i]) + Sq(dz[j] - dz[i]));
        }

        Length = along[dense];
        int count = Math.Max(3, (int)Math.Round(Length / spacing));
        Spacing = Length / count;
        _x = new double[count];
        _y = new double[count];
        _z = new double[count];
        int seg = 0;
        for (int i = 0; i < count; i++)
        {
            double d = i * Spacing;
            while (seg < dense - 1 && along[seg + 1] < d)
            {
                seg++;
            }

            int next = (seg + 1) % dense;
            double span = along[seg + 1] - along[seg];
            double f = span > 1e-9 ? Math.Clamp((d - along[seg]) / span, 0, 1) : 0;
            _x[i] = dx[seg] + ((dx[next] - dx[seg]) * f);
            _y[i] = dy[seg] + ((dy[next] - dy[seg]) * f);
            _z[i] = dz[seg] + ((dz[next] - dz[seg]) * f);
        }

        // Turn per metre between the chords either side of each sample, then averaged.
        var raw = new double[count];
        for (int i = 0; i < count; i++)
        {
            int a = (i + count - 1) % count, b = (i + 1) % count;
            double ax = _x[i] - _x[a], az = _z[i] - _z[a], bx = _x[b] - _x[i], bz = _z[b] - _z[i];
            double cross = (ax * bz) - (az * bx);
            double la = Math.Sqrt((ax * ax) + (az * az)), lb = Math.Sqrt((bx * bx) + (bz * bz));
            // Facing +z, right is +x: a turn to the right has a negative cross product here.
            raw[i] = la * lb > 1e-12 ? -cross / (la * lb) / (0.5 * (la + lb)) : 0;
        }

        int half = Math.Max(1, (int)Math.Round(smoothing * 0.5 / Spacing));
        _curvature = new double[count];
        for (int i = 0; i < count; i++)
        {
            double sum = 0;
            for (int k = -half; k <= half; k++)
            {
                sum += raw[(i + k + count) % count];
            }

            _curvature[i] = sum / ((2 * half) + 1);
        }

        double most = 0;
        foreach (double c in _curvature)
        {
            most = Math.Max(most, Math.Abs(c));
        }

        TightestRadius = most > 1e-9 ? 1 / most : double.PositiveInfinity;
        SteepestGrade = FindSteepest(10);
    }

    public double Length { get; }

    public double Spacing { get; }

    public int Samples => _x.Length;

    public double TightestRadius { get; }

    // The two costly checks are made once, when first asked, after the cheap ones have passed.
    private bool? _crosses;
    private double? _closest;

    public bool Crosses => _crosses ??= FindCrossing();

    /// <summary>The nearest two samples more than <see cref="TrackGenerator.ApartAlong"/> apart along the loop come (m, in plan).</summary>
    public double Closest => _closest ??= FindClosest(TrackGenerator.ApartAlong);

    public double SteepestGrade { get; }

    /// <summary>The curvature at a distance along the loop (any distance, wrapped).</summary>
    public double CurvatureAt(double distance) => _curvature[Index(distance)];

    /// <summary>The tightest bend's radius between two distances (m).</summary>
    public double TightestBetween(double from, double to)
    {
        double most = 0;
        for (double d = from; d <= to; d += Spacing)
        {
            most = Math.Max(most, Math.Abs(CurvatureAt(d)));
        }

        return most > 1e-9 ? 1 / most : double.PositiveInfinity;
    }

    /// <summary>
    /// True where something <paramref name="offset"/> metres right of the centre would stand on
    /// the outside of a bend tighter than 200 m, from 60 m before it to 20 m past: the rule the
    /// track builder keeps obstacles to, read here with room to spare (the builder reads its
    /// curvature unsmoothed, so a little tighter), so the builder never has to move one.
    /// </summary>
    public bool OutsideOfBend(double distance, double offset)
    {
        for (double s = -70; s <= 30; s += 2)
        {
            double c = CurvatureAt(distance + s);
            if (Math.Abs(c) > 1.0 / 260 && Math.Sign(c) == -Math.Sign(offset))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where the stretch of <paramref name="length"/> metres with the gentlest tightest bend starts, and that bend's radius.</summary>
    public double StraightestStretch(double length, out double radius)
    {
        int window = (int)Math.Ceiling(length / Spacing);
        int count = _curvature.Length;
        double best = double.MaxValue;
        int bestAt = 0;
        for (int i = 0; i < count; i++)
        {
            double most = 0;
            for (int k = 0; k <= window && most < best; k++)
            {
                most = Math.Max(most, Math.Abs(_curvature[(i + k) % count]));
            }

            if (most < best)
            {
                best = most;
                bestAt = i;
            }
        }

        radius = best > 1e-9 ? 1 / best : double.PositiveInfinity;
        return bestAt * Spacing;
    }

    private int Index(double distance)
    {
        double d = distance - (Length * Math.Floor(distance / Length));
        return Math.Min(_curvature.Length - 1, (int)(d / Spacing));
    }

    private static double Sq(double v) => v * v;

    // Samples filed by square cells of the plan, so the checks below look only at near neighbours.
    private Dictionary<long, List<int>> Cells(double size)
    {
        var cells = new Dictionary<long, List<int>>();
        for (int i = 0; i < _x.Length; i++)
        {
            long key = Key(Math.Floor(_x[i] / size), Math.Floor(_z[i] / size));
            if (!cells.TryGetValue(key, out var list))
            {
                cells[key] = list = new List<int>();
            }

            list.Add(i);
        }

        return cells;
    }

    private static long Key(double cx, double cz) => ((long)cx << 32) ^ (uint)(int)cz;

    // Calls `visit` with every sample in the cells round sample i's (cells of `size`).
    private void Near(Dictionary<long, List<int>> cells, double size, int i, Action<int> visit)
    {
        double cx = Math.Floor(_x[i] / size), cz = Math.Floor(_z[i] / size);
        for (int ox = -1; ox <= 1; ox++)
        {
            for (int oz = -1; oz <= 1; oz++)
            {
                if (cells.TryGetValue(Key(cx + ox, cz + oz), out var list))
                {
                    foreach (int j in list)
                    {
                        visit(j);
                    }
                }
            }
        }
    }

    // Any two chords of the loop, not neighbours, that cross in plan: only chords whose starts
    // lie in neighbouring cells can, as no chord is longer than a cell.
    private bool FindCrossing()
    {
        int n = _x.Length;
        double size = Math.Max(4 * Spacing, 8);
        var cells = Cells(size);
        for (int i = 0; i < n; i++)
        {
            int i2 = (i + 1) % n;
            bool found = false;
            Near(cells, size, i, j =>
            {
                int j2 = (j + 1) % n;
                if (found || j == i || j == i2 || j2 == i)
                {
                    return;
                }

                found = Intersect(_x[i], _z[i], _x[i2], _z[i2], _x[j], _z[j], _x[j2], _z[j2]);
            });

            if (found)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Intersect(double ax, double az, double bx, double bz, double cx, double cz, double dx, double dz)
    {
        double Side(double px, double pz, double qx, double qz, double rx, double rz) => ((qx - px) * (rz - pz)) - ((qz - pz) * (rx - px));
        double d1 = Side(cx, cz, dx, dz, ax, az), d2 = Side(cx, cz, dx, dz, bx, bz);
        double d3 = Side(ax, az, bx, bz, cx, cz), d4 = Side(ax, az, bx, bz, dx, dz);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    // The nearest two samples far apart along the loop come, looked for within a clearance's
    // reach (cells of that size); beyond it, the clearance itself is what is known.
    private double FindClosest(double apartAlong)
    {
        int n = _x.Length;
        int skip = (int)Math.Ceiling(apartAlong / Spacing);
        double size = TrackGenerator.Clearance * 2;
        var cells = Cells(size);
        double best = double.MaxValue;
        for (int i = 0; i < n; i++)
        {
            Near(cells, size, i, j =>
            {
                int apart = Math.Abs(j - i);
                if (Math.Min(apart, n - apart) < skip)
                {
                    return;
                }

                double dx = _x[j] - _x[i], dz = _z[j] - _z[i];
                best = Math.Min(best, (dx * dx) + (dz * dz));
            });
        }

        return best == double.MaxValue ? size : Math.Min(size, Math.Sqrt(best));
    }

    private double FindSteepest(double over)
    {
        int n = _x.Length;
        int k = Math.Max(1, (int)Math.Round(over / Spacing));
        double steepest = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + k) % n;
            steepest = Math.Max(steepest, Math.Abs(_y[j] - _y[i]) / (k * Spacing));
        }

        return steepest;
    }
}
