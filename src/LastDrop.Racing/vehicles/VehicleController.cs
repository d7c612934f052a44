using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Drives a car's rigid body from its driver's input. While <see cref="EngineRunning"/> is set the
/// car responds to its driver; once cleared it gets no drive force (it still rolls, brakes and
/// collides).
/// </summary>
/// <remarks>
/// <para>
/// A raycast car: each of the four wheels casts a ray down from its suspension mount; a spring,
/// a damper and an anti-roll bar push the body up, and each tyre pushes it along the ground with
/// a slip-based sideways force and a drive or brake force, both held inside the tyre's friction
/// limit. Every force is applied as an impulse (force × step) just before the world steps, so
/// it acts in the step it was computed for; forces queued for the solver would arrive a step
/// late and make stiff springs ring.
/// </para>
/// <para>
/// The controller sits on the car's root object next to its <see cref="RigidBody"/>. A
/// <see cref="VehicleDriver"/> on the same object is asked for <see cref="Input"/> at the start of
/// every physics step. Child objects named "Wheel FL", "Wheel FR", "Wheel RL" and "Wheel RR" are
/// placed, steered and rolled each step to match the wheels.
/// </para>
/// </remarks>
public sealed partial class VehicleController : Component
{
    /// <summary>Number of wheels.</summary>
    public const int WheelCount = 4;

    /// <summary>Index of the front-left wheel (then front right, rear left, rear right).</summary>
    public const int FrontLeft = 0;

    public const int FrontRight = 1;

    public const int RearLeft = 2;

    public const int RearRight = 3;

    private const float Gravity = 9.81f;

    // Throttle and brake swap roles (brake ↔ reverse) within this speed of a standstill (m/s).
    private const float GearChangeSpeed = 1f;

    // Road faces steeper than this (cosine against the car's up) are walls, not ground.
    private const float MinGroundCosine = 0.3f;

