/*
 * Checks when the physics world reports that two bodies began to collide, and in what order. The
 * tests build small scenes in a PhysicsTestWorld, whose Run steps the world and records the starts
 * with their step numbers; the assertions then count or inspect that record. The rule they pin
 * down is one start per pair of bodies, not per shape or per step, until the pair has been apart
 * for longer than the grace period.
 */
using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

public class CollisionStartTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_landing_on_the_ground_begins_one_collision_however_long_it_rests(bool groundShapeAddedLast)
    {
        // The event's order follows the bodies' creation, whatever order their shapes came in.
        using var t = new PhysicsTestWorld();
        var ground = t.World.CreateBody(BodyKind.Static, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, "ground");
        // The ground body is created first in both cases; what varies is whether its shape comes
        // before or after the box's shapes.
        if (!groundShapeAddedLast)
        {
            ground.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(50f, 1f, 50f), false, "ground box");
        }

        var box = t.World.CreateBody(BodyKind.Dynamic, new Vector3(0f, 3f, 0f), Quaternion.Identity, "box");
        var low = box.AddBox(Vector3.Zero, Quaternion.Identity, Vector3.One, false, "low");
        // This shape sits on top of the low one, from 0.5 to 1 above the body's centre, so it
        // never reaches the ground and must not add a start.
        box.AddBox(new Vector3(0f, 0.75f, 0f), Quaternion.Identity, new Vector3(0.5f), false, "high");
        if (groundShapeAddedLast)
        {
            ground.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(50f, 1f, 50f), false, "ground box");
        }

        t.Run(5f);

        var (step, start) = Assert.Single(t.Starts);
        Assert.Same(ground, start.BodyA);
        Assert.Same(box, start.BodyB);
        Assert.Same(ground.Shapes[0], start.ShapeA);
        Assert.Same(low, start.ShapeB);
        Assert.Same(box, start.OtherBody(ground));
        Assert.Same(ground.Shapes[0], start.OtherShape(box));

        // Normal from the ground towards the box; the point on the box's bottom face.
        Assert.True(start.Normal.Y > 0.99f, $"normal {start.Normal}");
        Assert.InRange(start.Point.Y, -0.1f, 0.1f);

        // Fell 2.5 units: about sqrt(2 g h) = 7 units per second at impact.
        Assert.InRange(start.RelativeSpeed, 6f, 7.5f);
        // Falling 2.5 units takes about sqrt(2 * 2.5 / 9.81) = 0.71 s, which is step 43 at 60 Hz.
        Assert.InRange(step, 35, 50);
        Assert.False(box.IsAwake);
    }

    [Fact]
    public void Scraping_along_a_barrier_of_many_boxes_is_one_collision_and_touching_again_is_another()
    {
        using var t = new PhysicsTestWorld(new PhysicsSettings { Gravity = Vector3.Zero });
        var barrier = t.World.CreateBody(BodyKind.Static, Vector3.Zero, Quaternion.Identity, "barrier");
        for (int i = 0; i < 12; i++)
        {
            // Twelve segments, 4 long and 4 apart, form an unbroken wall from z = -24 to 24, so
            // the car crosses many shapes of one body.
            barrier.AddBox(new Vector3(0f, 0f, -22f + 4f * i), Quaternion.Identity, new Vector3(1f, 1f, 4f), false, $"segment {i}");
        }

        var car = t.Box(BodyKind.Dynamic, new Vector3(1.2f, 0f, -20f), new Vector3(1f, 0.8f, 2f), "car");
        car.CanSleep = false;

        // Drive along the barrier while steering into it.
        t.Run(3.5f, () =>
        {
            // Set again before each step because contact with the wall changes it. In 3.5 s at
            // speed 10 the car goes from z = -20 to about 15, pressed against the wall at x = 1,
            // the sum of the two half widths.
            car.LinearVelocity = new Vector3(-1.5f, 0f, 10f);
            car.AngularVelocity = Vector3.Zero;
        });
        Assert.InRange(car.Position.Z, 10f, 20f);
        Assert.InRange(car.Position.X, 0.9f, 1.1f);
        Assert.Equal(1, t.StartsBetween(barrier, car));

        // Pull away, wait past the grace period, come back.
        t.Run(0.5f, () => car.LinearVelocity = new Vector3(6f, 0f, 0f));
        t.Run(0.5f, () => car.LinearVelocity = Vector3.Zero);
        Assert.Equal(1, t.StartsBetween(barrier, car));
        // The car is about 3 units away after the pull, so at speed 6 it is back within 0.5 s and
        // spends the rest of the time pressing on the wall.
        t.Run(1.5f, () => car.LinearVelocity = new Vector3(-6f, 0f, 0f));
        Assert.Equal(2, t.StartsBetween(barrier, car));
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.05f, 2)]
    public void A_hop_shorter_than_the_grace_period_stays_one_collision(float grace, int expectedStarts)
    {
        // Gravity pulls the ball against the wall; a small kick makes it hop off for about 0.2 s.
        using var t = new PhysicsTestWorld(new PhysicsSettings { ContactGraceSeconds = grace, Gravity = new Vector3(-9.81f, 0f, 0f) });
        var wall = t.Box(BodyKind.Static, Vector3.Zero, new Vector3(1f, 4f, 4f), "wall");
        // Half the wall's thickness plus the ball's radius is 1, so the ball starts in contact and
        // the first start comes before the kick.
        var ball = t.World.CreateBody(BodyKind.Dynamic, new Vector3(1f, 0f, 0f), Quaternion.Identity, "ball");
        ball.AddSphere(Vector3.Zero, 0.5f, false, "ball");
        ball.CanSleep = false;
        t.Run(0.5f);
        Assert.Equal(1, t.StartsBetween(wall, ball));

        // Leaving at speed 1 against a pull of 9.81, the ball is off the wall for 2 / 9.81 = 0.2
        // s: less than a grace of 0.5, more than one of 0.05.
        ball.LinearVelocity = new Vector3(1f, 0f, 0f);
        t.Run(1f);

        Assert.Equal(expectedStarts, t.StartsBetween(wall, ball));
    }

    [Fact]
    public void Removing_a_body_in_contact_reports_nothing_and_forgets_the_contact()
    {
        using var t = new PhysicsTestWorld();
        var ground = t.Ground();
        var first = t.Box(BodyKind.Dynamic, new Vector3(0f, 0.5f, 0f), Vector3.One, "first");
        t.Run(0.5f);
        Assert.Equal(1, t.StartsBetween(ground, first));

        t.World.RemoveBody(first);
        t.Run(0.5f);
        Assert.Single(t.Starts);
        // The removed body's object still exists, but setting its velocity throws.
        Assert.Throws<InvalidOperationException>(() => first.LinearVelocity = Vector3.One);

        // Same place and size as the first box, so a contact still remembered from that one could
        // hide or double this start.
        var second = t.Box(BodyKind.Dynamic, new Vector3(0f, 0.5f, 0f), Vector3.One, "second");
        t.Run(0.5f);
        Assert.Equal(1, t.StartsBetween(ground, second));
        Assert.Equal(2, t.World.BodyCount);
    }

    [Fact]
    public void Starts_of_one_step_come_in_creation_order()
    {
        using var t = new PhysicsTestWorld();
        var ground = t.Ground();
        var boxes = new List<PhysicsBody>();
        for (int i = 0; i < 6; i++)
        {
            // Created right to left so that nothing but the ordering matches creation order.
            boxes.Add(t.Box(BodyKind.Dynamic, new Vector3(10f - 3f * i, 2f, 0f), Vector3.One, $"box {i}"));
        }

        t.Run(2f);

        Assert.Equal(6, t.Starts.Count);
        // All six must land in the same step; otherwise the order below would show landing times
        // and not the order within a step.
        Assert.All(t.Starts, s => Assert.Equal(t.Starts[0].Step, s.Step));
        Assert.Equal(boxes, t.Starts.Select(s => s.Start.BodyB).ToList());
        Assert.All(t.Starts, s => Assert.Same(ground, s.Start.BodyA));
    }
}
