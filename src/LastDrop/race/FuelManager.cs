using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Race;

/// <summary>
/// The player's fuel tank: burns 2 units per second of game time, turns the gauge needle to match,
/// and loses the race (once) when the tank first runs dry. Pickups add to it through <see cref="init"/>.
/// </summary>
public sealed partial class FuelManager : Component
{
    private const float Capacity = 100f;
    private const float BurnPerSecond = 2f;

    /// <summary>The live fuel system of the running scene; the last one created wins.</summary>
    /// <remarks>One to a thread, as <see cref="GameManager.init"/> is.</remarks>
    [ThreadStatic]
    public static FuelManager? init;

    [SceneField("MAX_FUEL_ANGLE")] private float MAX_FUEL_ANGLE = -90f;
    [SceneField("ZERO_FUEL_ANGLE")] private float ZERO_FUEL_ANGLE = 90f;
    [SceneField("datcher", Required = true)] private Placement? datcher = null;
    private float fuelMax;

    /// <summary>Fuel in the tank, in units.</summary>
    [SceneField("fuel")]
    public float fuel;

    private bool gameStatus = true;
    private bool _warnedNoRaceManager;

    /// <summary>Tank capacity (100 once the race has started).</summary>
    public float FuelMax => fuelMax;

    /// <summary>True until the tank first runs dry.</summary>
    public bool Burning => gameStatus;

    protected override void OnCreate()
    {
        init = this;
        gameStatus = true;
    }

    protected override void OnStart()
    {
        fuelMax = Capacity;
        fuel = Capacity;
    }

    protected override void OnPhysicsStep(float dt)
    {
        fuel -= BurnPerSecond * dt;
        if (fuel <= 0f)
        {
            if (gameStatus)
            {
                gameStatus = false;
                TellRaceManagerDry();
            }

            // The needle stays where the last step with fuel left it.
            fuel = 0f;
            return;
        }

        if (fuel > fuelMax)
        {
            fuel = fuelMax;
        }

        if (datcher is not null && !datcher.Object.IsDestroyed)
        {
            datcher.EulerAngles = new Vector3(0f, 0f, GetRotation());
        }
    }

    protected override void OnDestroyed()
    {
        if (init == this)
        {
            init = null;
        }
    }

    private float GetRotation() => ZERO_FUEL_ANGLE - (ZERO_FUEL_ANGLE - MAX_FUEL_ANGLE) * (fuel / fuelMax);

    private void TellRaceManagerDry()
    {
        var race = GameManager.init;
        if (race is null || !Exists(race) || race.Engine != Engine)
        {
            if (!_warnedNoRaceManager)
            {
                _warnedNoRaceManager = true;
                Engine.Log.Warning($"FuelManager on '{Object.Path}': the tank ran dry but the scene has no race manager to lose the race.");
            }

            return;
        }

        race.GameOver();
    }
}
