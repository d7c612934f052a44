/*
 * Runs small scenes written as JSON through the engine and checks what rigid bodies and colliders
 * do to placements, contact notifications and the error log. A test registers a scene, loads it,
 * runs some frames and then looks at the probes on the objects, the physics world behind the
 * components, or the errors the fixture collected. Bodies are inspected after at least one frame
 * has run, and changes made to components are looked for after a further one; a teleport is the
 * exception and is checked at once. Many expected heights follow from the shared ground, whose top
 * is at zero.
 */
using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>Rigid bodies and colliders as scene components: placements, contact notifications, data problems.</summary>
public sealed class PhysicsComponentTests : IDisposable
{
    /// <summary>
    /// A box 1 high centred at -0.5 has its top at y = 0, so a default box or sphere comes to rest
    /// with its centre at 0.5. The text is pasted into the scene arrays below, and its probe lets a
    /// test see contacts from the ground's side.
    /// </summary>
    private const string Ground = """{"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "box-collider", "Size": [40, 1, 40]}, {"type": "probe"}]}""";
    private readonly SceneFixture _fx = Probes.Fixture();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_falling_box_lands_once_on_a_static_box_and_its_placement_follows_the_body()
    {
        _fx.Scene("Main", $$"""[{{Ground}}, {"name": "Crate", "position": [0, 3, 0], "components": [{"type": "rigid-body", "Mass": 5}, {"type": "box-collider"}, {"type": "probe"}]}]""");
        var engine = _fx.Loaded();
        var crate = engine.FindObject("Crate")!;
        var ground = engine.FindObject("Ground")!;
        var body = crate.GetComponent<RigidBody>()!;

        // Free fall at about 9.8 would take the crate some 0.8 down in this time, to about 2.2, at
        // nearly 4 units a second. Both checks leave room around that, and the crate is still well
        // clear of the ground.
        engine.RunFor(0.4);
        Assert.InRange(crate.Placement.Position.Y, 1.5f, 2.7f);
        Assert.True(body.LinearVelocity.Y < -2f, $"falling, velocity {body.LinearVelocity}");
        Assert.Equal(engine.Physics.BodyOf(body).Position, crate.Placement.Position);
        Assert.Empty(crate.GetComponent<Probe>()!.Collisions);

        engine.RunFor(3);
        // With a float as third argument the comparison allows that much difference; an integer
        // there would mean decimal places.
        Assert.Equal(0.5f, crate.Placement.Position.Y, 0.05f);
        Assert.Equal(5f, engine.Physics.BodyOf(body).Mass);
        var hits = crate.GetComponent<Probe>()!.Collisions;
        // The crate has been lying on the ground for many steps by now, so a single entry shows
        // that a contact is reported when it begins and not again while it lasts.
        Assert.Single(hits);
        Assert.Same(ground, hits[0].Other);
        Assert.Same(ground.GetComponent<BoxCollider>(), hits[0].OtherCollider);
        Assert.Same(crate.GetComponent<BoxCollider>(), hits[0].OwnCollider);
        var back = Assert.Single(ground.GetComponent<Probe>()!.Collisions);
        Assert.Same(crate, back.Other);
    }

