using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// The human side of the computer's driving, for measuring the game as a person meets it: it
/// acts on what it saw a moment ago, and its hands wander a little off the line it means to
/// drive. Both are off unless set, so opponents and the full-pace autopilot drive cleanly.
/// </summary>
internal sealed partial class RaceLineFollower
{
    // Longest reaction delay kept (steps of the input ring).
    private const int DelayCapacity = 32;

    // How long a wander of the hands lasts before it turns (s).
    private const float NoiseTime = 0.6f;

    private readonly DriveInput[] _delayed = new DriveInput[DelayCapacity];
    private int _delayHead;
    private int _delayFilled;
    private float _noise;
    private Random? _noiseRandom;

    /// <summary>How late the driver acts on what it sees (s, 0 = at once).</summary>
    public float ReactionDelay { get; set; }

    /// <summary>Typical size of the wander of the steering, as a share of full lock (0 = none).</summary>
    public float SteeringNoise { get; set; }

    /// <summary>Sets the human side for a share of the full pace: at 1 none, slower drivers react later and steer less cleanly.</summary>
    public void DriveLikeAPerson(float pace)
    {
        float clumsy = Math.Clamp(1f - pace, 0f, 0.7f);
        ReactionDelay = clumsy > 0f ? 0.06f + (0.12f * clumsy) : 0f;
        SteeringNoise = clumsy > 0f ? 0.01f + (0.04f * clumsy) : 0f;
    }

    /// <summary>What the car gets this step: the input decided a reaction delay ago, with the wander added.</summary>
    private DriveInput Humanise(VehicleController car, DriveInput decided, float dt)
    {
        if (SteeringNoise > 0f)
        {
            // A wander that drifts and turns (a first-order random walk pulled back to centre),
            // the same for a seed: its own generator, seeded once from the engine's.
            _noiseRandom ??= new Random(car.Engine.Random.Range(0, int.MaxValue));
            float kick = ((float)_noiseRandom.NextDouble() * 2f) - 1f;
            _noise += (-_noise * dt / NoiseTime) + (SteeringNoise * 1.73f * kick * MathF.Sqrt(2f * dt / NoiseTime));
            decided.Steer = Math.Clamp(decided.Steer + _noise, -1f, 1f);
        }

        int delaySteps = Math.Clamp((int)MathF.Round(ReactionDelay / MathF.Max(dt, 1e-4f)), 0, DelayCapacity - 1);
        if (delaySteps == 0)
        {
            return decided;
        }

        _delayed[_delayHead] = decided;
        _delayHead = (_delayHead + 1) % DelayCapacity;
        _delayFilled = Math.Min(_delayFilled + 1, DelayCapacity);
        if (_delayFilled <= delaySteps)
        {
            // Nothing decided that long ago yet: still sitting on the grid.
            return default;
        }

        return _delayed[(_delayHead - 1 - delaySteps + DelayCapacity) % DelayCapacity];
    }
}
