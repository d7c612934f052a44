using LastDrop.Platform.Audio;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Finds the player's car (the first car whose object is tagged "Player") and turns what it
/// is doing into <see cref="MotorSound"/>: revs from its speed through a few pretend gears,
/// load from its throttle, whether its engine runs, and squeal from its sliding tyres, and
/// makes the sound of it (<see cref="MotorVoice"/>) for the host to stream. Reads only;
/// allocates nothing per frame.
/// </summary>
public sealed class PlayerCarListener : ISoundStream
{
    private readonly MotorVoice _voice = new();

    /// <summary>The tag that marks the player's car.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Pretend gears the top speed is split over, so the note climbs and drops back as it would.</summary>
    public const int Gears = 5;

    /// <summary>Revs of an engine ticking over.</summary>
    public const float IdleRevs = 0.08f;

    // Tyres sliding slower than this (m/s) scrub rather than squeal; by the upper speed they squeal fully.
    private const float QuietSlideSpeed = 2.5f;
    private const float FullSlideSpeed = 12f;

    // Throttle and brake swap roles (brake ↔ reverse) below this forward speed (m/s).
    private const float ReverseSpeed = -0.5f;

    private VehicleController? _car;
    private int _sceneLoads = -1;

    /// <summary>The car being listened to, or null when the scene has none.</summary>
    public VehicleController? Car => _car;

    /// <summary>The motor's sound for the next samples.</summary>
    public void Fill(Span<float> samples, Engine engine) => _voice.Fill(samples, Read(engine));

    /// <summary>The car's state now; silence when there is no player car.</summary>
    public MotorSound Read(Engine engine)
    {
        var car = Find(engine);
        if (car is null)
        {
            return default;
        }

        var body = car.Body;
        float speed = body is null || body.IsDestroyed ? 0f : body.LinearVelocity.Length();
        if (!float.IsFinite(speed))
        {
            speed = 0f;
        }

        var input = car.Input;
        float forward = car.Speed;
        float load = forward < ReverseSpeed ? input.Brake : input.Throttle;
        float top = car.Settings.TopSpeed > 0f ? car.Settings.TopSpeed : 45f;

        int sliding = 0;
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            var wheel = car.Wheel(i);
            if (wheel.Grounded && wheel.Sliding)
            {
                sliding++;
            }
        }

        float slide = Math.Clamp((speed - QuietSlideSpeed) / (FullSlideSpeed - QuietSlideSpeed), 0f, 1f);
        return new MotorSound
        {
            Revs = RevsAt(speed / top, load),
            Load = load,
            Running = car.EngineRunning && car.Enabled && car.Object.ActiveInScene,
            Squeal = slide * MathF.Min(1f, sliding / 2f),
        };
    }

    /// <summary>
    /// Revs for a share of top speed and a throttle: each gear sweeps from about a third of the
    /// range to near the top, and a car held at a standstill with the throttle down revs freely.
    /// </summary>
    public static float RevsAt(float speedShare, float throttle)
    {
        float share = float.IsFinite(speedShare) ? Math.Clamp(speedShare, 0f, 1.2f) : 0f;
        float t = float.IsFinite(throttle) ? Math.Clamp(throttle, 0f, 1f) : 0f;
        float position = share * Gears;
        int gear = Math.Min((int)position, Gears - 1);
        float within = Math.Min(position - gear, 1.2f);
        float bottom = gear == 0 ? IdleRevs : 0.35f;
        float revs = bottom + (0.92f - bottom) * within;
        // Pulling in a gear holds the note a little higher than coasting.
        revs += 0.05f * t;
        // Stationary or creeping, the throttle alone sets the revs.
        revs = MathF.Max(revs, IdleRevs + 0.4f * t * MathF.Max(0f, 1f - share * Gears));
        return Math.Clamp(revs, 0f, 1f);
    }

    private VehicleController? Find(Engine engine)
    {
        if (engine.SceneLoads == _sceneLoads && _car is not null && !_car.IsDestroyed)
        {
            return _car;
        }

        _sceneLoads = engine.SceneLoads;
        _car = null;
        var cars = engine.Each<VehicleController>();
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!c.IsDestroyed && string.Equals(c.Object.Tag, PlayerTag, StringComparison.Ordinal))
            {
                _car = c;
                break;
            }
        }

        return _car;
    }
}
