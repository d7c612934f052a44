using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// The computer's driving: follows a racing line with look-ahead steering, sets its speed from
/// the curvature ahead (braking before corners), moves across the road round slower cars and
/// stones, and gets itself out of trouble (reverse with opposite lock; back onto the line after
/// a few seconds without progress). Shared by the opponents and the player's autopilot.
/// </summary>
/// <remarks>
/// Each part keeps its own state: the <see cref="LineTracker"/> where the car is on the line,
/// the <see cref="LaneChooser"/> where across the road it goes (with the <see cref="RoadAhead"/>
/// it goes round and the <see cref="Defender"/> that covers the player), the
/// <see cref="TroubleRecovery"/> its clocks for getting unstuck, <see cref="FinishParking"/>
/// its place past the line, and <see cref="HumanHands"/> the person's lateness and wander.
/// </remarks>
internal sealed class RaceLineFollower
{
    /// <summary>Brake pedal used to pull up once out of the race: firm, short of locking up.</summary>
    internal const float StopBraking = 0.6f;

    /// <summary>A car slower than this (m/s) counts as parked.</summary>
    internal const float ParkedSpeed = 1f;

    // Asked for less than this (m/s) the car is to stop, and slower than this (m/s) it has.
    private const float StopTarget = 0.5f;
    private const float Stopped = 0.2f;

    // Short of the target speed the throttle opens from this, and this much more per m/s short,
    // so it picks up briskly without lurching.
    private const float PickUpThrottle = 0.35f;
    private const float PickUpPerSpeed = 0.4f;

    // Within this (m/s) over the target it holds a light throttle, eased off by this per m/s
    // over, so it settles on the target rather than see-sawing between pedals.
    private const float HoldWindow = 1f;
    private const float HoldThrottle = 0.3f;
    private const float HoldPerSpeed = 0.3f;

    // Further over, it brakes by this much per m/s over the target.
    private const float BrakePerSpeed = 0.25f;

    private readonly LineTracker _tracker = new();
    private readonly RoadAhead _road = new();
    private readonly LaneChooser _lanes;
    private readonly Defender _defender = new();
    private readonly TroubleRecovery _recovery = new();
    private readonly FinishParking _parking = new();
    private readonly HumanHands _hands = new();
    private bool _started;

    public RaceLineFollower() => _lanes = new LaneChooser(_tracker, _road);

    /// <summary>Share of the car's pace the driver uses, about 0.85 to 1.</summary>
    public float Pace { get; set; } = 1f;

    /// <summary>
    /// Where across the road the driver likes to be, as a share of the room beside the line
    /// (-1 hard left, 0 on the line, 1 hard right), so it suits narrow and wide roads alike.
    /// </summary>
    public float LateralPreference { get; set; }

    /// <inheritdoc cref="RoadAhead.SeekTriggers"/>
    public bool SeekTriggers
    {
        get => _road.SeekTriggers;
        set => _road.SeekTriggers = value;
    }

    /// <inheritdoc cref="LaneChooser.KeepsFormation"/>
    public bool KeepsFormation
    {
        get => _lanes.KeepsFormation;
        set => _lanes.KeepsFormation = value;
    }

    /// <inheritdoc cref="LaneChooser.PullsUpForStones"/>
    public bool PullsUpForStones
    {
        get => _lanes.PullsUpForStones;
        set => _lanes.PullsUpForStones = value;
    }

    /// <inheritdoc cref="Defender.Defence"/>
    public float Defence
    {
        get => _defender.Defence;
        set => _defender.Defence = value;
    }

    /// <summary>The preferred offset from the line where the car is now (m, + right).</summary>
    public float PreferredOffset => !_tracker.OnLine ? 0f : Math.Clamp(LateralPreference, -1f, 1f) * _tracker.RoadRoom(_tracker.Distance);

    /// <summary>Distance along the line at the last step (-1 before the first).</summary>
    public float Distance => _tracker.Distance;

    /// <summary>Metres driven along the line since the start (backwards counts negative).</summary>
    public float Progress => _tracker.Progress;

    /// <summary>True while backing out of a jam.</summary>
    public bool Reversing => _recovery.Reversing;

    /// <summary>The offset from the line currently steered for (m, + right).</summary>
    public float Offset => _lanes.Offset;

    /// <summary>How many times the car was put back on the line.</summary>
    public int Resets => _recovery.Resets;

    /// <summary>The line being followed (found on the first step if not set).</summary>
    public RacingLine? Line => _tracker.Line;

    /// <inheritdoc cref="HumanHands.DriveLikeAPerson"/>
    public void DriveLikeAPerson(float pace) => _hands.DriveLikeAPerson(pace);

