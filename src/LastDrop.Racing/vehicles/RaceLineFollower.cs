using System.Numerics;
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
    // Brake pedal used to pull up once out of the race.
    private const float StopBraking = 0.6f;

    // A car slower than this (m/s) counts as parked.
    private const float ParkedSpeed = 1f;
    private const float OffsetRate = 3f;
    private const float OffsetAcceleration = 6f;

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

    /// <summary>
    /// When set (the opponents, racing a person), the driver keeps its place in the grid's
    /// formation as the field gets away: it follows the car ahead of it rather than pulling
    /// across to pass one it is not catching, which leaves the road clear for the player
    /// getting away from the grid.
    /// </summary>
    public bool KeepsFormation { get; set; }

    /// <summary>
    /// When set (the opponents), a driver boxed in beside another car with a stone ahead in its
    /// lane pulls up short of the stone and waits for room; otherwise (the player's autopilot,
    /// measuring the game as a person meets it) it slows and bumps on past, as it always has.
    /// </summary>
    public bool PullsUpForStones { get; set; }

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

        if (!car.EngineRunning && _line is not null && _distance >= 0f && Park(car))
        {
            return;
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
        Defend(car, line, myLat, speed, ref wanted);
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
}
