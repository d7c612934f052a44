/*
 * Checks TrackPath without a scene or physics: Create turns control points into evenly spaced
 * frames, At reads the road at a distance, and Nearest goes back from a position to distance and
 * offset. Circles serve as loops because their length, curvature and radius are known exactly,
 * while short open paths test banking, widths and the behaviour past the ends. The last test feeds
 * Create input it has to refuse.
 */
using System.Numerics;
using LastDrop.Racing.Tracks;

namespace LastDrop.Racing.Tests.Tracks;

public class TrackPathTests
{
    /// <summary>
    /// Goes from +Z towards +X, which makes the loop turn right. The first point is not repeated at
    /// the end, since a closed path joins the last point to the first itself.
    /// </summary>
    private static Vector3[] Circle(float radius, int points)
    {
        var list = new Vector3[points];
        for (int k = 0; k < points; k++)
        {
            float a = k * MathF.Tau / points;
            list[k] = new Vector3(radius * MathF.Sin(a), 0f, radius * MathF.Cos(a));
        }

        return list;
    }

    [Fact]
    public void A_loop_through_points_on_a_circle_stays_on_the_circle_and_bends_right()
    {
        var path = TrackPath.Create(Circle(50f, 12), closed: true, width: 10f);

        // Straight lines between the 12 points would add up to about 310.6 m, below the lower
        // limit of 312.6 m, so only a path that curves between its points passes.
        Assert.InRange(path.Length, MathF.Tau * 50f * 0.995f, MathF.Tau * 50f * 1.005f);
        Assert.InRange(path.Spacing, 1.9f, 2.1f);
        foreach (var f in path.Frames)
        {
            Assert.InRange(new Vector2(f.Position.X, f.Position.Z).Length(), 49.6f, 50.4f);

            // Clockwise seen from above: a right-hand bend, curvature +1/R.
            Assert.InRange(f.Curvature, 0.016f, 0.025f);
        }

        // The true radius is 50 m; the tightest spot may read a little sharper, because the curve
        // only approximates the circle.
        Assert.InRange(path.TightestRadius(), 40f, 55f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(-8f)]
    public void Frames_are_square_and_banking_lowers_the_right_edge_when_positive(float bank)
    {
        Vector3[] points = [new(0, 0, 0), new(0, 4, 80), new(60, 0, 140), new(120, 2, 60)];
        // A single banking value is expected to hold for the whole path, although there are four
        // points.
        var path = TrackPath.Create(points, closed: false, width: 12f, banking: [bank]);

        foreach (var f in path.Frames)
        {
            Assert.Equal(1f, f.Forward.Length(), 3);
            Assert.Equal(1f, f.Right.Length(), 3);
            Assert.Equal(1f, f.Up.Length(), 3);
            Assert.Equal(0f, Vector3.Dot(f.Forward, f.Right), 3);
            Assert.Equal(0f, Vector3.Dot(f.Forward, f.Up), 3);
            Assert.Equal(0f, Vector3.Dot(f.Right, f.Up), 3);
            Assert.True(f.Up.Y > 0.9f);

            float drop = f.PointAt(-6f).Y - f.PointAt(6f).Y;
            // The edges are 12 m apart, so 12 degrees lowers the right one by 12 * sin 12° = 2.49
            // m, and -8 degrees raises it by 1.67 m.
            Assert.Equal(12f * MathF.Sin(bank * MathF.PI / 180f), drop, 2);

            // The frame's rotation carries the object axes onto the road's.
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, f.Rotation), f.Forward) < 1e-3f);
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, f.Rotation), f.Right) < 1e-3f);
        }
    }

    [Fact]
    public void Per_point_widths_hold_at_their_points_and_blend_between()
    {
        Vector3[] points = [new(0, 0, 0), new(0, 0, 100), new(0, 0, 200)];
        var path = TrackPath.Create(points, closed: false, width: 10f, widths: [8f, 16f, 12f]);

        Assert.Equal(200f, path.Length, 1);
        Assert.Equal(8f, path.At(0f).Width, 2);
        Assert.Equal(16f, path.At(100f).Width, 1);
        Assert.Equal(12f, path.At(200f).Width, 2);
        // Halfway between 8 and 16 the width should be near 12.
        Assert.InRange(path.At(50f).Width, 11f, 13f);
        // An open path stops at its ends: a distance beyond either one gives the end point instead
        // of wrapping or extending the road.
        Assert.Equal(path.At(200f).Position, path.At(250f).Position);
        Assert.Equal(path.At(0f).Position, path.At(-30f).Position);
    }

    [Fact]
    public void The_nearest_point_gives_back_distance_and_offset()
    {
        var path = TrackPath.Create(Circle(80f, 9), closed: true, width: 12f);
        for (float d = 0f; d < path.Length; d += 37.3f)
        {
            // Offsets of -9 and 11 lie off the road, whose half width is 6, so Nearest must work
            // beyond the edges too.
            foreach (float offset in new[] { -9f, -2.5f, 0f, 4f, 11f })
            {
                var p = path.At(d).PointAt(offset);
                float found = path.Nearest(p, out float side);
                float gap = MathF.Abs(found - d);
                // Near the closing point a result just below path.Length is as good as one just
                // above 0, so the shorter way round the loop is taken.
                Assert.True(MathF.Min(gap, path.Length - gap) < 0.3f, $"distance {d}, offset {offset}: found {found}");
                Assert.Equal(offset, side, 1);
            }
        }

        // Distances wrap round the loop.
        Assert.True(Vector3.Distance(path.At(10f).Position, path.At(10f + path.Length).Position) < 1e-3f);
        Assert.True(Vector3.Distance(path.At(-10f).Position, path.At(path.Length - 10f).Position) < 1e-3f);
    }

    /// <summary>
    /// Each row holds a label, the arguments of Create in order, and words the message must
    /// contain. An empty array stands for widths or banking not given. Apart from the fault it
    /// names, a row should be valid, or another check may answer first.
    /// </summary>
    public static TheoryData<string, Vector3[], bool, float, float[], float[], float, string> BadInput => new()
    {
        { "one point", [new(0, 0, 0)], false, 10f, [], [], 0.5f, "at least 2 points" },
        { "two points for a loop", [new(0, 0, 0), new(0, 0, 10)], true, 10f, [], [], 0.5f, "at least 3 points" },
        { "repeated points only", [new(0, 0, 0), new(0, 0, 0), new(0, 0, 0)], false, 10f, [], [], 0.5f, "distinct" },
        { "not a number", [new(0, 0, 0), new(float.NaN, 0, 10)], false, 10f, [], [], 0.5f, "Points[1]" },
        { "no width", [new(0, 0, 0), new(0, 0, 10)], false, 0f, [], [], 0.5f, "Width" },
        { "widths count", [new(0, 0, 0), new(0, 0, 10), new(0, 0, 20)], false, 10f, [8f, 9f], [], 0.5f, "Widths needs" },
        { "negative width", [new(0, 0, 0), new(0, 0, 10)], false, 10f, [8f, -1f], [], 0.5f, "Widths[1]" },
        { "banking too steep", [new(0, 0, 0), new(0, 0, 10)], false, 10f, [], [60f], 0.5f, "Banking[0]" },
        { "no segments", [new(0, 0, 0), new(0, 0, 10)], false, 10f, [], [], 0f, "SegmentsPerMetre" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_naming_the_field(string @case, Vector3[] points, bool closed, float width, float[] widths, float[] banking, float perMetre, string words)
    {
        // Assert.Throws accepts exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        var ex = Assert.Throws<ArgumentException>(() => TrackPath.Create(points, closed, width, widths, banking, perMetre));
        Assert.True(ex.Message.Contains(words, StringComparison.Ordinal), $"{@case}: {ex.Message}");
    }
}