    /// <summary>Finds the racing line and the stones; called on the first step, or again after a scene change.</summary>
    public void Begin(VehicleController car)
    {
        _started = true;
        var line = RacingLineSource.Find(car.Engine);
        _road.Gather(car);
        _tracker.Follow(line, car.Placement.Position);
        if (line is not null)
        {
            FinishParking.Open(line);
            float room = _tracker.RoadRoom(_tracker.Distance);
            _lanes.AimAt(Math.Clamp(line.LateralOffset(car.Placement.Position, _tracker.Distance), -room, room));
            _road.Refresh(car, line);
        }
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

        var line = _tracker.Line;
        float hint = _tracker.Distance;
        float checkpoint = _recovery.ResetPoint(line, hint);
        if (checkpoint >= 0f)
        {
            hint = checkpoint;
            TroubleRecovery.DropAt(car, line!, hint);
        }

        float d = CarReset.Reset(car, line, hint);
        if (d >= 0f && line is not null)
        {
            _tracker.PutAt(d);
            _lanes.SetOffset(0f);
        }

        _recovery.WasReset(_tracker.Progress, _tracker.Distance);
        car.Input = default;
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
            PullOver(car);
            return;
        }

        if (!FindLine(car))
        {
            // Nothing to follow: stand still rather than wander.
            car.Input = new DriveInput(0f, 0f, 1f);
            return;
        }

        var line = _tracker.Line!;
        Vector3 position = car.Placement.Position;
        if (!_tracker.Advance(position))
        {
            // Put somewhere else by the scene (a grid, a reset): start counting afresh from here.
            _recovery.StartFrom(_tracker.Progress, _tracker.Distance);
        }

        float speed = car.Speed;
        switch (_recovery.Check(car, _tracker, _lanes.Offset, _lanes.Waiting, dt))
        {
            case Trouble.Reset:
                Reset(car);
                return;
            case Trouble.Reversing:
                return;
        }

        // Where across the road to drive: own preference, then round whatever is ahead.
        float wanted = PreferredOffset;
        if (SeekTriggers)
        {
            _road.SeekTrigger(_tracker, speed, ref wanted);
        }

        float speedCap = float.MaxValue;
        float myLat = line.LateralOffset(position, _tracker.Distance);
        _defender.Defend(car, _tracker, _lanes.Offset, myLat, speed, ref wanted);
        _lanes.ChooseLane(car, line, myLat, speed, ref wanted, ref speedCap);
        _lanes.MoveAcross(wanted, speed, dt);

        // Steering: pure pursuit of a point ahead on the (offset) line.
        float lookAhead = _lanes.TurningOut ? LaneChooser.TurnOutLookAhead : LineTracker.LookAhead(MathF.Max(0f, speed));
        float steer = LineTracker.SteerTowards(car, _tracker.AimPoint(_tracker.Distance + lookAhead, _lanes.Offset), lookAhead);

        // Speed: the slowest the corners ahead allow, given the braking distance to each.
        float target = MathF.Min(_tracker.TargetSpeed(car, Pace, speed), speedCap);
        var (throttle, brake) = Pedals(target, speed);
        car.Input = _hands.Humanise(car, new DriveInput(throttle, steer, brake), dt);
    }

    /// <summary>The pedals that bring <paramref name="speed"/> to <paramref name="target"/> (m/s).</summary>
    internal static (float Throttle, float Brake) Pedals(float target, float speed)
    {
        float error = target - speed;
        if (target < StopTarget)
        {
            // Asked to stop (held up behind a car): brake to a standstill, then let the car hold itself.
            return (0f, speed > Stopped ? 1f : 0f);
        }

        if (error > 0f)
        {
            return (Math.Clamp(PickUpThrottle + (PickUpPerSpeed * error), 0f, 1f), 0f);
        }

        if (error > -HoldWindow)
        {
            return (Math.Clamp(HoldThrottle + (HoldPerSpeed * error), 0f, 1f), 0f);
        }

        return (0f, Math.Clamp(-BrakePerSpeed * error, 0f, 1f));
    }

    // The line may be published later (a track built by code): look again each step until found.
    private bool FindLine(VehicleController car)
    {
        if (_tracker.Line is not null)
        {
            return true;
        }

        var line = RacingLineSource.Find(car.Engine);
        if (line is null)
        {
            return false;
        }

        FinishParking.Open(line);
        _tracker.Follow(line, car.Placement.Position);
        _recovery.CheckpointAt(_tracker.Distance);
        _road.Refresh(car, line);
        return true;
    }

    /// <summary>
    /// Engine off (race over): a finished car drives to its parking place; any other pulls over
    /// to the side and brakes to a stop there, clear of the line behind for the cars still
    /// racing, then lets go of the brake so they can nudge it out of their way.
    /// </summary>
    private void PullOver(VehicleController car)
    {
        if (_tracker.OnLine && _parking.Park(car, _tracker))
        {
            return;
        }

        float steerAside = 0f;
        if (_tracker.OnLine && MathF.Abs(car.Speed) > ParkedSpeed)
        {
            _tracker.Refind(car.Placement.Position);
            float distance = _tracker.Distance;
            float side = LateralPreference != 0f ? MathF.Sign(LateralPreference) : (_lanes.Offset < 0f ? -1f : 1f);
            _lanes.AimAt(side * _tracker.RoadRoom(distance));
            float reach = LineTracker.LookAhead(MathF.Abs(car.Speed));
            steerAside = LineTracker.SteerTowards(car, _tracker.AimPoint(distance + reach, _lanes.Offset), reach);
        }

        car.Input = new DriveInput(0f, steerAside, MathF.Abs(car.Speed) > ParkedSpeed ? StopBraking : 0f);
    }
}
