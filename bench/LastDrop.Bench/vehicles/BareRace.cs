using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// The floor a race step can reach: the same track and cars in a Jitter2 world of their own, with
/// none of the game on top. The track's solids are copied (road, barriers, ground; not the stones,
/// which these drivers would not steer round, nor trigger volumes); each car is a box body with
/// the game car's shapes, mass and pose, and each step it
/// casts four wheel rays, follows the same racing line (look-ahead steering, a speed for the
/// sharpest bend ahead) and pushes itself with five impulses: one per wheel and air drag.
/// </summary>
public sealed class BareRace : IDisposable
{
    private const float Gravity = 9.81f;
    private const float LookAheadBase = 6f;
    private const float LookAheadTime = 0.45f;
    private const float CornerGrip = 0.9f * Gravity;
    private const float Braking = 7.5f;

    private readonly World _world;
    private readonly List<Car> _cars = new();
    private readonly RacingLine _line;
    private readonly DynamicTree.RayCastFilterPre _filter;
    private readonly BareColumns? _columns;
    private JitterBody? _rayIgnore;
    private JitterBody? _scenery;

    /// <summary>
    /// Copies the loaded race of <paramref name="game"/>; call it before the game's first race step.
    /// With <paramref name="gridRays"/> the wheels' rays find the track through a plain grid of
    /// columns, as the game's do, instead of Jitter2's tree.
    /// </summary>
    public BareRace(RaceRun game, bool gridRays = false)
    {
        _columns = gridRays ? new BareColumns() : null;
        var settings = new PhysicsSettings();
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = settings.Substeps,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            Gravity = new JVector(0f, -Gravity, 0f),
            AllowDeactivation = settings.AllowSleep,
        };
        _filter = proxy => proxy is RigidBodyShape rs && !ReferenceEquals(rs.RigidBody, _rayIgnore);
        _line = RacingLineSource.Find(game.Engine) ?? throw new InvalidOperationException("The scene has no racing line.");

        var gameWorld = game.Engine.Physics.World;
        var carBodies = new Dictionary<PhysicsBody, (VehicleController Car, int Order)>();
        var gameCars = game.Engine.Each<VehicleController>();
        for (int i = 0; i < gameCars.Count; i++)
        {
            carBodies[game.Engine.Physics.BodyOf(gameCars[i].Body!)] = (gameCars[i], i);
        }

        foreach (var body in gameWorld.Bodies)
        {
            if (carBodies.TryGetValue(body, out var car))
            {
                _cars.Add(CopyCar(body, car.Car, car.Order));
            }
            else if (body.Kind == BodyKind.Static && body.Owner is SceneObject owner && OfTrack(owner))
            {
                CopyStatic(body);
            }
        }

