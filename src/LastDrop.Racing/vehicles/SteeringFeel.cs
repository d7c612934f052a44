using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Shapes the player's steering and throttle into something a keyboard can hold. A key (full or
/// no steer) eases in over a fifth of a second and back to centre a little faster, so a tap is a
/// small correction rather than a jerk; an analogue stick is followed as it is. Full steer asks
/// for an arc of the car's key cornering (<see cref="VehicleSettings.KeyCornering"/>), well
/// inside what the tyres hold, whatever the speed: a tight turn at 40 km/h, a smooth arc at 140.
/// The wheels are turned for that arc and trimmed, while steering is held, by how the car
/// actually turns (at speed it turns less than its lock says, and a car that swings further
/// than asked is steered against it), so a held key neither runs wide nor spins the car. The throttle eases off while
/// the car corners near that arc, so full throttle through a bend with the key held keeps the
/// car on it. The player's steering sensitivity setting widens or narrows the arc.
/// </summary>
public sealed class SteeringFeel
{
    // Time from centre to full steer on a key (s), and from full back to centre (s).
    private const float RampIn = 0.2f;
    private const float RampOut = 0.12f;

    // The trim on the lock: how fast it follows the difference between the turn asked for and
    // the car's (degrees of lock per second, per rad/s), and how far it may go (degrees); below
    // TrimFrom (m/s) there is none, and it fades at TrimFade (degrees per second).
    private const float TrimRate = 25f;
    private const float TrimLimit = 3f;
    private const float TrimFrom = 5f;
    private const float TrimFade = 4f;

    // With less steer than this held, the car is left to itself and the trim fades.
    private const float TrimSteer = 0.05f;

    // The throttle fades out between these shares of the key's cornering, above CutFrom (m/s),
    // the steer held counting from AskedFrom (m/s), fully at twice that; the cornering is read
    // over about CorneringTime (s), so taps either way average out.
    private const float CutStart = 0.55f;
    private const float CutEnd = 0.85f;
    private const float CutFrom = 3f;
    private const float AskedFrom = 6f;
    private const float CorneringTime = 0.4f;

    // The share of the key's cornering the throttle answers to takes this long (s) to fall from 1 to 0.
    private const float CutRelease = 2f;

    private float _steer;
    private float _trim;
    private float _cornering;
    private float _asked;
    private float _held;

    /// <summary>The steer last handed to the car, from -1 to 1, before trimming.</summary>
    public float Steer => _steer;

    /// <summary>Forgets the steering held (a reset puts the wheels straight).</summary>
    public void Centre()
    {
        _steer = 0f;
        _trim = 0f;
        _cornering = 0f;
        _asked = 0f;
        _held = 0f;
    }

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

        float available = car.MaxSteerAngleAt(car.Speed);
        if (available <= 0f)
        {
            return 0f;
        }

        float speed = MathF.Abs(car.Speed);
        float share = _steer * LockShare(car, settings);
        var body = car.Body;
        if (speed < TrimFrom || body is null || car.GroundedWheels < 3 || MathF.Abs(_steer) < TrimSteer)
        {
            _trim -= Math.Clamp(_trim, -TrimFade * dt, TrimFade * dt);
        }
        else
        {
            // The turn asked for against the car's own, both in rad/s (positive to the right).
            float most = Cornering(car, settings) / speed;
            float asked = Math.Clamp(share * available * Angles.DegToRad * speed / car.WheelBase, -most, most);
            float turning = Vector3.Dot(body.AngularVelocity, car.Placement.Up) * MathF.Sign(car.Speed);
            _trim = Math.Clamp(_trim + (TrimRate * (asked - turning) * dt), -TrimLimit, TrimLimit);
        }

        return Math.Clamp(share + (_trim / available), -1f, 1f);
    }

    /// <summary>
    /// The throttle for this step from the player's <paramref name="raw"/> throttle: eased off
    /// while the car corners near the arc a held key asks for, so the car does not gather more
    /// speed in a bend than the key can turn. Reversing is left alone.
    /// </summary>
    public float Throttle(float raw, VehicleController car, float dt)
    {
        float throttle = float.IsFinite(raw) ? Math.Clamp(raw, 0f, 1f) : 0f;
        float speed = car.Speed;
        var body = car.Body;
        float turning = body is null ? 0f : Vector3.Dot(body.AngularVelocity, car.Placement.Up) * speed;
        float ease = MathF.Min(1f, dt / CorneringTime);
        _cornering += (turning - _cornering) * ease;
        _asked += (_steer - _asked) * ease;

        // The car's cornering as a share of the key's, or the steer held if more (a driver who
        // holds the key into a tightening bend is not given the throttle before the car turns,
        // though one turning away from a wall at a crawl is); it comes down slowly, so a
        // moment's correction mid-bend does not floor the throttle.
        float asked = MathF.Abs(_asked) * Math.Clamp((speed - AskedFrom) / AskedFrom, 0f, 1f);
        float share = speed > CutFrom ? MathF.Max(MathF.Abs(_cornering) / car.Settings.KeyCornering(speed), asked) : 0f;
        _held = MathF.Max(share, _held - (dt / CutRelease));
        if (throttle <= 0f || speed < CutFrom)
        {
            return throttle;
        }

        return throttle * Math.Clamp((CutEnd - _held) / (CutEnd - CutStart), 0f, 1f);
    }

    /// <summary>Share of the car's lock at this speed that full steer gets, before trimming: the arc of its key cornering, times the sensitivity.</summary>
    public static float LockShare(VehicleController car, Settings settings)
    {
        float speed = MathF.Abs(car.Speed);
        float available = car.MaxSteerAngleAt(car.Speed);
        if (available <= 0f)
        {
            return 0f;
        }

        float turn = speed > 1f ? MathF.Atan(car.WheelBase * Cornering(car, settings) / (speed * speed)) * Angles.RadToDeg : float.MaxValue;
        return Math.Clamp(turn / available, 0f, 1f);
    }

    /// <summary>The cornering full steer asks for at the car's speed (m/s²), with the sensitivity setting.</summary>
    private static float Cornering(VehicleController car, Settings settings) =>
        car.Settings.KeyCornering(car.Speed) * settings.Get(RacingSettings.SteeringSensitivity) / 100f;
}
