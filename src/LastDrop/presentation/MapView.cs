using System.Numerics;
using LastDrop.Platform.UI;

namespace LastDrop.Presentation;

/// <summary>
/// How the minimap shows the world: the ground seen from above with north (+Z) up and east (+X)
/// to the right, centred on the middle of the track and scaled so the whole track fits the map's
/// rectangle; turned, when the map follows the player's heading, so that heading points up.
/// A turning map is scaled to fit its track whatever the turn.
/// </summary>
internal readonly record struct MapView(Vector2 Centre, float Scale, float Turn)
{
    /// <summary>A world point on the ground plane of the map (x east, y north).</summary>
    public static Vector2 Flat(Vector3 world) => new(world.X, world.Z);

    /// <summary>
    /// The view of a track through <paramref name="points"/> (on the map's plane) in a rectangle of
    /// half size <paramref name="half"/>, keeping <paramref name="margin"/> clear inside its edge.
    /// </summary>
    public static MapView Fit(ReadOnlySpan<Vector2> points, Vector2 half, float margin, bool turning)
    {
        if (points.Length == 0)
        {
            return new MapView(Vector2.Zero, 1f, 0f);
        }

        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }

        var centre = (min + max) * 0.5f;
        var room = Vector2.Max(half - new Vector2(margin), new Vector2(1f));
        float scale;
        if (turning)
        {
            // Any turn keeps every point within the circle through the farthest one.
            float reach = 0f;
            for (int i = 0; i < points.Length; i++)
            {
                reach = MathF.Max(reach, Vector2.Distance(points[i], centre));
            }

            scale = MathF.Min(room.X, room.Y) / MathF.Max(reach, 1f);
        }
        else
        {
            var extent = Vector2.Max((max - min) * 0.5f, new Vector2(1f));
            scale = MathF.Min(room.X / extent.X, room.Y / extent.Y);
        }

        return new MapView(centre, scale, 0f);
    }

    /// <summary>Degrees counter-clockwise from north to a heading seen from above (east is -90); 0 for a vertical one.</summary>
    public static float Heading(Vector3 forward) =>
        forward.X == 0f && forward.Z == 0f ? 0f : MathF.Atan2(-forward.X, forward.Z) * (180f / MathF.PI);

    /// <summary>The turn that puts <paramref name="forward"/> straight up on the map.</summary>
    public static float TurnFor(Vector3 forward) => -Heading(forward);

    /// <summary>The same view turned by <paramref name="degrees"/>.</summary>
    public MapView Turned(float degrees) => this with { Turn = degrees };

    /// <summary>Where a point of the map's plane lands, in canvas units from the map's centre.</summary>
    public Vector2 Project(Vector2 point) => Sketch.Project(point, Centre, Scale, Turn);

    /// <summary>Shows the map through this view.</summary>
    public void ApplyTo(Sketch sketch)
    {
        sketch.ViewCentre = Centre;
        sketch.ViewScale = Scale;
        sketch.ViewTurn = Turn;
    }

    /// <summary>
    /// Eases a turn towards another the short way round, by the share of the gap that
    /// <paramref name="dt"/> seconds close at a time constant of <paramref name="ease"/> seconds.
    /// </summary>
    public static float Ease(float from, float to, float dt, float ease)
    {
        float gap = to - from;
        gap -= 360f * MathF.Round(gap / 360f);
        float share = ease > 0f ? 1f - MathF.Exp(-dt / ease) : 1f;
        float turned = from + (gap * share);
        return turned - (360f * MathF.Round(turned / 360f));
    }
}
