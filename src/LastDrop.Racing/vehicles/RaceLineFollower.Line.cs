using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>Following the line: steering for a point ahead on it, and the speed the corners ahead allow.</summary>
internal sealed partial class RaceLineFollower
{
    // Look-ahead for steering: a fixed part plus a time at the current speed (m, s).
    private const float LookAheadBase = 6f;
    private const float LookAheadTime = 0.45f;

    // Cornering: friction the driver dares use, and how hard it brakes for corners (m/s^2).
    private const float CornerGrip = 0.95f;
    private const float CornerBraking = 7.5f;

    // Curvature is read over this chord (m), so polyline corners do not read as spikes.
    private const float CurvatureChord = 8f;
    private const float ProfileStep = 4f;

    // Steering never asks the front tyres for much more than the slip angle of their grip peak (degrees).
    private const float SlipAllowance = 3.5f;

    private Vector3 AimPoint(RacingLine line, float distance)
    {
        float room = RoadRoom(distance);
        return line.PositionAt(distance) + (line.RightAt(distance) * Math.Clamp(_offset, -room, room));
    }

    private static float SteerTowards(VehicleController car, Vector3 aim, float lookAhead)
    {
        Vector3 local = Vector3.Transform(aim - car.Placement.Position, Quaternion.Inverse(car.Placement.Rotation));
        if (local.Z <= 0f)
        {
            // The aim is behind (facing the wrong way): full lock towards its side.
            return local.X >= 0f ? 1f : -1f;
        }

        float alpha = MathF.Atan2(local.X, local.Z);
        float delta = MathF.Atan(2f * car.WheelBase * MathF.Sin(alpha) / MathF.Max(lookAhead, 1f)) * Angles.RadToDeg;

        // More lock than the tyres can use only makes the front slide: cap it at the turn the
        // grip allows at this speed plus the slip angle of the grip peak.
        float speed = MathF.Abs(car.Speed);
        float gripTurn = speed > 1f ? MathF.Atan(car.WheelBase * car.Settings.PeakGrip * 9.81f / (speed * speed)) * Angles.RadToDeg : 90f;
        float limit = gripTurn + SlipAllowance;
        delta = Math.Clamp(delta, -limit, limit);
        float available = car.MaxSteerAngleAt(car.Speed);
        return available > 0f ? Math.Clamp(delta / available, -1f, 1f) : 0f;
    }

    private float TargetSpeed(VehicleController car, RacingLine line, float speed)
    {
        float pace = Math.Clamp(Pace, 0.3f, 1.2f);
        float top = car.Settings.TopSpeed * (0.75f + (0.25f * pace));
        float braking = CornerBraking * pace;
        float horizon = (speed * speed / (2f * braking)) + 30f;
        float grip = CornerGrip * 9.81f * pace * pace;
        var profile = line.ChordCurvature(CurvatureChord);

        // The slowest bend ahead, allowing for the braking room before it; compared squared, so
        // only the winner pays for a square root.
        float limitSquared = top * top;
        for (float ahead = 0f; ahead <= horizon; ahead += ProfileStep)
        {
            float curvature = profile.At(_distance + ahead);
            if (curvature < 1e-4f)
            {
                continue;
            }

            float reach = MathF.Max(0f, ahead - (0.2f * speed));
            limitSquared = MathF.Min(limitSquared, (grip / curvature) + (2f * braking * reach));
        }

        return MathF.Max(MathF.Sqrt(limitSquared), 5f);
    }

    private float RoadRoom(float distance) => _line is null ? 0f : MathF.Max(0f, _line.HalfWidthAt(distance) - CarHalfWidth - EdgeMargin);
}
