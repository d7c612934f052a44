using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Feeds the player's driving input (the <see cref="DrivingControls"/>: keys, gamepad or a script)
/// to the car every physics step. The reset key (R) puts a stuck or flipped car back on the road
/// facing the right way: on the racing line when the scene has one, else upright where it is.
/// With the <see cref="DrivingControls.Autopilot"/> switch on, the computer drives the player's car instead,
/// as the opponents drive but at full pace and through the pickups (small trigger volumes) on
/// the road; or, for measuring, like a person: at a share of that pace, reacting late, steering
/// less cleanly and taking only the pickups on its line (the autopilot's pace and pickups, set
/// beside the switch).
/// </summary>
public sealed partial class PlayerDriver : VehicleDriver
{
    /// <summary>The key that puts the car back on the road.</summary>
    [SceneField("ResetKey")]
    public Key ResetKey = Key.R;

    private readonly RaceLineFollower _autopilot = new() { SeekTriggers = true };
    private readonly SteeringFeel _steering = new();
    private RacingLine? _line;
    private float _lineDistance = -1f;
    private bool _lookedForLine;

    /// <summary>How the player's steering is shaped before it reaches the car.</summary>
    public SteeringFeel Steering => _steering;

    /// <summary>How many times the player's car was reset.</summary>
    public int Resets { get; private set; }

    protected internal override void Drive(VehicleController vehicle, float dt)
    {
        var input = Engine.Input;
        if (input.Autopilot)
        {
            if (_autopilot.Pace != input.AutopilotPace)
            {
                _autopilot.Pace = Math.Clamp(input.AutopilotPace, 0.3f, 1f);
                _autopilot.DriveLikeAPerson(_autopilot.Pace);
            }

            _autopilot.SeekTriggers = input.AutopilotSeeksPickups;
            _autopilot.Drive(vehicle, dt);
            _lineDistance = _autopilot.Distance;
            return;
        }

        if (ResetKey != Key.None && input.WentDownForStep(ResetKey) && vehicle.EngineRunning)
        {
            ResetCar(vehicle);
            return;
        }

        var drive = input.Drive;
        drive.Steer = _steering.Shape(drive.Steer, vehicle, Engine.Settings, dt);
        drive.Throttle = _steering.Throttle(drive.Throttle, vehicle, Engine.Settings, dt);
        vehicle.Input = drive;
    }

    /// <summary>Puts the car back on the road now.</summary>
    public void ResetCar(VehicleController vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (!_lookedForLine)
        {
            _line = RacingLineSource.Find(Engine);
            _lookedForLine = _line is not null;
        }

        _lineDistance = CarReset.Reset(vehicle, _line, _lineDistance);
        vehicle.Input = default;
        _steering.Centre();
        Resets++;
    }
}