    [Fact]
    public void A_trigger_reports_each_entry_once_to_both_parties()
    {
        _fx.Scene("Main", $$"""
            [
              {"name": "Gate", "position": [0, 1, 0], "components": [{"type": "box-collider", "IsTrigger": true, "Size": [2, 2, 2]}, {"type": "probe"}]},
              {"name": "Shuttle", "position": [-5, 1, 0], "components": [{"type": "rigid-body", "Kind": "Kinematic"}, {"type": "box-collider", "Size": [0.5, 0.5, 0.5]}, {"type": "probe"}]}
            ]
            """);
        var engine = _fx.Engine();
        // Back and forth through the gate twice: -5 to 5 and back, 10 units a second.
        Journal.Of(engine).On("physics:Shuttle", p =>
        {
            double t = p.Engine.Time.Time;
            float x = (float)(t < 1 ? -5 + 10 * t : 5 - 10 * (t - 1));
            p.Placement.Position = new Vector3(x, 1, 0);
        });
        engine.LoadSceneNow(0);
        // The shapes overlap while x is within 1 + 0.25 of the gate's centre, about 0.25 s or a
        // dozen steps per pass. The second pass is over by t = 1.63, so two entries mean one for
        // each pass, not one for each step.
        engine.RunFor(2.2);

        var gate = engine.FindObject("Gate")!;
        var shuttle = engine.FindObject("Shuttle")!;
        var gateProbe = gate.GetComponent<Probe>()!;
        Assert.Equal(2, gateProbe.TriggersEntered.Count);
        Assert.All(gateProbe.TriggersEntered, c => Assert.Same(shuttle.GetComponent<BoxCollider>(), c));
        var shuttleProbe = shuttle.GetComponent<Probe>()!;
        Assert.Equal(2, shuttleProbe.TriggersEntered.Count);
        Assert.All(shuttleProbe.TriggersEntered, c => Assert.Same(gate.GetComponent<BoxCollider>(), c));
        // Contacts with a trigger go to the trigger list alone, on both sides.
        Assert.Empty(gateProbe.Collisions);
        Assert.Empty(shuttleProbe.Collisions);
    }

    [Fact]
    public void The_other_party_is_the_object_carrying_its_rigid_body_not_the_child_with_the_collider()
    {
        // The rock is 1 high and centred at 0.5, so its top is at 1 and the car settles at 1.5
        // without touching the ground. That leaves one contact to examine. The body and the tag
        // are on the parent while the collider is on the child, which lets the test tell the two
        // apart.
        _fx.Scene("Main", $$"""
            [
              {{Ground}},
              {"name": "Stone", "tag": "Stone", "position": [0, 0.5, 0], "components": [{"type": "rigid-body", "Kind": "Kinematic"}, {"type": "probe"}],
               "children": [{"name": "Rock", "components": [{"type": "box-collider", "Size": [2, 1, 2]}, {"type": "probe"}]}]},
              {"name": "Car", "tag": "Player", "position": [0, 2.5, 0], "components": [{"type": "rigid-body"}, {"type": "box-collider"}, {"type": "probe"}]}
            ]
            """);
        var engine = _fx.Loaded();
        engine.RunFor(2);

        var stone = engine.FindObject("Stone")!;
        var car = engine.FindObject("Car")!;
        var hit = Assert.Single(car.GetComponent<Probe>()!.Collisions);
        Assert.Same(stone, hit.Other);
        Assert.Equal("Stone", hit.Other.Tag);
        // The notification still names the exact collider that was touched, although the other
        // party is its parent.
        Assert.Same(engine.FindObject("Rock")!.GetComponent<BoxCollider>(), hit.OtherCollider);
        Assert.Same(car, Assert.Single(stone.GetComponent<Probe>()!.Collisions).Other);
        Assert.Equal(1.5f, car.Placement.Position.Y, 0.05f);
    }

