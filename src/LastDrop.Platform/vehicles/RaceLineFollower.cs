using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Vehicles;

/// <summary>
/// The computer's driving: follows a racing line with look-ahead steering, sets its speed from
/// the curvature ahead (braking before corners), moves across the road round slower cars and
/// stones, and gets itself out of trouble (reverse with opposite lock; back onto the line after
/// a few seconds without progress). Shared by the opponents and the player's autopilot.
/// </summary>
internal sealed class RaceLineFollower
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

    // Obstacles: how far ahead to look (m) and the gaps to keep (m).
    private const float CarHalfWidth = 1f;
    private const float AlongsideLength = 6f;
    private const float AlongsideZone = 2.5f;
    private const float PassingGap = 0.9f;
    private const float StoneGap = 0.8f;
    private const float EdgeMargin = 1.2f;
    private const float OffsetRate = 3f;

    // Recovery: progress (m) that counts, and the times (s) that make a car stuck.
    private const float ProgressStep = 2f;
    private const float StuckAfter = 1f;
    private const float ReverseFor = 1.8f;
    private const float ReverseAligned = 20f;
    private const float ResetAfter = 3.5f;
    private const float FlippedAfter = 1.5f;

    private readonly List<StoneInfo> _stones = new();
    private RacingLine? _line;
    private float _distance = -1f;
    private float _progress;
    private float _checkpoint;
    private float _checkpointDistance = -1f;
    private float _sinceProgress;
    private float _flippedFor;
    private float _reverseLeft;
    private float _offset;
    private bool _started;
    private long _stoneRefreshStep;

    /// <summary>Share of the car's pace the driver uses, about 0.85 to 1.</summary>
    public float Pace { get; set; } = 1f;

    /// <summary>Where across the road the driver likes to be (m, + right of the line).</summary>
    public float LateralPreference { get; set; }

    /// <summary>Distance along the line at the last step (-1 before the first).</summary>
    public float Distance => _distance;

    /// <summary>Metres driven along the line since the start (backwards counts negative).</summary>
    public float Progress => _progress;

    /// <summary>True while backing out of a jam.</summary>
    public bool Reversing => _reverseLeft > 0f;

    /// <summary>The offset from the line currently steered for (m, + right).</summary>
    public float Offset => _offset;

    /// <summary>How many times the car was put back on the line.</summary>
    public int Resets { get; private set; }

    /// <summary>The line being followed (found on the first step if not set).</summary>
    public RacingLine? Line => _line;

    /// <summary>Finds the racing line and the stones; called on the first step, or again after a scene change.</summary>
    public void Begin(VehicleController car)
    {
        _started = true;
        _line = RacingLineSource.Find(car.Engine);
        _stones.Clear();
        foreach (var stone in car.Engine.FindAllWithTag("Stone"))
        {
            _stones.Add(new StoneInfo(stone.Placement, StoneRadius(stone)));
        }

        if (_line is not null)
        {
            _distance = _line.NearestDistance(car.Placement.Position);
            _offset = Math.Clamp(_line.LateralOffset(car.Placement.Position, _distance), -RoadRoom(_distance), RoadRoom(_distance));
            RefreshStones(car);
        }
    }

    /// <summary>Decides the car's input for this step.</summary>
    public void Drive(VehicleController car, float dt)
    {
        if (!_started)
        {
            Begin(car);
        }

        if (!car.EngineRunning)
        {
            // Engine off (race over): come to a stop and stay there.
            car.Input = new DriveInput(0f, 0f, 1f);
            return;
        }

        var line = _line;
        if (line is null)
        {
            // Nothing to follow: stand still rather than wander.
            car.Input = new DriveInput(0f, 0f, 1f);
            return;
        }

        var placement = car.Placement;
        Vector3 position = placement.Position;
        float previous = _distance;
        _distance = line.NearestDistance(position, _distance);
        _progress += line.Ahead(previous, _distance);
        float speed = car.Speed;

        if (TrackTrouble(car, line, dt))
        {
            return;
        }

        // Where across the road to drive: own preference, then round whatever is ahead.
        float wanted = Math.Clamp(LateralPreference, -RoadRoom(_distance), RoadRoom(_distance));
        float speedCap = float.MaxValue;
        float myLat = line.LateralOffset(position, _distance);
        AvoidCars(car, line, myLat, speed, ref wanted, ref speedCap);
        AvoidStones(car, line, speed, ref wanted, ref speedCap);
        // Moving across the road gently at low speed keeps the heading close to the road's.
        float step = MathF.Min(OffsetRate, 1f + (0.12f * MathF.Abs(speed))) * dt;
        _offset += Math.Clamp(wanted - _offset, -step, step);

        // Steering: pure pursuit of a point ahead on the (offset) line.
        float lookAhead = LookAheadBase + (LookAheadTime * MathF.Max(0f, speed));
        float steer = SteerTowards(car, AimPoint(line, _distance + lookAhead), lookAhead);

        // Speed: the slowest the corners ahead allow, given the braking distance to each.
        float target = MathF.Min(TargetSpeed(car, line, speed), speedCap);
        float error = target - speed;
        float throttle;
        float brake;
        if (error > 0f)
        {
            throttle = Math.Clamp(0.35f + (0.4f * error), 0f, 1f);
            brake = 0f;
        }
        else if (error > -1f)
        {
            throttle = Math.Clamp(0.3f + (0.3f * error), 0f, 1f);
            brake = 0f;
        }
        else
        {
            throttle = 0f;
            brake = Math.Clamp(-0.25f * error, 0f, 1f);
        }

        car.Input = new DriveInput(throttle, steer, brake);
    }

    /// <summary>
    /// Puts the car back on the line at once: where it last made progress if it has been
    /// backing up since, else at the nearest point.
    /// </summary>
    public void Reset(VehicleController car)
    {
        if (!_started)
        {
            Begin(car);
        }

        var line = _line;
        float hint = _distance;
        if (line is not null && _checkpointDistance >= 0f && line.Ahead(_distance, _checkpointDistance) > 0f && line.Ahead(_distance, _checkpointDistance) < 30f)
        {
            // Do not give away the ground lost while reversing out of the jam.
            hint = _checkpointDistance;
            car.PlaceAt(line.PositionAt(hint) + (Vector3.UnitY * 3f), car.Placement.Rotation);
        }

        float d = CarReset.Reset(car, line, hint);
        if (d >= 0f && line is not null)
        {
            _progress += line.Ahead(_distance, d);
            _distance = d;
            _offset = 0f;
        }

        _reverseLeft = 0f;
        _sinceProgress = 0f;
        _flippedFor = 0f;
        _checkpoint = _progress;
        _checkpointDistance = _distance;
        Resets++;
        car.Input = default;
    }

    /// <summary>Stuck, flipped or backing out: handles it and returns true if the input is set.</summary>
    private bool TrackTrouble(VehicleController car, RacingLine line, float dt)
    {
        if (_progress > _checkpoint + ProgressStep)
        {
            _checkpoint = _progress;
            _checkpointDistance = _distance;
            _sinceProgress = 0f;
        }
        else
        {
            _sinceProgress += dt;
        }

        _flippedFor = car.Uprightness < 0.3f ? _flippedFor + dt : 0f;
        if (_sinceProgress > ResetAfter || _flippedFor > FlippedAfter)
        {
            Reset(car);
            return true;
        }

        if (_reverseLeft <= 0f && _sinceProgress > StuckAfter && car.GroundedWheels >= 2)
        {
            _reverseLeft = ReverseFor;
        }

        if (_reverseLeft > 0f)
        {
            _reverseLeft -= dt;
            Vector3 forward = car.Placement.Forward;
            Vector3 tangent = line.TangentAt(_distance);
            float misalignment = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)), Vector3.Normalize(new Vector3(tangent.X, 0f, tangent.Z))), -1f, 1f)) * Angles.RadToDeg;
            if (misalignment < ReverseAligned && _reverseLeft < ReverseFor - 0.6f)
            {
                // Pointing down the road again: drive off.
                _reverseLeft = 0f;
                return false;
            }

            // Opposite lock: backing up with the wheels turned away swings the nose towards the road ahead.
            float lookAhead = LookAheadBase + 4f;
            float steer = SteerTowards(car, AimPoint(line, _distance + lookAhead), lookAhead);
            car.Input = new DriveInput(0f, steer >= 0f ? -1f : 1f, 1f);
            return true;
        }

        return false;
    }

    private void AvoidCars(VehicleController car, RacingLine line, float myLat, float speed, ref float wanted, ref float speedCap)
    {
        var cars = car.Engine.Each<VehicleController>();
        var placement = car.Placement;
        Vector3 tangent = line.TangentAt(_distance);
        Vector3 right = line.RightAt(_distance);
        float range = 12f + (1.2f * MathF.Max(0f, speed));
        float nearest = float.MaxValue;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (ReferenceEquals(other, car) || other.IsDestroyed || !other.Object.ActiveInScene)
            {
                continue;
            }

            Vector3 rel = other.Placement.Position - placement.Position;
            float ahead = Vector3.Dot(rel, tangent);
            float otherLat = myLat + Vector3.Dot(rel, right);
            float needed = (2f * CarHalfWidth) + PassingGap;
            if (ahead > -AlongsideLength && ahead <= AlongsideLength)
            {
                // Alongside: stay on this car's side of the other with a car's width and a gap
                // between them, so neighbours never swap sides through each other.
                float gap = myLat - otherLat;
                if (MathF.Abs(gap) < needed + AlongsideZone)
                {
                    float room = RoadRoom(_distance);
                    float away = gap >= 0f ? otherLat + needed + 0.5f : otherLat - needed - 0.5f;
                    wanted = gap >= 0f ? MathF.Max(wanted, MathF.Min(away, room)) : MathF.Min(wanted, MathF.Max(away, -room));
                }

                continue;
            }

            if (ahead <= 0f || ahead > range || ahead >= nearest)
            {
                continue;
            }
            if (MathF.Abs(otherLat - wanted) >= needed)
            {
                continue;
            }

            float otherSpeed = Vector3.Dot(other.Velocity, tangent);
            if (otherSpeed > speed + 2f)
            {
                continue;
            }

            nearest = ahead;
            if (!PickSide(line, otherLat, needed, ref wanted))
            {
                // No room to pass: tuck in behind.
                speedCap = MathF.Min(speedCap, MathF.Max(0f, otherSpeed - 0.5f + (0.3f * (ahead - 8f))));
            }
        }
    }

    private void AvoidStones(VehicleController car, RacingLine line, float speed, ref float wanted, ref float speedCap)
    {
        long stepNo = car.Engine.Time.PhysicsSteps;
        if (stepNo - _stoneRefreshStep >= 25)
        {
            RefreshStones(car);
        }

        float range = 15f + (1.5f * MathF.Max(0f, speed));
        float nearest = float.MaxValue;
        int nearestIndex = -1;
        for (int i = 0; i < _stones.Count; i++)
        {
            var stone = _stones[i];
            if (stone.Distance < 0f)
            {
                continue;
            }

            float ahead = line.Ahead(_distance, stone.Distance);
            if (ahead < -2f || ahead > range || ahead >= nearest)
            {
                continue;
            }

            float needed = stone.Radius + CarHalfWidth + StoneGap;
            if (MathF.Abs(stone.Lateral - wanted) < needed && MathF.Abs(stone.Lateral) < line.HalfWidthAt(stone.Distance) + needed)
            {
                nearest = ahead;
                nearestIndex = i;
            }
        }

        if (nearestIndex >= 0)
        {
            var stone = _stones[nearestIndex];
            float needed = stone.Radius + CarHalfWidth + StoneGap;
            if (!PickSide(line, stone.Lateral, needed, ref wanted))
            {
                // Squeeze past on the roomier side at a crawl.
                speedCap = MathF.Min(speedCap, 8f + (0.5f * nearest));
            }
        }
    }

    /// <summary>Moves <paramref name="wanted"/> to pass an obstacle at <paramref name="lateral"/> on the side with room; false if neither side fits.</summary>
    private bool PickSide(RacingLine line, float lateral, float gap, ref float wanted)
    {
        float room = RoadRoom(_distance);
        float leftSpot = lateral - gap;
        float rightSpot = lateral + gap;
        bool leftFits = leftSpot >= -room;
        bool rightFits = rightSpot <= room;
        if (leftFits && rightFits)
        {
            // The side nearer to where the car is going anyway (ties to the current offset).
            wanted = MathF.Abs(leftSpot - _offset) <= MathF.Abs(rightSpot - _offset) ? leftSpot : rightSpot;
            return true;
        }

        if (leftFits || rightFits)
        {
            wanted = leftFits ? leftSpot : rightSpot;
            return true;
        }

        wanted = lateral <= 0f ? room : -room;
        return false;
    }

    private void RefreshStones(VehicleController car)
    {
        _stoneRefreshStep = car.Engine.Time.PhysicsSteps;
        var line = _line;
        if (line is null)
        {
            return;
        }

        for (int i = 0; i < _stones.Count; i++)
        {
            var stone = _stones[i];
            if (stone.Placement.Object.IsDestroyed || !stone.Placement.Object.ActiveInScene)
            {
                stone.Distance = -1f;
                _stones[i] = stone;
                continue;
            }

            Vector3 p = stone.Placement.Position;
            float d = line.NearestDistance(p, stone.Distance);
            stone.Distance = d;
            stone.Lateral = line.LateralOffset(p, d);
            _stones[i] = stone;
        }
    }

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
        float available = car.MaxSteerAngleAt(car.Speed);
        return available > 0f ? Math.Clamp(delta / available, -1f, 1f) : 0f;
    }

    private float TargetSpeed(VehicleController car, RacingLine line, float speed)
    {
        float pace = Math.Clamp(Pace, 0.3f, 1.2f);
        float top = car.Settings.TopSpeed * (0.75f + (0.25f * pace));
        float braking = CornerBraking * pace;
        float horizon = (speed * speed / (2f * braking)) + 30f;
        float limit = top;
        float grip = CornerGrip * 9.81f * pace * pace;
        for (float ahead = 0f; ahead <= horizon; ahead += ProfileStep)
        {
            float s = _distance + ahead;
            float curvature = ChordCurvature(line, s);
            if (curvature < 1e-4f)
            {
                continue;
            }

            float corner = MathF.Sqrt(grip / curvature);
            float reach = MathF.Max(0f, ahead - (0.2f * speed));
            float allowed = MathF.Sqrt((corner * corner) + (2f * braking * reach));
            limit = MathF.Min(limit, allowed);
        }

        return MathF.Max(limit, 5f);
    }

    private static float ChordCurvature(RacingLine line, float s)
    {
        float half = 0.5f * CurvatureChord;
        if (!line.IsClosed && (s - half < 0f || s + half > line.Length))
        {
            return MathF.Abs(line.CurvatureAt(s));
        }

        Vector3 a = line.TangentAt(s - half);
        Vector3 b = line.TangentAt(s + half);
        float turn = MathF.Abs(MathF.Atan2(a.X, a.Z) - MathF.Atan2(b.X, b.Z));
        if (turn > MathF.PI)
        {
            turn = (2f * MathF.PI) - turn;
        }

        return turn / CurvatureChord;
    }

    private float RoadRoom(float distance) => _line is null ? 0f : MathF.Max(0f, _line.HalfWidthAt(distance) - CarHalfWidth - EdgeMargin);

    private static float StoneRadius(SceneObject stone)
    {
        float scale = MathF.Max(stone.Placement.Scale.X, stone.Placement.Scale.Z);
        var box = stone.GetComponentInDescendants<BoxCollider>();
        if (box is not null)
        {
            return 0.5f * MathF.Sqrt((box.Size.X * box.Size.X) + (box.Size.Z * box.Size.Z)) * scale;
        }

        var sphere = stone.GetComponentInDescendants<SphereCollider>();
        if (sphere is not null)
        {
            return sphere.Radius * scale;
        }

        var capsule = stone.GetComponentInDescendants<CapsuleCollider>();
        return capsule is not null ? capsule.Radius * scale : 1f;
    }

    private struct StoneInfo
    {
        public StoneInfo(Placement placement, float radius)
        {
            Placement = placement;
            Radius = radius;
            Distance = -1f;
            Lateral = 0f;
        }

        public Placement Placement;
        public float Radius;
        public float Distance;
        public float Lateral;
    }
}
