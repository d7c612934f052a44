using System.Globalization;
using System.Numerics;
using LastDrop.Platform;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Racing;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>
/// A flat test ground with cars built from scene data like the game's car templates, and
/// racing lines built in code, on a <see cref="SceneFixture"/> of the racing components.
/// </summary>
internal sealed class VehicleFixture : IDisposable
{
    private readonly List<string> _objects = new();
    private readonly SceneFixture _scenes = new(RacingComponents.Register(PlatformComponents.Register(new ComponentRegistry()))
        .Add<ContactCounter>("contact-counter").Add<TriggerCounter>("trigger-counter"), "vehicles");

    public Log Log => _scenes.Log;

    public MemoryLogSink Lines => _scenes.Lines;

    public float PhysicsStep { get; set; } = GameClock.DefaultPhysicsStep;

    /// <summary>An 8 km square of flat ground with its top at y = 0.</summary>
    public VehicleFixture Ground()
    {
        _objects.Add("""{"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "box-collider", "Size": [8000, 1, 8000]}]}""");
        return this;
    }

    /// <summary>Any object, as scene-data JSON.</summary>
    public VehicleFixture Raw(string objectJson)
    {
        _objects.Add(objectJson);
        return this;
    }

    /// <summary>A pickup-sized trigger box (2 m) standing on the road, counting who enters it.</summary>
    public VehicleFixture Pickup(string name, Vector3 position)
    {
        _objects.Add($$"""{"name": "{{name}}", "position": {{V(position)}}, "components": [{"type": "box-collider", "IsTrigger": true, "Size": [2, 2, 2], "Centre": [0, 1, 0]}, {"type": "trigger-counter"}]}""");
        return this;
    }

    /// <summary>A wall (a static box) centred at a point, turned by a yaw in degrees.</summary>
    public VehicleFixture Wall(string name, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        _objects.Add($$"""{"name": "{{name}}", "position": {{V(centre)}}, "rotation": [0, {{F(yaw)}}, 0], "components": [{"type": "box-collider", "Size": {{V(size)}}}]}""");
        return this;
    }

    /// <summary>
    /// A piece of barrier solid as the track builder makes one: a static box that pushes only out
    /// through its face on the local -Z side, with the builder's barrier friction, turned by a yaw in degrees.
    /// </summary>
    public VehicleFixture BarrierPiece(string name, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        _objects.Add($$"""{"name": "{{name}}", "position": {{V(centre)}}, "rotation": [0, {{F(yaw)}}, 0], "components": [{"type": "box-collider", "Size": {{V(size)}}, "Push": "OutOfFace", "PushAxis": [0, 0, -1], "Friction": {{F(TrackBuilder.BarrierFriction)}}}]}""");
        return this;
    }

    /// <summary>A stone tagged "Stone": a static box 1.4 m wide that counts the collisions it takes.</summary>
    public VehicleFixture Stone(string name, Vector3 position)
    {
        _objects.Add($$"""{"name": "{{name}}", "tag": "Stone", "position": {{V(position)}}, "components": [{"type": "box-collider", "Size": [1.4, 0.9, 1.2], "Centre": [0, 0.45, 0]}, {"type": "contact-counter"}]}""");
        return this;
    }

    /// <summary>A car like the game's: 1,200 kg, low centre of mass, four wheel objects.</summary>
    public VehicleFixture Car(string name, Vector3 position, float yaw = 0f, string? driver = null, string tag = "Player", string extraComponents = "")
    {
        string driverJson = driver is null ? "" : $$""", {"type": "{{driver}}"}""";
        _objects.Add(CarJson(name, tag, position, yaw, driverJson + extraComponents));
        return this;
    }

    /// <summary>Adds a template file (for instantiation tests).</summary>
    public VehicleFixture Template(string name, string json)
    {
        _scenes.Template(name, json);
        return this;
    }

    public static string CarJson(string name, string tag, Vector3 position, float yaw, string extraComponents, float friction = 0.4f)
    {
        var wheels = new List<string>();
        string[] names = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -0.8f : 0.8f;
            float z = i < 2 ? 1.3f : -1.3f;
            wheels.Add($$"""{"name": "{{names[i]}}", "position": [{{F(x)}}, 0.33, {{F(z)}}]}""");
        }