    [Fact]
    public void A_destroyed_child_collider_stops_colliding_with_the_rest_of_its_body()
    {
        // The car itself has no collider. The shell sits at its middle and the nose 2 units along
        // Z, so removing the shell leaves the body with a shape well off its origin.
        _fx.Scene("Main", $$"""
            [
              {{Ground}},
              {"name": "Car", "position": [0, 3, 0], "components": [{"type": "rigid-body"}, {"type": "probe"}],
               "children": [{"name": "Shell", "components": [{"type": "box-collider"}]}, {"name": "Nose", "position": [0, 0, 2], "components": [{"type": "box-collider"}]}]}
            ]
            """);
        var engine = _fx.Loaded();
        engine.RunFor(0.1);
        var car = engine.FindObject("Car")!;
        // Taken just before the child is destroyed; a body rebuilt from rest would show a slower
        // fall in the next frame.
        Vector3 velocity = car.GetComponent<RigidBody>()!.LinearVelocity;

        engine.Destroy(engine.FindObject("Shell")!);
        engine.StepFrame();
        Assert.True(car.GetComponent<RigidBody>()!.LinearVelocity.Y <= velocity.Y, "the body keeps falling as it was");
        engine.RunFor(3);

        // Only the nose is left to land on: with no shell holding it up, the car's middle sinks
        // below where the shell would have rested (0.5), swinging about the nose.
        Assert.Single(car.GetComponent<Probe>()!.Collisions);
        Assert.True(car.Placement.Position.Y < 0.3f, $"car at {car.Placement.Position}");
        // Looks at the physics body itself, since a shape left behind there could go on colliding
        // even though its component is gone.
        var shapes = engine.Physics.BodyOf(car.GetComponent<RigidBody>()!).Shapes;
        Assert.Single(shapes);
        Assert.Same(engine.FindObject("Nose")!.GetComponent<BoxCollider>(), shapes[0].Owner);
    }

    [Fact]
    public void A_destroyed_scenery_collider_leaves_the_world()
    {
        _fx.Scene("Main", $$"""[{{Ground}}, {"name": "Ball", "position": [0, 3, 0], "components": [{"type": "rigid-body"}, {"type": "sphere-collider"}]}]""");
        var engine = _fx.Loaded();
        // One frame is run first so that the count includes the bodies of both objects; the ground
        // counts as one although it has no rigid body component.
        engine.StepFrame();
        int bodies = engine.Physics.BodyCount;

        engine.Destroy(engine.FindObject("Ground")!);
        engine.RunFor(2);

        Assert.Equal(bodies - 1, engine.Physics.BodyCount);
        // On the ground the ball would have stopped at 0.5, so a height below -5 shows that the
        // collider no longer acts.
        Assert.True(engine.FindObject("Ball")!.Placement.Position.Y < -5f);
    }

    [Fact]
    public void Notifications_skip_inactive_objects()
    {
        _fx.Scene("Main", """
            [
              {"name": "Gate", "position": [0, 1, 0], "components": [{"type": "box-collider", "IsTrigger": true, "Size": [4, 1, 4]}, {"type": "probe"}]},
              {"name": "Ball", "position": [0, 4, 0], "components": [{"type": "rigid-body"}, {"type": "sphere-collider"}, {"type": "probe"}]}
            ]
            """);
        var engine = _fx.Loaded();
        engine.StepFrame();
        // Switched off while the ball is still far above: the gate's top is at 1.5 and the ball
        // started at 4.
        engine.FindObject("Gate")!.ActiveSelf = false;
        engine.RunFor(1.5);

        Assert.Empty(engine.FindObject("Gate")!.GetComponent<Probe>()!.TriggersEntered);
        Assert.Empty(engine.FindObject("Ball")!.GetComponent<Probe>()!.TriggersEntered);
        // Without this check the empty lists would prove nothing, as the ball might simply not
        // have reached the gate yet.
        Assert.True(engine.FindObject("Ball")!.Placement.Position.Y < 0f, "the ball fell through the gate");
    }

