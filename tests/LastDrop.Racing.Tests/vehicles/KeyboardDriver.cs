using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>
/// A person at a keyboard, as a model written apart from the game's own drivers: each key is
/// fully down or up; it acts on what it saw a reaction time ago; it steers for the middle of the
/// road a little ahead, pressing a steering key once the nose points a little off that and
/// letting go as it comes round, a little early when it sees the car already swinging against
/// the road; it drives on full throttle and reads the chevron boards: off the throttle from a
/// lift board to the bend's apex, or the posted time on the brakes at a brake board and then
/// back on the throttle. It feeds the keys to the player's driver, as the window would.
/// </summary>
internal sealed class KeyboardDriver
{
    // Where it looks (s ahead at its speed, and at least m), the angles (degrees) at which it
    // presses a key and lets it go, and how far ahead (s) it sees the car's swing take it.
    private const float LookAheadTime = 0.9f;
    private const float LookAheadLeast = 9f;
    private const float PressAngle = 2f;
    private const float ReleaseAngle = 0.7f;
    private const float SwingAhead = 0.2f;

    // Slower than this (m/s) it drives on whatever a board said; under this share of a bend's
    // posted speed it sees it is slow enough for it.
    private const float Crawl = 3f;
    private const float SlowEnough = 0.85f;

    private readonly Engine _engine;
    private readonly VehicleController _car;
    private readonly RacingLine _line;
    private readonly IReadOnlyList<BendSign> _boards;
    private readonly Queue<DriveInput> _seen = new();
    private readonly int _delaySteps;
    private float _steerKey;
    private int _board = -1;
    private bool _acting;
    private float _actingFor;
    private float _stepped; // seconds it has stepped

    /// <summary>Drives <paramref name="car"/> along <paramref name="line"/> (whose distances the boards use) by <paramref name="boards"/>.</summary>
    public KeyboardDriver(Engine engine, VehicleController car, RacingLine line, IReadOnlyList<BendSign> boards, float reaction = 0.26f)
    {
        _engine = engine;
        _car = car;
        _line = line;
        _boards = boards;
        _delaySteps = Math.Max(0, (int)MathF.Round(reaction / engine.Time.PhysicsStep));
    }

    /// <summary>How far right of the road's middle it steers for (m): a line run wide.</summary>
    public float AimOffset { get; set; }

    /// <summary>Seconds after it starts stepping before it touches a key: a late start.</summary>
    public float StartLate { get; init; }

    /// <summary>How much later (s) than its reaction it starts braking at a brake board: braking late.</summary>
    public float BrakesLate { get; init; }

    /// <summary>Speed to hold (m/s) with the throttle key instead of reading boards; null reads them.</summary>
    public float? HoldSpeed { get; set; }

    /// <summary>The car's distance along the line at the last step (-1 before the first).</summary>
    public float Distance { get; private set; } = -1f;

    /// <summary>Decides this step's keys from what the driver sees now, and hands the car those decided a reaction time ago.</summary>
    public void Step()
    {
        Distance = _line.NearestDistance(_car.Placement.Position, Distance);
        float speed = MathF.Max(_car.Speed, 0f);

        // Steering: the road's middle a little ahead.
        float ahead = MathF.Max(LookAheadLeast, LookAheadTime * speed);
        var aim = _line.PositionAt(Distance + ahead) + (_line.RightAt(Distance + ahead) * AimOffset);
        var toAim = Vector3.Transform(aim - _car.Placement.Position, Quaternion.Inverse(_car.Placement.Rotation));
        float angle = MathF.Atan2(toAim.X, toAim.Z) * Angles.RadToDeg;
        float swing = Vector3.Dot(_car.Body!.AngularVelocity, _car.Placement.Up) - (speed * _line.CurvatureAt(Distance));
        angle -= swing * Angles.RadToDeg * SwingAhead;
        if (MathF.Abs(angle) > PressAngle)
        {
            _steerKey = MathF.Sign(angle);
        }
        else if (MathF.Abs(angle) < ReleaseAngle || MathF.Sign(angle) != _steerKey)
        {
            _steerKey = 0f;
        }

        float throttle = 1f, brake = 0f;
        if (HoldSpeed is float hold)
        {
            throttle = speed < hold ? 1f : 0f;
        }
        else if (ReadBoards())
        {
            var board = _boards[_board];
            _actingFor += _engine.Time.PhysicsStep;
            // It sees its speed against the bend's: it stops braking once down to it, and back on
            // the throttle once well under it.
            float enough = MathF.Max(Crawl, board.BendSpeed * SlowEnough);
            bool braking = _actingFor > BrakesLate && _actingFor <= board.BrakeTime + BrakesLate;
            brake = braking && speed > board.BendSpeed && speed > Crawl ? 1f : 0f;
            throttle = speed < enough ? 1f : 0f;
        }

        _stepped += _engine.Time.PhysicsStep;
        _seen.Enqueue(_stepped < StartLate ? default : new DriveInput(throttle, _steerKey, brake));
        _engine.Input.Drive = _seen.Count > _delaySteps ? _seen.Dequeue() : default;
    }

    /// <summary>True while a board's instruction is being followed: from passing it to its bend's apex.</summary>
    private bool ReadBoards()
    {
        if (_acting && Passed(_boards[_board].Apex))
        {
            _acting = false;
        }

        for (int i = _board + 1; !_acting && i < _boards.Count; i++)
        {
            if (Passed(_boards[i].BoardDistance) && !Passed(_boards[i].Apex))
            {
                _board = i;
                _acting = true;
                _actingFor = 0f;
            }
        }

        return _acting;
    }

    /// <summary>True once the car is past a distance, and not more than a stretch of road past it.</summary>
    private bool Passed(float at)
    {
        float d = _line.Ahead(at, Distance);
        return d >= 0f && d < 200f;
    }
}
