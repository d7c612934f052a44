using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Visuals;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Follows a car from behind and above, on the race scenes' main camera. The camera's heading
/// and height and the view's lead each hang on a critically damped spring, stepped once per
/// frame from the car's pose between its last two physics steps, so the view is smooth at any
/// frame rate. It looks ahead along the road into the next bend, widens its field of view with
/// speed, and keeps its lens clear of cars, walls and the ground (see the clearance part). A
/// framed shot (the finish) replaces the chase until the scene ends.
/// </summary>
[RunsWhileHeld]
public sealed partial class ChaseCamera : Component
{
    // Jumps larger than this (m) in one frame are resets or scene starts: the camera cuts.
    private const float CutDistance = 25f;

    private const float SearchInterval = 1f;

    /// <summary>Degrees kept between the top of the picture and the horizon, at the steepest.</summary>
    private const float HorizonRoom = 10f;


    /// <summary>The car to follow; when empty, the first object tagged "Player" with a rigid body.</summary>
    [SceneField("Target")]
    public SceneObject? Target;

    /// <summary>Distance behind the car (m).</summary>
    [SceneField("Distance")]
    public float Distance = 6.5f;

    /// <summary>Height above the car's origin (m).</summary>
    [SceneField("Height")]
    public float Height = 2.4f;

    /// <summary>Height above the car's origin of the point looked at (m).</summary>
    [SceneField("LookHeight")]
    public float LookHeight = 1.0f;

    /// <summary>How far ahead the view leads, in seconds of the car's motion.</summary>
    [SceneField("LookAhead")]
    public float LookAhead = 0.3f;

    /// <summary>The lead is never more than this (m).</summary>
    [SceneField("MaxLookAhead")]
    public float MaxLookAhead = 10f;

    /// <summary>Extra distance behind per m/s of speed (s).</summary>
    [SceneField("SpeedDistance")]
    public float SpeedDistance = 0.03f;

    /// <summary>How far ahead (s of the car's turning) the view leads into a corner.</summary>
    [SceneField("TurnLead")]
    public float TurnLead = 0.5f;

    /// <summary>Time (s) the camera takes to swing round behind the car and follow it up and down; smaller is stiffer.</summary>
    [SceneField("SmoothTime")]
    public float SmoothTime = 0.25f;

    /// <summary>Time (s) the look-ahead takes to settle.</summary>
    [SceneField("LookSmoothTime")]
    public float LookSmoothTime = 0.3f;

    /// <summary>Extra field of view (degrees) at <see cref="WideSpeed"/>.</summary>
    [SceneField("SpeedWidening")]
    public float SpeedWidening = 10f;

    /// <summary>Speed (m/s) at which the full widening applies.</summary>
    [SceneField("WideSpeed")]
    public float WideSpeed = 42f;

    private Camera? _camera;
    private RigidBody? _body;
    private float _baseFov = 60f;
    private Vector3 _position;
    private Vector3 _look;
    private Vector3 _anchor;
    private Vector3 _lead;
    private float _turnAhead;
    private float _turnAheadVelocity;
    private float _leadLength;
    private float _leadLengthVelocity;
    private float _yaw;
    private float _yawVelocity;
    private float _height;
    private float _heightVelocity;
    private float _fov;
    private float _fovVelocity;
    private bool _placed;
    private double _lastSearch = double.NegativeInfinity;

    /// <summary>The point the camera looks at (world), ahead of the car and into its turn.</summary>
    public Vector3 LookPoint => _look;

    /// <summary>The followed car's rigid body (null while there is none).</summary>
    public RigidBody? Followed => _body;

    protected override void OnStart()
    {
        _camera = Object.GetComponent<Camera>();
        if (_camera is not null)
        {
            _baseFov = _camera.FieldOfView;
        }

        _fov = _baseFov;
        FindTarget();
        FindRoad();
    }

    protected override void OnFrame(float dt)
    {
        if (_shot.Active)
        {
            FrameShot(dt);
            return;
        }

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
            StepPoses.Between(previous, body.PreviousRotation, current, rotation, Engine.Time.Interpolation, out position, out rotation);
        }

        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float heading = new Vector2(forward.X, forward.Z).LengthSquared() > 1e-4f ? MathF.Atan2(forward.X, forward.Z) : _yaw;
        Vector3 velocity = body.LinearVelocity;
        float speed = velocity.Length();
        float yawRate = body.AngularVelocity.Y;

