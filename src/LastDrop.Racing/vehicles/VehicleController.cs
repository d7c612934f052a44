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

    // Below this forward speed (m/s) slip angles are measured against it, so a car at rest does not divide by zero.
    private const float SlipReferenceSpeed = 3f;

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
    private readonly Placement?[] _wheelObjects = new Placement?[WheelCount];
    private readonly float[] _spinAngle = new float[WheelCount];
    private readonly float[] _spinRate = new float[WheelCount];

    // Per-step scratch, kept to avoid allocating.
    private readonly bool[] _hit = new bool[WheelCount];
    private readonly float[] _compression = new float[WheelCount];
    private readonly Vector3[] _contact = new Vector3[WheelCount];
    private readonly Vector3[] _normal = new Vector3[WheelCount];
    private readonly Vector3[] _mount = new Vector3[WheelCount];
    private readonly PhysicsBody?[] _ground = new PhysicsBody?[WheelCount];
    private readonly Vector3[] _relative = new Vector3[WheelCount];

    // The ground each wheel last stood on, and how it grips: looked up when it changes.
    private readonly object?[] _groundShape = new object?[WheelCount];
    private readonly RoadSurface?[] _surface = new RoadSurface?[WheelCount];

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
            _wheelObjects[i] = Object.Find(WheelObjectNames[i])?.Placement;
            _mount[i] = MountOf(i);

            // Until the first step, show the wheels resting on their springs.
            float sag = MathF.Min(rigidBody.Mass * Gravity / WheelCount / settings!.SpringRate, settings.SuspensionTravel);
            _wheels[i] = new WheelState(Placement.TransformPoint(_mount[i] - new Vector3(0f, settings.SuspensionTravel - sag, 0f)), Vector3.Zero, Vector3.UnitY, false, sag, sag / settings.SuspensionTravel, 0f, 0f, 0f, 0f, 0f, false);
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
        float rayLength = s.SuspensionTravel + s.WheelRadius;
        _grounded = 0;
        for (int i = 0; i < WheelCount; i++)
        {
            Vector3 mount = origin + Vector3.Transform(_mount[i], q);
            _hit[i] = false;
            _compression[i] = 0f;
            _ground[i] = null;
            _contact[i] = mount - (up * rayLength);
            _normal[i] = up;
            // Walls and rocks that push only their own way are obstacles, never ground: a wheel
            // looks through them, so one over a barrier's top finds nothing to stand on.
            if (world.RayCast(mount, -up, rayLength, body, throughOneWay: true, out var hit) && Vector3.Dot(hit.Normal, up) > MinGroundCosine)
            {
                _hit[i] = true;
                _compression[i] = rayLength - hit.Distance;
                _contact[i] = hit.Point;
                _normal[i] = hit.Normal;
                var ground = hit.Body.Kind == BodyKind.Dynamic ? hit.Body : null;
                _ground[i] = ground;
                _relative[i] = body.VelocityAtPoint(hit.Point) - (ground?.VelocityAtPoint(hit.Point) ?? Vector3.Zero);
                _grounded++;
                if (!ReferenceEquals(hit.Shape.Owner, _groundShape[i]))
                {
                    _groundShape[i] = hit.Shape.Owner;
                    _surface[i] = (hit.Shape.Owner as Collider)?.Object.GetComponent<RoadSurface>();
                }
            }
        }

        // Forces from the velocities before any of this step's impulses, so no wheel goes first.

        for (int i = 0; i < WheelCount; i++)
        {
            bool front = i < 2;
            float compression = _compression[i];
            if (!_hit[i])
            {
                // Airborne wheels keep rolling, slowly losing speed.
                _spinRate[i] *= MathF.Exp(-0.5f * dt);
                SetWheel(i, false, compression, front ? _steer : 0f, 0f, 0f, false, dt);
                continue;
            }

            Vector3 contact = _contact[i];
            Vector3 normal = _normal[i];
            Vector3 relative = _relative[i];
            var ground = _ground[i];

            // Suspension: spring, damper, anti-roll bar against the other wheel of the axle, bump stop.
            int partner = i ^ 1;
            float compressionSpeed = -Vector3.Dot(relative, up);
            float suspension = (s.SpringRate * compression) + (s.DamperRate * compressionSpeed);
            suspension += s.AntiRollRate * (compression - _compression[partner]);
            if (compression > s.SuspensionTravel)
            {
                suspension += s.BumpStopRate * (compression - s.SuspensionTravel);
            }

            suspension = MathF.Max(0f, suspension);
            float load = MathF.Min(suspension, 3f * staticLoad);

            // Tyre frame on the ground under the wheel.
            Vector3 wheelForward = front ? (forward * steerCos) + (right * steerSin) : forward;
            wheelForward -= normal * Vector3.Dot(wheelForward, normal);
            float lengthSq = wheelForward.LengthSquared();
            wheelForward = lengthSq > 1e-8f ? wheelForward / MathF.Sqrt(lengthSq) : forward;
            Vector3 wheelRight = Vector3.Cross(normal, wheelForward);
            float along = Vector3.Dot(relative, wheelForward);
            float across = Vector3.Dot(relative, wheelRight);

            // What the ground under the wheel gives: less grip and more drag off the road.
            var surface = _surface[i];
            float surfaceGrip = surface is null ? 1f : Math.Clamp(surface.Grip, 0.05f, 2f);
            float surfaceDrag = surface is null ? 0f : Math.Clamp(surface.Drag, 0f, 2f);

            // Sideways: linear in slip angle up to the peak, then sliding grip.
            float slip = MathF.Atan2(across, MathF.Max(MathF.Abs(along), SlipReferenceSpeed));
            float gripScale = (front ? 1f : handbrake ? s.HandbrakeRearGrip : s.RearGrip) * surfaceGrip;
            float peak = s.PeakGrip * load * gripScale;
            float latForce = -s.CorneringStiffness * (front ? 1f : s.RearGrip) * surfaceGrip * load * slip;
            bool sliding = false;
            if (MathF.Abs(latForce) > peak)
            {
                latForce = -MathF.Sign(across) * s.SlideGrip * load * gripScale;
                sliding = true;
            }

            // Lengthways: drive, then brakes and resistance that may stop the wheel but never push it back.
            float share = front ? s.FrontDriveShare : 1f - s.FrontDriveShare;
            float longForce = 0.5f * share * drive;
            float brakeShare = front ? s.FrontBrakeShare : 1f - s.FrontBrakeShare;
            float resist = (0.5f * brakeShare * s.BrakeForce * brake) + ((s.RollingResistance + surfaceDrag) * load);

            if (!driving)
            {
                resist += 0.25f * s.EngineBraking;
                // A running car at a standstill stays put; one whose engine is off only has its
                // resistance against being pushed, so stopped cars can be nudged aside.
                if (MathF.Abs(speedNow) < s.HoldSpeed && !handbrake && EngineRunning)
                {
                    resist += s.LongitudinalGrip * load;
                }
            }

            // Anti-lock brakes and traction control: the pedals never use more than a share of
            // what the tyre's grip leaves after cornering, so a car turning under full throttle
            // keeps its line instead of stepping its tail out, and gathers no more speed once
            // its tyres are at their limit; only the handbrake locks a wheel.
            float longLimit = s.LongitudinalGrip * surfaceGrip * load;
            float cornering = peak > 0f ? MathF.Min(1f, MathF.Abs(latForce) / peak) : 0f;
            float room = MathF.Max(s.PedalFloor, MathF.Sqrt(1f - (cornering * cornering)));
            float assisted = s.GripAssist * longLimit * room;
            longForce = Math.Clamp(longForce, -assisted, assisted);
            resist = MathF.Min(resist, assisted);
            if (!front && handbrake)
            {
                resist += 0.5f * s.HandbrakeForce;
            }

            float stopForce = MathF.Abs(along) * quarterMass / dt;
            longForce -= MathF.Sign(along) * MathF.Min(resist, stopForce);
            longForce = Math.Clamp(longForce, -longLimit, longLimit);

            // Sideways force within whatever the lengthways force leaves of the friction ellipse.
            if (longLimit > 0f)
            {
                float used = longForce / longLimit;
                float left = MathF.Sqrt(MathF.Max(0f, 1f - (used * used)));
                float latLimit = peak * left;
                if (MathF.Abs(latForce) > latLimit)
                {
                    latForce = MathF.Sign(latForce) * latLimit;
                    sliding |= MathF.Abs(used) > 0.95f;
                }
            }

            // Never more sideways impulse than it takes to stop the wheel sliding this step.
            float latStop = MathF.Abs(across) * quarterMass / dt;
            latForce = Math.Clamp(latForce, -latStop, latStop);

            Vector3 impulse = ((up * suspension) + (wheelForward * longForce) + (wheelRight * latForce)) * dt;
            body.ApplyImpulse(impulse, contact);
            ground?.ApplyImpulse(-impulse, contact);

            _spinRate[i] = !front && handbrake ? 0f : along / s.WheelRadius;
            SetWheel(i, true, compression, front ? _steer : 0f, load, slip * Angles.RadToDeg, sliding, dt);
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
        _spinAngle[i] = Angles.Wrap(_spinAngle[i] + (_spinRate[i] * dt * Angles.RadToDeg));
        float extension = s.SuspensionTravel - MathF.Min(compression, s.SuspensionTravel);
        Vector3 localCentre = _mount[i] - new Vector3(0f, extension, 0f);
        Vector3 centre = Placement.TransformPoint(localCentre);
        _wheels[i] = new WheelState(
            centre,
            _contact[i],
            _normal[i],
            grounded,
            compression,
            compression / s.SuspensionTravel,
            steer,
            _spinAngle[i],
            _spinRate[i],
            load,
            slip,
            sliding);
    }

    private void UpdateWheelObjects()
    {
        var s = Settings;
        for (int i = 0; i < WheelCount; i++)
        {
            var wheel = _wheelObjects[i];
            if (wheel is null)
            {
                continue;
            }

            float compression = _wheels[i].Compression;
            float extension = s.SuspensionTravel - MathF.Min(compression, s.SuspensionTravel);
            var local = _mount[i] - new Vector3(0f, extension, 0f);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _wheels[i].SteerAngle * Angles.DegToRad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle[i] * Angles.DegToRad);
            wheel.SetLocal(local, rotation);
        }
    }
}
