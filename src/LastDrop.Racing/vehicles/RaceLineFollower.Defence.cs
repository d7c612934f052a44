using System.Numerics;

namespace LastDrop.Racing.Vehicles;

/// <summary>How a driver treats the player's car coming up behind it: covering its line, or making way.</summary>
internal sealed partial class RaceLineFollower
{
    // The player's car is watched from this far behind (m), once it is catching up by this much (m/s).
    private const float DefendBehind = 28f;
    private const float DefendClosing = 0.5f;

    // Not in the opening stretch of a race (m driven): the start belongs to everyone.
    private const float DefendAfter = 150f;

    /// <summary>
    /// How the driver meets the player's car closing on it from behind: above 0 it moves across
    /// towards that car's line to keep it behind (1 all the way), below 0 it moves to the far
    /// side to let it by (-1 all the way), 0 keeps to its own line. Cars alongside are still
    /// never driven into: the lane choice after this keeps clear of them.
    /// </summary>
    public float Defence { get; set; }

    private void Defend(VehicleController car, RacingLine line, float myLat, float speed, ref float wanted)
    {
        if (Defence == 0f || _progress < DefendAfter)
        {
            return;
        }

        var cars = car.Engine.Each<VehicleController>();
        Vector3 position = car.Placement.Position;
        Vector3 tangent = line.TangentAt(_distance);
        Vector3 right = line.RightAt(_distance);
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (ReferenceEquals(other, car) || other.IsDestroyed || !other.EngineRunning
                || !string.Equals(other.Object.Tag, "Player", StringComparison.Ordinal))
            {
                continue;
            }

            Vector3 rel = other.Placement.Position - position;
            float behind = -Vector3.Dot(rel, tangent);
            if (behind <= AlongsideLength || behind > DefendBehind || Vector3.Dot(other.Velocity, tangent) - speed < DefendClosing)
            {
                continue;
            }

            float room = RoadRoom(_distance);
            float otherLat = myLat + Vector3.Dot(rel, right);
            float target = Defence > 0f ? Math.Clamp(otherLat, -room, room) : (otherLat >= myLat ? -room : room);
            wanted += (target - wanted) * MathF.Min(1f, MathF.Abs(Defence));
            return;
        }
    }
}
