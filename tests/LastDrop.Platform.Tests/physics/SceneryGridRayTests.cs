/*
 * Casts rays through generated or hand-placed scenery and checks that the grid gives the hits the
 * tree gives. Scenery and Rays build a repeatable scene and ray set from seeds, Cast switches one
 * world between the two ways of searching, and AssertSameHits compares them ray by ray. Other
 * tests place bodies at known spots and check the body and distance found after moves, turns,
 * additions and removals. SceneryGridBuilds is read around such changes to pin down when the grid
 * is built again, and a first ray has to be cast before that count is taken.
 */
using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

/// <summary>
/// Rays find scenery through a grid of columns instead of the physics library's tree. Both must
/// find the same hit for every ray, whatever the scenery holds and however it changed since the
/// grid was built.
/// </summary>
public class SceneryGridRayTests
{
    /// <summary>
    /// A bumpy road of many small triangles sharing edges, over a ground far wider than a column,
    /// with boxes, spheres and capsules on it (some turned), a trigger, and a few moving bodies.
    /// </summary>
    private static PhysicsWorld Scenery(int seed, int cars = 5)
    {
        // One generator feeds props and then cars, so adding or reordering a draw changes
        // everything placed after it for a given seed.
        var random = new Random(seed);
        var world = new PhysicsWorld();
        var ground = world.CreateBody(BodyKind.Static, new Vector3(0f, -2f, 0f), Quaternion.Identity, "ground");
        // The top of the ground is at y = -1.5, below the road's lowest point of about -0.3, and
        // it reaches 300 m each way, far beyond the props.
        ground.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(600f, 1f, 600f), false, "ground box");

