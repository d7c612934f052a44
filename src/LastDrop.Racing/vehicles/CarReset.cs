using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Puts a stuck or flipped car back on its wheels: on the racing line facing along it when the
/// scene has one, else upright where it is, facing the way it was heading.
/// </summary>
public static class CarReset
{
    // A reset spot closer than this (m) to another car is moved aside.
    private const float ClearRadius = 3.5f;

    // How far to the side (m) a blocked reset spot is moved.
    private const float SideStep = 3f;

    /// <summary>
    /// Resets <paramref name="car"/>; <paramref name="hintDistance"/> is its last known distance
    /// along <paramref name="line"/> (negative when unknown). Returns the distance along the line
    /// the car was put at (or -1 without a line).
    /// </summary>
    public static float Reset(VehicleController car, RacingLine? line, float hintDistance = -1f)
    {
        ArgumentNullException.ThrowIfNull(car);
        var placement = car.Placement;
        if (line is null)
        {
            Vector3 heading = Flat(placement.Forward);
            if (heading == Vector3.Zero)
            {
                heading = Flat(Vector3.Cross(placement.Right, Vector3.UnitY));
            }

            if (heading == Vector3.Zero)
            {
                heading = Vector3.UnitZ;
            }

            car.PlaceAt(OnGround(car, placement.Position), Facing.Look(heading, Vector3.UnitY));
            return -1f;
        }

        float d = line.NearestDistance(placement.Position, hintDistance);
        Vector3 point = line.PositionAt(d);
        Vector3 side = line.RightAt(d);
        float room = MathF.Max(0f, line.HalfWidthAt(d) - 1.5f);
        Vector3 spot = point;
        if (Occupied(car, spot))
        {
            float step = MathF.Min(SideStep, room);
            spot = !Occupied(car, point + (side * step)) ? point + (side * step) : point - (side * step);
        }

        car.PlaceAt(OnGround(car, spot), Facing.Look(line.TangentAt(d), Vector3.UnitY));
        return d;
    }

    private static bool Occupied(VehicleController car, Vector3 spot)
    {
        var cars = car.Engine.Each<VehicleController>();
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (!ReferenceEquals(other, car) && Vector3.DistanceSquared(other.Placement.Position, spot) < ClearRadius * ClearRadius)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where the car's origin goes to rest on its springs above the ground under <paramref name="spot"/>.</summary>
    private static Vector3 OnGround(VehicleController car, Vector3 spot)
    {
        const float Above = 4f;
        var start = spot + (Vector3.UnitY * Above);
        if (car.Engine.Physics.RayCast(start, -Vector3.UnitY, Above + 20f, car.Body, out var hit))
        {
            return hit.Point + (Vector3.UnitY * (car.RideHeight + 0.05f));
        }

        return spot + (Vector3.UnitY * (car.RideHeight + 0.05f));
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-3f ? v / len : Vector3.Zero;
    }
}

/// <summary>Rotations that face a direction (+Z forward, +Y up, as everywhere on this platform).</summary>
public static class Facing
{
    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans towards <paramref name="up"/>.</summary>
    public static Quaternion Look(Vector3 forward, Vector3 up)
    {
        float len = forward.Length();
        if (!(len > 1e-6f))
        {
            return Quaternion.Identity;
        }

        Vector3 z = forward / len;
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f)
        {
            // Looking straight along the up direction: any right will do.
            x = Vector3.Cross(Vector3.UnitZ, z);
            if (x.LengthSquared() < 1e-10f)
            {
                x = Vector3.UnitX;
            }
        }

        x = Vector3.Normalize(x);
        return Tracks.TrackPath.Basis(x, Vector3.Cross(z, x), z);
    }
}
