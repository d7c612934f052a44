using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;

namespace LastDrop.Platform.Vehicles;

/// <summary>
/// Follows a car from behind and above, on the race scenes' main camera. The camera and the
/// point it looks at each hang on a critically damped spring, stepped once per frame from the
/// car's pose between its last two physics steps, so the view is smooth at any frame rate. It
/// looks a little ahead along the car's motion (into corners) and widens its field of view
/// with speed.
/// </summary>
public sealed class ChaseCamera : Component
{
    // Jumps larger than this (m) in one frame are resets or scene starts: the camera cuts.
    private const float CutDistance = 25f;

    private const float SearchInterval = 1f;

    /// <summary>The car to follow; when empty, the first object tagged "Player" with a rigid body.</summary>
    public SceneObject? Target;

    /// <summary>Distance behind the car (m).</summary>
    public float Distance = 6.5f;

    /// <summary>Height above the car's origin (m).</summary>
    public float Height = 2.4f;

    /// <summary>Height above the car's origin of the point looked at (m).</summary>
    public float LookHeight = 1.0f;

    /// <summary>How far ahead the view leads, in seconds of the car's motion.</summary>
    public float LookAhead = 0.3f;

    /// <summary>The lead is never more than this (m).</summary>
    public float MaxLookAhead = 10f;

    /// <summary>Time (s) the camera position takes to catch up; smaller is stiffer.</summary>
    public float SmoothTime = 0.16f;

    /// <summary>Time (s) the look point takes to catch up.</summary>
    public float LookSmoothTime = 0.08f;

    /// <summary>Extra field of view (degrees) at <see cref="WideSpeed"/>.</summary>
    public float SpeedWidening = 10f;

    /// <summary>Speed (m/s) at which the full widening applies.</summary>
    public float WideSpeed = 42f;

    private Camera? _camera;
    private RigidBody? _body;
    private float _baseFov = 60f;
    private Vector3 _position;
    private Vector3 _positionVelocity;
    private Vector3 _look;
    private Vector3 _lookVelocity;
    private float _fov;
    private float _fovVelocity;
    private bool _placed;
    private double _lastSearch = double.NegativeInfinity;

    /// <summary>The followed car's rigid body (null while there is none).</summary>
    public RigidBody? Followed => _body;

    protected internal override void OnStart()
    {
        _camera = Object.GetComponent<Camera>();
        if (_camera is not null)
        {
            _baseFov = _camera.FieldOfView;
        }

        _fov = _baseFov;
        FindTarget();
    }

    protected internal override void OnFrame(float dt)
    {
        if (!Component.Exists(_body) || !_body!.Object.ActiveInScene)
        {
            _body = null;
            if (Engine.Time.Time - _lastSearch >= SearchInterval)
            {
                FindTarget();
            }

            if (_body is null)
            {
                return;
            }
        }

        var body = _body;
        var placement = body.Placement;
        Vector3 current = placement.Position;
        Quaternion rotation = placement.Rotation;
        Vector3 position = current;
        Vector3 previous = body.PreviousPosition;
        bool moved = Vector3.DistanceSquared(previous, current) < CutDistance * CutDistance;
        if (moved && body.Kind == BodyKind.Dynamic)
        {
            float t = Engine.Time.Interpolation;
            position = Vector3.Lerp(previous, current, t);
            rotation = Quaternion.Slerp(body.PreviousRotation, rotation, t);
        }

        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 heading = new(forward.X, 0f, forward.Z);
        heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        Vector3 velocity = body.LinearVelocity;
        Vector3 lead = velocity * LookAhead;
        if (lead.Length() > MaxLookAhead)
        {
            lead = Vector3.Normalize(lead) * MaxLookAhead;
        }

        Vector3 wantedPosition = position - (heading * Distance) + (Vector3.UnitY * Height);
        Vector3 wantedLook = position + (Vector3.UnitY * LookHeight) + lead;
        if (!_placed || Vector3.DistanceSquared(_position, wantedPosition) > CutDistance * CutDistance * 4f)
        {
            _position = wantedPosition;
            _look = wantedLook;
            _positionVelocity = Vector3.Zero;
            _lookVelocity = Vector3.Zero;
            _placed = true;
        }
        else
        {
            _position = Spring.Damp(_position, ref _positionVelocity, wantedPosition, SmoothTime, dt);
            _look = Spring.Damp(_look, ref _lookVelocity, wantedLook, LookSmoothTime, dt);
        }

        // Never sink below the car's roof line when it climbs past the camera.
        if (_position.Y < position.Y + 1f)
        {
            _position.Y = position.Y + 1f;
        }

        Placement.SetWorld(_position, Facing.Look(_look - _position, Vector3.UnitY));
        if (_camera is not null)
        {
            float speed = velocity.Length();
            float wantedFov = _baseFov + (SpeedWidening * Math.Clamp(speed / MathF.Max(WideSpeed, 1f), 0f, 1f));
            _fov = Spring.Damp(_fov, ref _fovVelocity, wantedFov, 0.5f, dt);
            _camera.FieldOfView = _fov;
        }
    }

    private void FindTarget()
    {
        _lastSearch = Engine.Time.Time;
        if (Target is not null && !Target.IsDestroyed)
        {
            _body = Target.GetComponent<RigidBody>() ?? Target.GetComponentInAncestors<RigidBody>() ?? Target.GetComponentInDescendants<RigidBody>();
            return;
        }

        foreach (var candidate in Engine.FindAllWithTag("Player"))
        {
            var body = candidate.GetComponent<RigidBody>();
            if (body is not null && body.Kind == BodyKind.Dynamic && candidate.ActiveInScene)
            {
                _body = body;
                return;
            }
        }
    }
}

/// <summary>A critically damped spring that stays stable at any time step.</summary>
public static class Spring
{
    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/>, settling in about <paramref name="smoothTime"/> seconds.</summary>
    public static Vector3 Damp(Vector3 current, ref Vector3 velocity, Vector3 target, float smoothTime, float dt)
    {
        if (!(dt > 0f))
        {
            return current;
        }

        float omega = 2f / MathF.Max(smoothTime, 1e-4f);
        float x = omega * dt;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        Vector3 change = current - target;
        Vector3 temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * decay;
        return target + ((change + temp) * decay);
    }

    /// <summary>The same for a single number.</summary>
    public static float Damp(float current, ref float velocity, float target, float smoothTime, float dt)
    {
        if (!(dt > 0f))
        {
            return current;
        }

        float omega = 2f / MathF.Max(smoothTime, 1e-4f);
        float x = omega * dt;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * decay;
        return target + ((change + temp) * decay);
    }
}
