namespace LastDrop.Racing.Tracks;

/// <summary>
/// Makes a race track from a 32-bit seed: a loop whose centreline never crosses or comes near
/// itself, with no bend tighter than <see cref="TightestRadius"/>, a race of 1.8 to 2.4 km from a
/// grid on its straightest stretch, a look (one of the <see cref="TrackTheme"/>s), scenery, and
/// pickups and stones placed as the game's own tracks have them. Nothing here depends on the
/// machine: the shape is worked out in doubles with additions, multiplications, divisions and
/// square roots only (sines from <see cref="ExactMath"/>), from a random generator of its own,
/// and every number the track gives is rounded, so one seed gives the same track everywhere.
/// </summary>
public static class TrackGenerator
{
    /// <summary>The tightest bend a generated road has (m, at its centreline): wider than the game's own tightest.</summary>
    public const double TightestRadius = 30;

    /// <summary>Shortest and longest race, pole to finish (m).</summary>
    public const double ShortestRace = 1800;

    public const double LongestRace = 2400;

    /// <summary>Closest two stretches of road more than <see cref="ApartAlong"/> apart along it come (m, centre to centre).</summary>
    public const double Clearance = 50;

    public const double ApartAlong = 160;

    /// <summary>Steepest climb or drop (rise over run).</summary>
    public const double SteepestGrade = 0.06;

    /// <summary>Metres from the finish line on along the start straight to the pole slot (the grid stands between).</summary>
    public const double PoleFromFinish = 110;

    // Sampling of the centreline for the checks (m), and the stretch a bend's curve is read over.
    private const double Spacing = 2;
    private const double Smoothing = 6;

    // A start straight: this long, no bend on it tighter than this radius (m).
    private const double StraightLength = 260;
    private const double StraightRadius = 500;

    // On-line pickups, as the game's own tracks have them: the first this far into the race, then
    // every 350 to 410 m, none this close to the finish; each where the road is straightest nearby
    // from 2 s before it (so it is seen) to a little after (so a car is not already out wide for
    // the next bend), and never in a bend tighter than PickupRadius there.
    private const double FirstPickup = 445;
    private const double PickupEvery = 380;
    private const double LastPickupBeforeFinish = 150;
    private const double PickupSightLine = 80;
    private const double PickupAfter = 40;
    private const double PickupRadius = 100;

    // Stones on the road keep this far from pickups, and off the outside of bends tighter than 200 m
    // from 60 m before them to 20 m past (the track builder moves any that are not).
    private const double StoneFromPickup = 90;

    // The row of stones beside the road: how far apart, and how far beyond the road's edge (m).
    private const double RoadsideEvery = 110;
    private const double RoadsideOffset = 3;

    private const int Attempts = 400;

    /// <summary>Makes the track of <paramref name="seed"/>.</summary>
    public static GeneratedTrack Generate(uint seed)
    {
        var random = new SeedRandom(seed);
        string name = NameOf(seed);
        var theme = TrackTheme.All[(int)(Mix(seed ^ 0x7A3D_11C5u) % (uint)TrackTheme.All.Count)];
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            if (TryShape(random, out var shape) && Finish(seed, name, theme, shape, random) is { } track)
            {
                return track;
            }
        }

