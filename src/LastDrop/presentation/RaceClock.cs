using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// The HUD's race time ("0:42.3"): game time since the race began, counted in physics steps,
/// until the player's engine goes off (at the finish, or when the tank runs dry), where it stops.
/// </summary>
public sealed partial class RaceClock : Component
{
    [SceneField("_text")] private TextLabel? _text;

    private TextLabel? _label;
    private VehicleController? _car;
    private double _elapsed;
    private int _shownTenths = -1;

    /// <summary>Seconds of racing counted so far.</summary>
    public double Elapsed => _elapsed;

    /// <summary>True once the player's engine went off and the time stands still.</summary>
    public bool Stopped { get; private set; }

    protected override void OnStart()
    {
        _label = _text ?? Object.GetComponent<TextLabel>();
        _car = RaceCars.FindPlayerBody(Engine)?.Object.GetComponent<VehicleController>();
        if (_label is null)
        {
            Engine.Log.Warning($"RaceClock on '{Object.Path}': no _text label set and none on this object; the race time is not shown.");
        }

        if (_car is null)
        {
            Engine.Log.Warning($"RaceClock on '{Object.Path}': the player's car has no vehicle; the race time never stops.");
        }

        Show();
    }

    protected override void OnPhysicsStep(float dt)
    {
        if (Stopped)
        {
            return;
        }

        // Read before the world steps: the step in which the car crosses the line still counts.
        if (Exists(_car) && !_car!.EngineRunning)
        {
            Stopped = true;
            return;
        }

        // As the decimal it was written as (0.02, not 0.0199999996), so long races do not drift behind.
        _elapsed += (double)(decimal)dt;
    }

    protected override void OnFrame(float dt) => Show();

    private void Show()
    {
        int tenths = HudTexts.Tenths(_elapsed);
        if (tenths == _shownTenths)
        {
            return;
        }

        _shownTenths = tenths;
        if (Exists(_label))
        {
            _label!.Text = HudTexts.Time(tenths);
        }
    }
}
