/*
 * Checks how a scene object's placement combines with its parents' placements, and how Euler
 * angles in degrees map to quaternions. Most tests set local or world values through one member
 * and read them back through another, or compare them with figures worked out by hand. The Near
 * overloads compare with a tolerance, since results pass through float trigonometry. xUnit makes a
 * new instance for each test case, so the constructor and Dispose give every case its own fixture
 * and engine.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Runtime;

public sealed class PlacementTests : IDisposable
{
    private const float Eps = 1e-4f;
    private readonly SceneFixture _fx = Probes.Fixture();
    private readonly Engine _engine;

    public PlacementTests()
    {
        _fx.Scene("Empty", "[]");
        _engine = _fx.Loaded();
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Re_parenting_keeps_the_local_placement_not_the_world_one()
    {
        var parent = _engine.CreateObject("Parent");
        parent.Placement.SetLocal(new Vector3(10, 0, 0), Angles.FromEuler(new Vector3(0, 90, 0)));
        parent.Placement.LocalScale = new Vector3(2);
        var child = _engine.CreateObject("Child");
        var localRotation = Angles.FromEuler(new Vector3(0, 30, 0));
        child.Placement.SetLocal(new Vector3(1, 2, 3), localRotation);

        child.SetParent(parent);

        Assert.Same(parent, child.Parent);
        Assert.Contains(child, parent.Children);
        Assert.DoesNotContain(child, _engine.Roots);
        Near(new Vector3(1, 2, 3), child.Placement.LocalPosition);
        Near(localRotation, child.Placement.LocalRotation);
        // Under the parent: scaled by 2, turned 90 degrees about Y (+Z goes to +X), moved by 10 on X.
        Near(new Vector3(10 + 6, 4, -2), child.Placement.Position);
        Near(Angles.FromEuler(new Vector3(0, 120, 0)), child.Placement.Rotation);

        // Without a parent, local and world placement coincide, so the world position becomes the
        // untouched local (1, 2, 3) instead of staying at (16, 4, -2).
        child.SetParent(null);
        Near(new Vector3(1, 2, 3), child.Placement.Position);
        Assert.Contains(child, _engine.Roots);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_world_setters_convert_to_local()
    {
        var root = _engine.CreateObject("Root");
        root.Placement.SetLocal(new Vector3(0, 5, 0), Angles.FromEuler(new Vector3(0, 90, 0)));
        var mid = _engine.CreateObject("Mid", root);
        mid.Placement.SetLocal(new Vector3(0, 0, 2), Angles.FromEuler(new Vector3(30, 0, 0)));
        // The uneven scale makes the inverse divide Y by 2 as well as undo the turn and the shift;
        // the probe's round trip below fails if any of these is skipped.
        mid.Placement.LocalScale = new Vector3(1, 2, 1);
        var leaf = _engine.CreateObject("Leaf", mid);

        var world = new Vector3(3, -1, 7);
        var worldRotation = Angles.FromEuler(new Vector3(10, 200, 5));
        leaf.Placement.SetWorld(world, worldRotation);
        Near(world, leaf.Placement.Position);
        Near(worldRotation, leaf.Placement.Rotation);
        Near(leaf.Placement.LocalPosition, mid.Placement.InverseTransformPoint(world));
        Near(world, mid.Placement.TransformPoint(leaf.Placement.LocalPosition));

        var probe = new Vector3(0.5f, -2, 4);
        Near(probe, mid.Placement.InverseTransformPoint(mid.Placement.TransformPoint(probe)));
        Near(Vector3.Transform(Vector3.UnitZ, mid.Placement.Rotation), mid.Placement.Forward);
        Near(mid.Placement.TransformDirection(Vector3.UnitX), mid.Placement.Right);

        // The leaf is not touched from here on, yet its version must change when an ancestor
        // moves, so that a holder of the old number can tell. Only a difference is required, not
        // an increase.
        long before = leaf.Placement.Version;
        root.Placement.Position += new Vector3(1, 0, 0);
        Assert.NotEqual(before, leaf.Placement.Version);
        Near(world + new Vector3(1, 0, 0), leaf.Placement.Position);
    }

    /// <summary>
    /// All cases keep X below 90 or above 270 and every angle from 0 up to 360. Outside that a
    /// rotation has a second spelling, as (100, 0, 0) equals (80, 180, 180), and comparing the
    /// numbers would prove nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(330f, 45f, 10f)]
    [InlineData(80f, 300f, 200f)]
    [InlineData(285f, 135f, 359f)]
    public void World_Euler_angles_set_then_read_give_the_same_angles_under_a_turned_parent(float x, float y, float z)
    {
        var parent = _engine.CreateObject("Parent");
        parent.Placement.LocalEulerAngles = new Vector3(15, 40, -25);
        var obj = _engine.CreateObject("Obj", parent);

        obj.Placement.EulerAngles = new Vector3(x, y, z);

        Near(new Vector3(x, y, z), obj.Placement.EulerAngles, 0.01f);
        Near(Angles.FromEuler(new Vector3(x, y, z)), obj.Placement.Rotation);
    }

    /// <summary>
    /// At a pitch of 90 or 270, yaw and roll turn about the same vertical axis, so only their
    /// combination is fixed: (90, 30, 20) is the same rotation as (90, 10, 0). The test therefore
    /// compares rotations, and expects the yaw itself back only where the roll is zero.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 30f, 0f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(270f, 10f, 45f)]
    public void Straight_up_or_down_the_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var obj = _engine.CreateObject("Obj");
        obj.Placement.EulerAngles = new Vector3(x, y, z);

        var read = obj.Placement.EulerAngles;

        Assert.Equal(x, read.X, 0.01f);
        Near(Angles.FromEuler(new Vector3(x, y, z)), Angles.FromEuler(read));
        if (z == 0f)
        {
            Assert.Equal(y, read.Y, 0.01f);
        }
    }

    [Fact]
    public void Euler_angles_apply_roll_then_pitch_then_yaw_right_handed()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(new Vector3(0, 90, 0))));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(new Vector3(90, 0, 0))));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Angles.FromEuler(new Vector3(0, 0, 90))));

        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * Angles.DegToRad);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20 * Angles.DegToRad);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10 * Angles.DegToRad);
        // The right-hand factor of a quaternion product acts first, so this applies roll, then
        // pitch, then yaw. The vector holds them as (pitch, yaw, roll).
        Near(yaw * pitch * roll, Angles.FromEuler(new Vector3(20, 10, 30)));
        // Reading wraps -10 to 350. The vectors are compared because the quaternion check would
        // accept either spelling.
        Assert.Equal(new Vector3(350, 0, 0), Angles.ToEuler(Angles.FromEuler(new Vector3(-10, 0, 0))), new Vec3Near(0.01f));
    }

    [Fact]
    public void Rotating_about_an_axis_turns_the_position_and_the_orientation_by_the_same_rotation()
    {
        var target = _engine.CreateObject("Target");
        target.Placement.Position = new Vector3(4, 1, -2);
        var camera = _engine.CreateObject("Camera");
        camera.Placement.Position = target.Placement.Position + new Vector3(10, 3, 0);
        camera.Placement.Rotation = LookAt(target.Placement.Position - camera.Placement.Position);
        Near(Vector3.Normalize(new Vector3(-10, -3, 0)), camera.Placement.Forward);

        camera.Placement.RotateAround(target.Placement.Position, new Vector3(0, -1, 0), 0.9f);

        var offset = camera.Placement.Position - target.Placement.Position;
        // The offset starts as (10, 3, 0). Turning it 0.9 degrees about -Y gives X = 10 cos 0.9 =
        // 9.999 and Z = 10 sin 0.9 = 0.157, while Y lies along the axis and stays 3.
        Assert.Equal(9.999f, offset.X, 0.001f);
        Assert.Equal(3f, offset.Y, 0.0001f);
        Assert.Equal(0.157f, offset.Z, 0.001f);
        Near(Vector3.Normalize(-offset), camera.Placement.Forward);
        Near(10f, new Vector2(offset.X, offset.Z).Length(), 0.001f);

        // A full turn in steps comes back where it started.
        for (int i = 1; i < 400; i++)
        {
            camera.Placement.RotateAround(target.Placement.Position, new Vector3(0, -1, 0), 0.9f);
        }

        // One step before the loop and 399 inside it make 400 x 0.9 = 360 degrees. The wider
        // tolerance leaves room for rounding that builds up over the steps.
        Near(target.Placement.Position + new Vector3(10, 3, 0), camera.Placement.Position, 0.01f);
    }

    [Fact]
    public void Rotating_a_child_about_an_axis_works_in_world_space()
    {
        var parent = _engine.CreateObject("Rig");
        parent.Placement.SetLocal(new Vector3(5, 0, 0), Angles.FromEuler(new Vector3(0, 45, 0)));
        var child = _engine.CreateObject("Arm", parent);
        child.Placement.Position = new Vector3(7, 0, 0);

        child.Placement.RotateAround(new Vector3(5, 0, 0), Vector3.UnitY, 90);

        // The offset from the pivot is (2, 0, 0), and a quarter turn about Y takes +X to -Z. Had
        // the pivot been read in the parent's shifted and turned frame, the result would differ.
        Near(new Vector3(5, 0, -2), child.Placement.Position);
    }

    /// <summary>
    /// Gives the rotation that turns +Z onto the direction, without roll. The arcsine is negated
    /// because positive pitch tips +Z downwards: for (-10, -3, 0) the yaw is -90 and the pitch
    /// about +16.7. The direction must not be zero, as normalizing it would give NaN.
    /// </summary>
    private static Quaternion LookAt(Vector3 direction)
    {
        direction = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(direction.X, direction.Z) * Angles.RadToDeg;
        float pitch = -MathF.Asin(direction.Y) * Angles.RadToDeg;
        return Angles.FromEuler(new Vector3(pitch, yaw, 0));
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(float expected, float actual, float eps) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between the two, so this limit accepts a difference
    /// of about half a degree.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    private sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;

        public int GetHashCode(Vector3 v) => 0;
    }
}