        return $$"""
        {"name": "{{name}}", "tag": "{{tag}}", "position": {{V(position)}}, "rotation": [0, {{F(yaw)}}, 0],
         "components": [
           {"type": "rigid-body", "Mass": 1200, "CentreOfMass": [0, 0.3, 0], "CanSleep": false, "LinearDamping": 0, "AngularDamping": 0.5, "Friction": {{F(friction)}}},
           {"type": "box-collider", "Centre": [0, 0.75, 0], "Size": [1.8, 0.6, 4.2]},
           {"type": "box-collider", "Centre": [0, 1.25, -0.3], "Size": [1.5, 0.5, 2.0]},
           {"type": "vehicle"}{{extraComponents}}
         ],
         "children": [{{string.Join(", ", wheels)}}]}
        """;
    }

    /// <summary>Writes the scene and builds an engine with it loaded.</summary>
    public Engine Build(int seed = 1)
    {
        _scenes.Scene("TEST", "[" + string.Join(",\n", _objects) + "]", "test");
        _scenes.Controls = DrivingControls.Set;
        var engine = _scenes.Engine(seed, physicsStep: PhysicsStep, data: "data-" + seed.ToString(CultureInfo.InvariantCulture));
        engine.LoadSceneNow(0);
        return engine;
    }

    /// <summary>Publishes a racing line in the loaded scene, as a track builder would.</summary>
    public static RacingLineSource Publish(Engine engine, RacingLine line)
    {
        var holder = engine.CreateObject("Racing Line");
        var source = holder.AddComponent<RacingLineSource>();
        source.Line = line;
        return source;
    }

    /// <summary>
    /// A stadium oval: two straights of <paramref name="straight"/> metres joined by half circles
    /// of <paramref name="radius"/>, driven clockwise seen from above (turning right), starting at
    /// the origin heading +Z.
    /// </summary>
    public static RacingLine Oval(float straight = 120f, float radius = 40f, float width = 12f, float spacing = 2f)
    {
        var points = new List<Vector3>();
        int straightSteps = (int)MathF.Round(straight / spacing);
        int arcSteps = (int)MathF.Round(MathF.PI * radius / spacing);
        // Up the first straight along +Z at x = 0.
        for (int i = 0; i < straightSteps; i++)
        {
            points.Add(new Vector3(0f, 0f, i * straight / straightSteps));
        }

        // Turn right (towards +X) round the centre (radius, straight).
        for (int i = 0; i < arcSteps; i++)
        {
            float a = MathF.PI * i / arcSteps;
            points.Add(new Vector3(radius - (radius * MathF.Cos(a)), 0f, straight + (radius * MathF.Sin(a))));
        }

        // Back down along -Z at x = 2 radius.
        for (int i = 0; i < straightSteps; i++)
        {
            points.Add(new Vector3(2f * radius, 0f, straight - (i * straight / straightSteps)));
        }

        for (int i = 0; i < arcSteps; i++)
        {
            float a = MathF.PI * i / arcSteps;
            points.Add(new Vector3(radius + (radius * MathF.Cos(a)), 0f, -(radius * MathF.Sin(a))));
        }

        return new RacingLine(points, closed: true, width);
    }

    /// <summary>
    /// Barriers along both edges of <paramref name="line"/>: 1.2 m high static boxes in short
    /// pieces, a metre outside the road, as a track builder would put them.
    /// </summary>
    public VehicleFixture Barriers(RacingLine line, float pieceLength = 4f)
    {
        int pieces = (int)MathF.Ceiling(line.Length / pieceLength);
        for (int i = 0; i < pieces; i++)
        {
            float d = (i + 0.5f) * line.Length / pieces;
            var tangent = line.TangentAt(d);
            float yaw = MathF.Atan2(tangent.X, tangent.Z) * 180f / MathF.PI;
            for (int side = -1; side <= 1; side += 2)
            {
                float offset = side * (line.HalfWidthAt(d) + 1.3f);
                var centre = line.PositionAt(d) + (line.RightAt(d) * offset) + new Vector3(0f, 0.6f, 0f);
                _objects.Add($$"""{"name": "Barrier {{i}} {{(side < 0 ? "L" : "R")}}", "position": {{V(centre)}}, "rotation": [0, {{F(yaw)}}, 0], "components": [{"type": "box-collider", "Size": [0.6, 1.2, {{F((line.Length / pieces) + 0.3f)}}]}]}""");
            }
        }

        return this;
    }

    public static VehicleController CarOf(Engine engine, string name) =>
        engine.FindObject(name)?.GetComponent<VehicleController>() ?? throw new InvalidOperationException($"no car '{name}'");

    public IEnumerable<string> Errors => _scenes.Errors;

    public void Dispose() => _scenes.Dispose();

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
}

/// <summary>Counts the collisions its object takes.</summary>
public sealed partial class ContactCounter : Component
{
    public int Hits { get; private set; }

    protected override void OnCollisionBegan(in Collision collision) => Hits++;
}

/// <summary>Counts the colliders that enter its object's trigger volume.</summary>
public sealed partial class TriggerCounter : Component
{
    public int Entries { get; private set; }

    protected override void OnTriggerEntered(Collider other) => Entries++;
}
