using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

/// <summary>
/// A ball pushed along a lane over a row of low bumps, each its own static body, and through
/// trigger pickups that are taken out of the world as it enters them, the way a race meets new
/// barriers and collects fuel: every contact and removal happens for the first time mid-run.
/// </summary>
internal sealed class BumpLane : IDisposable
{
    public const int Bumps = 12;
    public const int Pickups = 4;

    private const float Dt = 1f / 50f;
    private const float Speed = 6f;
    private const float Spacing = 3f;
    private const int Steps = 400;

    private readonly PhysicsBody _ball;
    private readonly HashSet<PhysicsBody> _bumps = new();
    private readonly HashSet<PhysicsBody> _touched = new();

    public BumpLane(int contactsPerBody)
    {
        World = new PhysicsWorld(new PhysicsSettings { ContactsPerBody = contactsPerBody, AllowSleep = false });
        var ground = World.CreateBody(BodyKind.Static, new Vector3(60f, -0.5f, 0f), Quaternion.Identity, "ground");
        ground.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(140f, 1f, 6f), false, null);
        for (int i = 0; i < Bumps; i++)
        {
            var bump = World.CreateBody(BodyKind.Static, new Vector3(4f + Spacing * i, 0.05f, 0f), Quaternion.Identity, $"bump {i}");
            bump.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(0.6f, 0.1f, 4f), false, null);
            _bumps.Add(bump);
        }

        for (int i = 0; i < Pickups; i++)
        {
            var pickup = World.CreateBody(BodyKind.Static, new Vector3(5.5f + 2 * Spacing * i, 0.6f, 0f), Quaternion.Identity, $"pickup {i}");
            pickup.AddSphere(Vector3.Zero, 0.5f, true, null);
        }

        _ball = World.CreateBody(BodyKind.Dynamic, new Vector3(0f, 0.5f, 0f), Quaternion.Identity, "ball");
        _ball.AddSphere(Vector3.Zero, 0.5f, false, null);
        _ball.SetMass(10f);
        _bumps.EnsureCapacity(Bumps);
        _touched.EnsureCapacity(Bumps);
    }

    public PhysicsWorld World { get; }

    /// <summary>The ball rolled along the lane.</summary>
    public PhysicsBody Ball => _ball;

    public int BumpsTouched => _touched.Count;

    public int PickupsTaken { get; private set; }

    /// <summary>One step, the ball held at its speed along the lane.</summary>
    public void Step()
    {
        Vector3 v = _ball.LinearVelocity;
        _ball.LinearVelocity = new Vector3(Speed, v.Y, 0f);
        World.Step(Dt);
        foreach (CollisionStart start in World.CollisionsBegan)
        {
            PhysicsBody other = ReferenceEquals(start.BodyA, _ball) ? start.BodyB : start.BodyA;
            if (_bumps.Contains(other))
            {
                _touched.Add(other);
            }
        }

        foreach (TriggerEntry entry in World.TriggerEntries)
        {
            if (!entry.Trigger.Body.IsRemoved)
            {
                World.RemoveBody(entry.Trigger.Body);
                PickupsTaken++;
            }
        }
    }

    /// <summary>The rest of the lane, past every bump and pickup.</summary>
    public void Run()
    {
        for (int i = 0; i < Steps; i++)
        {
            Step();
        }
    }

    public void Dispose() => World.Dispose();
}