    private static readonly string[] WheelObjectNames = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };

    /// <summary>The engine-running flag; clearing it switches the engine off.</summary>
    [SceneField("EngineRunning")]
    public bool EngineRunning = true;

    /// <summary>With the engine off: the driver's throttle rolls the car slowly into a parking place, as if pushed.</summary>
    [SceneField("Parking")]
    public bool Parking;

    // A crawl (m/s), and the share of the drive a car being parked gets.
    private const float ParkingSpeed = 8f;
    private const float ParkingPush = 1f;

    /// <summary>The car's tuning.</summary>
    [SceneField("Settings")]
    public VehicleSettings Settings = new();

    private readonly WheelState[] _wheels = new WheelState[WheelCount];
    private readonly Corner[] _corners = new Corner[WheelCount];

    private RigidBody? _rigidBody;
    private PhysicsBody? _body;
    private VehicleDriver? _driver;
    private bool _ready;
    private bool _broken;
    private float _steer;
    private int _grounded;

    /// <summary>The driving input for the coming physics step; set by the car's driver.</summary>
    public DriveInput Input { get; set; }

    /// <summary>The car's rigid body (null until started, or if the car has none).</summary>
    public RigidBody? Body => _rigidBody ?? Object.GetComponent<RigidBody>();

    /// <summary>The driver found on the car's object at start (null if none: set <see cref="Input"/> directly).</summary>
    public VehicleDriver? Driver => _driver;

    /// <summary>Speed along the car's forward direction (m/s), negative when reversing.</summary>
    public float Speed => _body is null || _body.IsRemoved ? 0f : Vector3.Dot(_body.LinearVelocity, Vector3.Transform(Vector3.UnitZ, _body.Rotation));

    /// <summary>Size of <see cref="Speed"/> in km/h, for a speedometer.</summary>
    public float SpeedKmh => MathF.Abs(Speed) * 3.6f;

    /// <summary>Velocity of the car's centre of mass (m/s, world).</summary>
    public Vector3 Velocity => _rigidBody?.LinearVelocity ?? Vector3.Zero;

    /// <summary>Current front-wheel steer angle in degrees, positive to the right.</summary>
    public float SteerAngle => _steer;

    /// <summary>Distance between the axles (m).</summary>
    public float WheelBase => Settings.FrontAxle - Settings.RearAxle;

    /// <summary>How many wheels touched the ground in the last step.</summary>
    public int GroundedWheels => _grounded;

    /// <summary>World up of the car's body dotted with world up: 1 upright, 0 on its side, -1 on its roof.</summary>
    public float Uprightness => Placement.Up.Y;

    /// <summary>The state of a wheel: 0 front left, 1 front right, 2 rear left, 3 rear right.</summary>
    public WheelState Wheel(int index) => _wheels[index];

    /// <summary>The name of the child object drawn as a wheel (by wheel index).</summary>
    public static string WheelObjectName(int index) => WheelObjectNames[index];

    /// <summary>Lock available at a speed (degrees): full at rest, easing off as the car goes faster.</summary>
    public float MaxSteerAngleAt(float speed)
    {
        var s = Settings;
        return MathF.Max(s.MinSteerAngle, s.MaxSteerAngle / (1f + (MathF.Abs(speed) / s.SteerFadeSpeed)));
    }

    /// <summary>Puts the car still at a placement, wheels straight (resets and recovery).</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        _steer = 0f;
        _alongWallLeft = 0f;
        _sinceFace = float.MaxValue;
        _againstLeft = 0f;
        _pinnedFor = 0f;
        if (_rigidBody is not null && _body is not null)
        {
            _rigidBody.Teleport(position, rotation, stop: true);
        }
        else
        {
            Placement.SetWorld(position, rotation);
        }
    }

    /// <summary>
    /// Height of the car's origin above flat ground when it rests on its springs (m): where a
    /// reset puts it so it settles without a drop.
    /// </summary>
    public float RideHeight
    {
        get
        {
            var s = Settings;
            float mass = _rigidBody?.Mass ?? 1200f;
            float sag = mass * Gravity / WheelCount / s.SpringRate;
            return s.WheelRadius + s.SuspensionTravel - MathF.Min(sag, s.SuspensionTravel) - s.MountHeight;
        }
    }

    protected override void OnStart()
    {
        var settings = Settings;
        var problem = settings is null ? "Settings is missing" : settings.Problem();
        if (problem is not null)
        {
            Fail($"bad vehicle settings: {problem}");
            return;
        }

        var rigidBody = Object.GetComponent<RigidBody>();
        _rigidBody = rigidBody;
        if (rigidBody is null || rigidBody.Kind != BodyKind.Dynamic)
        {
            Fail("a vehicle needs a dynamic rigid-body on the same object");
            return;
        }

        try
        {
            _body = Engine.Physics.BodyOf(rigidBody);
        }
        catch (InvalidOperationException e)
        {
            Fail(e.Message);
            return;
        }

        // A parked car must answer its controls at once.
        rigidBody.CanSleep = false;
        _body.CanSleep = false;

        // No continuous collision: it made a step five times dearer, and the track's solid
        // barriers are thick enough to stop a car at any speed it reaches (see the barrier tests).
        SyncMass();
        _driver = Object.GetComponent<VehicleDriver>();
        for (int i = 0; i < WheelCount; i++)
        {
            _corners[i].Drawn = Object.Find(WheelObjectNames[i])?.Placement;
            _corners[i].Mount = MountOf(i);

            // Until the first step, show the wheels resting on their springs.
            float sag = MathF.Min(rigidBody.Mass * Gravity / WheelCount / settings!.SpringRate, settings.SuspensionTravel);
            _wheels[i] = new WheelState(Placement.TransformPoint(_corners[i].Mount - new Vector3(0f, settings.SuspensionTravel - sag, 0f)), Vector3.Zero, Vector3.UnitY, false, sag, sag / settings.SuspensionTravel, 0f, 0f, 0f, 0f, 0f, false);
        }

        _ready = true;
        UpdateWheelObjects();
    }

    protected override void OnPhysicsStep(float dt)
    {
        if (!_ready || _broken || _body is null || _body.IsRemoved || !Object.ActiveInScene)
        {
            return;
        }

        if (_driver is not null && Exists(_driver) && _driver.Enabled)
        {
            _driver.Drive(this, dt);
        }

        SyncMass();
        Simulate(dt);
        UpdateWheelObjects();
    }

    private void Fail(string message)
    {
        _broken = true;
        Engine.Log.Error($"Object '{Object.Path}', vehicle: {message}; the car will not drive.");
    }

    private void SyncMass()
    {
        if (_body!.Mass != _rigidBody!.Mass)
        {
            _body.SetMass(_rigidBody.Mass, _rigidBody.CentreOfMass);
        }
    }

    private Vector3 MountOf(int i)
    {
        var s = Settings;
        float x = (i & 1) == 0 ? -s.HalfTrack : s.HalfTrack;
        float z = i < 2 ? s.FrontAxle : s.RearAxle;
        return new Vector3(x, s.MountHeight, z);
    }

    private void Simulate(float dt)
    {
        var s = Settings;
        var body = _body!;
        var world = Engine.Physics.World;
        Quaternion q = body.Rotation;
        Vector3 origin = body.Position;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 velocity = body.LinearVelocity;
        float mass = body.Mass;
        float quarterMass = mass / WheelCount;
        float staticLoad = quarterMass * Gravity;
        float speedNow = Vector3.Dot(velocity, forward);

        // Pedals: throttle drives forwards and brakes a reversing car; brake slows a moving car
        // and reverses one that has stopped.
        var input = Input;
        float throttle = Math.Clamp(input.Throttle, 0f, 1f);
        float brakePedal = Math.Clamp(input.Brake, 0f, 1f);
        float steerIn = float.IsFinite(input.Steer) ? Math.Clamp(input.Steer, -1f, 1f) : 0f;
        float drive;
        float brake;
        if (speedNow > GearChangeSpeed)
        {
            drive = throttle * ForwardPull(speedNow);
            brake = brakePedal;
        }
        else if (speedNow < -GearChangeSpeed)
        {
            drive = -brakePedal * ReversePull(-speedNow);
            brake = throttle;
        }
        else
        {
            drive = throttle >= brakePedal ? throttle * ForwardPull(speedNow) : -brakePedal * ReversePull(-speedNow);
            brake = 0f;
        }

        if (!EngineRunning)
        {
            // Switched off, a car only rolls where it is pushed: into a parking place past the
            // finish at a crawl when its driver asks for one (see RaceLineFollower).
            drive = Parking && speedNow < ParkingSpeed && drive > 0f ? drive * ParkingPush : 0f;
        }

        bool driving = drive != 0f;
        bool handbrake = input.Handbrake;

        float targetSteer = steerIn * MaxSteerAngleAt(speedNow);
        float maxTurn = s.SteerRate * dt;
        _steer += Math.Clamp(targetSteer - _steer, -maxTurn, maxTurn);
        float steerRad = _steer * Angles.DegToRad;
        float steerCos = MathF.Cos(steerRad);
        float steerSin = MathF.Sin(steerRad);

        // Rays first, so every wheel sees the same body state.
        CastRays(world, body, origin, q, up);

        // Forces from the velocities before any of this step's impulses, so no wheel goes first.
        var step = new CarStep(
            up, forward, right, steerCos, steerSin, drive, brake, driving, handbrake,
            Holds: MathF.Abs(speedNow) < s.HoldSpeed && !handbrake && EngineRunning,
            staticLoad, quarterMass);
        for (int i = 0; i < WheelCount; i++)
        {
            bool front = i < 2;
            ref var c = ref _corners[i];
            if (!c.Hit)
            {
                // Airborne wheels keep rolling, slowly losing speed.
                c.SpinRate *= MathF.Exp(-0.5f * dt);
                SetWheel(i, false, c.Compression, front ? _steer : 0f, 0f, 0f, false, dt);
                continue;
            }

            var surface = c.Surface;
            var wheel = new WheelOnGround(
                front, c.Compression, _corners[i ^ 1].Compression, c.Relative, c.Normal,
                SurfaceGrip: surface is null ? 1f : Math.Clamp(surface.Grip, 0.05f, 2f),
                SurfaceDrag: surface is null ? 0f : Math.Clamp(surface.Drag, 0f, 2f));
            var force = Tyre.Solve(s, in step, in wheel, dt);
            body.ApplyImpulse(force.Impulse, c.Contact);
            c.Ground?.ApplyImpulse(-force.Impulse, c.Contact);

            c.SpinRate = !front && handbrake ? 0f : force.Along / s.WheelRadius;
            SetWheel(i, true, c.Compression, front ? _steer : 0f, force.Load, force.Slip * Angles.RadToDeg, force.Sliding, dt);
        }

        TurnAlongWall(body, up, forward, dt);
        Unpin(body, up, speedNow, throttle, steerIn, dt);

        // Air drag at the centre of mass.
        float speed = velocity.Length();
        if (speed > 0f && s.Drag > 0f)
        {
            body.ApplyImpulse(-velocity * (s.Drag * speed * dt));
        }
    }

    // Each wheel's ray down from its mount: the ground it meets, how far its spring is in, and
    // the contact's velocity against that ground.
    private void CastRays(PhysicsWorld world, PhysicsBody body, Vector3 origin, Quaternion q, Vector3 up)
    {
        var s = Settings;
        float rayLength = s.SuspensionTravel + s.WheelRadius;
        _grounded = 0;
        for (int i = 0; i < WheelCount; i++)
        {
            ref var c = ref _corners[i];
            Vector3 mount = origin + Vector3.Transform(c.Mount, q);
            c.Hit = false;
            c.Compression = 0f;
            c.Ground = null;
            c.Contact = mount - (up * rayLength);
            c.Normal = up;
            // Walls and rocks that push only their own way are obstacles, never ground: a wheel
            // looks through them, so one over a barrier's top finds nothing to stand on.
            if (world.RayCast(mount, -up, rayLength, body, throughOneWay: true, out var hit) && Vector3.Dot(hit.Normal, up) > MinGroundCosine)
            {
                c.Hit = true;
                c.Compression = rayLength - hit.Distance;
                c.Contact = hit.Point;
                c.Normal = hit.Normal;
                var ground = hit.Body.Kind == BodyKind.Dynamic ? hit.Body : null;
                c.Ground = ground;
                c.Relative = body.VelocityAtPoint(hit.Point) - (ground?.VelocityAtPoint(hit.Point) ?? Vector3.Zero);
                _grounded++;
                if (!ReferenceEquals(hit.Shape.Owner, c.GroundShape))
                {
                    c.GroundShape = hit.Shape.Owner;
                    c.Surface = (hit.Shape.Owner as Collider)?.Object.GetComponent<RoadSurface>();
                }
            }
        }
    }

    private float ForwardPull(float speed)
    {
        var s = Settings;
        // Full pull up to 85% of the top speed, fading to nothing at it.
        float fade = Math.Clamp((s.TopSpeed - speed) / (0.15f * s.TopSpeed), 0f, 1f);
        return s.EngineForce * fade;
    }

    private float ReversePull(float reverseSpeed)
    {
        var s = Settings;
        float fade = Math.Clamp((s.ReverseTopSpeed - reverseSpeed) / (0.3f * s.ReverseTopSpeed), 0f, 1f);
        return s.ReverseForce * fade;
    }

    private void SetWheel(int i, bool grounded, float compression, float steer, float load, float slip, bool sliding, float dt)
    {
        var s = Settings;
        ref var c = ref _corners[i];
        c.SpinAngle = Angles.Wrap(c.SpinAngle + (c.SpinRate * dt * Angles.RadToDeg));
        float extension = s.SuspensionTravel - MathF.Min(compression, s.SuspensionTravel);
        Vector3 localCentre = c.Mount - new Vector3(0f, extension, 0f);
        Vector3 centre = Placement.TransformPoint(localCentre);
        _wheels[i] = new WheelState(
            centre,
            c.Contact,
            c.Normal,
            grounded,
            compression,
            compression / s.SuspensionTravel,
            steer,
            c.SpinAngle,
            c.SpinRate,
            load,
            slip,
            sliding);
    }

    private void UpdateWheelObjects()
    {
        var s = Settings;
        for (int i = 0; i < WheelCount; i++)
        {
            ref var c = ref _corners[i];
            var wheel = c.Drawn;
            if (wheel is null)
            {
                continue;
            }

            float compression = _wheels[i].Compression;
            float extension = s.SuspensionTravel - MathF.Min(compression, s.SuspensionTravel);
            var local = c.Mount - new Vector3(0f, extension, 0f);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _wheels[i].SteerAngle * Angles.DegToRad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, c.SpinAngle * Angles.DegToRad);
            wheel.SetLocal(local, rotation);
        }
    }

    /// <summary>One wheel's corner of the car: where it is mounted, what its ray found this step, the ground it last stood on and how it rolls.</summary>
    private struct Corner
    {
        /// <summary>The suspension mount in the car's space.</summary>
        public Vector3 Mount;

        /// <summary>The child object drawn as this wheel, if any.</summary>
        public Placement? Drawn;

        // This step's ray: whether it met ground, how far the spring is in, where and facing how,
        // the dynamic body under it (null for the track), and the contact's velocity against it.
        public bool Hit;
        public float Compression;
        public Vector3 Contact;
        public Vector3 Normal;
        public PhysicsBody? Ground;
        public Vector3 Relative;

        // The ground the wheel last stood on, and how it grips: looked up when it changes.
        public object? GroundShape;
        public RoadSurface? Surface;

        // How far round the wheel has turned (degrees) and how fast it turns (rad/s).
        public float SpinAngle;
        public float SpinRate;
    }
}
