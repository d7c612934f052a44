using System.Numerics;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Filled 2D polygons through Raylib's batch: convex fans, bands between two outlines and
/// four-colour quads. Local outlines are built into reused buffers and mapped through a
/// <see cref="UiFrame"/>, so turned and scaled elements stay exact.
/// </summary>
internal sealed class Shapes2D
{
    /// <summary>Points on each rounded corner.</summary>
    private const int CornerSegments = 6;

    private const int EllipseSegments = 48;

    private readonly Vector2[] _outer = new Vector2[256];
    private readonly Vector2[] _inner = new Vector2[256];

    /// <summary>Fills a local rectangle with rounded corners of <paramref name="radius"/> (0 for sharp).</summary>
    public void RoundedRect(in UiFrame frame, Vector2 centre, Vector2 half, float radius, Color colour)
    {
        int n = RoundedOutline(_outer, frame, centre, half, radius);
        Fan(_outer.AsSpan(0, n), colour);
    }

    /// <summary>An outline band of <paramref name="width"/> just inside a rounded rectangle's edge.</summary>
    public void RoundedRectOutline(in UiFrame frame, Vector2 centre, Vector2 half, float radius, float width, Color colour)
    {
        width = MathF.Min(width, MathF.Min(half.X, half.Y));
        if (width <= 0f)
        {
            return;
        }

        int n = RoundedOutline(_outer, frame, centre, half, radius);
        RoundedOutline(_inner, frame, centre, half - new Vector2(width), MathF.Max(0f, radius - width), keepSegments: radius > 0f);
        Band(_outer.AsSpan(0, n), _inner.AsSpan(0, n), true, colour);
    }

    public void Ellipse(in UiFrame frame, Vector2 centre, Vector2 half, Color colour)
    {
        int n = EllipseOutline(_outer, frame, centre, half);
        Fan(_outer.AsSpan(0, n), colour);
    }

    public void EllipseOutline(in UiFrame frame, Vector2 centre, Vector2 half, float width, Color colour)
    {
        width = MathF.Min(width, MathF.Min(half.X, half.Y));
        if (width <= 0f)
        {
            return;
        }

        int n = EllipseOutline(_outer, frame, centre, half);
        EllipseOutline(_inner, frame, centre, half - new Vector2(width));
        Band(_outer.AsSpan(0, n), _inner.AsSpan(0, n), true, colour);
    }

    /// <summary>
    /// A band of a circle between radii <paramref name="inner"/> and <paramref name="outer"/>
    /// from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (0 = up, clockwise positive).
    /// </summary>
    public void Arc(in UiFrame frame, Vector2 centre, float outer, float inner, float fromDegrees, float toDegrees, Color colour)
    {
        float span = toDegrees - fromDegrees;
        if (MathF.Abs(span) < 0.01f || outer <= 0f)
        {
            return;
        }

        span = Math.Clamp(span, -360f, 360f);
        int segments = Math.Clamp((int)MathF.Ceiling(MathF.Abs(span) / 4f), 2, _outer.Length - 1);
        for (int i = 0; i <= segments; i++)
        {
            float a = (fromDegrees + span * i / segments) * (MathF.PI / 180f);
            var direction = new Vector2(MathF.Sin(a), MathF.Cos(a));
            _outer[i] = frame.ToScreen(centre + direction * outer);
            _inner[i] = frame.ToScreen(centre + direction * MathF.Max(0f, inner));
        }

        Band(_outer.AsSpan(0, segments + 1), _inner.AsSpan(0, segments + 1), false, colour);
    }

    /// <summary>
    /// A gauge needle: from the frame's origin (the pivot) to the top of the rectangle, full
    /// width at the pivot and tapering to a point; a short narrower tail fills any part of the
    /// rectangle below the pivot.
    /// </summary>
    /// <summary>A triangle of the frame's local points.</summary>
    public void Triangle(in UiFrame frame, Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        _outer[0] = frame.ToScreen(a);
        _outer[1] = frame.ToScreen(b);
        _outer[2] = frame.ToScreen(c);
        Fan(_outer.AsSpan(0, 3), colour);
    }

