using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// A blinking "LOW FUEL" sign while the tank holds less than <see cref="Threshold"/> and the
/// race is still on: the fuel is still burning and the player's engine is running (both go off
/// when the race is won or lost).
/// </summary>
public sealed partial class LowFuelWarning : Component
{
    /// <summary>Fuel level (units) below which the warning shows.</summary>
    [SceneField("Threshold")]
    public float Threshold = 20f;

    /// <summary>Seconds of one blink, on and off.</summary>
    [SceneField("BlinkPeriod")]
    public float BlinkPeriod = 0.8f;

    /// <summary>Share of each blink that the sign is lit.</summary>
    [SceneField("LitShare")]
    public float LitShare = 0.6f;

    /// <summary>The warning's sound, played as the warning comes on and then every <see cref="BeepInterval"/>.</summary>
    [SceneField("Cue")]
    public string Cue = "low-fuel";

    /// <summary>Seconds between warning sounds while the tank stays low.</summary>
    [SceneField("BeepInterval")]
    public float BeepInterval = 4f;

    [SceneField("_plate")] private Panel? _plate;
    [SceneField("_text")] private TextLabel? _text;

    private VehicleController? _car;
    private float _phase;
    private float _sinceBeep;
    private bool _sounding;

    /// <summary>True while the tank is low and the race is on (lit or between blinks).</summary>
    public bool Warning { get; private set; }

    /// <summary>True while the sign is lit.</summary>
    public bool Lit { get; private set; }

    protected override void OnStart()
    {
        _car = RaceCars.FindPlayerBody(Engine)?.Object.GetComponent<VehicleController>();
        if (_plate is null && _text is null)
        {
            Engine.Log.Warning($"LowFuelWarning on '{Object.Path}': neither _plate nor _text is set; the warning cannot show.");
        }

        Light(false);
    }

    protected override void OnFrame(float dt)
    {
        var tank = FuelManager.init;
        Warning = tank is not null && Exists(tank) && tank.Engine == Engine && tank.Burning
            && (!Exists(_car) || _car!.EngineRunning) && tank.fuel < Threshold;
        if (!Warning)
        {
            // The next warning starts lit, and sounds at once.
            _phase = 0f;
            _sounding = false;
            Light(false);
            return;
        }

        if (!_sounding || _sinceBeep >= BeepInterval)
        {
            Beep();
        }

        _sinceBeep += dt;
        bool lit = BlinkPeriod <= 0f || _phase < BlinkPeriod * LitShare;
        _phase += dt;
        if (BlinkPeriod > 0f && _phase >= BlinkPeriod)
        {
            _phase %= BlinkPeriod;
        }

        Light(lit);
    }

    private void Beep()
    {
        _sounding = true;
        _sinceBeep = 0f;
        if (Cue.Length > 0)
        {
            Engine.Audio.Play(Cue);
        }
    }

    private void Light(bool lit)
    {
        Lit = lit;
        if (Exists(_plate))
        {
            _plate!.Visible = lit;
        }

        if (Exists(_text))
        {
            _text!.Visible = lit;
        }
    }
}
