/*
 * Checks one-sided triangle meshes, ray casts and the search for nearby dynamic bodies. Most of
 * the tests lay the same two-triangle road through Road, turned up or left facing down, and then
 * probe it with rays or drop a box on it. Expected distances follow from the heights used: the
 * road lies at y = 1, so a ray from y = 5 meets it after 4. Several tests never step the world, so
 * their queries must see bodies as soon as they are created or moved.
 */
using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

public class RoadMeshAndRayTests
{
    // A 20 x 20 road at height 1 as two triangles, wound clockwise seen from above (facing down),
    // the way many exporters hand them over.
    private static readonly Vector3[] RoadVertices =
    [
        new(-10f, 0f, -10f), new(10f, 0f, -10f), new(10f, 0f, 10f), new(-10f, 0f, 10f),
    ];

    /// <summary>
    /// For triangle 0, 1, 2 the cross product of its edges, (20, 0, 0) and (20, 0, 20), is (0,
    /// -400, 0), which points down.
    /// </summary>
    private static readonly int[] DownwardIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>
    /// An explicit null keeps the winding as given, while leaving the argument out of
    /// AddTriangleMesh turns floors up, as the default test below shows.
    /// </summary>
    private static PhysicsBody Road(PhysicsWorld world, Vector3? faceToward, out PhysicsShape shape)
    {
        var road = world.CreateBody(BodyKind.Static, new Vector3(0f, 1f, 0f), Quaternion.Identity, "road");
        shape = road.AddTriangleMesh(RoadVertices, DownwardIndices, "road mesh", faceToward);
        return road;
    }

    [Fact]
    public void A_road_re_wound_to_face_up_is_hit_from_above_and_carries_a_box()
    {
        using var t = new PhysicsTestWorld();
        var road = Road(t.World, Vector3.UnitY, out var mesh);
        Assert.Equal(2, mesh.FlippedTriangles);

        // The direction has length 2 on purpose: the distance must still come back as 4 units, not
        // as 2 multiples of the direction.
        Assert.True(t.World.RayCast(new Vector3(0.3f, 5f, 0.2f), new Vector3(0f, -2f, 0f), 10f, null, out var hit));
        Assert.Same(road, hit.Body);
        Assert.Same(mesh, hit.Shape);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector3(0.3f, 1f, 0.2f), hit.Point);
        Assert.True(hit.Normal.Y > 0.999f);

        // Too short a ray, and a ray from below the one-sided road, find nothing.
        Assert.False(t.World.RayCast(new Vector3(0.3f, 5f, 0.2f), -Vector3.UnitY, 3.9f, null, out _));
        Assert.False(t.World.RayCast(new Vector3(0.3f, -5f, 0.2f), Vector3.UnitY, 20f, null, out _));