    public void Needle(in UiFrame frame, Vector2 centre, Vector2 half, Color colour)
    {
        float top = centre.Y + half.Y;
        float bottom = centre.Y - half.Y;
        float baseY = Math.Clamp(0f, bottom, top);
        float x = centre.X;
        int n = 0;
        _outer[n++] = frame.ToScreen(new Vector2(x, top));
        _outer[n++] = frame.ToScreen(new Vector2(x - half.X, baseY));
        if (baseY - bottom > 0.01f)
        {
            _outer[n++] = frame.ToScreen(new Vector2(x - half.X * 0.45f, bottom));
            _outer[n++] = frame.ToScreen(new Vector2(x + half.X * 0.45f, bottom));
        }

        _outer[n++] = frame.ToScreen(new Vector2(x + half.X, baseY));
        Fan(_outer.AsSpan(0, n), colour);
    }

    /// <summary>A window-aligned quad with a colour per corner (top left, top right, bottom right, bottom left).</summary>
    public static void GradientQuad(Vector2 topLeft, Vector2 bottomRight, Color top, Color bottom)
    {
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(topLeft, top);
        Vertex(new Vector2(topLeft.X, bottomRight.Y), bottom);
        Vertex(bottomRight, bottom);
        Vertex(topLeft, top);
        Vertex(bottomRight, bottom);
        Vertex(new Vector2(bottomRight.X, topLeft.Y), top);
        Rlgl.End();
    }

    /// <summary>Fills a convex polygon given in window pixels.</summary>
    public static void Fan(ReadOnlySpan<Vector2> points, Color colour)
    {
        if (points.Length < 3)
        {
            return;
        }

        Rlgl.CheckRenderBatchLimit((points.Length - 2) * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            Rlgl.Vertex2f(points[0].X, points[0].Y);
            Rlgl.Vertex2f(points[i].X, points[i].Y);
            Rlgl.Vertex2f(points[i + 1].X, points[i + 1].Y);
        }

        Rlgl.End();
    }

    /// <summary>Fills the band between two outlines of the same point count.</summary>
    public static void Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, bool closed, Color colour)
    {
        int n = Math.Min(outer.Length, inner.Length);
        int segments = closed ? n : n - 1;
        if (segments < 1)
        {
            return;
        }

        Rlgl.CheckRenderBatchLimit(segments * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            Rlgl.Vertex2f(outer[i].X, outer[i].Y);
            Rlgl.Vertex2f(inner[i].X, inner[i].Y);
            Rlgl.Vertex2f(inner[j].X, inner[j].Y);
            Rlgl.Vertex2f(outer[i].X, outer[i].Y);
            Rlgl.Vertex2f(inner[j].X, inner[j].Y);
            Rlgl.Vertex2f(outer[j].X, outer[j].Y);
        }

        Rlgl.End();
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Points around a rounded rectangle, counter-clockwise from the right edge. Sharp corners
    /// give one point each unless <paramref name="keepSegments"/> asks for the rounded count
    /// (so an inner outline pairs point for point with its outer one).
    /// </summary>
    private static int RoundedOutline(Vector2[] into, in UiFrame frame, Vector2 centre, Vector2 half, float radius, bool keepSegments = false)
    {
        half = Vector2.Max(half, Vector2.Zero);
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        int segments = radius > 0f || keepSegments ? CornerSegments : 0;
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float sx = corner is 0 or 3 ? 1f : -1f;
            float sy = corner < 2 ? 1f : -1f;
            var cornerCentre = centre + new Vector2(sx * (half.X - radius), sy * (half.Y - radius));
            float start = corner * (MathF.PI / 2f);
            for (int i = 0; i <= segments; i++)
            {
                float a = start + (MathF.PI / 2f) * (segments == 0 ? 0.5f : i / (float)segments);
                var offset = segments == 0
                    ? new Vector2(sx * radius, sy * radius)
                    : new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                into[n++] = frame.ToScreen(cornerCentre + offset);
            }
        }

        return n;
    }

    private static int EllipseOutline(Vector2[] into, in UiFrame frame, Vector2 centre, Vector2 half)
    {
        half = Vector2.Max(half, Vector2.Zero);
        for (int i = 0; i < EllipseSegments; i++)
        {
            float a = i * (2f * MathF.PI / EllipseSegments);
            into[i] = frame.ToScreen(centre + new Vector2(MathF.Cos(a) * half.X, MathF.Sin(a) * half.Y));
        }

        return EllipseSegments;
    }
}
