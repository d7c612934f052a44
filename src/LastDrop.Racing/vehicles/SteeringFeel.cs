using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Shapes the player's steering into something a keyboard can hold. A key (full or no steer)
/// eases in over a fifth of a second and back to centre a little faster, so a tap is a small
/// correction rather than a jerk; an analogue stick is followed as it is. The lock a full key or
/// stick asks for narrows with speed to about what the tyres can use, so a held key makes a
/// smooth arc at 140 km/h and a tight turn at 40 km/h, and the player's steering sensitivity
/// setting widens or narrows it.
/// </summary>
public sealed class SteeringFeel
{
    // Time from centre to full steer on a key (s), and from full back to centre (s).
    private const float RampIn = 0.2f;
    private const float RampOut = 0.12f;

    // Lock above the turn the grip allows: about the slip angle of the front tyres' grip peak (degrees).
    private const float SlipAllowance = 3f;

    private const float Gravity = 9.81f;

    private float _steer;

    /// <summary>The steer last handed to the car, from -1 to 1.</summary>
    public float Steer => _steer;

    /// <summary>Forgets the steering held (a reset puts the wheels straight).</summary>
    public void Centre() => _steer = 0f;

    /// <summary>The steer for this step from the player's <paramref name="raw"/> steer (-1 to 1), for a car at its speed now.</summary>
    public float Shape(float raw, VehicleController car, Settings settings, float dt)
    {
        float wanted = float.IsFinite(raw) ? Math.Clamp(raw, -1f, 1f) : 0f;
        bool key = wanted is 0f or 1f or -1f;
        if (key)
        {
            // Towards the key's side at the ramp-in rate; back to (and through) the centre faster.
            bool outwards = wanted != 0f && (_steer == 0f || MathF.Sign(wanted) == MathF.Sign(_steer));
            float rate = (outwards ? 1f / RampIn : 1f / RampOut) * dt;
            _steer += Math.Clamp(wanted - _steer, -rate, rate);
        }
        else
        {
            _steer = wanted;
        }

        return _steer * LockShare(car, settings);
    }

    /// <summary>Share of the car's lock at this speed that full steer gets: what the grip can use, times the sensitivity.</summary>
    public static float LockShare(VehicleController car, Settings settings)
    {
        float sensitivity = settings.Get(Settings.SteeringSensitivity) / 100f;
        float speed = MathF.Abs(car.Speed);
        float available = car.MaxSteerAngleAt(car.Speed);
        if (available <= 0f)
        {
            return 0f;
        }

        float grip = speed > 1f ? (MathF.Atan(car.WheelBase * car.Settings.PeakGrip * Gravity / (speed * speed)) * Angles.RadToDeg) + SlipAllowance : float.MaxValue;
        return Math.Clamp(grip * sensitivity / available, 0f, 1f);
    }
}
