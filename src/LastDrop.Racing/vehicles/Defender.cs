using System.Numerics;

namespace LastDrop.Racing.Vehicles;

/// <summary>How a driver treats the player's car coming up behind it: covering its line, or making way.</summary>
internal sealed class Defender
{
    // The player's car is watched from this far behind (m), once it is catching up by this much (m/s).
    private const float DefendBehind = 28f;
    private const float DefendClosing = 0.5f;

    // Closer than this (m) the driver holds where it is: the player has picked a side to pass,
    // and a car moving across in front of it then would only cause a crash.
    private const float DefendNear = 10f;

    // Making way only for a car clearly to one side (m across); one straight behind picks its own side.
    private const float MakeWayAcross = 1.5f;

    // Not in the opening stretch of a race (m driven), while the field is still bunched.
    private const float DefendAfter = 400f;

    // Nor with another car this near (m), before or behind: in a bunch, one car moving across
    // boxes in the rest.
    private const float DefendAlone = 20f;

    /// <summary>
    /// How the driver meets the player's car closing on it from behind: above 0 it moves across
    /// towards that car's line to keep it behind (1 all the way), below 0 it moves to the far
    /// side to let it by (-1 all the way), 0 keeps to its own line. Within the last few metres
    /// it holds where it is, and it makes way only for a car clearly to one side of it. Cars
    /// alongside are still never driven into: the lane choice after this keeps clear of them.
    /// </summary>
    public float Defence { get; set; }

    /// <summary>Moves <paramref name="wanted"/> across for the player's car closing from behind; <paramref name="offset"/> is where the car steers for now.</summary>
    public void Defend(VehicleController car, LineTracker tracker, float offset, float myLat, float speed, ref float wanted)
    {
        if (Defence == 0f || tracker.Progress < DefendAfter)
        {
            return;
        }

        var player = PlayerAlone(car);
        if (player is null)
        {
            return;
        }

        Vector3 rel = player.Placement.Position - car.Placement.Position;
        var line = tracker.Line!;
        float distance = tracker.Distance;
        Vector3 tangent = line.TangentAt(distance);
        float behind = -Vector3.Dot(rel, tangent);
        if (behind <= LaneChooser.AlongsideLength || behind > DefendBehind || Vector3.Dot(player.Velocity, tangent) - speed < DefendClosing)
        {
            return;
        }

        if (behind < DefendNear)
        {
            wanted = offset;
            return;
        }

        float room = tracker.RoadRoom(distance);
        float otherLat = myLat + Vector3.Dot(rel, line.RightAt(distance));
        if (Defence < 0f && MathF.Abs(otherLat - myLat) < MakeWayAcross)
        {
            return;
        }

        float target = Defence > 0f ? Math.Clamp(otherLat, -room, room) : (otherLat > myLat ? -room : room);
        wanted += (target - wanted) * MathF.Min(1f, MathF.Abs(Defence));
    }

    // The player's car, still racing, when no other car is near this one; else null.
    private static VehicleController? PlayerAlone(VehicleController car)
    {
        var cars = car.Engine.Each<VehicleController>();
        Vector3 position = car.Placement.Position;
        VehicleController? player = null;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (ReferenceEquals(other, car) || other.IsDestroyed || !other.Object.ActiveInScene)
            {
                continue;
            }

            if (string.Equals(other.Object.Tag, "Player", StringComparison.Ordinal))
            {
                player ??= other.EngineRunning ? other : null;
            }
            else if (Vector3.DistanceSquared(other.Placement.Position, position) < DefendAlone * DefendAlone)
            {
                return null;
            }
        }

        return player;
    }
}
