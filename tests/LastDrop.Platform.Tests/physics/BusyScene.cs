/*
 * Builds one fixed physics scene and drives it repeatably, so that tests can compare two runs or
 * measure what a step costs. The constructor makes the bodies through Create, which also lists
 * them for StateHash. Step then pushes the cars and the sweeper, casts its rays, advances the
 * world and adds that step's events to running totals. It reads no clock and no random numbers, so
 * two scenes built with the same nudge get the same inputs.
 */
using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

/// <summary>
/// About 30 bodies that keep producing events: cars driving back and forth through gates and into
/// barrels, bouncing balls, a kinematic sweeper, a pile of crates, a road mesh.
/// </summary>
internal sealed class BusyScene : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly List<PhysicsBody> _cars = new();
    private int _step;

    public BusyScene(float nudge = 0f)
    {
        World = new PhysicsWorld();
        var ground = Create(BodyKind.Static, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, "ground");
        ground.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(200f, 1f, 200f), false, null);

        var road = Create(BodyKind.Static, new Vector3(0f, 0.01f, 40f), Quaternion.Identity, "road");
        // The indices wind the road face down, so UnitY is passed to turn it up. It lies 1 cm
        // above the ground's top at y = 0, which puts it in front of the ground for a ray from
        // above.
        road.AddTriangleMesh([new(-20f, 0f, -10f), new(20f, 0f, -10f), new(20f, 0f, 10f), new(-20f, 0f, 10f)], [0, 1, 2, 0, 2, 3], null, Vector3.UnitY);

        for (int i = 0; i < 4; i++)
        {
            var gate = Create(BodyKind.Static, new Vector3(-15f + 10f * i, 1f, 0f), Quaternion.Identity, $"gate {i}");
            gate.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(4f, 2f, 1f), true, null);

            var car = Create(BodyKind.Dynamic, new Vector3(-15f + 10f * i, 0.6f, -8f), Quaternion.Identity, $"car {i}");
            car.AddBox(new Vector3(0f, 0.2f, 0f), Quaternion.Identity, new Vector3(1.8f, 0.8f, 4f), false, null);
            car.AddSphere(new Vector3(0f, 0.2f, 1.5f), 0.4f, true, null);
            // nudge shifts the centre of mass along Y; even 0.001 is enough to make StateHash
            // differ after a run.
            car.SetMass(1000f, new Vector3(0f, -0.3f + nudge, 0f));
            car.CanSleep = false;
            _cars.Add(car);

            var barrel = Create(BodyKind.Dynamic, new Vector3(-15f + 10f * i, 0.75f, 9f), Quaternion.Identity, $"barrel {i}");
            barrel.AddCapsule(Vector3.Zero, Quaternion.Identity, 0.5f, 1.5f, false, null);
            barrel.SetMass(5f);
        }

        for (int i = 0; i < 6; i++)
        {
            var ball = Create(BodyKind.Dynamic, new Vector3(30f + 3f * i, 2f + 0.5f * i, 0f), Quaternion.Identity, $"ball {i}");
            ball.AddSphere(Vector3.Zero, 0.5f, false, null);
            ball.Restitution = 1f;
            ball.CanSleep = false;
        }

        for (int i = 0; i < 8; i++)
        {
            // Unit crates 1.01 apart leave 1 cm gaps, and alternate ones are shifted 0.2 sideways,
            // so the pile starts uneven.
            var crate = Create(BodyKind.Dynamic, new Vector3(-30f + (i % 2) * 0.2f, 0.5f + i * 1.01f, 20f), Quaternion.Identity, $"crate {i}");
            crate.AddBox(Vector3.Zero, Quaternion.Identity, Vector3.One, false, null);
            crate.AngularVelocity = new Vector3(0f, 0.3f * i, 0f);
        }

        var sweeper = Create(BodyKind.Kinematic, new Vector3(0f, 1f, 30f), Quaternion.Identity, "sweeper");
        sweeper.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 1f, 1f), false, null);
        Sweeper = sweeper;
        var zone = Create(BodyKind.Static, new Vector3(0f, 1f, 30f), Quaternion.Identity, "zone");
        zone.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 2f, 2f), true, null);
    }

    public PhysicsWorld World { get; }

    /// <summary>Every body, in creation order.</summary>
    public List<PhysicsBody> Bodies { get; } = new();

    public PhysicsBody Sweeper { get; }

    public long TriggerEntries { get; private set; }

    public long CollisionStarts { get; private set; }

    public long RayHits { get; private set; }

    private PhysicsBody Create(BodyKind kind, Vector3 position, Quaternion rotation, string name)
    {
        var body = World.CreateBody(kind, position, rotation, name);
        // StateHash walks this list in order, so adding or moving a Create call changes the hash.
        Bodies.Add(body);
        return body;
    }

    /// <summary>One physics step with the driving the scene's controllers would do.</summary>
    public void Step()
    {
        // Every two seconds the cars turn round: forward through the gates into the barrels, back again.
        float direction = (_step / 120) % 2 == 0 ? 1f : -1f;
        for (int i = 0; i < _cars.Count; i++)
        {
            PhysicsBody car = _cars[i];
            Vector3 v = car.LinearVelocity;
            float target = 8f * direction;
            // Closes a tenth of the speed gap per step: a car of mass 1000 at rest with target 8
            // gets an impulse of 800, which adds 0.8 to its speed. Applied at the centre of mass,
            // it does not turn the car.
            car.ApplyImpulse(new Vector3(0f, 0f, (target - v.Z) * 0.1f * car.Mass), car.WorldCentreOfMass);
            if (World.RayCast(car.Position, -Vector3.UnitY, 2f, car, out RayHit hit))
            {
                RayHits += hit.Distance > 0f ? 1 : 0;
            }
        }

        // At 3 units per second for 120 steps the sweeper goes 6 units out and then 6 back, so it
        // leaves the 2-unit zone it started in and returns to it.
        Sweeper.LinearVelocity = new Vector3(direction * 3f, 0f, 0f);
        if (World.RayCast(new Vector3(0f, 3f, 40f), -Vector3.UnitY, 5f, null, out RayHit roadHit) && roadHit.Distance > 2.9f)
        {
            RayHits++;
        }

        World.Step(Dt);
        _step++;
        // The world's lists cover one step, so they have to be added up before the next
        // World.Step.
        TriggerEntries += World.TriggerEntries.Length;
        CollisionStarts += World.CollisionsBegan.Length;
    }

    /// <summary>A hash of every body's placement and motion, bit for bit.</summary>
    public ulong StateHash()
    {
        ulong hash = 14695981039346656037UL;
        foreach (PhysicsBody body in Bodies)
        {
            Mix(body.Position);
            Mix(body.LinearVelocity);
            Mix(body.AngularVelocity);
            Quaternion q = body.Rotation;
            Mix(new Vector3(q.X, q.Y, q.Z));
            Mix(new Vector3(q.W, 0f, 0f));
        }

        return hash;

        void Mix(Vector3 v)
        {
            foreach (float f in new[] { v.X, v.Y, v.Z })
            {
                // Hashing the raw bits tells 0 from -0, and the uint cast keeps a negative float's
                // sign from spreading into the upper 32 bits.
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
            }
        }
    }

    public void Dispose() => World.Dispose();
}