        // Every seed tried so far finds a shape within a few dozen attempts; this keeps the promise for the rest.
        return Finish(seed, name, theme, Fallback(random), random, relaxed: true)!;
    }

    /// <summary>The name a seed's track goes by ("COPPER CREEK"), worked out without making it.</summary>
    public static string NameOf(uint seed)
    {
        uint h = Mix(seed ^ 0x51ED_2701u);
        return First[(int)(h % (uint)First.Length)] + " " + Second[(int)((h / (uint)First.Length) % (uint)Second.Length)];
    }

    private static readonly string[] First =
    [
        "AMBER", "COPPER", "SILVER", "RED", "DUSTY", "MISTY", "WINDY", "STONY", "GOLDEN", "SHADY",
        "SUNNY", "FROSTY", "IRON", "CEDAR", "MAPLE", "SALT", "HIGH", "LONG", "OLD", "BLUE",
    ];

    private static readonly string[] Second =
    [
        "HOLLOW", "RIDGE", "VALLEY", "LOOP", "BEND", "HILLS", "RUN", "CREEK", "MESA", "PASS",
        "FLATS", "HEIGHTS", "WOODS", "DUNES", "CANYON", "MEADOW", "LAKES", "GORGE", "FIELDS", "COAST",
    ];

    /// <summary>A well-mixed 32-bit hash of a 32-bit value (the finaliser of MurmurHash3).</summary>
    public static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x85EB_CA6Bu;
        x ^= x >> 13;
        x *= 0xC2B2_AE35u;
        x ^= x >> 16;
        return x;
    }

    // A closed shape as a person draws a circuit: corners round a centre at rising angles, each at
    // its own distance from it (so the loop winds once round and cannot cross itself; a corner
    // drawn in makes a bend the other way), joined by straights. Each corner is cut back along
    // both its straights by as much as a bend of its own chosen radius needs, and the straights
    // get points along them so the road runs straight between bends. Then the whole is scaled to
    // the race's length and checked.
    private static bool TryShape(SeedRandom random, out Shape shape)
    {
        shape = default;
        int corners = 6 + random.Below(6);
        double race = ShortestRace + 40 + (random.Next() * (LongestRace - ShortestRace - 80));
        double lap = race + PoleFromFinish;
        double phase = random.Next() * ExactMath.Tau;
        double stretch = 0.7 + (0.6 * random.Next());
        var cx = new double[corners];
        var cz = new double[corners];
        for (int i = 0; i < corners; i++)
        {
            double angle = phase + (ExactMath.Tau * (i + ((random.Next() - 0.5) * 0.6)) / corners);
            // Now and then a corner is drawn in towards the middle: the road bends back on itself there.
            double r = random.Below(4) == 0 ? 0.3 + (0.2 * random.Next()) : 0.6 + (0.4 * random.Next());
            cx[i] = r * ExactMath.Cos(angle) * stretch;
            cz[i] = r * ExactMath.Sin(angle) / stretch;
        }

        // To about the lap's length before the corners are cut (they take a little off).
        double perimeter = 0;
        for (int i = 0; i < corners; i++)
        {
            perimeter += Hypot(cx[(i + 1) % corners] - cx[i], cz[(i + 1) % corners] - cz[i]);
        }

        double size = lap * 1.04 / perimeter;
        for (int i = 0; i < corners; i++)
        {
            cx[i] *= size;
            cz[i] *= size;
        }

        // Each corner's cut: back along the straight before it and on along the one after.
        var cut = new double[corners];
        for (int i = 0; i < corners; i++)
        {
            int a = (i + corners - 1) % corners, b = (i + 1) % corners;
            double inX = cx[i] - cx[a], inZ = cz[i] - cz[a], outX = cx[b] - cx[i], outZ = cz[b] - cz[i];
            double inL = Hypot(inX, inZ), outL = Hypot(outX, outZ);
            double cos = ((inX * outX) + (inZ * outZ)) / (inL * outL);
            // tan of half the turn, from its cosine: sqrt((1 - c) / (1 + c)).
            double tanHalf = Math.Sqrt(Math.Max(0, 1 - cos) / Math.Max(1e-6, 1 + cos));
            double radius = 40 + (random.Next() * 110);
            cut[i] = Math.Min(radius * tanHalf, 0.45 * Math.Min(inL, outL));
        }

        var px = new List<double>();
        var pz = new List<double>();
        for (int i = 0; i < corners; i++)
        {
            int b = (i + 1) % corners;
            double dx = cx[b] - cx[i], dz = cz[b] - cz[i], l = Hypot(dx, dz);
            double from = cut[i], to = l - cut[b];
            // The corner's two ends, and points down the straight between them every 80 m or so.
            int pieces = Math.Max(1, (int)Math.Round((to - from) / 80));
            for (int k = 0; k <= pieces; k++)
            {
                double f = (from + ((to - from) * k / pieces)) / l;
                px.Add(cx[i] + (dx * f));
                pz.Add(cz[i] + (dz * f));
            }
        }

        double fitOf(Polyline p) => lap / p.Length;
        int n = px.Count;
        var x = px.ToArray();
        var z = pz.ToArray();
        var y = new double[n];
        double hills = 1 + random.Below(3);
        double hillPhase = random.Next() * ExactMath.Tau;
        var first = Sample(x, y, z);
        // Up to 8 m either way, kept to grades of 5 % at the steepest.
        double rise = Math.Min(2 + (random.Next() * 6), 0.05 * first.Length * fitOf(first) / (ExactMath.Tau * hills));
        double fit = fitOf(first);
        double along = 0;
        for (int i = 0; i < n; i++)
        {
            // Heights rise and fall with the distance round, a few times a lap.
            int b = (i + 1) % n;
            y[i] = Round(rise * ExactMath.Sin((hills * ExactMath.Tau * along / first.Length) + hillPhase));
            along += Hypot(x[b] - x[i], z[b] - z[i]);
            x[i] = Round(x[i] * fit);
            z[i] = Round(z[i] * fit);
        }

        var path = Sample(x, y, z);
        double raced = path.Length - PoleFromFinish;
        if (raced < ShortestRace || raced > LongestRace || path.TightestRadius < TightestRadius || path.SteepestGrade > SteepestGrade)
        {
            return false;
        }

        double start = path.StraightestStretch(StraightLength, out double straightRadius);
        if (straightRadius < StraightRadius || path.Crosses || path.Closest < Clearance)
        {
            return false;
        }

        shape = new Shape(x, y, z, path, start);
        return true;
    }

    private static double Hypot(double a, double b) => Math.Sqrt((a * a) + (b * b));

    // A plain oval of the right length: never needed by any seed tried, but a seed must always give a track.
    private static Shape Fallback(SeedRandom random)
    {
        const int n = 12;
        var x = new double[n];
        var y = new double[n];
        var z = new double[n];
        for (int i = 0; i < n; i++)
        {
            double angle = ExactMath.Tau * i / n;
            x[i] = ExactMath.Cos(angle) * 1.4;
            z[i] = ExactMath.Sin(angle);
        }

        double scale = (2000 + PoleFromFinish) / Sample(x, y, z).Length;
        for (int i = 0; i < n; i++)
        {
            x[i] = Round(x[i] * scale);
            z[i] = Round(z[i] * scale);
        }

        var path = Sample(x, y, z);
        return new Shape(x, y, z, path, path.StraightestStretch(StraightLength, out _));
    }

    // The track on a shape, or null when its pickups cannot all be put where a driver sees them
    // (`relaxed`: wherever the spacing puts them, as a last resort).
    private static GeneratedTrack? Finish(uint seed, string name, TrackTheme theme, Shape shape, SeedRandom random, bool relaxed = false)
    {
        var path = shape.Path;
        double length = path.Length;
        double width = 11 + random.Below(3);
        // The finish 70 m into the straight, the pole 110 m on along it with the grid behind it: the
        // race is the rest of the lap, away down the straight.
        double finish = Round(Wrap(shape.Start + 70, length));
        double pole = Round(Wrap(finish + PoleFromFinish, length));
        double raceDistance = length - PoleFromFinish;

        var placements = new List<GeneratedPlacement>();
        var pickups = new List<double>();
        int k = 0;
        for (double target = pole + FirstPickup; target < pole + raceDistance - LastPickupBeforeFinish; target = pickups[^1] + PickupEvery)
        {
            double at = FindStraight(path, target - 40, target + 30, PickupSightLine, PickupAfter, relaxed ? 0 : PickupRadius);
            if (at < 0)
            {
                return null;
            }

            pickups.Add(at);
            placements.Add(new GeneratedPlacement(PlacementKind.Pickup, Round(Wrap(at, length)), 0, 0, $"Fuel {++k}"));
        }

        // Beside the line, between two on it: for a driver who steers for it.
        var sidePickups = new List<double>();
        for (int i = 0; i + 1 < pickups.Count && i < 4; i += 2)
        {
            double between = (pickups[i] + pickups[i + 1]) / 2;
            double side = random.Below(2) == 0 ? -4 : 4;
            placements.Add(new GeneratedPlacement(PlacementKind.SidePickup, Round(Wrap(between, length)), side, 0, $"Fuel Off {(i / 2) + 1}"));
            sidePickups.Add(between);
        }

        // Stones along the verges, a row all round as the game's own tracks have: every 110 m or
        // so, the sides taken in turn, each on the inside of any bend near it (left out where
        // bends either way leave no inside).
        int roadside = 0;
        for (double along = 60; along < length - 60; along += RoadsideEvery)
        {
            double at = pole + along + ((random.Next() - 0.5) * 10);
            double side = (roadside % 2 == 0 ? 1 : -1) * RoadsideOffset;
            roadside++;
            foreach (double s in new[] { side, -side })
            {
                if (!path.OutsideOfBend(at, s))
                {
                    placements.Add(new GeneratedPlacement(PlacementKind.RoadsideStone, Round(Wrap(at, length)), s, Math.Round(random.Next() * 360), $"Roadside Stone {roadside}"));
                    break;
                }
            }
        }

        double edge = (width / 2) - 1.2;
        int stones = 0;
        foreach (double share in new[] { 0.17, 0.55, 0.82 })
        {
            double side = random.Below(2) == 0 ? -edge : edge;
            double at = pole + (share * raceDistance);
            double yaw = Math.Round((random.Next() * 160) - 80);
            if (FindStoneSpot(path, at, side, [.. pickups, .. sidePickups]) is not { } spot)
            {
                continue;
            }

            placements.Add(new GeneratedPlacement(PlacementKind.RoadStone, Round(Wrap(spot.At, length)), Round(spot.Offset), yaw, $"Road Stone {++stones}"));
        }

        var points = new double[shape.X.Length][];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = [shape.X[i], shape.Y[i], shape.Z[i]];
        }

        var scenery = new GeneratedScenery(
            Trees: 140 + random.Below(100),
            Rocks: 15 + random.Below(30),
            Hills: 12 + random.Below(7),
            Boards: 8 + random.Below(5),
            GrandstandOnLeft: random.Below(2) == 0,
            Seed: 1 + random.Below(9999));

        return new GeneratedTrack(
            seed,
            name,
            theme,
            points,
            width,
            finish,
            pole,
            placements,
            scenery,
            new TrackMeasure(length, raceDistance, path.TightestRadius, path.Crosses, path.Closest, path.SteepestGrade, path.Samples));
    }

    // The distance between `from` and `to` (m along the loop, unwrapped) where the road is
    // straightest from `before` metres back to `after` on (the gentlest tightest bend there), if
    // that is no tighter than `radius`; -1 where it is.
    private static double FindStraight(Polyline path, double from, double to, double before, double after, double radius)
    {
        double best = -1;
        double straightest = -1;
        for (double at = from; at <= to; at += 2)
        {
            double r = path.TightestBetween(at - before, at + after);
            if (r > straightest + 1e-9)
            {
                straightest = r;
                best = at;
            }
        }

        return straightest >= radius ? best : -1;
    }

    // A spot for a stone on the road near `around`, on the side asked for or else the other, off
    // the outside of bends and clear of the pickups: the nearest within 200 m either way, or none.
    private static (double At, double Offset)? FindStoneSpot(Polyline path, double around, double offset, List<double> pickups)
    {
        for (int step = 0; step <= 100; step++)
        {
            foreach (double at in step == 0 ? [around] : new[] { around + (step * 2), around - (step * 2) })
            {
                bool clear = true;
                foreach (double p in pickups)
                {
                    double gap = Math.Abs(Wrap(at - p + (path.Length / 2), path.Length) - (path.Length / 2));
                    clear &= gap > StoneFromPickup;
                }

                if (!clear)
                {
                    continue;
                }

                foreach (double side in new[] { offset, -offset })
                {
                    if (!path.OutsideOfBend(at, side))
                    {
                        return (at, side);
                    }
                }
            }
        }

        return null;
    }

    private static double Wrap(double d, double length) => d - (length * Math.Floor(d / length));

    // Every number a track gives is kept to the centimetre.
    private static double Round(double v) => Math.Round(v * 100) / 100;

    /// <summary>Samples the centripetal Catmull-Rom loop through the points, as the track builder draws it.</summary>
    internal static Polyline Sample(double[] x, double[] y, double[] z)
    {
        int n = x.Length;
        var px = new List<double>();
        var py = new List<double>();
        var pz = new List<double>();
        for (int s = 0; s < n; s++)
        {
            int i0 = (s + n - 1) % n, i1 = s, i2 = (s + 1) % n, i3 = (s + 2) % n;
            double span = Distance(x[i1], y[i1], z[i1], x[i2], y[i2], z[i2]);
            int steps = Math.Max(4, (int)Math.Ceiling(span));
            for (int k = 0; k < steps; k++)
            {
                double t = k / (double)steps;
                var (a, b, c) = CatmullRom(x, y, z, i0, i1, i2, i3, t);
                px.Add(a);
                py.Add(b);
                pz.Add(c);
            }
        }

        return new Polyline(px.ToArray(), py.ToArray(), pz.ToArray(), Spacing, Smoothing);
    }

    private static double Distance(double ax, double ay, double az, double bx, double by, double bz)
    {
        double dx = bx - ax, dy = by - ay, dz = bz - az;
        return Math.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
    }

    private static (double X, double Y, double Z) CatmullRom(double[] x, double[] y, double[] z, int i0, int i1, int i2, int i3, double t)
    {
        double Knot(int a, int b) => Math.Max(Math.Sqrt(Distance(x[a], y[a], z[a], x[b], y[b], z[b])), 1e-4);
        double t0 = 0, t1 = t0 + Knot(i0, i1), t2 = t1 + Knot(i1, i2), t3 = t2 + Knot(i2, i3);
        double u = t1 + ((t2 - t1) * t);
        double Blend(double a, double b, double ta, double tb) => tb - ta < 1e-9 ? a : (a * ((tb - u) / (tb - ta))) + (b * ((u - ta) / (tb - ta)));
        double One(double[] v)
        {
            double a1 = Blend(v[i0], v[i1], t0, t1), a2 = Blend(v[i1], v[i2], t1, t2), a3 = Blend(v[i2], v[i3], t2, t3);
            double b1 = Blend(a1, a2, t0, t2), b2 = Blend(a2, a3, t1, t3);
            return Blend(b1, b2, t1, t2);
        }

        return (One(x), One(y), One(z));
    }

    private readonly record struct Shape(double[] X, double[] Y, double[] Z, Polyline Path, double Start);
}

/// <summary>A small random generator of the track's own (SplitMix64), the same on every machine.</summary>
internal sealed class SeedRandom(uint seed)
{
    // Started from the seed mixed, not the seed itself: SplitMix64 steps its state by a constant,
    // so streams started from nearby plain seeds would be the same stream a few steps apart.
    private ulong _state = Scramble(seed ^ 0x5DEE_CE66_D1CE_4E5Bul);

    public ulong NextBits() => Scramble(_state += 0x9E37_79B9_7F4A_7C15ul);

    private static ulong Scramble(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBul;
        return z ^ (z >> 31);
    }

    /// <summary>In [0, 1), from 53 bits.</summary>
    public double Next() => (NextBits() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>In [0, n).</summary>
    public int Below(int n) => (int)(NextBits() % (ulong)n);
}