    [Theory]
    [InlineData("""{"type": "box-collider", "Size": [1, 0, 1]}""", "box-collider")]
    [InlineData("""{"type": "sphere-collider", "Radius": -1}""", "sphere-collider")]
    [InlineData("""{"type": "mesh-collider", "Vertices": [[0, 0, 0], [1, 0, 0], [0, 0, 1]], "Indices": [0, 1, 2]}""", "mesh-collider")]
    public void A_collider_the_physics_cannot_take_is_logged_with_its_object_and_the_rest_runs(string collider, string kind)
    {
        // The faulty collider stands on an object with a rigid body, 3 units to the side of the
        // ball, so the two cannot disturb each other.
        _fx.Scene("Main", $$"""[{{Ground}}, {"name": "Odd", "position": [0, 3, 0], "components": [{"type": "rigid-body"}, {{collider}}]}, {"name": "Ball", "position": [3, 3, 0], "components": [{"type": "rigid-body"}, {"type": "sphere-collider"}, {"type": "probe"}]}]""");
        var engine = _fx.Loaded();

        engine.RunFor(2);

        // Exactly one error may match, although about a hundred frames have run, so the problem
        // must not be logged again on each step. The ball's resting height then shows that the
        // rest of the scene was simulated.
        Assert.Single(_fx.Errors, e => e.Contains("'Odd'", StringComparison.Ordinal) && e.Contains(kind, StringComparison.Ordinal));
        Assert.Equal(0.5f, engine.FindObject("Ball")!.Placement.Position.Y, 0.05f);
    }

    /// <summary>Scenery colliders with a way of pushing or a friction they cannot have, and the word the log must name.</summary>
    [Theory]
    [InlineData("""{"type": "box-collider", "Push": "OutOfFace", "PushAxis": [0, 0, 0]}""", "PushAxis")]
    [InlineData("""{"type": "box-collider", "IsTrigger": true, "Push": "AcrossAxis"}""", "trigger")]
    [InlineData("""{"type": "mesh-collider", "Vertices": [[0, 0, 0], [1, 0, 0], [0, 0, 1]], "Indices": [0, 2, 1], "Push": "OutOfFace"}""", "triangle meshes")]
    [InlineData("""{"type": "sphere-collider", "Friction": -1}""", "Friction")]
    [InlineData("""{"type": "box-collider", "IsTrigger": true, "Friction": 0.2}""", "trigger")]
    public void A_push_or_friction_a_collider_cannot_have_is_logged_with_its_object_and_the_rest_runs(string collider, string words)
    {
        // Here the odd collider has no rigid body and is therefore scenery. At x = 5 it stays
        // clear of the ball, which must land on the ground as usual.
        _fx.Scene("Main", $$"""[{{Ground}}, {"name": "Odd", "position": [5, 1, 0], "components": [{{collider}}]}, {"name": "Ball", "position": [3, 3, 0], "components": [{"type": "rigid-body"}, {"type": "sphere-collider"}, {"type": "probe"}]}]""");
        var engine = _fx.Loaded();

        engine.RunFor(2);

        Assert.Single(_fx.Errors, e => e.Contains("'Odd'", StringComparison.Ordinal) && e.Contains(words, StringComparison.Ordinal));
        Assert.Equal(0.5f, engine.FindObject("Ball")!.Placement.Position.Y, 0.05f);
    }

