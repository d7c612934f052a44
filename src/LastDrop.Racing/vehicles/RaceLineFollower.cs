using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// The computer's driving: follows a racing line with look-ahead steering, sets its speed from
/// the curvature ahead (braking before corners), moves across the road round slower cars and
/// stones, and gets itself out of trouble (reverse with opposite lock; back onto the line after
/// a few seconds without progress). Shared by the opponents and the player's autopilot.
/// </summary>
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

    // Obstacles: how far ahead to look (m) and the gaps to keep (m).
    private const float CarHalfWidth = 1f;
    private const float AlongsideLength = 6f;
    private const float AlongsideZone = 2.5f;
    private const float PassingGap = 0.9f;
    private const float StoneGap = 0.8f;
    private const float EdgeMargin = 1.2f;

    // Squeezing past when nothing else fits: gaps (m) past stones and past cars, and to the road's edge.
    private const float SqueezeGap = 0.3f;
    private const float CarSqueezeGap = 0.7f;
    private const float SqueezeEdge = 0.2f;
    private const float CrawlSpeed = 4f;

    // Following a car ahead: the gap kept between centres when stopped behind it (m), and the
    // braking used to hold it (m/s^2), well under what the tyres give.
    private const float StandOff = 8f;
    private const float FollowBraking = 3.5f;

    // Turning out from behind a car: the creep allowed (m/s above its speed) while the centres
    // are further apart than the gap (m) that leaves room for the nose to swing out.
    private const float CreepSpeed = 1.5f;
    private const float CreepGap = 4.7f;
    private const float TurnOutSpeed = 4f;
    private const float TurnOutLookAhead = 3.5f;

    // Brake pedal used to pull up once out of the race.
    private const float StopBraking = 0.6f;

    // A car slower than this (m/s) counts as parked.
    private const float ParkedSpeed = 1f;
    private const float OffsetRate = 3f;
    private const float OffsetAcceleration = 6f;

    // Steering never asks the front tyres for much more than the slip angle of their grip peak (degrees).
    private const float SlipAllowance = 3.5f;

    // Recovery: progress (m) that counts, and the times (s) that make a car stuck.
    private const float ProgressStep = 2f;
    private const float HeadwaySpeed = 1.5f;

    // Further than this along the line in one step is a teleport, not driving (m).
    private const float JumpDistance = 25f;
    private const float StuckAfter = 1f;
    private const float ReverseFor = 1.8f;
    private const float ReverseAligned = 20f;
    private const float ResetAfter = 3.5f;
    private const float FlippedAfter = 1.5f;

    // Longest wait behind a standing car before backing off to go round it (s).
    private const float MaxWait = 2f;

    private readonly List<StoneInfo> _stones = new();
    private readonly Band[] _bands = new Band[32];
    private readonly TriggerSpot[] _triggers = new TriggerSpot[64];
    private readonly TriggerSpot[] _triggersBefore = new TriggerSpot[64];
    private int _triggerCount;
    private int _bandCount;
    private RacingLine? _line;
    private float _distance = -1f;
    private float _progress;
    private float _checkpoint;
    private float _checkpointDistance = -1f;
    private float _sinceProgress;
    private float _sinceReverse = float.MaxValue;
    private float _stalledFor;
    private float _flippedFor;
    private float _reverseLeft;
    private float _offset;
    private float _offsetRate;
    private bool _started;
    private bool _waiting;
    private float _waitedFor;
    private bool _turningOut;
    private float _laneAhead;
    private float _laneSpeed;
    private float _laneLateral;
    private long _stoneRefreshStep;

    /// <summary>Share of the car's pace the driver uses, about 0.85 to 1.</summary>
    public float Pace { get; set; } = 1f;

    /// <summary>
    /// Where across the road the driver likes to be, as a share of the room beside the line
    /// (-1 hard left, 0 on the line, 1 hard right), so it suits narrow and wide roads alike.
    /// </summary>
    public float LateralPreference { get; set; }

    /// <summary>
    /// When set, the driver steers through small trigger volumes lying on the road ahead
    /// (pickups, checkpoints) whenever the way there is free; road-wide ones (a finish line)
    /// are passed anyway and are ignored.
    /// </summary>
    public bool SeekTriggers { get; set; }

    /// <summary>The preferred offset from the line where the car is now (m, + right).</summary>
    public float PreferredOffset => _line is null || _distance < 0f ? 0f : Math.Clamp(LateralPreference, -1f, 1f) * RoadRoom(_distance);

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
            // Engine off (race over): pull over to the side and brake to a stop there, clear of
            // the line behind for the cars still racing; then let go of the brake so they can
            // nudge this one out of their way.
            float steerAside = 0f;
            if (_line is not null && _distance >= 0f && MathF.Abs(car.Speed) > ParkedSpeed)
            {
                _distance = _line.NearestDistance(car.Placement.Position, _distance);
                float side = LateralPreference != 0f ? MathF.Sign(LateralPreference) : (_offset < 0f ? -1f : 1f);
                _offset = side * RoadRoom(_distance);
                float reach = LookAheadBase + (LookAheadTime * MathF.Abs(car.Speed));
                steerAside = SteerTowards(car, AimPoint(_line, _distance + reach), reach);
            }

            car.Input = new DriveInput(0f, steerAside, MathF.Abs(car.Speed) > ParkedSpeed ? StopBraking : 0f);
            return;
        }

        var line = _line;
        if (line is null)
        {
            // The line may be published later (a track built by code): look again each step.
            line = _line = RacingLineSource.Find(car.Engine);
            if (line is null)
            {
                // Nothing to follow: stand still rather than wander.
                car.Input = new DriveInput(0f, 0f, 1f);
                return;
            }

            _distance = line.NearestDistance(car.Placement.Position);
            _checkpointDistance = _distance;
            RefreshStones(car);
        }

        var placement = car.Placement;
        Vector3 position = placement.Position;
        float previous = _distance;
        _distance = line.NearestDistance(position, _distance);
        float moved = line.Ahead(previous, _distance);
        if (MathF.Abs(moved) < JumpDistance)
        {
            _progress += moved;
        }
        else
        {
            // Put somewhere else by the scene (a grid, a reset): start counting afresh from here.
            _checkpoint = _progress;
            _checkpointDistance = _distance;
            _sinceProgress = 0f;
        }
        float speed = car.Speed;

        if (TrackTrouble(car, line, dt))
        {
            return;
        }

        // Where across the road to drive: own preference, then round whatever is ahead.
        float wanted = PreferredOffset;
        if (SeekTriggers)
        {
            SeekTrigger(line, speed, ref wanted);
        }

        float speedCap = float.MaxValue;
        float myLat = line.LateralOffset(position, _distance);
        ChooseLane(car, line, myLat, speed, ref wanted, ref speedCap);

        if (_turningOut)
        {
            _offset = wanted;
            _offsetRate = 0f;
        }

        // Across the road with limited sideways speed and acceleration, easing in and out, so
        // a change of lane never asks the tyres for more than they have.
        float lateralError = wanted - _offset;
        float rateLimit = MathF.Min(OffsetRate, 1f + (0.12f * MathF.Abs(speed)));
        float wantedRate = MathF.Sign(lateralError) * MathF.Min(rateLimit, MathF.Sqrt(2f * OffsetAcceleration * MathF.Abs(lateralError)));
        float change = OffsetAcceleration * dt;
        _offsetRate += Math.Clamp(wantedRate - _offsetRate, -change, change);
        _offset += _offsetRate * dt;
        if (MathF.Abs(lateralError) < 0.01f && MathF.Abs(_offsetRate) < 0.05f)
        {
            _offset = wanted;
            _offsetRate = 0f;
        }

        // Steering: pure pursuit of a point ahead on the (offset) line.
        float lookAhead = _turningOut ? TurnOutLookAhead : LookAheadBase + (LookAheadTime * MathF.Max(0f, speed));
        float steer = SteerTowards(car, AimPoint(line, _distance + lookAhead), lookAhead);

        // Speed: the slowest the corners ahead allow, given the braking distance to each.
        float target = MathF.Min(TargetSpeed(car, line, speed), speedCap);
        float error = target - speed;
        float throttle;
        float brake;
        if (target < 0.5f)
        {
            // Asked to stop (held up behind a car): brake to a standstill, then let the car hold itself.
            throttle = 0f;
            brake = speed > 0.2f ? 1f : 0f;
        }
        else if (error > 0f)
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

        car.Input = Humanise(car, new DriveInput(throttle, steer, brake), dt);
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
            _offsetRate = 0f;
        }

        _reverseLeft = 0f;
        _sinceProgress = 0f;
        _stalledFor = 0f;
        _flippedFor = 0f;
        _checkpoint = _progress;
        _checkpointDistance = _distance;
        Resets++;
        car.Input = default;
    }

    /// <summary>Stuck, flipped or backing out: handles it and returns true if the input is set.</summary>
    private bool TrackTrouble(VehicleController car, RacingLine line, float dt)
    {
        // Two clocks: time since the car last gained ground along the line (a reset when it
        // runs out), and time it has not been moving along the line (backing out of a jam).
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

        float headway = Vector3.Dot(car.Velocity, line.TangentAt(_distance));
        _stalledFor = headway > HeadwaySpeed ? 0f : _stalledFor + dt;
        _waitedFor = _waiting ? _waitedFor + dt : 0f;
        if (_waiting && _waitedFor < MaxWait)
        {
            // Held up behind a car standing in the way: not stuck yet. Past the wait, back off
            // to make room to go round it, as when stuck.
            _sinceProgress = MathF.Min(_sinceProgress, StuckAfter * 0.5f);
            _stalledFor = 0f;
        }

        if (_reverseLeft <= 0f)
        {
            _sinceReverse += dt;
        }

        _flippedFor = car.Uprightness < 0.3f ? _flippedFor + dt : 0f;
        if (_sinceProgress > ResetAfter || _flippedFor > FlippedAfter)
        {
            Reset(car);
            return true;
        }

        // Each try at driving off gets its own second before the car backs up again.
        if (_reverseLeft <= 0f && _sinceProgress > StuckAfter && _stalledFor > StuckAfter && _sinceReverse > StuckAfter && car.GroundedWheels >= 2)
        {
            _reverseLeft = ReverseFor;
            _sinceReverse = 0f;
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

    /// <summary>
    /// Picks where across the road to drive. Every car ahead that this one is catching and
    /// every stone in reach blocks a band across the road (its width plus a gap each side); a
    /// car alongside blocks everything beyond it, so neighbours never swap sides through each
    /// other. The driver takes the free spot nearest to where it is heading anyway (its own
    /// preference breaks ties); with no free spot it follows the car ahead or crawls past.
    /// </summary>
    private void ChooseLane(VehicleController car, RacingLine line, float myLat, float speed, ref float wanted, ref float speedCap)
    {
        _laneAhead = float.MaxValue;
        _waiting = false;
        _turningOut = false;
        ChooseSpot(car, line, myLat, speed, ref wanted, ref speedCap);
        if (_laneAhead == float.MaxValue)
        {
            return;
        }

        // A car ahead in this car's own lane: never faster than lets it stop behind that car.
        // Moving out of its lane, creep on so the turn can be made, but never into its tail.
        float cap = FollowSpeed(_laneSpeed, _laneAhead);
        bool leaving = MathF.Abs(wanted - _laneLateral) >= (2f * CarHalfWidth * 0.9f) + CarSqueezeGap - 0.05f;
        if (leaving && _laneAhead > CreepGap)
        {
            cap = MathF.Max(cap, MathF.Max(0f, _laneSpeed) + CreepSpeed);
        }

        speedCap = MathF.Min(speedCap, cap);
        _waiting = cap < ParkedSpeed && MathF.Abs(_laneSpeed) < ParkedSpeed;

        // Pulling out from behind a standing car, slowly: aim straight for the free lane on
        // full lock, as a driver does, or the car runs into the other's tail before it is out.
        _turningOut = leaving && MathF.Abs(_laneSpeed) < ParkedSpeed && speed < TurnOutSpeed;
    }

    /// <summary>Keeps the nearest car ahead that overlaps this car's lane (for <see cref="ChooseLane"/>).</summary>
    private void NoteCarInLane(float myLat, float otherLat, float otherSpeed, float ahead)
    {
        if (MathF.Abs(myLat - otherLat) < (2f * CarHalfWidth * 0.9f) + SqueezeGap && ahead < _laneAhead)
        {
            _laneAhead = ahead;
            _laneSpeed = otherSpeed;
            _laneLateral = otherLat;
        }
    }

    private void ChooseSpot(VehicleController car, RacingLine line, float myLat, float speed, ref float wanted, ref float speedCap)
    {
        _bandCount = 0;
        float room = RoadRoom(_distance);
        var cars = car.Engine.Each<VehicleController>();
        Vector3 position = car.Placement.Position;
        Vector3 tangent = line.TangentAt(_distance);
        Vector3 right = line.RightAt(_distance);
        float carRange = 12f + (1.2f * MathF.Max(0f, speed));
        float carGap = (2f * CarHalfWidth) + PassingGap;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (ReferenceEquals(other, car) || other.IsDestroyed || !other.Object.ActiveInScene)
            {
                continue;
            }

            Vector3 rel = other.Placement.Position - position;
            float ahead = Vector3.Dot(rel, tangent);
            if (ahead <= -AlongsideLength || ahead > carRange)
            {
                continue;
            }

            float otherLat = myLat + Vector3.Dot(rel, right);
            float otherSpeed = Vector3.Dot(other.Velocity, tangent);
            if (ahead <= AlongsideLength)
            {
                // Alongside: everything beyond the other car is out of reach.
                float gap = myLat - otherLat;
                if (ahead > 0f && other.EngineRunning)
                {
                    NoteCarInLane(myLat, otherLat, otherSpeed, ahead);
                }

                if (MathF.Abs(gap) < carGap + AlongsideZone)
                {
                    float core = (2f * CarHalfWidth * 0.9f) + SqueezeGap;
                    if (gap >= 0f)
                    {
                        AddBand(float.NegativeInfinity, otherLat + carGap + 0.5f, float.NegativeInfinity, otherLat + core, -1f);
                    }
                    else
                    {
                        AddBand(otherLat - carGap - 0.5f, float.PositiveInfinity, otherLat - core, float.PositiveInfinity, -1f);
                    }
                }

                continue;
            }

            if (otherSpeed > speed + 2f)
            {
                continue;   // pulling away
            }

            float coreGap = (2f * CarHalfWidth * 0.9f) + CarSqueezeGap;
            if (!other.EngineRunning)
            {
                // Out of the race (parked past the finish): it may be nudged aside, so crawl into
                // it rather than wait behind the line for ever.
                AddBand(otherLat - carGap, otherLat + carGap, otherLat - coreGap, otherLat + coreGap, MathF.Abs(otherSpeed) < ParkedSpeed ? CrawlSpeed : FollowSpeed(otherSpeed, ahead));
                continue;
            }

            // Never push a car still racing, even one standing still: go round it, or stop behind it.
            AddBand(otherLat - carGap, otherLat + carGap, otherLat - coreGap, otherLat + coreGap, FollowSpeed(otherSpeed, ahead));
            NoteCarInLane(myLat, otherLat, otherSpeed, ahead);
        }

        long stepNo = car.Engine.Time.PhysicsSteps;
        if (stepNo - _stoneRefreshStep >= 25)
        {
            RefreshStones(car);
        }

        float stoneRange = 20f + (2f * MathF.Max(0f, speed));
        for (int i = 0; i < _stones.Count; i++)
        {
            var stone = _stones[i];
            if (stone.Distance < 0f)
            {
                continue;
            }

            float ahead = line.Ahead(_distance, stone.Distance);
            float gap = stone.Radius + CarHalfWidth + StoneGap;
            if (ahead < -2f || ahead > stoneRange || MathF.Abs(stone.Lateral) > line.HalfWidthAt(stone.Distance) + gap)
            {
                continue;
            }

            float stoneCore = stone.Radius + (CarHalfWidth * 0.9f) + SqueezeGap;
            AddBand(stone.Lateral - gap, stone.Lateral + gap, stone.Lateral - stoneCore, stone.Lateral + stoneCore, 8f + (0.5f * MathF.Max(0f, ahead)));
        }

        if (_bandCount == 0 || Blocked(wanted, squeeze: false) < 0)
        {
            return;
        }

        if (FindSpot(room, squeeze: false, wanted, out float spot))
        {
            wanted = spot;
            return;
        }

        // Nothing fits with the usual gaps: squeeze past with the road's full width, slowly.
        float fullRoom = _line is null ? room : MathF.Max(0f, _line.HalfWidthAt(_distance) - (CarHalfWidth * 0.9f) - SqueezeEdge);
        if (FindSpot(fullRoom, squeeze: true, wanted, out spot))
        {
            wanted = spot;
            speedCap = MathF.Min(speedCap, 8f + (0.5f * MathF.Max(0f, speed - 8f)));
            return;
        }

        // Still nowhere: stay nearest to where the car is heading and slow for whatever covers that spot.
        wanted = Math.Clamp(_offset, -room, room);
        for (int b = 0; b < _bandCount; b++)
        {
            if (_bands[b].SpeedCap >= 0f && _bands[b].Low <= wanted && wanted <= _bands[b].High)
            {
                speedCap = MathF.Min(speedCap, _bands[b].SpeedCap);
            }
        }
    }

    /// <summary>The fastest this car may close on a car <paramref name="ahead"/> metres ahead and still stop <see cref="StandOff"/> behind it (m/s).</summary>
    private static float FollowSpeed(float otherSpeed, float ahead) =>
        MathF.Max(0f, otherSpeed) + MathF.Sqrt(2f * FollowBraking * MathF.Max(0f, ahead - StandOff));

    /// <summary>The free spot (among the current one, the road edges and the bands' edges) nearest to where the car is heading.</summary>
    private bool FindSpot(float room, bool squeeze, float wanted, out float spot)
    {
        spot = wanted;
        float bestCost = float.MaxValue;
        bool found = false;
        for (int k = -3; k < 2 * _bandCount; k++)
        {
            float candidate = k switch
            {
                -3 => _offset,
                -2 => -room,
                -1 => room,
                _ => squeeze
                    ? ((k & 1) == 0 ? _bands[k >> 1].CoreLow : _bands[k >> 1].CoreHigh)
                    : ((k & 1) == 0 ? _bands[k >> 1].Low : _bands[k >> 1].High),
            };

            if (!float.IsFinite(candidate) || candidate < -room - 1e-3f || candidate > room + 1e-3f || Blocked(candidate, squeeze) >= 0)
            {
                continue;
            }

            float cost = MathF.Abs(candidate - _offset) + (0.5f * MathF.Abs(candidate - wanted));
            if (cost < bestCost)
            {
                bestCost = cost;
                spot = Math.Clamp(candidate, -room, room);
                found = true;
            }
        }

        return found;
    }

    private void AddBand(float low, float high, float coreLow, float coreHigh, float speedCap)
    {
        if (_bandCount < _bands.Length)
        {
            _bands[_bandCount++] = new Band(low, high, coreLow, coreHigh, speedCap);
        }
    }

    /// <summary>Index of a band that covers <paramref name="lateral"/> (its edges count as free), or -1; squeezing uses only the bands' cores.</summary>
    private int Blocked(float lateral, bool squeeze)
    {
        for (int b = 0; b < _bandCount; b++)
        {
            float low = squeeze ? _bands[b].CoreLow : _bands[b].Low;
            float high = squeeze ? _bands[b].CoreHigh : _bands[b].High;
            if (lateral > low + 1e-3f && lateral < high - 1e-3f)
            {
                return b;
            }
        }

        return -1;
    }

    private void RefreshStones(VehicleController car)
    {
        _stoneRefreshStep = car.Engine.Time.PhysicsSteps;
        var line = _line;
        if (line is null)
        {
            return;
        }

        if (SeekTriggers)
        {
            RefreshTriggers(car, line);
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

    /// <summary>Aims for the nearest small trigger volume ahead on the road, if any.</summary>
    private void SeekTrigger(RacingLine line, float speed, ref float wanted)
    {
        float range = 25f + (1.6f * MathF.Max(0f, speed));
        float nearest = float.MaxValue;
        for (int i = 0; i < _triggerCount; i++)
        {
            var spot = _triggers[i];
            if (spot.Collider.IsDestroyed)
            {
                continue;
            }

            float ahead = line.Ahead(_distance, spot.Distance);
            if (ahead > 2f && ahead < range && ahead < nearest)
            {
                nearest = ahead;
                float room = RoadRoom(spot.Distance);
                wanted = Math.Clamp(spot.Lateral, -room, room);
            }
        }
    }

    private void RefreshTriggers(VehicleController car, RacingLine line)
    {
        int before = _triggerCount;
        Array.Copy(_triggers, _triggersBefore, before);
        _triggerCount = 0;
        var colliders = car.Engine.Each<Collider>();
        for (int i = 0; i < colliders.Count && _triggerCount < _triggers.Length; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger || c.IsDestroyed || !c.Object.ActiveInScene || c.AttachedBody is not null)
            {
                continue;
            }

            Vector3 scale = c.Placement.Scale;
            float size = c switch
            {
                BoxCollider box => MathF.Max(box.Size.X * scale.X, box.Size.Z * scale.Z),
                SphereCollider sphere => 2f * sphere.Radius * MathF.Max(scale.X, scale.Z),
                _ => float.MaxValue,
            };

            Vector3 centre = c.Placement.TransformPoint(c.Centre);
            float hint = -1f;
            for (int k = 0; k < before; k++)
            {
                if (ReferenceEquals(_triggersBefore[k].Collider, c))
                {
                    hint = _triggersBefore[k].Distance;
                    break;
                }
            }

            float d = line.NearestDistance(centre, hint);
            float lateral = line.LateralOffset(centre, d);
            if (size < 0.6f * line.WidthAt(d) && MathF.Abs(lateral) < line.HalfWidthAt(d))
            {
                _triggers[_triggerCount++] = new TriggerSpot(c, d, lateral);
            }
        }

        Array.Clear(_triggersBefore, 0, before);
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

    /// <summary>A small trigger volume on the road: where along and across the line it lies.</summary>
    private readonly record struct TriggerSpot(Collider Collider, float Distance, float Lateral);

    /// <summary>
    /// A stretch across the road (offsets from the line, m) the car must not drive in; its core
    /// is the part it cannot squeeze into even slowly; and the speed to keep behind it.
    /// </summary>
    private readonly record struct Band(float Low, float High, float CoreLow, float CoreHigh, float SpeedCap);
}
