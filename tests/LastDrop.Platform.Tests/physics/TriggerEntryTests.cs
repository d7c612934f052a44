/*
 * Checks when the physics world reports that a shape has entered a trigger, and that a trigger
 * does not push bodies about. A test builds its own PhysicsTestWorld, places a gate and one or
 * more movers, advances time with Run, then reads the recorded Entries. That list keeps growing
 * across Run calls in one test, so the expected counts are running totals. The using declaration
 * disposes the world when the test ends.
 */
using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

public class TriggerEntryTests
{
    [Fact]
    public void Falling_through_a_trigger_reports_one_entry_and_is_not_slowed()
    {
        using var t = new PhysicsTestWorld();
        var gate = t.Box(BodyKind.Static, new Vector3(0f, 5f, 0f), new Vector3(4f, 2f, 4f), "gate", trigger: true);
        var box = t.Box(BodyKind.Dynamic, new Vector3(0f, 10f, 0f), Vector3.One, "box");
        // Starts at the same height as the box but 50 units to the side, out of the gate's reach,
        // so the two falls can be compared for exact equality.
        var control = t.Box(BodyKind.Dynamic, new Vector3(50f, 10f, 0f), Vector3.One, "control");

        t.Run(2f);

        var entry = Assert.Single(t.Entries).Entry;
        Assert.Same(gate.Shapes[0], entry.Trigger);
        Assert.Same(box.Shapes[0], entry.Other);

        // The box fell exactly like one that met nothing: the gate never pushed back.
        Assert.Equal(control.LinearVelocity, box.LinearVelocity);
        Assert.Equal(control.Position.Y, box.Position.Y);
        // Makes sure the box really went past the gate at height 5; otherwise the equalities above
        // could hold before it had got there.
        Assert.True(box.Position.Y < 0f);
        Assert.Empty(t.Starts);
    }

    [Fact]
    public void Each_shape_of_a_body_entering_a_trigger_is_an_entry_of_its_own()
    {
        using var t = new PhysicsTestWorld();
        var gate = t.Box(BodyKind.Static, new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), "gate", trigger: true);
        var car = t.World.CreateBody(BodyKind.Dynamic, new Vector3(-6f, 0f, 0f), Quaternion.Identity, "car");
        // Without gravity the car stays level with the gate. At 5 units per second, 3 seconds
        // carry it about 15 units, from x -6 to beyond the far side.
        car.UseGravity = false;
        // The two shapes differ only in their z offset, so their front faces reach the gate at the
        // same x and therefore in the same step.
        var left = car.AddBox(new Vector3(0f, 0f, -0.4f), Quaternion.Identity, new Vector3(1f, 0.5f, 0.5f), false, "left");
        var right = car.AddBox(new Vector3(0f, 0f, 0.4f), Quaternion.Identity, new Vector3(1f, 0.5f, 0.5f), false, "right");
        car.LinearVelocity = new Vector3(5f, 0f, 0f);

        t.Run(3f);

        // Side by side, both enter in the same step, in the order they were added.
        Assert.Equal(2, t.Entries.Count);
        Assert.Equal(t.Entries[0].Step, t.Entries[1].Step);
        Assert.All(t.Entries, e => Assert.Same(gate.Shapes[0], e.Entry.Trigger));
        Assert.Equal(new[] { left, right }, t.Entries.Select(e => e.Entry.Other).ToArray());
    }

    /// <summary>
    /// The pairs include movers and gates that are both non-dynamic, so an entry must not depend on
    /// a dynamic body taking part.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Dynamic, BodyKind.Static)]
    [InlineData(BodyKind.Kinematic, BodyKind.Static)]
    [InlineData(BodyKind.Kinematic, BodyKind.Kinematic)]
    public void Leaving_and_entering_again_reports_again(BodyKind moverKind, BodyKind gateKind)
    {
        using var t = new PhysicsTestWorld();
        t.Box(gateKind, Vector3.Zero, new Vector3(2f, 2f, 2f), "gate", trigger: true);
        var mover = t.Box(moverKind, new Vector3(-4f, 0f, 0f), Vector3.One, "mover");
        mover.UseGravity = false;

        mover.LinearVelocity = new Vector3(4f, 0f, 0f);
        // 4 units per second for 2 seconds is 8 units: from x -4 to about 4, clear of the gate
        // around the origin.
        t.Run(2f);                      // through and out the far side
        Assert.Single(t.Entries);

        mover.LinearVelocity = new Vector3(-4f, 0f, 0f);
        t.Run(2f);                      // back through
        Assert.Equal(2, t.Entries.Count);

        mover.LinearVelocity = Vector3.Zero;
        t.Run(1f);
        Assert.Equal(2, t.Entries.Count);
    }

    [Fact]
    public void Triggers_do_not_meet_each_other()
    {
        using var t = new PhysicsTestWorld();
        t.Box(BodyKind.Static, Vector3.Zero, new Vector3(2f, 2f, 2f), "gate", trigger: true);
        // Takes the same path through the gate as a solid mover that would be reported, so the
        // empty list comes from both shapes being triggers.
        var pickup = t.World.CreateBody(BodyKind.Kinematic, new Vector3(-4f, 0f, 0f), Quaternion.Identity, "pickup");
        pickup.AddSphere(Vector3.Zero, 0.5f, true, "pickup trigger");
        pickup.LinearVelocity = new Vector3(4f, 0f, 0f);

        t.Run(2f);

        Assert.Empty(t.Entries);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_does_not_enter_again_when_it_wakes()
    {
        using var t = new PhysicsTestWorld();
        t.Ground();
        t.Box(BodyKind.Static, new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "zone", trigger: true);
        var box = t.Box(BodyKind.Dynamic, new Vector3(0f, 0.5f, 0f), Vector3.One, "box");

        // The box starts inside the zone, which counts as its one entry; the long run gives it
        // time to settle on the ground and fall asleep.
        t.Run(4f);
        Assert.False(box.IsAwake);
        Assert.Single(t.Entries);

        box.ApplyImpulse(new Vector3(0f, 3f, 0f));
        t.Run(0.5f);

        Assert.True(box.IsAwake);
        Assert.Single(t.Entries);
    }

    [Fact]
    public void Removing_a_body_inside_a_trigger_reports_nothing_and_a_newcomer_still_enters()
    {
        using var t = new PhysicsTestWorld();
        var gate = t.Box(BodyKind.Static, Vector3.Zero, new Vector3(2f, 2f, 2f), "gate", trigger: true);
        var first = t.Box(BodyKind.Dynamic, Vector3.Zero, Vector3.One, "first");
        // Keeps the body hovering inside the gate, so only its removal can end the overlap.
        first.UseGravity = false;
        t.Run(0.5f);
        Assert.Single(t.Entries);

        t.World.RemoveBody(first);
        Assert.True(first.IsRemoved);
        t.Run(0.5f);
        Assert.Single(t.Entries);

        var second = t.Box(BodyKind.Dynamic, Vector3.Zero, Vector3.One, "second");
        second.UseGravity = false;
        t.Run(0.5f);
        Assert.Equal(2, t.Entries.Count);
        Assert.Same(second.Shapes[0], t.Entries[1].Entry.Other);

        // A removed trigger forgets its overlaps as well.
        t.World.RemoveBody(gate);
        t.Run(0.5f);
        Assert.Equal(2, t.Entries.Count);
        // Of the three bodies created, first and gate have been removed and second remains.
        Assert.Equal(1, t.World.BodyCount);
    }
}
