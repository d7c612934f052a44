using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// A big "WRONG WAY" with an arrow that points along the road, once the player's car has faced
/// against the road's direction for about 1.5 s of racing (see <see cref="WrongWayWatch"/>),
/// until it faces the right way again. The label's text is "WRONG WAY" while it shows and empty
/// otherwise, so the trace tells when it came and went. It watches only while the race runs and
/// the player's engine is on; the reset key puts the car back facing the right way, which clears it.
/// </summary>
public sealed partial class WrongWayWarning : Component
{
    /// <summary>The warning's words.</summary>
    public const string Words = "WRONG WAY";

    [SceneField("_plate")] private Panel? _plate;
    [SceneField("_text", Required = true)] private TextLabel? _text;
    [SceneField("_arrow")] private SceneObject? _arrow;

    private WrongWayWatch _watch;
    private VehicleController? _car;
    private RacingLine? _line;
    private float _distance = -1f;

    /// <summary>True while the warning shows.</summary>
    public bool Showing => _watch.On;

    /// <summary>Seconds the car has faced the wrong way so far.</summary>
    public float WrongFor => _watch.WrongFor;

    protected override void OnStart()
    {
        _car = RaceCars.FindPlayerBody(Engine)?.Object.GetComponent<VehicleController>();
        _line = RacingLineSource.Find(Engine);
        Show(false);
    }

    protected override void OnPhysicsStep(float dt)
    {
        var race = GameManager.init;
        bool racing = Exists(_car) && _car!.EngineRunning && _line is not null
            && (!Exists(race) || race.Engine != Engine || race.IsRunning);
        if (!racing)
        {
            if (_watch.On || _watch.WrongFor > 0f)
            {
                _watch.Clear();
                Show(false);
            }

            return;
        }

        var placement = _car!.Placement;
        _distance = _line!.NearestDistance(placement.Position, _distance);
        var road = _line.TangentAt(_distance);
        bool was = _watch.On;
        bool on = _watch.Step(placement.Forward, _car.Velocity, road, dt);
        if (on != was)
        {
            Show(on);
        }

        if (on && _arrow is not null && !_arrow.IsDestroyed)
        {
            float degrees = WrongWayWatch.ArrowDegrees(placement.Forward, placement.Right, road);
            _arrow.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Angles.DegToRad);
        }
    }

    private void Show(bool on)
    {
        if (Exists(_plate))
        {
            _plate!.Visible = on;
        }

        if (Exists(_text))
        {
            _text!.Text = on ? Words : "";
            _text.Visible = on;
        }

        if (_arrow is not null && !_arrow.IsDestroyed)
        {
            _arrow.ActiveSelf = on;
        }
    }
}
