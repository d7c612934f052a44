using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Where a car is on the racing line: its distance along the line, the ground it has gained
/// since the start, and the steering and speed that follow the line from there.
/// </summary>
internal sealed class LineTracker
{
    /// <summary>Half a car's width (m), for the room beside the line and the gaps to other cars.</summary>
    internal const float CarHalfWidth = 1f;

    // Room (m) kept between the car's side and the road's edge in normal driving.
    private const float EdgeMargin = 1.2f;

    /// <summary>Steering looks a fixed part ahead (m) ...</summary>
    internal const float LookAheadBase = 6f;

    // ... plus the distance covered in this time (s) at the current speed, so it turns in earlier when fast.
    private const float LookAheadTime = 0.45f;

    // Friction the driver dares use in corners, a little under the tyres' peak so it never slides.
    private const float CornerGrip = 0.95f;

    // How hard it brakes for corners (m/s^2), well inside what the brakes give.
    private const float CornerBraking = 7.5f;

    // Curvature is read over this chord (m), so polyline corners do not read as spikes.
    private const float CurvatureChord = 8f;

    // The bends ahead are sampled this often (m): finer than any bend, coarse enough to be cheap.
    private const float ProfileStep = 4f;

    // Steering never asks the front tyres for much more than the slip angle of their grip peak (degrees).
    private const float SlipAllowance = 3.5f;

    // Further than this along the line in one step is a teleport, not driving (m).
    private const float JumpDistance = 25f;

    private RacingLine? _line;
    private float _distance = -1f;
    private float _progress;

    /// <summary>The line being followed, or null before one is found.</summary>
    public RacingLine? Line => _line;

    /// <summary>Distance along the line at the last step (-1 before the first).</summary>
    public float Distance => _distance;

    /// <summary>Metres driven along the line since the start (backwards counts negative).</summary>
    public float Progress => _progress;

    /// <summary>True once there is a line and the car's place on it is known.</summary>
    public bool OnLine => _line is not null && _distance >= 0f;

    /// <summary>Takes up <paramref name="line"/> (or none) with the car at <paramref name="position"/>.</summary>
    public void Follow(RacingLine? line, Vector3 position)
    {
        _line = line;
        if (line is not null)
        {
            _distance = line.NearestDistance(position);
        }
    }

    /// <summary>Finds the car's place on the line again, searching near the last one.</summary>
    public void Refind(Vector3 position) => _distance = _line!.NearestDistance(position, _distance);

    /// <summary>
    /// Finds the car's place after a step of driving and counts the ground gained; false when
    /// the car was put somewhere else (a grid, a reset), which gains nothing.
    /// </summary>
    public bool Advance(Vector3 position)
    {
        var line = _line!;
        float previous = _distance;
        _distance = line.NearestDistance(position, _distance);
        float moved = line.Ahead(previous, _distance);
        if (MathF.Abs(moved) < JumpDistance)
        {
            _progress += moved;
            return true;
        }

        return false;
    }

    /// <summary>The car was put back on the line at <paramref name="distance"/>: the ground between counts.</summary>
    public void PutAt(float distance)
    {
        _progress += _line!.Ahead(_distance, distance);
        _distance = distance;
    }

    /// <summary>How far either side of the line (m) a car may drive at <paramref name="distance"/>, its edge margin kept.</summary>
    public float RoadRoom(float distance) => _line is null ? 0f : MathF.Max(0f, _line.HalfWidthAt(distance) - CarHalfWidth - EdgeMargin);

    /// <summary>The steering look-ahead (m) at <paramref name="speed"/>.</summary>
    public static float LookAhead(float speed) => LookAheadBase + (LookAheadTime * speed);

    /// <summary>The point <paramref name="offset"/> metres right of the line at <paramref name="distance"/>, kept on the road.</summary>
    public Vector3 AimPoint(float distance, float offset)
    {
        var line = _line!;
        float room = RoadRoom(distance);
        return line.PositionAt(distance) + (line.RightAt(distance) * Math.Clamp(offset, -room, room));
    }

    /// <summary>The steering (-1 to 1) that takes the car through <paramref name="aim"/>, <paramref name="lookAhead"/> metres ahead.</summary>
    public static float SteerTowards(VehicleController car, Vector3 aim, float lookAhead)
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

    /// <summary>The speed (m/s) the bends ahead allow at a share <paramref name="pace"/> of the car's pace, given the braking room before each.</summary>
    public float TargetSpeed(VehicleController car, float pace, float speed)
    {
        pace = Math.Clamp(pace, 0.3f, 1.2f);
        float top = car.Settings.TopSpeed * (0.75f + (0.25f * pace));
        float braking = CornerBraking * pace;
        float horizon = (speed * speed / (2f * braking)) + 30f;
        float grip = CornerGrip * 9.81f * pace * pace;
        var profile = _line!.ChordCurvature(CurvatureChord);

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
}
