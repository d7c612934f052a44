using System.Numerics;
using LastDrop.Platform.UI;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Draws a <see cref="Sketch"/>: its line as a band (over a wider edge band when it has one) and
/// its marks over it, all as plain triangles, so the whole sketch goes into the batch the rest
/// of the UI's shapes are in. The line's points are mapped into reused buffers, grown only when
/// a longer line first shows.
/// </summary>
internal sealed class SketchPainter
{
    private const int DotSegments = 14;

    // Share of a mark's size its dark rim adds round it.
    private const float RimShare = 0.28f;

    private static readonly Color Rim = new(16, 18, 24, 230);

    private Vector2[] _points = new Vector2[512];
    private Vector2[] _left = new Vector2[512];
    private Vector2[] _right = new Vector2[512];
    private readonly Vector2[] _shape = new Vector2[DotSegments];

    public void Draw(Sketch sketch, in UiItem item)
    {
        var frame = item.Frame;
        float pixels = frame.UnitHeight;
        var line = sketch.Line;
        int n = line.Length;
        if (n >= 2 && (sketch.LineWidth > 0f || sketch.EdgeWidth > 0f))
        {
            Grow(n);
            for (int i = 0; i < n; i++)
            {
                _points[i] = frame.ToScreen(item.Centre + sketch.ToLocal(line[i]));
            }

            if (sketch.EdgeWidth > 0f && sketch.EdgeColour.A > 0f)
            {
                Band(n, sketch.Closed, sketch.EdgeWidth * pixels, sketch.EdgeColour.ToColor());
            }

            if (sketch.LineWidth > 0f && sketch.LineColour.A > 0f)
            {
                Band(n, sketch.Closed, sketch.LineWidth * pixels, sketch.LineColour.ToColor());
            }
        }

        var marks = sketch.Marks;
        int count = Math.Min(sketch.MarkCount, marks.Length);
        // The screen's own up turns with the frame: marks point the same way as the drawing under them.
        for (int i = 0; i < count; i++)
        {
            ref readonly var mark = ref marks[i];
            if (!(mark.Size > 0f) || mark.Colour.A <= 0f)
            {
                continue;
            }

            var at = item.Centre + sketch.ToLocal(mark.Position);
            float heading = (mark.Heading + sketch.ViewTurn) * (MathF.PI / 180f);
            var up = new Vector2(-MathF.Sin(heading), MathF.Cos(heading));
            var colour = mark.Colour.ToColor();
            float half = mark.Size * 0.5f;
            switch (mark.Shape)
            {
                case MarkShape.Dot:
                    Dot(frame, at, half * (1f + RimShare), Rim);
                    Dot(frame, at, half, colour);
                    break;
                case MarkShape.Arrow:
                    Arrow(frame, at, up, half * (1f + RimShare), Rim);
                    Arrow(frame, at, up, half, colour);
                    break;
                case MarkShape.Diamond:
                    Diamond(frame, at, half * (1f + RimShare), Rim);
                    Diamond(frame, at, half, colour);
                    break;
                case MarkShape.Bar:
                    Bar(frame, at, up, half, half * 0.3f, Rim, colour);
                    break;
            }
        }
    }

    private void Grow(int n)
    {
        if (_points.Length >= n)
        {
            return;
        }

        int size = Math.Max(n, _points.Length * 2);
        _points = new Vector2[size];
        _left = new Vector2[size];
        _right = new Vector2[size];
    }

    // A band of the given width in pixels along the mapped points. Each point is pushed out
    // along the mean of its two segments' normals, as far as keeps both segments' sides at the
    // width (a mitre, held to twice the width at sharp corners), so the joins close.
    private void Band(int n, bool closed, float width, Color colour)
    {
        float half = width * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var before = i > 0 ? _points[i - 1] : closed ? _points[n - 1] : _points[i];
            var after = i < n - 1 ? _points[i + 1] : closed ? _points[0] : _points[i];
            var normalIn = Normal(_points[i] - before);
            var normalOut = Normal(after - _points[i]);
            var mean = normalIn + normalOut;
            float length = mean.Length();
            if (length < 1e-5f)
            {
                // A point doubling back on itself, or a lone one: either normal will do.
                mean = normalIn == Vector2.Zero ? normalOut : normalIn;
                length = 1f;
            }

            mean /= length;
            var reference = normalIn == Vector2.Zero ? normalOut : normalIn;
            float mitre = half / MathF.Max(Vector2.Dot(mean, reference), 0.5f);
            _left[i] = _points[i] + (mean * mitre);
            _right[i] = _points[i] - (mean * mitre);
        }

        Shapes2D.Band(_left.AsSpan(0, n), _right.AsSpan(0, n), closed, colour);
    }

    private static Vector2 Normal(Vector2 along)
    {
        float length = along.Length();
        return length > 1e-5f ? new Vector2(-along.Y, along.X) / length : Vector2.Zero;
    }

    private void Dot(in UiFrame frame, Vector2 centre, float radius, Color colour)
    {
        for (int i = 0; i < DotSegments; i++)
        {
            float a = i * (MathF.Tau / DotSegments);
            _shape[i] = frame.ToScreen(centre + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
        }

        Shapes2D.Fan(_shape.AsSpan(0, DotSegments), colour);
    }

    // An arrowhead round its centre: the tip ahead, the back corners wide apart and a notch
    // between them; a fan from the notch covers it, concave as it is.
    private void Arrow(in UiFrame frame, Vector2 centre, Vector2 up, float half, Color colour)
    {
        var side = new Vector2(up.Y, -up.X);
        _shape[0] = frame.ToScreen(centre - (up * (half * 0.45f)));
        _shape[1] = frame.ToScreen(centre - (up * half) + (side * half));
        _shape[2] = frame.ToScreen(centre + (up * (half * 1.25f)));
        _shape[3] = frame.ToScreen(centre - (up * half) - (side * half));
        Shapes2D.Fan(_shape.AsSpan(0, 4), colour);
    }

    private void Diamond(in UiFrame frame, Vector2 centre, float half, Color colour) =>
        Quad(frame, centre, new Vector2(half, 0f), new Vector2(0f, half), colour, diamond: true);

    private void Bar(in UiFrame frame, Vector2 centre, Vector2 up, float halfLength, float halfWidth, Color rim, Color colour)
    {
        var side = new Vector2(up.Y, -up.X);
        Quad(frame, centre, side * (halfLength + halfWidth), up * (halfWidth * 2f), rim);
        Quad(frame, centre, side * halfLength, up * halfWidth, colour);
    }

    // A rectangle with these half sides, or the square on its corners that they reach (a diamond).
    private void Quad(in UiFrame frame, Vector2 centre, Vector2 across, Vector2 along, Color colour, bool diamond = false)
    {
        if (diamond)
        {
            _shape[0] = frame.ToScreen(centre + across);
            _shape[1] = frame.ToScreen(centre + along);
            _shape[2] = frame.ToScreen(centre - across);
            _shape[3] = frame.ToScreen(centre - along);
        }
        else
        {
            _shape[0] = frame.ToScreen(centre + across + along);
            _shape[1] = frame.ToScreen(centre - across + along);
            _shape[2] = frame.ToScreen(centre - across - along);
            _shape[3] = frame.ToScreen(centre + across - along);
        }

        Shapes2D.Fan(_shape.AsSpan(0, 4), colour);
    }
}
