using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Tests.Presentation;

/// <summary>
/// What the chase camera shows of the player's own car, measured as a player would judge the
/// picture: whether the lens is inside the car, how much of a 16:9 picture the car covers, and
/// whether the road ahead of the car can be seen past it.
/// </summary>
internal static class CameraView
{
    /// <summary>The car's painted body in its own frame (metres), a little over its parts: the body up to the bonnet, and the cabin.</summary>
    private static readonly (Vector3 Min, Vector3 Max)[] Body =
    [
        (new(-0.95f, 0.15f, -2.25f), new(0.95f, 1.05f, 2.2f)),
        (new(-0.8f, 1.0f, -1.5f), new(0.8f, 1.55f, 0.75f)),
    ];

    private const float Aspect = 16f / 9f;

    private const int Columns = 32;

    private const int Rows = 18;

    /// <summary>Distances (m) ahead of the car at which the road must be in sight.</summary>
    private static readonly float[] Ahead = [20f, 30f, 40f];

    public readonly record struct Look(bool Inside, float Share, bool RoadSeen, Vector3 LensInCar);

    /// <summary>What the camera at <paramref name="lens"/> sees of the car at <paramref name="car"/>.</summary>
    public static Look Of(Placement lens, float fieldOfView, Placement car)
    {
        Vector3 local = car.InverseTransformPoint(lens.Position);
        bool inside = false;
        foreach (var (min, max) in Body)
        {
            inside |= local.X > min.X - 0.3f && local.X < max.X + 0.3f && local.Y > min.Y - 0.3f && local.Y < max.Y + 0.3f && local.Z > min.Z - 0.3f && local.Z < max.Z + 0.3f;
        }

        Vector3 forward = lens.Forward;
        Vector3 right = lens.Right;
        Vector3 up = lens.Up;
        float tanY = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        float tanX = tanY * Aspect;

        // The share of the picture the body covers: rays through a grid over a 16:9 picture,
        // each tested against the body's boxes.
        int covered = 0;
        for (int row = 0; row < Rows; row++)
        {
            for (int column = 0; column < Columns; column++)
            {
                float x = (((column + 0.5f) / Columns) * 2f) - 1f;
                float y = (((row + 0.5f) / Rows) * 2f) - 1f;
                Vector3 way = forward + (right * (x * tanX)) + (up * (y * tanY));
                Vector3 to = car.InverseTransformPoint(lens.Position + (way * 60f));
                covered += ThroughBox(local, to, Body[0].Min, Body[0].Max) || ThroughBox(local, to, Body[1].Min, Body[1].Max) ? 1 : 0;
            }
        }

        float share = covered / (float)(Rows * Columns);

        // The road ahead of where the car points, on the ground under it: in the picture, and
        // not behind the car's own body.
        Vector3 heading = car.Forward;
        heading.Y = 0f;
        heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : lens.Forward with { Y = 0f };
        bool seen = true;
        foreach (float ahead in Ahead)
        {
            Vector3 point = car.Position + (heading * ahead);
            Vector3 v = point - lens.Position;
            float depth = Vector3.Dot(v, forward);
            bool inPicture = depth > 0f && MathF.Abs(Vector3.Dot(v, right)) <= depth * tanX && MathF.Abs(Vector3.Dot(v, up)) <= depth * tanY;
            Vector3 to = car.InverseTransformPoint(point);
            bool behind = ThroughBox(local, to, Body[0].Min, Body[0].Max) || ThroughBox(local, to, Body[1].Min, Body[1].Max);
            seen &= inPicture && !behind;
        }

        return new Look(inside, share, seen, local);
    }

    // Whether the segment between two points of the car's frame passes through a box of its body (slab test).
    private static bool ThroughBox(Vector3 from, Vector3 to, Vector3 min, Vector3 max)
    {
        float enter = 0f, leave = 1f;
        Vector3 d = to - from;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            float s = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(s) < 1e-6f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            float a = (lo - o) / s, b = (hi - o) / s;
            if (a > b)
            {
                (a, b) = (b, a);
            }

            enter = MathF.Max(enter, a);
            leave = MathF.Min(leave, b);
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }
}
