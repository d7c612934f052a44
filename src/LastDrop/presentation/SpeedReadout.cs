using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Platform.UI;

namespace LastDrop.Presentation;

/// <summary>The HUD's speedometer: the player's car's speed in whole km/h, or mph when the player chose them.</summary>
public sealed partial class SpeedReadout : Component
{
    private const float KmhPerMetrePerSecond = 3.6f;

    private const float MphPerMetrePerSecond = 2.2369363f;

    [SceneField("_text")] private TextLabel? _text;

    // The unit's label, which follows the chosen unit; optional.
    [SceneField("_unit")] private TextLabel? _unit;

    private Action<string>? _settingChanged;
    private float _perMetrePerSecond = KmhPerMetrePerSecond;

    private TextLabel? _label;
    private RigidBody? _car;
    private int _shown = -1;

    /// <summary>The speed on show, in the chosen unit (-1 before the first frame).</summary>
    public int Shown => _shown;

    protected override void OnStart()
    {
        _label = _text ?? Object.GetComponent<TextLabel>();
        _car = RaceCars.FindPlayerBody(Engine);
        if (_label is null)
        {
            Engine.Log.Warning($"SpeedReadout on '{Object.Path}': no _text label set and none on this object; the speed is not shown.");
        }

        if (_car is null)
        {
            Engine.Log.Warning($"SpeedReadout on '{Object.Path}': no object tagged \"Player\" has a rigid-body; the speed reads 0.");
        }

        _settingChanged = key =>
        {
            if (key == GameSettings.SpeedUnit.Key)
            {
                ChooseUnit();
            }
        };
        Engine.Settings.Changed += _settingChanged;
        ChooseUnit();
        Show(0);
    }

    protected override void OnDestroyed()
    {
        if (_settingChanged is not null)
        {
            Engine.Settings.Changed -= _settingChanged;
        }
    }

    protected override void OnFrame(float dt)
    {
        // Along the car's heading, as a speedometer reads it: the car settling or bouncing on its springs is not speed.
        float speed = Exists(_car) ? MathF.Abs(Vector3.Dot(_car!.LinearVelocity, _car.Placement.Forward)) * _perMetrePerSecond : 0f;

        // Rounded down, so a car shivering on its springs at rest reads a steady 0.
        Show(float.IsFinite(speed) ? (int)Math.Clamp(speed, 0f, HudTexts.TopSpeed) : 0);
    }

    private void ChooseUnit()
    {
        bool mph = Engine.Settings.Get(GameSettings.SpeedUnit) == "mph";
        _perMetrePerSecond = mph ? MphPerMetrePerSecond : KmhPerMetrePerSecond;
        if (Exists(_unit))
        {
            _unit!.Text = mph ? "mph" : "km/h";
        }
    }

    private void Show(int kmh)
    {
        if (kmh == _shown)
        {
            return;
        }

        _shown = kmh;
        if (Exists(_label))
        {
            _label!.Text = HudTexts.Speed(kmh);
        }
    }
}
