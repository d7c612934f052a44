using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Racing.Vehicles;

/// <summary>The chase camera's framed shot (the finish, in full) and its short shake on a knock.</summary>
public sealed partial class ChaseCamera
{
    /// <summary>Seconds a shake lasts, fading out.</summary>
    private const float ShakeSeconds = 0.35f;

    /// <summary>Largest turn (radians) of a full-strength shake, about 1.6 degrees.</summary>
    private const float ShakeAngle = 0.028f;

    /// <summary>Room (share of the frame's half size) left round a framed area.</summary>
    private const float ShotMargin = 1.08f;

    /// <summary>Width over height of the narrowest window a shot must fit (4:3); wider ones show more round it.</summary>
    private const float NarrowestAspect = 4f / 3f;

    /// <summary>Solid hits a framed shot's ray looks past (cars in the way are part of the picture).</summary>
    private const int ShotRayHops = 4;

    private Shot _shot;
    private float _shakeLeft;
    private float _shakeStrength;
    private float _shakeTime;

    /// <summary>True while a framed shot replaces the chase.</summary>
    public bool Framing => _shot.Active;

    /// <summary>
    /// Cuts to a still shot, seen from the direction <paramref name="from"/> (from the focus
    /// towards the lens), that holds in full view an upright area centred on
    /// <paramref name="focus"/>, <paramref name="halfWidth"/> metres to each side and
    /// <paramref name="halfHeight"/> up and down. The lens comes nearer only where scenery solids
    /// stand in the way, never for cars. It holds until the scene ends.
    /// </summary>
    public void Frame(Vector3 focus, Vector3 from, float halfWidth, float halfHeight)
    {
        if (!(from.LengthSquared() > 1e-6f) || !(halfWidth > 0f) || !(halfHeight > 0f) || !float.IsFinite(focus.X + focus.Y + focus.Z + halfWidth + halfHeight))
        {
            return;
        }

        _shot = new Shot(true, focus, Vector3.Normalize(from), halfWidth, halfHeight);
    }

    /// <summary>
    /// A short shake of the view, as on a knock; <paramref name="strength"/> 0 to 1. Whether the
    /// player wants shakes at all is the caller's to ask.
    /// </summary>
    public void Shake(float strength)
    {
        _shakeStrength = MathF.Max(_shakeLeft > 0f ? _shakeStrength : 0f, Math.Clamp(strength, 0f, 1f));
        _shakeLeft = ShakeSeconds;
        _shakeTime = 0f;
    }

    /// <summary>The view's turn now added by a shake (zero when still); for tests.</summary>
    public float ShakeNow => _shakeLeft > 0f ? _shakeStrength * ShakeAngle * (_shakeLeft / ShakeSeconds) : 0f;

    private void FrameShot(float dt)
    {
        float tanHalf = MathF.Tan(Math.Clamp(_baseFov, 10f, 150f) * 0.5f * (MathF.PI / 180f));
        float distance = ShotMargin * MathF.Max(_shot.HalfHeight / tanHalf, _shot.HalfWidth / (tanHalf * NarrowestAspect));
        Vector3 wanted = _shot.Focus + (_shot.From * distance);
        float free = FreeOfScenery(_shot.Focus, wanted);
        _position = _shot.Focus + ((wanted - _shot.Focus) * free);
        _look = _shot.Focus;
        Placement.SetWorld(_position, Shaken(Facing.Look(_look - _position, Vector3.UnitY), dt));
        if (_camera is not null)
        {
            _fov = Spring.Damp(_fov, ref _fovVelocity, _baseFov, 0.5f, dt);
            _camera.FieldOfView = _fov;
        }
    }

    /// <summary>Share of the way free of solids that are not moving bodies, with room for the lens.</summary>
    private float FreeOfScenery(Vector3 from, Vector3 to)
    {
        Vector3 way = to - from;
        float length = way.Length();
        if (!(length > 1e-3f))
        {
            return 1f;
        }

        Vector3 unit = way / length;
        float travelled = 0f;
        for (int hop = 0; hop < ShotRayHops; hop++)
        {
            Vector3 start = from + (unit * travelled);
            float left = length + LensRadius - travelled;
            if (!(left > 0f) || !Engine.Physics.RayCast(start, unit, left, null, out var hit))
            {
                return 1f;
            }

            float at = travelled + hit.Distance;
            var owner = hit.Collider?.AttachedBody;
            if (owner is null || owner.Kind != BodyKind.Dynamic)
            {
                return Math.Clamp((at - LensRadius) / length, 0f, 1f);
            }

            // A car: look on past it.
            travelled = at + 0.05f;
        }

        return 1f;
    }

    private Quaternion Shaken(Quaternion facing, float dt)
    {
        if (_shakeLeft <= 0f)
        {
            return facing;
        }

        float amplitude = ShakeNow;
        _shakeTime += dt;
        _shakeLeft -= dt;

        // Three unrelated frequencies, so the jolt does not read as a wobble.
        float t = _shakeTime * 2f * MathF.PI;
        float pitch = amplitude * MathF.Sin(t * 17f);
        float yaw = amplitude * 0.6f * MathF.Sin((t * 23f) + 1f);
        float roll = amplitude * 0.5f * MathF.Sin((t * 13f) + 2f);
        return facing * Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
    }

    private readonly record struct Shot(bool Active, Vector3 Focus, Vector3 From, float HalfWidth, float HalfHeight);
}
