/*
 * Checks how bodies respond to damping, sleep, mass and centre of mass, and that bad arguments are
 * refused. Tests that need exact figures build their own world and mostly switch gravity off, so
 * that only the effect under test moves the body. Those about resting or toppling use the shared
 * test world with a ground and let it run for some seconds. Shapes are added before the mass is
 * set.
 */
using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

public class BodyBehaviourTests
{
    /// <summary>
    /// Both step lengths cover one second, in 60 or 120 steps, and must agree: at rate 1 the speed
    /// falls from 10 to 10/e, about 3.679. The row with rate 0 must keep the full 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f / 60f)]
    [InlineData(1f, 1f / 60f)]
    [InlineData(1f, 1f / 120f)]
    public void Linear_damping_is_a_rate_per_second_whatever_the_step(float rate, float dt)
    {
        using var world = new PhysicsWorld(new PhysicsSettings { Gravity = Vector3.Zero, DefaultLinearDamping = rate });
        var body = world.CreateBody(BodyKind.Dynamic, Vector3.Zero, Quaternion.Identity, null);
        body.AddSphere(Vector3.Zero, 0.5f, false, null);
        body.LinearVelocity = new Vector3(10f, 0f, 0f);

        // Rounded because 1f / dt may come out just under a whole number, and a plain cast would
        // then drop a step.
        int steps = (int)MathF.Round(1f / dt);
        for (int i = 0; i < steps; i++)
        {
            world.Step(dt);
        }

        Assert.Equal(10f * MathF.Exp(-rate), body.LinearVelocity.X, 3);
    }

    /// <summary>
    /// The first row is the control: the same box does fall asleep within the run, so staying awake
    /// in the second row is down to the flag.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_body_that_may_not_sleep_stays_awake_at_rest(bool canSleep, bool awakeAfterwards)
    {
        using var t = new PhysicsTestWorld();
        t.Ground();
        var car = t.Box(BodyKind.Dynamic, new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f), "car");
        car.CanSleep = canSleep;

        t.Run(5f);

        Assert.Equal(awakeAfterwards, car.IsAwake);
    }

    [Fact]
    public void Mass_counts_solid_shapes_only_and_can_be_set()
    {
        using var world = new PhysicsWorld(new PhysicsSettings { Gravity = Vector3.Zero });
        var car = world.CreateBody(BodyKind.Dynamic, Vector3.Zero, Quaternion.Identity, "car");
        car.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 1f, 4f), false, null);
        car.AddSphere(Vector3.Zero, 5f, true, null);
        // The box has a volume of 2 × 1 × 4 = 8, so the default density is 1. The sphere, added as
        // a trigger, would bring over 500 more if it counted.
        Assert.Equal(8f, car.Mass, 3);

        car.SetMass(1200f);
        car.ApplyImpulse(new Vector3(0f, 0f, 2400f));
        Assert.Equal(1200f, car.Mass);
        // An impulse changes speed by impulse over mass: 2400 / 1200 = 2.
        Assert.Equal(2f, car.LinearVelocity.Z, 4);

        Assert.Throws<ArgumentOutOfRangeException>(() => car.SetMass(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => car.LinearDamping = -1f);
    }

    [Fact]
    public void Moving_the_centre_of_mass_leaves_the_body_where_it_is()
    {
        using var world = new PhysicsWorld();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var car = world.CreateBody(BodyKind.Dynamic, new Vector3(1f, 2f, 3f), rotation, "car");
        car.AddBox(new Vector3(0f, 0.5f, 0f), Quaternion.Identity, new Vector3(2f, 1f, 4f), false, null);

        car.SetMass(1000f, new Vector3(0f, -0.3f, 1f));

        AssertClose(new Vector3(1f, 2f, 3f), car.Position);
        // The quarter turn about Y carries local +Z onto world +X, so the offset (0, -0.3, 1)
        // becomes (1, -0.3, 0), added to the position (1, 2, 3).
        AssertClose(new Vector3(2f, 1.7f, 3f), car.WorldCentreOfMass);
        AssertClose(new Vector3(0f, -0.3f, 1f), car.CentreOfMass);

        // Turning about the origin swings the centre of mass round it.
        car.Rotation = Quaternion.Identity;
        AssertClose(new Vector3(1f, 2f, 3f), car.Position);
        AssertClose(new Vector3(1f, 1.7f, 4f), car.WorldCentreOfMass);

        // The box still sits where it was added: a ray meets its top at origin + 1.
        Assert.True(world.RayCast(new Vector3(1f, 10f, 3f), -Vector3.UnitY, 20f, null, out var hit));
        // The box centre is 0.5 above the origin and its half height is 0.5, so the top lies at 2
        // + 1 = 3.
        Assert.Equal(3f, hit.Point.Y, 3);
    }

    /// <summary>
    /// With its mass in the middle, the tower tips over beyond atan(0.5 / 1.5), about 18 degrees,
    /// so a 25 degree tilt fells it. Lowered by 1.3, the centre is only 0.2 above the base and the
    /// limit rises to about 68 degrees, so it swings back upright.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1.3f, true)]
    public void A_low_centre_of_mass_rights_a_tilted_tower(float centreHeight, bool staysUp)
    {
        using var t = new PhysicsTestWorld();
        t.Ground();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 25f * MathF.PI / 180f);
        var tower = t.World.CreateBody(BodyKind.Dynamic, new Vector3(0f, 1.6f, 0f), tilt, "tower");
        tower.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 3f, 1f), false, null);
        tower.SetMass(10f, new Vector3(0f, centreHeight, 0f));

        t.Run(4f);

        // The Y part of the body's up axis is the cosine of its tilt; above 0.99 means within
        // about 8 degrees of upright.
        float up = Vector3.Transform(Vector3.UnitY, tower.Rotation).Y;
        Assert.Equal(staysUp, up > 0.99f);
    }

    [Fact]
    public void Bad_settings_and_steps_are_refused_naming_the_value()
    {
        var substeps = Assert.Throws<ArgumentException>(() => new PhysicsWorld(new PhysicsSettings { Substeps = 0 }));
        Assert.Contains("Substeps", substeps.Message);
        var grace = Assert.Throws<ArgumentException>(() => new PhysicsWorld(new PhysicsSettings { ContactGraceSeconds = float.NaN }));
        Assert.Contains("ContactGraceSeconds", grace.Message);
        var contacts = Assert.Throws<ArgumentException>(() => new PhysicsWorld(new PhysicsSettings { ContactsPerBody = -1 }));
        Assert.Contains("ContactsPerBody", contacts.Message);

        using var world = new PhysicsWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(float.PositiveInfinity));
        Assert.Throws<ArgumentException>(() => world.RayCast(Vector3.Zero, Vector3.Zero, 10f, null, out _));

        using var other = new PhysicsWorld();
        var stranger = other.CreateBody(BodyKind.Static, Vector3.Zero, Quaternion.Identity, null);
        // Gives this world a body of its own, so the stranger can't be refused merely because the
        // world is empty.
        world.CreateBody(BodyKind.Static, Vector3.Zero, Quaternion.Identity, null);
        Assert.Throws<ArgumentException>(() => world.RemoveBody(stranger));
    }

    /// <summary>
    /// The tolerance is an absolute distance, and a NaN coordinate fails too, since comparing NaN
    /// with &lt; yields false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