        bool cut = !_placed || Vector3.DistanceSquared(_anchor, position) > CutDistance * CutDistance;
        if (cut)
        {
            _yaw = heading;
            _yawVelocity = 0f;
            _height = position.Y;
            _heightVelocity = 0f;
            _turnAhead = 0f;
            _turnAheadVelocity = 0f;
            _leadLength = 0f;
            _leadLengthVelocity = 0f;
            _placed = true;
        }
        else
        {
            // Only the heading and the height are sprung, not the car's travel, so the camera
            // keeps its distance at any speed and swings round smoothly in corners.
            float target = _yaw + WrapPi(heading - _yaw);
            _yaw = Spring.Damp(_yaw, ref _yawVelocity, target, SmoothTime, dt);
            _height = Spring.Damp(_height, ref _heightVelocity, position.Y, SmoothTime, dt);

            // Look ahead along where the car is turning to, not just where it points; the lead
            // is sprung in the car's own heading, so it does not trail behind as the car turns.
            float turnAhead = Math.Clamp(RoadAhead(position, heading, speed, out bool onRoad), -MaxTurnAhead, MaxTurnAhead);
            if (!onRoad)
            {
                turnAhead = Math.Clamp(yawRate * TurnLead, -MaxTurnAhead, MaxTurnAhead);
            }

            float leadLength = MathF.Min(MathF.Max(0f, Vector3.Dot(velocity, forward)) * LookAhead, MaxLookAhead);
            _turnAhead = Spring.Damp(_turnAhead, ref _turnAheadVelocity, turnAhead, LookSmoothTime, dt);
            _leadLength = Spring.Damp(_leadLength, ref _leadLengthVelocity, leadLength, LookSmoothTime, dt);
        }

        _lead = new Vector3(MathF.Sin(heading + _turnAhead), 0f, MathF.Cos(heading + _turnAhead)) * _leadLength;
        _anchor = position;
        Vector3 centre = new(position.X, _height, position.Z);
        float distance = Distance + (SpeedDistance * speed);
        _look = centre + (Vector3.UnitY * LookHeight) + _lead + (new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * ShortBoomLead());
        float swing = Swing(body, position, forward, centre, distance, dt, cut);
        _position = KeepClear(body, position, forward, BoomEnd(centre, _yaw + swing, distance, position.Y), dt, cut);
        var facing = Facing.Look(Levelled(_look - _position), Vector3.UnitY);
        Placement.SetWorld(_position, Shaken(facing, dt));
        if (_camera is not null)
        {
            float wantedFov = _baseFov + (SpeedWidening * Math.Clamp(speed / MathF.Max(WideSpeed, 1f), 0f, 1f));
            _fov = Spring.Damp(_fov, ref _fovVelocity, wantedFov, 0.5f, dt);
            _camera.FieldOfView = _fov;
        }
    }

    /// <summary>
    /// The way the lens looks, tipped up where it would look down so steeply that the road
    /// ahead leaves the top of the picture (a lens risen over a short boom).
    /// </summary>
    private Vector3 Levelled(Vector3 way)
    {
        float level = MathF.Sqrt((way.X * way.X) + (way.Z * way.Z));
        float steepest = MathF.Tan(((MathF.Max(_fov, 20f) * 0.5f) - HorizonRoom) * (MathF.PI / 180f));
        if (level > 1e-3f && -way.Y > level * steepest)
        {
            way.Y = -level * steepest;
        }

        return way;
    }

    /// <summary>Where the lens wants to be with the boom turned to <paramref name="yaw"/>: behind and above the car.</summary>
    private Vector3 BoomEnd(Vector3 centre, float yaw, float distance, float carHeight)
    {
        Vector3 back = new(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        Vector3 end = centre - (back * distance) + (Vector3.UnitY * Height);

        // Never sink below the car's roof line when it climbs past the camera.
        end.Y = MathF.Max(end.Y, carHeight + 1f);
        return end;
    }

    private static float WrapPi(float radians)
    {
        float r = radians % (2f * MathF.PI);
        if (r > MathF.PI)
        {
            r -= 2f * MathF.PI;
        }
        else if (r < -MathF.PI)
        {
            r += 2f * MathF.PI;
        }

        return r;
    }

    private void FindTarget()
    {
        _lastSearch = Engine.Time.Time;
        _body = FollowedCar.Find(Engine, Target);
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
        // One spring for both: the number rides on the X axis.
        var v = new Vector3(velocity, 0f, 0f);
        float result = Damp(new Vector3(current, 0f, 0f), ref v, new Vector3(target, 0f, 0f), smoothTime, dt).X;
        velocity = v.X;
        return result;
    }
}
