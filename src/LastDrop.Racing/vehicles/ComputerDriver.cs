using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Drives an opponent car round the scene's racing line (see <see cref="RacingLineSource"/>):
/// look-ahead steering, braking before corners, passing slower cars and stones, and getting
/// itself unstuck. Each driver has its own pace and a favourite side of the road, drawn from the
/// engine's random generator at start, so a field spreads out instead of driving in a line.
/// With the engine switched off the driver brakes to a stop and stays there.
/// </summary>
public sealed partial class ComputerDriver : VehicleDriver
{
    /// <summary>Share of the car's pace this driver uses (about 0.85 to 1); 0 draws one at start between <see cref="PaceMin"/> and <see cref="PaceMax"/>.</summary>
    [SceneField("Pace")]
    public float Pace;

    /// <summary>Slowest pace drawn at start.</summary>
    [SceneField("PaceMin")]
    public float PaceMin = 0.86f;

    /// <summary>Fastest pace drawn at start.</summary>
    [SceneField("PaceMax")]
    public float PaceMax = 1f;

    /// <summary>Share of the drawn pace driven at each difficulty, Relaxed, Normal and Hard (see <see cref="RaceDifficulty"/>).</summary>
    [SceneField("DifficultyPace")]
    public float[] DifficultyPace = [1f, 1f, 1f];

    /// <summary>
    /// How hard the driver holds its line against the player's car closing from behind, at each
    /// difficulty: 1 covers that car's line, -1 makes way for it, 0 races its own line.
    /// </summary>
    [SceneField("DifficultyDefence")]
    public float[] DifficultyDefence = [0f, 0f, 0f];

    /// <summary>Largest favourite offset from the line, as a share of the room beside it (0 to 1).</summary>
    [SceneField("LateralSpread")]
    public float LateralSpread = 0.4f;

    private readonly RaceLineFollower _follower = new() { PullsUpForStones = true };

    /// <summary>Distance along the racing line at the last step (-1 before the first, or without a line).</summary>
    public float LineDistance => _follower.Distance;

    /// <summary>Metres driven along the racing line since the start.</summary>
    public float Progress => _follower.Progress;

    /// <summary>True while the driver backs out of a jam.</summary>
    public bool Reversing => _follower.Reversing;

    /// <summary>The offset from the racing line the driver steers for now (m, + right).</summary>
    public float Offset => _follower.Offset;

    /// <summary>How many times the driver put its car back on the line.</summary>
    public int Resets => _follower.Resets;

    /// <summary>The favourite place across the road drawn at start: a share of the room beside the line, + right.</summary>
    public float LateralPreference => _follower.LateralPreference;

    protected override void OnStart()
    {
        if (!(Pace > 0f))
        {
            float low = MathF.Min(PaceMin, PaceMax);
            float high = MathF.Max(PaceMin, PaceMax);
            Pace = high > low ? Engine.Random.Range(low, high) : low;
        }

        float side = Engine.Random.Range(-1f, 1f);
        int difficulty = (int)RaceDifficulty.OfRace(Engine);
        Pace *= difficulty < DifficultyPace.Length ? DifficultyPace[difficulty] : 1f;
        _follower.Pace = Pace;
        _follower.Defence = difficulty < DifficultyDefence.Length ? Math.Clamp(DifficultyDefence[difficulty], -1f, 1f) : 0f;
        var car = Object.GetComponent<VehicleController>();
        if (car is null)
        {
            Engine.Log.Error($"Object '{Object.Path}', computer-driver: needs a vehicle on the same object; it will not drive.");
            return;
        }

        _follower.Begin(car);
        _follower.LateralPreference = side * Math.Clamp(LateralSpread, 0f, 1f);
    }

    protected internal override void Drive(VehicleController vehicle, float dt)
    {
        // A person at the wheel of the player's car gets away late and heads for the middle of
        // the road: the field keeps its formation off the grid to leave room for that. The
        // autopilot starts with the field and needs none.
        _follower.KeepsFormation = !Engine.Input.Autopilot;
        _follower.Drive(vehicle, dt);
    }

    /// <summary>Puts the car back on the racing line at once.</summary>
    public void ResetCar()
    {
        var car = Object.GetComponent<VehicleController>();
        if (car is not null)
        {
            _follower.Reset(car);
        }
    }
}
