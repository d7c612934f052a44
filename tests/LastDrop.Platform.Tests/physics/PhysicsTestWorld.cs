/*
 * Wraps a PhysicsWorld for tests: Ground and Box create common bodies, and Run steps the world and
 * keeps its events. The world's own event lists cover a single step, so Run copies them into
 * Entries and Starts after each one, where tests can read them later.
 */
using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

/// <summary>A physics world stepped at 60 Hz that records every event it reports.</summary>
internal sealed class PhysicsTestWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public PhysicsTestWorld(PhysicsSettings? settings = null) => World = new PhysicsWorld(settings);

    public PhysicsWorld World { get; }

    public List<(int Step, TriggerEntry Entry)> Entries { get; } = new();

    public List<(int Step, CollisionStart Start)> Starts { get; } = new();

    public int Steps { get; private set; }

    public PhysicsBody Ground(float size = 200f)
    {
        var ground = World.CreateBody(BodyKind.Static, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, "ground");
        ground.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(size, 1f, size), false, "ground box");
        return ground;
    }

    public PhysicsBody Box(BodyKind kind, Vector3 position, Vector3 size, string name, bool trigger = false)
    {
        var body = World.CreateBody(kind, position, Quaternion.Identity, name);
        body.AddBox(Vector3.Zero, Quaternion.Identity, size, trigger, name + " box");
        return body;
    }

    /// <summary>Steps for the given simulated time, running <paramref name="beforeStep"/> before each step.</summary>
    public void Run(float seconds, Action? beforeStep = null)
    {
        // Rounds because 1/60 is not exact in a float: 0.5 s must give 30 steps even if the
        // division comes out just below 30.
        int count = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < count; i++)
        {
            beforeStep?.Invoke();
            World.Step(Dt);
            // Counted before the events are recorded, so the first step is 1, and numbering
            // carries on over later calls of Run.
            Steps++;
            foreach (TriggerEntry e in World.TriggerEntries)
            {
                Entries.Add((Steps, e));
            }

            foreach (CollisionStart s in World.CollisionsBegan)
            {
                Starts.Add((Steps, s));
            }
        }
    }

    /// <summary>
    /// Counts the pair in either order, so callers need not know which body was created first.
    /// </summary>
    public int StartsBetween(PhysicsBody a, PhysicsBody b) =>
        Starts.Count(s => (s.Start.BodyA == a && s.Start.BodyB == b) || (s.Start.BodyA == b && s.Start.BodyB == a));

    public void Dispose() => World.Dispose();
}