        // Same order as the game's cars, so runs are comparable from one to the next.
        _cars.Sort((a, b) => a.Order.CompareTo(b.Order));
        if (_columns is not null)
        {
            foreach (var car in _cars)
            {
                _columns.AddCar(car.Body);
            }

            _columns.Build();
        }
    }

    /// <summary>Solid shapes of the track copied from the game (a triangle counts as one).</summary>
    public int StaticShapes { get; private set; }

    /// <summary>Cars simulated.</summary>
    public int Cars => _cars.Count;

    /// <summary>One physics step: every car's rays, line following and impulses, then Jitter2's step.</summary>
    public void Step(float dt)
    {
        _columns?.FileCars();
        for (int i = 0; i < _cars.Count; i++)
        {
            Drive(_cars[i], dt);
        }

        _world.Step(dt, false);
    }

    public void Dispose() => _world.Dispose();

    private void Drive(Car car, float dt)
    {
        var s = car.Settings;
        JitterBody body = car.Body;
        var q = new Quaternion(body.Orientation.X, body.Orientation.Y, body.Orientation.Z, body.Orientation.W);
        Vector3 centre = V(body.Position);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 velocity = V(body.Velocity);
        Vector3 spin = V(body.AngularVelocity);
        float speed = Vector3.Dot(velocity, forward);

        // Line following: steer for a point ahead, drive at the speed the sharpest bend ahead allows.
        car.Distance = _line.NearestDistance(centre, car.Distance);
        float look = LookAheadBase + (LookAheadTime * MathF.Abs(speed));
        float at = car.Distance + look;
        Vector3 toTarget = _line.PositionAt(at) + (_line.RightAt(at) * car.Offset) - centre;
        float steer = Math.Clamp(MathF.Atan2(Vector3.Dot(toTarget, right), Vector3.Dot(toTarget, forward)), -0.6f, 0.6f);
        float horizon = (speed * speed / (2f * Braking)) + 30f;
        float curvature = _line.MaxCurvature(car.Distance, car.Distance + horizon, 4f);
        float top = s.TopSpeed * car.Pace;
        float targetSpeed = curvature > 1e-4f ? MathF.Min(top, MathF.Sqrt(CornerGrip * car.Pace / curvature)) : top;
        float drive = Math.Clamp((targetSpeed - speed) * 0.5f, -1f, 1f) * s.EngineForce;

        float mass = car.Mass;
        float quarter = mass / 4f;
        float rayLength = s.SuspensionTravel + s.WheelRadius;
        _rayIgnore = body;
        for (int w = 0; w < 4; w++)
        {
            Vector3 mount = centre + Vector3.Transform(car.Mounts[w], q);
            float lambda;
            bool hit = _columns is not null
                ? _columns.Cast(mount, -up, rayLength, body, out lambda)
                : _world.DynamicTree.RayCast(J(mount), J(-up), rayLength, _filter, null, out _, out _, out lambda);
            if (!hit)
            {
                continue;
            }

            Vector3 contact = mount - (up * lambda);
            float compression = rayLength - lambda;
            Vector3 relative = velocity + Vector3.Cross(spin, contact - centre);
            float load = MathF.Max(0f, (s.SpringRate * compression) - (s.DamperRate * Vector3.Dot(relative, up)));
            Vector3 wheelForward = w < 2 ? (forward * MathF.Cos(steer)) + (right * MathF.Sin(steer)) : forward;
            Vector3 wheelRight = Vector3.Cross(up, wheelForward);
            float grip = s.PeakGrip * load;
            float across = Math.Clamp(-Vector3.Dot(relative, wheelRight) * quarter / dt, -grip, grip);
            float along = Math.Clamp(drive * 0.25f, -grip, grip);
            body.ApplyImpulse(J(((up * load) + (wheelRight * across) + (wheelForward * along)) * dt), J(contact), true);
        }

        _rayIgnore = null;
        float size = velocity.Length();
        if (size > 0f)
        {
            body.ApplyImpulse(J(-velocity * (s.Drag * size * dt)), true);
        }
    }

    private void CopyStatic(PhysicsBody body)
    {
        // One body for all of it, at the origin: Jitter2 never pairs two shapes of one body.
        if (_scenery is null)
        {
            _scenery = _world.CreateRigidBody();
            _scenery.MotionType = MotionType.Static;
        }

        var rotation = JMatrix.CreateFromQuaternion(body.Jitter.Orientation);
        var vertices = new List<Vector3>();
        foreach (var shape in body.Shapes)
        {
            if (shape.IsTrigger)
            {
                continue;
            }

            foreach (var part in shape.Parts)
            {
                if (part is TriangleShape triangle)
                {
                    triangle.GetWorldVertices(out JVector a, out JVector b, out JVector c);
                    vertices.Add(V(a));
                    vertices.Add(V(b));
                    vertices.Add(V(c));
                }
                else if (part is TransformedShape placed)
                {
                    JVector translation = body.Jitter.Position + JVector.Transform(placed.Translation, rotation);
                    JMatrix turn = rotation * placed.Transformation;
                    var solid = new TransformedShape(Copy(placed).OriginalShape, in translation, in turn);
                    _scenery.AddShape(solid, MassInertiaUpdateMode.Preserve);
                    _columns?.AddSolid(solid);
                    StaticShapes++;
                }
            }
        }

        if (vertices.Count > 0)
        {
            var indices = Enumerable.Range(0, vertices.Count).ToArray();
            for (int i = 0; _columns is not null && i < vertices.Count; i += 3)
            {
                _columns.AddTriangle(vertices[i], vertices[i + 1], vertices[i + 2]);
            }

            var mesh = TriangleMesh.Create<Vector3>(vertices.ToArray(), indices, true);
            _scenery.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            StaticShapes += indices.Length / 3;
        }
    }

    private Car CopyCar(PhysicsBody body, VehicleController car, int order)
    {
        var bare = _world.CreateRigidBody();
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var shape in body.Shapes)
        {
            if (shape.IsTrigger || shape.Placed is null)
            {
                continue;
            }

            var copy = Copy(shape.Placed);
            copy.CalculateMassInertia(out JSymmetricMatrix part, out _, out float partMass);
            inertia += part;
            volume += partMass;
            bare.AddShape(copy, MassInertiaUpdateMode.Preserve);
        }

        bare.SetMassInertia(inertia * (body.Mass / volume), body.Mass, false);
        bare.Position = body.Jitter.Position;
        bare.Orientation = body.Jitter.Orientation;
        bare.Damping = body.Jitter.Damping;
        bare.Friction = body.Jitter.Friction;
        bare.DeactivationTime = TimeSpan.FromDays(1);
        var s = car.Settings;
        var mounts = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -s.HalfTrack : s.HalfTrack;
            float z = i < 2 ? s.FrontAxle : s.RearAxle;
            mounts[i] = new Vector3(x, s.MountHeight, z) - body.CentreOfMass;
        }

        // Each keeps its grid slot's offset from the line and its driver's pace, so they string
        // out as the game's cars do instead of piling into one another.
        float distance = _line.NearestDistance(body.Position);
        float pace = car.Object.GetComponent<ComputerDriver>()?.Pace ?? 1f;
        return new Car(bare, s, body.Mass, mounts, order)
        {
            Distance = distance,
            Offset = _line.LateralOffset(body.Position, distance),
            Pace = pace > 0f ? pace : 1f,
        };
    }

    private static bool OfTrack(SceneObject? obj)
    {
        for (; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<TrackBuilder>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static TransformedShape Copy(TransformedShape placed)
    {
        RigidBodyShape inner = placed.OriginalShape switch
        {
            BoxShape box => new BoxShape(box.Size),
            SphereShape sphere => new SphereShape(sphere.Radius),
            CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
            var other => throw new NotSupportedException($"No copy for a {other.GetType().Name}."),
        };
        JVector translation = placed.Translation;
        JMatrix rotation = placed.Transformation;
        return new TransformedShape(inner, in translation, in rotation);
    }

    private static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    private static JVector J(in Vector3 v) => new(v.X, v.Y, v.Z);

    private sealed class Car(JitterBody body, VehicleSettings settings, float mass, Vector3[] mounts, int order)
    {
        public JitterBody Body { get; } = body;

        public VehicleSettings Settings { get; } = settings;

        public float Mass { get; } = mass;

        public Vector3[] Mounts { get; } = mounts;

        public int Order { get; } = order;

        public float Distance { get; set; } = -1f;

        public float Offset { get; init; }

        public float Pace { get; init; } = 1f;
    }
}