        // 60 x 60 m of road in 3 m squares, each two triangles, heights rolling.
        const int Squares = 20;
        // Squares times Side is 60 m, and the -30 offsets below centre the road on its body.
        const float Side = 3f;
        var vertices = new List<Vector3>();
        for (int z = 0; z <= Squares; z++)
        {
            for (int x = 0; x <= Squares; x++)
            {
                // Vertices are stored row by row, 21 to a row, since 20 squares need 21 edges. The
                // index arithmetic below depends on this order.
                vertices.Add(new Vector3((x * Side) - 30f, MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.4f) * 0.8f, (z * Side) - 30f));
            }
        }

        var indices = new List<int>();
        for (int z = 0; z < Squares; z++)
        {
            for (int x = 0; x < Squares; x++)
            {
                // The corners of one square: a and b on this row, c and d on the next. The first
                // square gives 0, 1, 21 and 22, hence the triangles 0, 21, 1 and 1, 21, 22. They
                // share the edge from b to c, and both are wound to face up.
                int a = (z * (Squares + 1)) + x;
                int b = a + 1;
                int c = a + Squares + 1;
                int d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        }

        var road = world.CreateBody(BodyKind.Static, new Vector3(0f, 0.5f, 0f), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f), "road");
        // The yaw of 0.3 rad keeps the triangles from lining up with the world's axes.
        road.AddTriangleMesh(vertices.ToArray(), indices.ToArray(), "road mesh");

        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(random.NextSingle() * 70f - 35f, random.NextSingle() * 3f, random.NextSingle() * 70f - 35f);
            var turn = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            var body = world.CreateBody(BodyKind.Static, at, turn, $"prop {i}");
            // Cycles through four kinds, ten props of each. The order matters to the tests that
            // pick props by name: prop 0 is a solid box, and each fourth prop is a trigger.
            switch (i % 4)
            {
                case 0:
                    body.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f + (3f * random.NextSingle()), 1f, 0.5f + (9f * random.NextSingle())), false, "barrier");
                    break;
                case 1:
                    body.AddSphere(new Vector3(0f, 0.3f, 0f), 0.4f + random.NextSingle(), false, "stone");
                    break;
                case 2:
                    body.AddCapsule(Vector3.Zero, Quaternion.Identity, 0.3f, 1f + (2f * random.NextSingle()), false, "post");
                    break;
                default:
                    body.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(3f, 3f, 3f), true, "pickup");
                    break;
            }
        }

        // A few cars strung across the scene, or a crowd of them (more than a ray could test one by one).
        for (int i = 0; i < cars; i++)
        {
            // Up to five cars take fixed places and draw nothing from the generator; more are
            // scattered at random over the props' area.
            var at = cars <= 5 ? new Vector3((i * 9f) - 20f, 1.5f, (i * 5f) - 10f) : new Vector3(random.NextSingle() * 70f - 35f, 1f + random.NextSingle(), random.NextSingle() * 70f - 35f);
            var car = world.CreateBody(BodyKind.Dynamic, at, Quaternion.CreateFromYawPitchRoll(i, 0f, 0f), $"car {i}");
            car.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(1.8f, 0.8f, 4f), false, "chassis");
            // A trigger larger than the chassis around it, so rays meet a trigger and a solid of
            // the same body.
            car.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(3f, 2f, 6f), true, "pickup reach");
            car.SetMass(1000f);
        }

        world.CreateBody(BodyKind.Kinematic, new Vector3(5f, 4f, 5f), Quaternion.Identity, "lift")
            .AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(4f, 0.5f, 4f), false, "platform");
        return world;
    }

    /// <summary>
    /// The same seed and count give the same rays, cycling through three kinds. Directions are not
    /// normalised, so both searches are also compared on vectors that are not of unit length.
    /// </summary>
    private static IEnumerable<(Vector3 Origin, Vector3 Direction, float Length)> Rays(int seed, int count)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var origin = new Vector3(random.NextSingle() * 80f - 40f, random.NextSingle() * 6f - 1f, random.NextSingle() * 80f - 40f);
            Vector3 direction;
            float length;
            switch (i % 3)
            {
                case 0:
                    // A wheel's: short and nearly straight down.
                    direction = new Vector3(random.NextSingle() * 0.2f - 0.1f, -1f, random.NextSingle() * 0.2f - 0.1f);
                    // Between 0.5 and 4.5 m, so some of these rays end before they reach anything
                    // and misses are compared too.
                    length = 0.5f + (4f * random.NextSingle());
                    break;
                case 1:
                    // A camera's or a driver's look: any way, a few metres to tens.
                    direction = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
                    length = 2f + (30f * random.NextSingle());
                    break;
                default:
                    // Exactly down on a grid line of the road, where two triangles share an edge.
                    origin = new Vector3(MathF.Round(origin.X / 3f) * 3f, 6f, MathF.Round(origin.Z / 3f) * 3f);
                    // The origin is snapped to multiples of 3 m. From y = 6 a 10 m ray gets down
                    // to -4, past the ground's top at -1.5, so it cannot miss everything.
                    direction = -Vector3.UnitY;
                    length = 10f;
                    break;
            }

            yield return (origin, direction, length);
        }
    }

    private static (bool Found, RayHit Hit) Cast(PhysicsWorld world, bool grid, Vector3 origin, Vector3 direction, float length, PhysicsBody? ignore)
    {
        // The switch belongs to the world, not to the call. It is left on afterwards because tests
        // go on to call RayCast directly on the same world and mean to test the grid.
        world.UseSceneryGrid = grid;
        bool found = world.RayCast(origin, direction, length, ignore, out var hit);
        world.UseSceneryGrid = true;
        return (found, hit);
    }

    /// <summary>
    /// The tree's answer is taken as the right one. For each ray both must hit or both miss, the
    /// distances must agree within 0.1 mm, and the shapes may differ only if the distances are
    /// exactly equal.
    /// </summary>
    private static void AssertSameHits(PhysicsWorld world, int seed, int count, PhysicsBody? ignore = null)
    {
        int hits = 0;
        foreach (var (origin, direction, length) in Rays(seed, count))
        {
            var tree = Cast(world, false, origin, direction, length, ignore);
            var grid = Cast(world, true, origin, direction, length, ignore);
            string ray = $"ray from {origin} along {direction} for {length} m";
            Assert.True(tree.Found == grid.Found, $"{ray}: the tree {(tree.Found ? $"hit {tree.Hit.Shape}" : "hit nothing")}, the grid {(grid.Found ? $"hit {grid.Hit.Shape}" : "hit nothing")}");
            if (!tree.Found)
            {
                // Both missed, so there is no hit to compare.
                continue;
            }

            hits++;
            Assert.True(MathF.Abs(tree.Hit.Distance - grid.Hit.Distance) < 1e-4f, $"{ray}: the tree hit {tree.Hit.Shape} at {tree.Hit.Distance} m, the grid {grid.Hit.Shape} at {grid.Hit.Distance} m");

            // Two triangles of one mesh sharing the edge the ray runs down are one shape; two
            // shapes equally near may come in either order.
            Assert.True(ReferenceEquals(tree.Hit.Shape, grid.Hit.Shape) || tree.Hit.Distance == grid.Hit.Distance, $"{ray}: the tree hit {tree.Hit.Shape}, the grid {grid.Hit.Shape}, both at {grid.Hit.Distance} m");
        }

        // Two searches that find nothing agree trivially, so more than a quarter of the rays have
        // to hit: over 750 of 3000.
        Assert.True(hits > count / 4, $"only {hits} of {count} rays hit anything: the scene does not test much");
    }

    /// <summary>
    /// The first three cases use the fixed string of five cars, the last two a crowd.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 5)]
    [InlineData(3, 5)]
    [InlineData(4, 60)]
    [InlineData(5, 120)]
    public void Rays_find_the_same_hits_as_the_tree(int seed, int cars)
    {
        using var world = Scenery(seed, cars);
        AssertSameHits(world, seed, 3000);

        // Skipping a body, as a wheel ray skips its own car.
        var car = world.Bodies.First(b => b.Owner is "car 2");
        // The shifted seed gives a fresh set of rays. The ignored car is looked up by name and
        // First throws if it is missing, so the scene needs at least three cars.
        AssertSameHits(world, seed + 100, 1000, car);
    }

    [Fact]
    public void Cars_are_found_where_a_step_or_code_put_them_and_not_where_they_were()
    {
        using var world = Scenery(6, cars: 40);
        var car = world.Bodies.First(b => b.Owner is "car 7");
        // Casts down from 8 m above the point to 1 m below it and asks whether this very car is
        // the first thing met. A hit on the ground or on another body counts as not found.
        bool Hits(Vector3 at) => world.RayCast(at + new Vector3(0f, 8f, 0f), -Vector3.UnitY, 9f, null, out var hit) && ReferenceEquals(hit.Shape.Body, car);

        // Filed by a first ray, then moved by code, by steps, and turned: each time it is where it is now.
        Vector3 before = car.Position;
        Assert.True(Hits(before));
        // Well outside the 70 m square of props and cars but still over the ground, so nothing
        // else can stand in the way at the new place.
        car.Position = new Vector3(120f, 1.5f, -90f);
        Assert.True(Hits(car.Position));
        Assert.False(Hits(before));
        Vector3 placed = car.Position;
        car.LinearVelocity = new Vector3(30f, 0f, 0f);
        for (int i = 0; i < 50; i++)
        {
            // Fifty steps of 1/50 s make one second, time for nearly 30 m at the speed just set.
            world.Step(1f / 50f);
        }

        // Makes sure the steps carried the car more than 20 m from where it was placed; otherwise
        // the check that it is gone from there would mean nothing.
        Assert.True(car.Position.X > 140f);
        Assert.True(Hits(car.Position));
        Assert.False(Hits(placed));
        car.Rotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0f, 0f);
        // The point lies 1.8 m along the car's turned length, just inside the chassis' half length
        // of 2 m.
        Assert.True(Hits(car.Position + Vector3.Transform(new Vector3(0f, 0f, 1.8f), car.Rotation)));
        AssertSameHits(world, 6, 1000);

        // Taken out, it is found no more; one added later is.
        Vector3 gone = car.Position;
        world.RemoveBody(car);
        // The ray may hit something else or nothing here; only the removed car must not come back.
        Assert.False(world.RayCast(gone + new Vector3(0f, 8f, 0f), -Vector3.UnitY, 9f, null, out var after) && ReferenceEquals(after.Shape.Body, car));
        var late = world.CreateBody(BodyKind.Kinematic, new Vector3(-140f, 2f, 140f), Quaternion.Identity, "late");
        // A kinematic body made after the rays above, far from everything else, so only a search
        // that takes in late arrivals can find it.
        late.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 1f, 4f), false, "late box");
        Assert.True(world.RayCast(new Vector3(-140f, 9f, 140f), -Vector3.UnitY, 9f, null, out var found) && ReferenceEquals(found.Shape.Body, late));
    }

    /// <summary>A 5 m ray straight down from a given height over a road at height 0 and a box's top below it.</summary>
    [Theory]
    [InlineData("a solid's face at the ray's very end", false, 0f, 5f, null, 0f)]
    [InlineData("the road at the ray's very end", true, -3f, 5f, "road", 5f)]
    [InlineData("a ray starting on the road", true, -3f, 0f, "road", 0f)]
    [InlineData("a ray starting under the road", true, -3f, -0.5f, "box", 2.5f)]
    public void Where_a_ray_ends_and_starts_it_finds_what_the_tree_finds(string what, bool withRoad, float boxTop, float startY, string? expected, float distance)
    {
        // The rows fix what happens at the limits. A solid's face exactly at the ray's end is not
        // hit, the road there is, a ray starting on the road hits it at 0, and one starting
        // beneath passes on to the box, from -0.5 down to -3 in 2.5 m.
        using var world = new PhysicsWorld();
        if (withRoad)
        {
            var road = world.CreateBody(BodyKind.Static, Vector3.Zero, Quaternion.Identity, "road");
            road.AddTriangleMesh([new(-10f, 0f, -10f), new(10f, 0f, -10f), new(10f, 0f, 10f), new(-10f, 0f, 10f)], [0, 2, 1, 0, 3, 2], "road mesh");
        }

        // The box is 1 m tall, so its centre goes half a metre below the wanted top.
        var box = world.CreateBody(BodyKind.Static, new Vector3(0f, boxTop - 0.5f, 0f), Quaternion.Identity, "box");
        box.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 1f, 2f), false, "box shape");
        foreach (bool grid in new[] { false, true })
        {
            // The point (0.3, 0.2) is off the diagonal x = z that the road's two triangles share,
            // so no ray here runs down an edge.
            var (found, hit) = Cast(world, grid, new Vector3(0.3f, startY, 0.2f), -Vector3.UnitY, 5f, null);
            string how = grid ? "grid" : "tree";
            // A miss becomes null, which matches the row that expects nothing, so hits and misses
            // go through one comparison.
            Assert.True(expected == (found ? hit.Body.Owner as string : null), $"{what} ({how}): {(found ? $"hit {hit.Shape} at {hit.Distance}" : "hit nothing")}");
            if (found)
            {
                Assert.Equal(distance, hit.Distance, 4);
            }
        }
    }

    [Fact]
    public void Of_equally_near_shapes_a_solid_beats_the_road_and_the_one_made_first_wins_whatever_order_they_are_met_in()
    {
        // The same layout is built twice with the slabs made in opposite order. Whichever is made
        // first must win, which rules out an answer that depends on position.
        foreach (bool leftFirst in new[] { true, false })
        {
            using var world = new PhysicsWorld();
            var road = world.CreateBody(BodyKind.Static, Vector3.Zero, Quaternion.Identity, "road");
            road.AddTriangleMesh([new(-10f, 0f, -10f), new(10f, 0f, -10f), new(10f, 0f, 10f), new(-10f, 0f, 10f)], [0, 2, 1, 0, 3, 2], "road mesh");

            // Two slabs sunk flush with the road, overlapping at x = 0.
            PhysicsBody Slab(float x)
            {
                var slab = world.CreateBody(BodyKind.Static, new Vector3(x, -0.5f, 0f), Quaternion.Identity, $"slab at {x}");
                // The slab's top is at y = -0.5 + 0.5 = 0, exactly the road's height, so slab and
                // road are equally near to a ray from above.
                slab.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 1f, 2f), false, "slab shape");
                return slab;
            }

            // The slabs span -1.5 to 0.5 and -0.5 to 1.5, and both lie under x = 0.
            var first = Slab(leftFirst ? -0.5f : 0.5f);
            Slab(leftFirst ? 0.5f : -0.5f);
            Assert.True(world.RayCast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 5f, null, out var both));
            Assert.Same(first, both.Body);
            // At 1.2 m out only the first slab is beneath, so this ray decides between a solid and
            // the road alone.
            Assert.True(world.RayCast(new Vector3(leftFirst ? -1.2f : 1.2f, 3f, 0f), -Vector3.UnitY, 5f, null, out var one));
            Assert.Same(first, one.Body);
            Assert.Equal(3f, one.Distance, 4);
        }
    }

    [Fact]
    public void Scenery_that_moves_comes_or_goes_after_the_grid_is_built_is_found_where_it_is_now()
    {
        using var world = Scenery(7);
        var down = -Vector3.UnitY;
        // This ray also gets the grid built, so the count below is the starting point for the
        // later changes. The spot is far from the props, with only the ground beneath.
        Assert.True(world.RayCast(new Vector3(100f, 5f, 100f), down, 20f, null, out var before));
        Assert.Equal("ground", before.Body.Owner);
        int builds = world.SceneryGridBuilds;

        // A new wall where the ray meets only ground.
        var wall = world.CreateBody(BodyKind.Static, new Vector3(100f, 1f, 100f), Quaternion.Identity, "new wall");
        wall.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 2f, 2f), false, "wall box");
        Assert.True(world.RayCast(new Vector3(100f, 5f, 100f), down, 20f, null, out var onWall));
        Assert.Same(wall, onWall.Body);
        // The wall's top is at y = 2 and the ray starts at 5.
        Assert.Equal(3f, onWall.Distance, 3);

        // Moved away, then turned: found at its new place only.
        wall.Position = new Vector3(-100f, 1f, 100f);
        // A miss gives null in place of the owner, so the comparison fails with a clear message
        // instead of reading an empty hit.
        Assert.Equal("ground", world.RayCast(new Vector3(100f, 5f, 100f), down, 20f, null, out var gone) ? gone.Body.Owner : null);
        Assert.True(world.RayCast(new Vector3(-100f, 5f, 100f), down, 20f, null, out var moved));
        Assert.Same(wall, moved.Body);
        wall.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        Assert.True(world.RayCast(new Vector3(-100f, 5f, 100f), down, 20f, null, out var turned));
        // Turned by 45 degrees, the 2 m cube stands on an edge with its top √2 above the centre: 1
        // + 1.414 = 2.414, so the ray from 5 travels about 2.586 m.
        Assert.Equal(5f - (1f + MathF.Sqrt(2f)), turned.Distance, 3);

        // A prop already filed in the grid, moved and then removed.
        var prop = world.Bodies.First(b => b.Owner is "prop 0");
        // Unlike the new wall, this body was there when the grid was built, so its old entry must
        // stop counting once it moves and again once it is removed.
        prop.Position = new Vector3(200f, 0f, -200f);
        Assert.True(world.RayCast(new Vector3(200f, 5f, -200f), down, 20f, null, out var propHit));
        Assert.Same(prop, propHit.Body);
        world.RemoveBody(prop);
        Assert.Equal("ground", world.RayCast(new Vector3(200f, 5f, -200f), down, 20f, null, out var afterRemove) ? afterRemove.Body.Owner : null);
        world.RemoveBody(wall);
        Assert.Equal("ground", world.RayCast(new Vector3(-100f, 5f, 100f), down, 20f, null, out var wallGone) ? wallGone.Body.Owner : null);

        // A few changes are tested one by one without building the grid again; every hit still agrees with the tree.
        Assert.Equal(builds, world.SceneryGridBuilds);
        // Run last because it also shows that the leftovers of all the changes above do not
        // disturb rays elsewhere.
        AssertSameHits(world, 8, 1000);
    }

    [Fact]
    public void Many_new_bodies_build_the_grid_again_and_it_still_agrees_with_the_tree_with_others_moved_and_removed()
    {
        using var world = Scenery(11);
        // Cast only to have the grid built before the changes; the result does not matter.
        world.RayCast(Vector3.Zero, Vector3.UnitX, 1f, null, out _);
        int builds = world.SceneryGridBuilds;
        // Copied to a list so that bodies can be removed later without changing the sequence being
        // walked.
        var props = world.Bodies.Where(b => b.Owner is string name && name.StartsWith("prop", StringComparison.Ordinal)).ToList();
        foreach (var prop in props.Take(20))
        {
            prop.Position += new Vector3(3f, 0f, -2f);
        }

        // Props 10 to 29 go, of which 10 to 19 were moved just before. So there are props only
        // moved, only removed, both, and left alone.
        foreach (var prop in props.Skip(10).Take(20))
        {
            world.RemoveBody(prop);
        }

        for (int i = 0; i < 30; i++)
        {
            // Yaw and position vary with i, which spreads the walls from x = -37 to 35.5 over five
            // rows 7 m apart.
            var wall = world.CreateBody(BodyKind.Static, new Vector3((i * 2.5f) - 37f, 1f, (i % 5) * 7f), Quaternion.CreateFromYawPitchRoll(i, 0f, 0f), $"new wall {i}");
            wall.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f, 2f, 4f), false, "wall box");
        }

        AssertSameHits(world, 12, 1500);
        // No ray is cast between the changes, so they are all met at once by the first ray after
        // them. Exactly one build is expected: none would mean that the pile of changes was not
        // folded in, more that the grid is rebuilt needlessly.
        Assert.Equal(builds + 1, world.SceneryGridBuilds);
    }

    [Fact]
    public void Scenery_that_keeps_moving_is_tested_on_its_own_instead_of_building_the_grid_every_step()
    {
        using var world = Scenery(13);
        // Gets the grid built with the props at their first places, so that the moves below make
        // it out of date.
        world.RayCast(Vector3.Zero, -Vector3.UnitY, 1f, null, out _);
        int builds = world.SceneryGridBuilds;
        var gates = world.Bodies.Where(b => b.Owner is string name && name.StartsWith("prop", StringComparison.Ordinal)).Take(20).ToList();
        for (int step = 0; step < 60; step++)
        {
            // Twenty bodies change on each pass without the world being stepped, so the setters
            // alone have to mark them as moved.
            foreach (var gate in gates)
            {
                gate.Position += new Vector3(0.05f, 0f, 0f);
                gate.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * 0.05f);
            }

            // A ray on each pass gives the grid the chance to be built again each time, which the
            // count below would reveal.
            world.RayCast(new Vector3(step, 5f, 0f), -Vector3.UnitY, 10f, null, out _);
        }

        // Twenty movers made the grid stale once, when they first left it; never again after that.
        Assert.InRange(world.SceneryGridBuilds, builds, builds + 1);
        // Checks that the movers are also found correctly, as skipping the builds would be no use
        // if their old places still counted.
        AssertSameHits(world, 14, 1500);
    }

    [Fact]
    public void Rays_longer_than_the_grid_serves_endless_ones_and_rays_in_empty_scenery_still_hit()
    {
        using var world = Scenery(5);

        // Corner to corner over 100 m of columns: the tree answers it.
        AssertLong(world, new Vector3(-45f, 1f, -45f), new Vector3(1f, -0.02f, 1f), 200f);
        // An endless ray cannot be split into a finite run of columns, yet it must give the same
        // finite hit as the tree.
        AssertLong(world, new Vector3(3f, 8f, 3f), -Vector3.UnitY, float.PositiveInfinity);

        using var empty = new PhysicsWorld();
        // With no bodies at all a ray must simply miss. The car added next is dynamic, so it has
        // to be found although there is still no scenery.
        Assert.False(empty.RayCast(Vector3.Zero, -Vector3.UnitY, 5f, null, out _));
        var car = empty.CreateBody(BodyKind.Dynamic, new Vector3(0f, -2f, 0f), Quaternion.Identity, "car");
        car.AddBox(Vector3.Zero, Quaternion.Identity, Vector3.One, false, "chassis");
        Assert.True(empty.RayCast(Vector3.Zero, -Vector3.UnitY, 5f, null, out var onCar));
        Assert.Same(car, onCar.Body);
        // The cube's centre is at y = -2 and its top at -1.5, straight below the origin.
        Assert.Equal(1.5f, onCar.Distance, 3);

        // Stricter than AssertSameHits: both searches must hit, and must hit the same shape even
        // if two are equally near.
        static void AssertLong(PhysicsWorld world, Vector3 origin, Vector3 direction, float length)
        {
            var tree = Cast(world, false, origin, direction, length, null);
            var grid = Cast(world, true, origin, direction, length, null);
            Assert.True(tree.Found && grid.Found);
            Assert.Same(tree.Hit.Shape, grid.Hit.Shape);
            Assert.Equal(tree.Hit.Distance, grid.Hit.Distance, 4);
        }
    }
}