    [Fact]
    public void A_scenery_wall_from_scene_data_pushes_out_of_its_face_with_its_own_friction()
    {
        // A wall along Z whose face looks to -X, and a crate set down across its top.
        _fx.Scene("Main", $$"""[{{Ground}}, {"name": "Wall", "position": [0, 1, 0], "components": [{"type": "box-collider", "Size": [1, 2, 20], "Push": "OutOfFace", "PushAxis": [-1, 0, 0], "Friction": 0.05}]}, {"name": "Crate", "position": [0, 2.4, 0], "components": [{"type": "rigid-body", "Mass": 5}, {"type": "box-collider", "Size": [2, 1, 2]}]}]""");
        var engine = _fx.Loaded();
        var wall = engine.FindObject("Wall")!.GetComponent<BoxCollider>()!;
        Assert.Equal((PushDirection.OutOfFace, -Vector3.UnitX, 0.05f), (wall.Push, wall.PushAxis, wall.Friction));

        engine.RunFor(3);

        var crate = engine.FindObject("Crate")!.Placement.Position;
        // Beside the wall the crate's centre would be at x = -0.5 - 1 = -1.5 and y = 0.5. The
        // limits allow 0.1 of slack on each, yet exclude a crate still on top or partly inside.
        Assert.True(crate.X < -1.4f && crate.Y < 0.6f, $"the crate stayed on or in the wall, at {crate}");
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void A_mass_that_is_not_positive_is_logged_once_and_the_body_keeps_a_usable_mass()
    {
        // The value 0 must be replaced by something the simulation can use: the crate still has to
        // fall from 3 and come to rest at 0.5, with one log entry for the whole run.
        _fx.Scene("Main", $$"""[{{Ground}}, {"name": "Crate", "position": [0, 3, 0], "components": [{"type": "rigid-body", "Mass": 0}, {"type": "box-collider"}]}]""");
        var engine = _fx.Loaded();

        engine.RunFor(2);

        Assert.Single(_fx.Errors, e => e.Contains("'Crate'", StringComparison.Ordinal) && e.Contains("Mass", StringComparison.Ordinal));
        Assert.Equal(0.5f, engine.FindObject("Crate")!.Placement.Position.Y, 0.05f);
    }

    [Fact]
    public void Centre_of_mass_and_mass_changes_reach_the_body()
    {
        _fx.Scene("Main", """[{"name": "Crate", "components": [{"type": "rigid-body", "Mass": 1, "CentreOfMass": [0, -0.25, 0]}, {"type": "box-collider"}]}]""");
        var engine = _fx.Loaded();
        engine.StepFrame();
        var rb = engine.FindObject("Crate")!.GetComponent<RigidBody>()!;
        Assert.Equal(new Vector3(0, -0.25f, 0), engine.Physics.BodyOf(rb).CentreOfMass);

        rb.Mass = 7;
        rb.CentreOfMass = new Vector3(0, -0.4f, 0);
        // The new values are set on the component and looked for on the body only after another
        // frame has run.
        engine.StepFrame();
        Assert.Equal(7f, engine.Physics.BodyOf(rb).Mass);
        Assert.Equal(new Vector3(0, -0.4f, 0), engine.Physics.BodyOf(rb).CentreOfMass);
    }

    [Fact]
    public void Velocity_set_before_the_body_exists_is_kept_and_teleport_stops_it()
    {
        _fx.Scene("Main", """[{"name": "Puck", "components": [{"type": "rigid-body"}, {"type": "sphere-collider"}]}]""");
        var engine = _fx.Loaded();
        var rb = engine.FindObject("Puck")!.GetComponent<RigidBody>()!;
        // Set after loading but before any frame has run. One step at 3 units a second covers
        // 0.06, which is why the check below asks for more than 0.05.
        rb.LinearVelocity = new Vector3(3, 0, 0);
        engine.StepFrame();
        Assert.Equal(3f, rb.LinearVelocity.X, 0.01f);
        Assert.True(rb.Placement.Position.X > 0.05f);

        // No frame is run after the teleport, so the velocity, the placement and the ray below
        // must all reflect it at once.
        rb.Teleport(new Vector3(0, 10, 0), Quaternion.Identity);
        Assert.Equal(Vector3.Zero, rb.LinearVelocity);
        Assert.Equal(new Vector3(0, 10, 0), rb.Placement.Position);
        // The ray starts 10 above the new position and is 30 long, so it finds the puck only if
        // the physics world has moved it as well.
        Assert.True(engine.Physics.RayCast(new Vector3(0, 20, 0), -Vector3.UnitY, 30, null, out var hit));
        Assert.Same(rb.Object.GetComponent<SphereCollider>(), hit.Collider);
        // The same ray with the puck's own body passed as the one to leave out; nothing else is in
        // the scene, so it must hit nothing.
        Assert.False(engine.Physics.RayCast(new Vector3(0, 20, 0), -Vector3.UnitY, 30, rb, out _));
    }
}
