/*
 * Checks RacingLine's geometry against shapes whose answers can be worked out by hand, mainly a
 * circle of 50 m radius, and its search for the nearest point against a plain walk over the
 * segments. Distances are metres along the line: a closed line wraps them at its length, an open
 * one stops at its ends. Positive curvature and positive lateral offset both mean right of the
 * direction of travel. The last tests cover input: repeated points are dropped, unusable points or
 * widths throw, and a bad line in scene data is reported while the good one is still found.
 */
using System.Numerics;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

public class RacingLineTests
{
    private const float Radius = 50f;

    /// <summary>A circle round the origin, starting at (0, 0, R) heading +X: a right-hand turn all the way.</summary>
    private static RacingLine Circle(int points = 200, float y = 0f, float width = 10f)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < points; i++)
        {
            // Angles run from +Z towards +X: of 200 points, number 50 has a = pi/2 and lies at
            // (50, y, 0). The distance along the line is then close to a times the radius.
            float a = 2f * MathF.PI * i / points;
            list.Add(new Vector3(Radius * MathF.Sin(a), y, Radius * MathF.Cos(a)));
        }

        return new RacingLine(list, closed: true, width);
    }

    [Fact]
    public void A_closed_circle_measures_round_and_wraps()
    {
        var line = Circle();

        Assert.True(line.IsClosed);
        // The line is made of straight chords, so it measures about 314.15 m against the true
        // circle's 314.16 m; the tolerance leaves room for that.
        Assert.Equal(2f * MathF.PI * Radius, line.Length, 0.002f * line.Length);
        AssertClose(new Vector3(0f, 0f, Radius), line.PositionAt(0f));
        AssertClose(line.PositionAt(10f), line.PositionAt(10f + line.Length));
        AssertClose(line.PositionAt(line.Length - 10f), line.PositionAt(-10f));
        Assert.Equal(5f, line.Wrap(line.Length + 5f), 3);
        // Ahead is signed, from its first distance to its second by the shorter way round: from 10
        // m on to 10 m before the start is 20 m back across the seam, not most of a lap forward.
        Assert.Equal(-20f, line.Ahead(10f, line.Length - 10f), 3);
        Assert.Equal(20f, line.Ahead(line.Length - 10f, 10f), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37.5f)]
    [InlineData(200f)]
    public void Tangent_right_and_curvature_follow_a_right_hand_circle(float distance)
    {
        var line = Circle();
        var position = line.PositionAt(distance);
        var tangent = line.TangentAt(distance);
        var right = line.RightAt(distance);

        Assert.Equal(1f, tangent.Length(), 4);
        // Each of the 200 chords spans 1.8 degrees, so its direction can differ from the true
        // tangent by 0.9 degrees at its ends, a dot product of about 0.016.
        Assert.True(MathF.Abs(Vector3.Dot(tangent, Vector3.Normalize(position))) < 0.02f, "tangent is across the radius");
        // Right of the direction of travel points at the centre on a right-hand turn.
        Assert.True(Vector3.Dot(right, -Vector3.Normalize(position)) > 0.999f);
        Assert.Equal(1f / Radius, line.CurvatureAt(distance), 0.0005f);
        Assert.Equal(1f / Radius, line.MaxCurvature(distance, distance + 30f), 0.0005f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tabled_chord_curvature_reads_as_the_direct_one_along_bends_straights_seams_and_ends(bool closed)
    {
        // An oval's straights and half circles (radius 40 m); open, it stops short of its start.
        var oval = VehicleFixture.Oval(straight: 120f, radius: 40f, spacing: 2.3f);
        // Leaving out the last five points gives the open line a real gap before its start, so its
        // ends are not a hidden seam.
        var points = Enumerable.Range(0, oval.PointCount - (closed ? 0 : 5)).Select(oval.Point).ToList();
        var line = new RacingLine(points, closed, 12f);
        var profile = line.ChordCurvature(8f);

        // Asking again for the same chord length must return the table already made, not build
        // another.
        Assert.Same(profile, line.ChordCurvature(8f));
        float largest = 0f;
        // The range runs 30 m past both ends to cover the seam or the open ends, and a step of
        // 0.37 m against points 2.3 m apart lands at varying places within the segments.
        for (float d = -30f; d <= line.Length + 30f; d += 0.37f)
        {
            float direct = CurvatureProfile.Measure(line, line.Wrap(d), 8f);
            largest = MathF.Max(largest, direct);
            Assert.True(MathF.Abs(profile.At(d) - direct) < 0.001f, $"at {d:0.00} m of {line.Length}: tabled {profile.At(d)}, direct {direct}");
        }

        // Two curves that were both flat zero would agree everywhere, so the peak must also come
        // within 10% of the bend's 1/40.
        Assert.InRange(largest, 0.9f / 40f, 1.1f / 40f);
        Assert.Equal(0f, profile.At(60f), 3);
    }

    [Fact]
    public void The_same_circle_driven_the_other_way_turns_left()
    {
        var points = new List<Vector3>();
        for (int i = 0; i < 100; i++)
        {
            // The minus sign sends the points towards -X first, which puts the centre on the left
            // and makes both curvature and offset negative.
            float a = -2f * MathF.PI * i / 100;
            points.Add(new Vector3(Radius * MathF.Sin(a), 0f, Radius * MathF.Cos(a)));
        }

        var line = new RacingLine(points, closed: true);

        Assert.Equal(-1f / Radius, line.CurvatureAt(42f), 0.0005f);
        Assert.True(line.LateralOffset(Vector3.Zero, 42f) < -Radius + 0.5f, "the centre is on the left");
    }

    [Fact]
    public void Nearest_distance_finds_the_closest_point_with_or_without_a_hint()
    {
        var line = Circle();
        for (int i = 0; i < 24; i++)
        {
            // The added 0.3 keeps each angle clear of the start, where a result near zero and one
            // near the full length would mean the same place.
            float a = 2f * MathF.PI * (i + 0.3f) / 24;
            // The radius goes through 48 to 52 m, so points lie inside, on and outside the line;
            // being off to the side must not change the distance along it.
            float r = Radius + ((i % 5) - 2f);
            var p = new Vector3(r * MathF.Sin(a), 0.5f, r * MathF.Cos(a));
            float expected = a * Radius;
            Assert.Equal(expected, line.NearestDistance(p), 0.05f);
            // For the first point, about 3.9 m along, a hint 15 m back lies across the seam, so
            // the search near the hint has to wrap too.
            Assert.Equal(expected, line.NearestDistance(p, line.Wrap(expected - 15f)), 0.05f);
            // A stale hint from the far side of the loop falls back to the full search.
            Assert.Equal(expected, line.NearestDistance(p, line.Wrap(expected + (line.Length / 2f))), 0.05f);
        }
    }

    public static TheoryData<string> FoldedLines => new() { "hairpins", "figure of eight", "open zigzag", "uneven spacing" };

    [Theory]
    [MemberData(nameof(FoldedLines))]
    public void Without_a_hint_the_search_finds_the_same_point_as_measuring_every_segment(string shape)
    {
        // Runs of segments far from the point are skipped by the search; where the road folds
        // back on itself (hairpins, a crossing, segments of very different lengths) the answer
        // must still be exactly the nearest, the first in line order where two are as near.
        var points = new List<Vector3>();
        bool closed = shape != "open zigzag";
        for (int i = 0; i < 300; i++)
        {
            float t = i / 300f;
            // The zigzag's x climbs from 0 to 30 m over ten points and falls back over the next
            // ten, while z gains 0.7 m a point. The last shape squares t, so its segments grow
            // from under a centimetre to about 4 m.
            points.Add(shape switch
            {
                "hairpins" => new Vector3(40f * MathF.Sin(6f * MathF.PI * t), 0f, (200f * t) + (30f * MathF.Sin(2f * MathF.PI * t))),
                "figure of eight" => new Vector3(60f * MathF.Sin(2f * MathF.PI * t), 3f * t, 30f * MathF.Sin(4f * MathF.PI * t)),
                "open zigzag" => new Vector3(i % 20 < 10 ? i % 10 * 3f : (10 - (i % 10)) * 3f, 0f, i * 0.7f),
                _ => new Vector3(100f * MathF.Sin(2f * MathF.PI * t * t), 0f, 100f * MathF.Cos(2f * MathF.PI * t * t)),
            });
        }

        var line = new RacingLine(points, closed, width: 8f);
        // A fixed seed repeats the same points on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (int n = 0; n < 2000; n++)
        {
            var p = new Vector3((random.NextSingle() * 280f) - 140f, (random.NextSingle() * 10f) - 2f, (random.NextSingle() * 280f) - 60f);
            // There is no tolerance: both sides must pick the same segment and round the same way,
            // so reordering the arithmetic in either one can break this.
            Assert.Equal(EveryDistance(line, points, closed, p), line.NearestDistance(p));
        }
    }

    // The nearest point measured on every segment in turn, the first where two are as near.
    private static float EveryDistance(RacingLine line, List<Vector3> points, bool closed, Vector3 p)
    {
        float best = float.MaxValue;
        float along = 0f;
        // A closed line has one more segment, from its last point back to its first.
        int segments = line.PointCount - (closed ? 0 : 1);
        for (int s = 0; s < segments; s++)
        {
            // Points are read back from the line, not from the list it was built from, because the
            // line may have dropped repeats.
            Vector3 a = line.Point(s);
            Vector3 ab = line.Point((s + 1) % line.PointCount) - a;
            float lenSq = ab.LengthSquared();
            float dot = Vector3.Dot(p - a, ab);
            // The share of the segment at which p is nearest, held to 0..1, with 0 for a segment
            // of no length. On a 10 m segment, a point 4 m along gives 40 / 100 = 0.4, and one 25
            // m along gives 1.
            float t = !(lenSq > 0) || dot <= 0f ? 0f : dot >= lenSq ? 1f : dot / lenSq;
            float dSq = Vector3.DistanceSquared(p, a + (ab * t));
            // Strictly less, so the earlier of two equally near segments is kept.
            if (dSq < best)
            {
                best = dSq;
                float from = line.DistanceOfPoint(s);
                // The closing segment ends at the line's full length; the first point's own
                // distance is zero and would make it run backwards.
                float to = s + 1 < line.PointCount ? line.DistanceOfPoint(s + 1) : line.Length;
                along = from + (t * (to - from));
            }
        }

        // The far end of the closing segment comes out as the full length, which Wrap turns into
        // the start.
        return line.Wrap(along);
    }

    [Fact]
    public void Where_the_road_crosses_itself_the_hint_keeps_the_car_on_its_own_level()
    {
        // A figure of eight whose second loop climbs over the first at the crossing.
        var points = new List<Vector3>();
        for (int i = 0; i < 240; i++)
        {
            // x and z are both zero at t = 0 and again at t = pi, which makes the crossing; only
            // the height tells the two passes apart.
            float t = 2f * MathF.PI * i / 240;
            float height = 6f * (1f - MathF.Cos(t)) * 0.5f;  // 0 at the start, 6 m halfway round
            points.Add(new Vector3(60f * MathF.Sin(t), height, 30f * MathF.Sin(2f * t)));
        }

        var line = new RacingLine(points, closed: true, width: 12f);
        float lower = 0f;                  // the crossing at t = 0, on the ground
        // The second loop mirrors the first in shape and height, so the upper crossing lies at
        // exactly half the length.
        float upper = line.Length / 2f;    // the crossing at t = pi, 6 m up
        var onBridge = line.PositionAt(upper) + new Vector3(0f, 0.5f, 0f);
        var underIt = line.PositionAt(lower) + new Vector3(0f, 0.5f, 0f);

        Assert.Equal(upper, line.NearestDistance(onBridge, upper - 8f), 1f);
        // The answer may fall just before the seam, close to the full length, so it is measured as
        // a signed gap from zero, not compared directly.
        Assert.Equal(lower, MathF.Abs(line.Ahead(0f, line.NearestDistance(underIt, line.Wrap(lower - 8f)))), 1f);
    }

    [Fact]
    public void An_open_line_clamps_at_its_ends()
    {
        // Three points make segments of 100 m and 50 times the root of 2, with one width for each
        // point; 50 m along is half way between widths 10 and 14, hence 12.
        var line = new RacingLine(new[] { Vector3.Zero, new Vector3(0f, 0f, 100f), new Vector3(50f, 0f, 150f) }, closed: false, widths: new[] { 10f, 14f, 8f });

        Assert.False(line.IsClosed);
        Assert.Equal(100f + (50f * MathF.Sqrt(2f)), line.Length, 3);
        AssertClose(Vector3.Zero, line.PositionAt(-30f));
        AssertClose(new Vector3(50f, 0f, 150f), line.PositionAt(line.Length + 30f));
        Assert.Equal(12f, line.WidthAt(50f), 3);
        Assert.Equal(6f, line.HalfWidthAt(50f), 3);
        Assert.Equal(0f, line.CurvatureAt(0f));
        Assert.True(line.CurvatureAt(100f) > 0f, "bends right at the corner");
        // On an open line there is no shorter way round, so this is plainly 20 - 60.
        Assert.Equal(-40f, line.Ahead(60f, 20f), 3);
        Assert.Equal(0f, line.NearestDistance(new Vector3(3f, 0f, -20f)), 3);
    }

    [Fact]
    public void Repeated_points_and_a_repeated_start_are_dropped()
    {
        // Seven points are listed and three go: the second zero, the second (10, 0, 10) and the
        // closing zero, since a closed line joins its last point to its first by itself.
        var square = new[]
        {
            Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 10f), new Vector3(10f, 0f, 10f), new Vector3(10f, 0f, 0f), Vector3.Zero,
        };

        var line = new RacingLine(square, closed: true);

        Assert.Equal(4, line.PointCount);
        Assert.Equal(40f, line.Length, 4);
    }

    /// <summary>
    /// Each row ends with a piece of the expected message. Three equal points pass the count for an
    /// open line but not the check for distinct ones, and the point named in the NaN row is counted
    /// from zero.
    /// </summary>
    public static TheoryData<Vector3[], bool, float, string> BadLines => new()
    {
        { new[] { Vector3.Zero }, false, 10f, "at least 2" },
        { new[] { Vector3.Zero, Vector3.UnitZ }, true, 10f, "at least 3" },
        { new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, false, 10f, "distinct" },
        { new[] { Vector3.Zero, new Vector3(float.NaN, 0f, 0f) }, false, 10f, "point 1" },
        { new[] { Vector3.Zero, Vector3.UnitZ }, false, 0f, "width 0" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_lines_are_refused_with_a_reason(Vector3[] points, bool closed, float width, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => new RacingLine(points, closed, width));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_line_listed_in_scene_data_is_published_and_bad_data_is_reported()
    {
        using var f = new VehicleFixture();
        f.Ground();
        f.Raw("""{"name": "Good Line", "components": [{"type": "racing-line", "Closed": false, "Width": 9, "Points": [[0, 0, 0], [0, 0, 40], [20, 0, 60]]}]}""");
        // This line leaves out Closed and is still refused for having fewer than three points, so
        // a line in scene data counts as closed unless it says otherwise.
        f.Raw("""{"name": "Bad Line", "components": [{"type": "racing-line", "Points": [[0, 0, 0], [0, 0, 40]]}]}""");
        var engine = f.Build();

        // The bad line must not stop the build or take the good one's place; the width of 9 below
        // shows which of them was found.
        var line = RacingLineSource.Find(engine);

        Assert.NotNull(line);
        Assert.False(line!.IsClosed);
        Assert.Equal(9f, line.WidthAt(10f));
        var error = Assert.Single(f.Errors);
        Assert.Contains("Bad Line", error);
        Assert.Contains("at least 3", error);
    }

    /// <summary>
    /// The default tolerance is one millimetre, measured as a straight distance and not axis by
    /// axis.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
