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

    // The throttle limiter. The throttle answers to how hard the car corners, as a share of the
    // key's arc: full up to CutStart, none from CutEnd. Below that the tyres have room to spare, so
    // the limiter leaves the pace to the driver (the bend boards are worked out for a car held at
    // CutStart); a held key still turns the car at CutEnd. It is read above CutFrom (m/s) as the
    // curve of the car's path over about CorneringTime (s), so taps either way average out, times
    // the speed now, so speed gathered in a bend counts at once.
    public const float CutStart = 0.8f;
    private const float CutEnd = 0.95f;
    private const float CutFrom = 3f;
    private const float CorneringTime = 0.4f;

    // A key held (over about AskedTime, s) past AskedStart of full steer asks for the key's whole
    // arc: from there to full steer the throttle eases to what holds the speed, so a bend turned
    // into on full throttle is not taken faster than it is entered. It counts from AskedFrom (m/s),
    // fully at twice that, so a car turning away from a wall at a crawl keeps its throttle.
    private const float AskedTime = 0.3f;
    private const float AskedStart = 0.6f;
    private const float AskedFrom = 6f;

    // The tightest curve and the most steer of the bend are kept for this much road (m), fading:
    // a correction inside a tight bend does not give the throttle back before the bend lets go,
    // which at a hairpin's crawl is later in time than in a fast sweep.
    private const float BendMemory = 20f;

    // Cornering's drag on the car (m/s² per m/s² of cornering), for the throttle that holds the speed.
    private const float Scrub = 0.07f;

    // The throttle comes back from nothing to full over this long (s) once the car corners less.
    private const float CutRelease = 0.5f;

    private float _steer;
    private float _trim;
    private float _curve;
    private float _asked;
    private float _tightest;
    private float _keyHeld;
    private float _allowed = 1f;

    /// <summary>The steer last handed to the car, from -1 to 1, before trimming.</summary>
    public float Steer => _steer;

    /// <summary>Forgets the steering held (a reset puts the wheels straight).</summary>
    public void Centre()
    {
        _steer = 0f;
        _trim = 0f;
        _curve = 0f;
        _asked = 0f;
        _tightest = 0f;
        _keyHeld = 0f;
        _allowed = 1f;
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
    public float Throttle(float raw, VehicleController car, Settings settings, float dt)
    {
        float throttle = float.IsFinite(raw) ? Math.Clamp(raw, 0f, 1f) : 0f;
        float speed = car.Speed;
        var body = car.Body;
        float yaw = body is null ? 0f : Vector3.Dot(body.AngularVelocity, car.Placement.Up);
        float curve = speed > CutFrom ? yaw / speed : 0f;
        _curve += (curve - _curve) * MathF.Min(1f, dt / CorneringTime);
        _asked += (_steer - _asked) * MathF.Min(1f, dt / AskedTime);

        float fade = MathF.Max(0f, 1f - (MathF.Abs(speed) * dt / BendMemory));
        _tightest = MathF.Max(MathF.Abs(_curve), _tightest * fade);
        _keyHeld = MathF.Max(MathF.Abs(_asked), _keyHeld * fade);
        float cornering = _tightest * speed * speed;
        float cornered = speed > CutFrom ? cornering / Cornering(car, settings) : 0f;
        float asked = _keyHeld * Math.Clamp((speed - AskedFrom) / AskedFrom, 0f, 1f);
        float allowed = Math.Clamp((CutEnd - cornered) / (CutEnd - CutStart), 0f, 1f);
        if (asked > AskedStart)
        {
            float hold = HoldingThrottle(car, speed, cornering);
            allowed = MathF.Min(allowed, 1f + ((hold - 1f) * (asked - AskedStart) / (1f - AskedStart)));
        }

        // Down at once, back up over CutRelease: a moment's correction mid-bend does not floor it.
        _allowed = MathF.Min(allowed, _allowed + (dt / CutRelease));
        if (throttle <= 0f || speed < CutFrom)
        {
            return throttle;
        }

        return throttle * _allowed;
    }

    /// <summary>The throttle that keeps the car's speed while it corners: against the air, the rolling and the tyres' scrub.</summary>
    private static float HoldingThrottle(VehicleController car, float speed, float cornering)
    {
        var s = car.Settings;
        float pull = s.EngineForce * Math.Clamp((s.TopSpeed - speed) / (0.15f * s.TopSpeed), 0f, 1f);
        if (pull <= 0f)
        {
            return 0f;
        }

        float mass = car.Body?.Mass ?? 1200f;
        float resistance = (s.Drag * speed * speed) + (mass * ((s.RollingResistance * 9.81f) + (Scrub * cornering)));
        return Math.Clamp(resistance / pull, 0f, 1f);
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
