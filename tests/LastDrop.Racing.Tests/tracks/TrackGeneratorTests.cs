using System.Numerics;
using LastDrop.Racing.Tracks;

namespace LastDrop.Racing.Tests.Tracks;

/// <summary>
/// Tracks made from seeds, measured on the track builder's own path (not the generator's
/// sampling of it): how long, how tight, whether the road crosses or nears itself, and whether
/// every pickup on the line can be seen and reached.
/// </summary>
public class TrackGeneratorTests
{
    public static TheoryData<uint> Seeds => new() { 0, 1, 7, 42, 99, 1000, 65535, 1234567, 20260103, 2147483648, 3735928559, 4294967295 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_seed_s_track_is_a_loop_of_the_race_length_with_no_bend_too_tight_and_no_crossing(uint seed)
    {
        var track = TrackGenerator.Generate(seed);
        var path = Path(track);
        float race = path.Length - (float)TrackGenerator.PoleFromFinish;

        Assert.InRange(race, TrackGenerator.ShortestRace, TrackGenerator.LongestRace);
        Assert.InRange(track.Measure.RaceDistance, race - 5, race + 5);

        // The builder's curvature is read over two samples, unsmoothed; the generator's over 6 m: close, never far tighter.
        Assert.True(Tightest(path, 6f) >= TrackGenerator.TightestRadius * 0.95, $"a bend of {Tightest(path, 6f):0.0} m");
        Assert.False(Crosses(path), "the road crosses itself");
        Assert.True(Closest(path, 160f) >= TrackGenerator.Clearance * 0.98, $"two stretches come within {Closest(path, 160f):0.0} m");

        // The start straight: the finish line, then the grid on it, nothing tighter than a long sweep there.
        Assert.InRange(path.Wrap((float)(track.GridDistance - track.FinishDistance)), 109f, 111f);
        Assert.True(TightestBetween(path, (float)track.FinishDistance - 60f, (float)track.GridDistance + 70f) > 400f, "the grid is not on a straight");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_pickup_on_the_line_is_on_a_straight_seen_from_2_s_away_and_they_keep_a_car_going(uint seed)
    {
        var track = TrackGenerator.Generate(seed);
        var path = Path(track);
        var onLine = track.Placements.Where(p => p.Kind == PlacementKind.Pickup).Select(p => path.Wrap((float)(p.Distance - track.GridDistance))).Order().ToList();

        Assert.InRange(onLine.Count, 4, 6);
        Assert.All(track.Placements.Where(p => p.Kind == PlacementKind.Pickup), p => Assert.Equal(0, p.Offset));
        foreach (var p in track.Placements.Where(p => p.Kind == PlacementKind.Pickup))
        {
            // From 80 m before it (2 s at 40 m/s) to 40 m past, no bend the inside barrier, 10 m from the
            // middle, could hide it round (a chord of 80 m bows 8 m on a radius of 100 m), nor one a car
            // already lines up for.
            Assert.True(TightestBetween(path, (float)p.Distance - 80f, (float)p.Distance + 40f) > 90f, $"{p.Name} at {p.Distance} m sits in a bend");
        }

        // As the game's own tracks have them: the first some 450 m into the race, then every 350 to
        // 410 m, so none is taken with the tank too full to hold it; the last well before the finish.
        float race = path.Length - (float)TrackGenerator.PoleFromFinish;
        Assert.InRange(onLine[0], 400f, 480f);
        for (int i = 1; i < onLine.Count; i++)
        {
            Assert.InRange(onLine[i] - onLine[i - 1], 335f, 415f);
        }

        Assert.InRange(race - onLine[^1], 100f, 530f);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void No_stone_is_on_the_outside_of_a_bend_and_none_on_the_road_by_a_pickup(uint seed)
    {
        var track = TrackGenerator.Generate(seed);
        var path = Path(track);
        var pickups = track.Placements.Where(p => p.Kind is PlacementKind.Pickup or PlacementKind.SidePickup).Select(p => (float)p.Distance).ToList();
        var stones = track.Placements.Where(p => p.Kind == PlacementKind.RoadStone).ToList();

        Assert.NotEmpty(stones);
        var roadside = track.Placements.Where(p => p.Kind == PlacementKind.RoadsideStone).ToList();
        Assert.InRange(roadside.Count, (int)(track.Measure.Length / 110 * 0.6), (int)(track.Measure.Length / 110) + 1);
        foreach (var stone in stones.Concat(roadside))
        {
            Assert.InRange(Math.Abs(stone.Offset), 1.0, stone.Kind == PlacementKind.RoadStone ? (track.Width / 2) - 0.5 : 3.0);
            for (float s = -60f; s <= 20f; s += 2f)
            {
                float c = Smoothed(path, (float)stone.Distance + s, 6f);
                Assert.False(MathF.Abs(c) > 1f / 190f && MathF.Sign(c) == -Math.Sign(stone.Offset), $"{stone.Name} at {stone.Distance} m is on the outside of a {1f / MathF.Abs(c):0} m bend");
            }

            float nearest = pickups.Min(d => MathF.Abs(Ahead(path, d, (float)stone.Distance)));
            Assert.True(nearest > 60f || stone.Kind == PlacementKind.RoadsideStone, $"{stone.Name} is {nearest:0} m from a pickup");
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_track_and_nearby_seeds_give_others()
    {
        string Key(GeneratedTrack t) => string.Join(";", t.Points.Select(p => string.Join(",", p))) + "|" + string.Join(";", t.Placements) + "|" + t.Theme.Name + t.Name + t.Width + t.Scenery;

        Assert.Equal(Key(TrackGenerator.Generate(77)), Key(TrackGenerator.Generate(77)));
        var shapes = Enumerable.Range(0, 24).Select(s => string.Join(";", TrackGenerator.Generate((uint)s).Points.Select(p => string.Join(",", p)))).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        Assert.True(Enumerable.Range(0, 24).Select(s => TrackGenerator.Generate((uint)s).Theme.Name).Distinct().Count() >= 4, "a few seeds show every look but one");
        Assert.Equal(TrackGenerator.Generate(77).Name, TrackGenerator.NameOf(77));
    }

    [Theory]
    // The sines the generator uses, against the runtime's, over many turns either way.
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(1.5707963267948966)]
    [InlineData(3.141592653589793)]
    [InlineData(-2.7)]
    [InlineData(100.25)]
    [InlineData(-1000.125)]
    public void The_generator_s_sine_and_cosine_agree_with_the_runtime_s(double x)
    {
        Assert.Equal(Math.Sin(x), ExactMath.Sin(x), 1e-12);
        Assert.Equal(Math.Cos(x), ExactMath.Cos(x), 1e-12);
    }

    private static TrackPath Path(GeneratedTrack t) =>
        TrackPath.Create(t.Points.Select(p => new Vector3((float)p[0], (float)p[1], (float)p[2])).ToArray(), closed: true, width: (float)t.Width);

    private static float Smoothed(TrackPath path, float distance, float over)
    {
        float sum = 0f;
        int n = 0;
        for (float s = -over / 2; s <= over / 2; s += path.Spacing)
        {
            sum += path.At(path.Wrap(distance + s)).Curvature;
            n++;
        }

        return sum / n;
    }

    private static float Tightest(TrackPath path, float over) => TightestBetween(path, 0f, path.Length, over);

    private static float TightestBetween(TrackPath path, float from, float to, float over = 6f)
    {
        float most = 0f;
        for (float d = from; d <= to; d += path.Spacing)
        {
            most = MathF.Max(most, MathF.Abs(Smoothed(path, d, over)));
        }

        return most > 0f ? 1f / most : float.PositiveInfinity;
    }

    private static float Ahead(TrackPath path, float from, float to)
    {
        float d = path.Wrap(to - from);
        return d > path.Length / 2 ? d - path.Length : d;
    }

    private static bool Crosses(TrackPath path)
    {
        var f = path.Frames.ToArray();
        int n = f.Length;
        static float Side(Vector2 p, Vector2 q, Vector2 r) => ((q.X - p.X) * (r.Y - p.Y)) - ((q.Y - p.Y) * (r.X - p.X));
        Vector2 At(int i) => new(f[i % n].Position.X, f[i % n].Position.Z);
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 2; j < n; j++)
            {
                if ((j + 1) % n == i)
                {
                    continue;
                }

                Vector2 a = At(i), b = At(i + 1), c = At(j), d = At(j + 1);
                if (Side(c, d, a) * Side(c, d, b) < 0 && Side(a, b, c) * Side(a, b, d) < 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static float Closest(TrackPath path, float apart)
    {
        var f = path.Frames;
        float best = float.MaxValue;
        for (int i = 0; i < f.Length; i++)
        {
            for (int j = i + 1; j < f.Length; j++)
            {
                float along = MathF.Abs(f[j].Distance - f[i].Distance);
                if (MathF.Min(along, path.Length - along) < apart)
                {
                    continue;
                }

                var d = new Vector2(f[j].Position.X - f[i].Position.X, f[j].Position.Z - f[i].Position.Z);
                best = MathF.Min(best, d.Length());
            }
        }

        return best;
    }
}