        var box = t.Box(BodyKind.Dynamic, new Vector3(0.5f, 3f, -0.5f), Vector3.One, "box");
        t.Run(3f);
        // At rest the unit box's centre is half a unit above the road, at 1.5; the range leaves
        // room for it to sink in a little.
        Assert.InRange(box.Position.Y, 1.4f, 1.55f);
    }

    [Fact]
    public void By_default_a_mesh_faces_up_and_its_walls_keep_their_winding()
    {
        // A downward-wound road plus a wall along its +X edge facing the road (towards -X).
        Vector3[] vertices =
        [
            .. RoadVertices,
            new(10f, 0f, -10f), new(10f, 3f, -10f), new(10f, 3f, 10f), new(10f, 0f, 10f),
        ];
        // Triangle 4, 6, 5 has edges (0, 3, 20) and (0, 3, 0), whose cross product (-60, 0, 0)
        // points to -X, towards the road.
        int[] indices = [.. DownwardIndices, 4, 6, 5, 4, 7, 6];
        using var world = new PhysicsWorld();
        var track = world.CreateBody(BodyKind.Static, Vector3.Zero, Quaternion.Identity, "track");
        var mesh = track.AddTriangleMesh(vertices, indices, "track mesh");

        // Two of the four triangles are turned: the road's pair, not the wall's.
        Assert.Equal(2, mesh.FlippedTriangles);
        Assert.True(world.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, null, out var road));
        Assert.Equal(5f, road.Distance, 4);
        Assert.True(world.RayCast(new Vector3(0f, 1f, 0f), Vector3.UnitX, 20f, null, out var wall));
        Assert.Equal(10f, wall.Distance, 4);
        Assert.True(wall.Normal.X < -0.999f);
    }

    [Theory]
    [InlineData(0f, 0f)]         // the diagonal both triangles share
    [InlineData(2.5f, 2.5f)]
    [InlineData(-3.7f, -3.7f)]
    [InlineData(10f, 3f)]        // the road's outer edge
    [InlineData(2f, -3f)]
    public void Rays_along_shared_and_outer_edges_still_hit_the_road(float x, float z)
    {
        using var world = new PhysicsWorld();
        var road = Road(world, Vector3.UnitY, out _);

        // Points with x = z lie on the diagonal from corner 0 to corner 2. A hit test that shut
        // out its own borders would let such a ray slip between the triangles; (2, -3) is an
        // ordinary inner point to compare with.
        Assert.True(world.RayCast(new Vector3(x, 5f, z), -Vector3.UnitY, 10f, null, out var hit));
        Assert.Same(road, hit.Body);
        Assert.Equal(4f, hit.Distance, 4);
    }

    [Fact]
    public void A_road_left_facing_down_lets_rays_and_bodies_through()
    {
        using var t = new PhysicsTestWorld();
        Road(t.World, null, out var mesh);
        Assert.Equal(0, mesh.FlippedTriangles);

        Assert.False(t.World.RayCast(new Vector3(0.3f, 5f, 0.2f), -Vector3.UnitY, 10f, null, out _));
        var box = t.Box(BodyKind.Dynamic, new Vector3(0.5f, 3f, -0.5f), Vector3.One, "box");
        t.Run(2f);
        // Two seconds of free fall is nearly 20 units, so a box that met nothing ends far below
        // the road.
        Assert.True(box.Position.Y < 0f);
    }

    [Fact]
    public void Rays_pass_through_triggers_and_the_ignored_body()
    {
        using var t = new PhysicsTestWorld();
        var road = Road(t.World, Vector3.UnitY, out _);
        // The trigger spans y = 2.5 to 3.5, above the car's top at 2.1, so the ray from y = 10
        // crosses it before it reaches the car.
        t.Box(BodyKind.Static, new Vector3(0f, 3f, 0f), new Vector3(4f, 1f, 4f), "finish line", trigger: true);
        var car = t.Box(BodyKind.Dynamic, new Vector3(0f, 1.6f, 0f), new Vector3(2f, 1f, 4f), "car");

        Assert.True(t.World.RayCast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, null, out var first));
        Assert.Same(car, first.Body);
        Assert.Equal(2.1f, first.Point.Y, 3);

        // Wheel ray from inside the car down to the road.
        Assert.True(t.World.RayCast(new Vector3(0.8f, 1.6f, 1.5f), -Vector3.UnitY, 2f, car, out var wheel));
        Assert.Same(road, wheel.Body);
        Assert.Equal(0.6f, wheel.Distance, 4);
    }

    [Fact]
    public void Bad_meshes_are_refused_with_the_reason()
    {
        using var world = new PhysicsWorld();
        var road = world.CreateBody(BodyKind.Static, Vector3.Zero, Quaternion.Identity, "road");

        // Four vertices allow indices 0 to 3. The 4 is in the second triangle, which the message
        // counts from zero as triangle 1.
        var outOfRange = Assert.Throws<ArgumentException>(() => road.AddTriangleMesh(RoadVertices, [0, 1, 2, 0, 2, 4], null));
        Assert.Contains("triangle 1", outOfRange.Message);
        var notTriples = Assert.Throws<ArgumentException>(() => road.AddTriangleMesh(RoadVertices, [0, 1], null));
        Assert.Contains("multiple of 3", notTriples.Message);
        // Using vertex 1 twice gives a triangle with no area.
        var flat = Assert.Throws<ArgumentException>(() => road.AddTriangleMesh(RoadVertices, [0, 1, 1], null));
        Assert.Contains("degenerate", flat.Message);

        // The mesh itself is valid here; it is refused because the body is dynamic, hence the
        // different exception type.
        var car = world.CreateBody(BodyKind.Dynamic, Vector3.Zero, Quaternion.Identity, "car");
        Assert.Throws<InvalidOperationException>(() => car.AddTriangleMesh(RoadVertices, DownwardIndices, null));
    }

    [Theory]
    [InlineData(8.9f, false)]
    [InlineData(9.1f, true)]
    public void A_dynamic_body_is_near_a_point_only_within_the_radius_and_follows_a_teleport(float radius, bool near)
    {
        using var t = new PhysicsTestWorld();
        t.Box(BodyKind.Static, Vector3.Zero, Vector3.One, "wall");
        t.Box(BodyKind.Kinematic, new Vector3(0f, 0f, 3f), Vector3.One, "lift");
        var self = t.Box(BodyKind.Dynamic, new Vector3(0f, 0f, -3f), Vector3.One, "self");

        // A 2 m box whose nearest face is 9 m from the origin; the others, close by, never count.
        var car = t.Box(BodyKind.Dynamic, new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f), "car");
        Assert.Equal(near, t.World.AnyDynamicWithin(Vector3.Zero, radius, self));
        // The near face of self is 2.5 from the origin, so 2.6 reaches it: ignoring self finds
        // nothing, while ignoring the car finds self.
        Assert.False(t.World.AnyDynamicWithin(Vector3.Zero, 2.6f, self));
        Assert.True(t.World.AnyDynamicWithin(Vector3.Zero, 2.6f, car));

        // No step follows the move, so the search has to use the new position at once. The near
        // face is now at z = -11, again 9 from the point asked about.
        car.Position = new Vector3(0f, 0f, -10f);
        Assert.Equal(near, t.World.AnyDynamicWithin(new Vector3(0f, 0f, -20f), radius, self));
        // At its old place the car would be 9 from this point, so with radius 9.1 a stale position
        // would be found.
        Assert.False(t.World.AnyDynamicWithin(new Vector3(20f, 0f, 0f), radius, self));
    }
}
