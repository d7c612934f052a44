using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// The human side of the computer's driving, for measuring the game as a person meets it: it
/// acts on what it saw a moment ago, and its hands wander a little off the line it means to
/// drive. Both are off unless set, so opponents and the full-pace autopilot drive cleanly.
/// </summary>
internal sealed class HumanHands
{
    // Longest reaction delay kept (steps of the input ring): half a second at 60 steps a second.
    private const int DelayCapacity = 32;

    // How long a wander of the hands lasts before it turns (s).
    private const float NoiseTime = 0.6f;

    // Scales a uniform kick in -1..1 to the spread of a unit normal one (the square root of 3).
    private const float UniformToUnit = 1.73f;

    // A driver this much slower than full pace, or more, is as clumsy as they come.
    private const float MostClumsy = 0.7f;

    // Reaction: a quick person's (s), and how much later the clumsiest reacts (s).
    private const float QuickestReaction = 0.06f;
    private const float SlowerReaction = 0.12f;

    // Wander: a steady person's (share of full lock), and how much more the clumsiest's.
    private const float SteadiestWander = 0.01f;
    private const float MoreWander = 0.04f;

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
        float clumsy = Math.Clamp(1f - pace, 0f, MostClumsy);
        ReactionDelay = clumsy > 0f ? QuickestReaction + (SlowerReaction * clumsy) : 0f;
        SteeringNoise = clumsy > 0f ? SteadiestWander + (MoreWander * clumsy) : 0f;
    }

    /// <summary>What the car gets this step: the input decided a reaction delay ago, with the wander added.</summary>
    public DriveInput Humanise(VehicleController car, DriveInput decided, float dt)
    {
        if (SteeringNoise > 0f)
        {
            // A wander that drifts and turns (a first-order random walk pulled back to centre),
            // the same for a seed: its own generator, seeded once from the engine's.
            _noiseRandom ??= new Random(car.Engine.Random.Range(0, int.MaxValue));
            float kick = ((float)_noiseRandom.NextDouble() * 2f) - 1f;
            _noise += (-_noise * dt / NoiseTime) + (SteeringNoise * UniformToUnit * kick * MathF.Sqrt(2f * dt / NoiseTime));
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
