/*
 * Builds tracks from JSON and checks what comes out: road and verge solids, drawn cells, grid
 * slots, placements, barriers, the finish, the racing line and the errors for bad data. Tests that
 * need a running scene create a TrackScene, which loads the track on construction, and then probe
 * it with rays, object lookups and the track's own lists. Expected positions come from the
 * centreline, which is in the track's own space, or from WorldPoint, which is in the world's. Data
 * refused at load goes through TrackScene.LoadError, while faults that are only logged are read
 * from the scene's error list.
 */
using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Tracks;

/// <summary>
/// Tests share constant JSON and static helpers, but no scene: each builds what it needs and
/// disposes it, so their order does not matter.
/// </summary>
public class TrackBuilderTests
{
    // A rounded rectangle run clockwise seen from above, with a banked far bend and a rise.
    private const string Loop = """
        "Points": [[0, 0, 0], [0, 1, 120], [30, 3, 170], [90, 3, 175], [130, 2, 130], [130, 0, 20], [100, 0, -40], [30, 0, -40]],
        "Banking": [0, 0, 6, 6, 0, 0, 0, 0],
        "Closed": true, "Width": 12, "BarrierOffset": 4, "GridDistance": 40, "FinishDistance": 5
        """;

    // Moved and turned, so every position the track hands out must be in world space.
    private const string Turned = """ "position": [200, 1, -50], "rotation": [0, 30, 0] """;

    /// <summary>
    /// The centreline knows nothing of where the track stands, so a world position must pass
    /// through here before path.Nearest; with the track moved and turned, skipping it would give a
    /// wrong distance and offset.
    /// </summary>
    private static Vector3 Local(TrackScene t, Vector3 world) => t.Track.Placement.InverseTransformPoint(world);

    /// <summary>
    /// Two views of the same solids: the winding of their triangles, then rays cast down at seven
    /// offsets every 3.1 m along the loop.
    /// </summary>
    [Fact]
    public void The_road_faces_up_and_a_ray_from_above_hits_it_all_along_and_across()
    {
        using var t = new TrackScene(Loop, trackPlacement: Turned);
        var path = t.Centreline;
        Assert.Empty(t.Errors);

        var road = t.Engine.FindPath("Track/Road")!;
        var solid = road.GetComponent<MeshCollider>()!;
        AssertFacesUp(solid.Vertices, solid.Indices);

        // The verges are ground of their own, which tyres grip less.
        var verge = t.Engine.FindPath("Track/Verge")!;
        var vergeSolid = verge.GetComponent<MeshCollider>()!;
        AssertFacesUp(vergeSolid.Vertices, vergeSolid.Indices);
        Assert.True(verge.GetComponent<RoadSurface>()!.Grip < 1f);

        // Half of the 12 m width. The outermost offsets, 9.5 m, lie on the verge between the
        // road's edge and the barrier at 10 m; the ones at 5.8 m lie just inside the road.
        float half = 6f;
        var across = new[] { -half - 3.5f, -half + 0.2f, -half * 0.5f, 0f, half * 0.5f, half - 0.2f, half + 3.5f };
        for (float d = 0f; d < path.Length; d += 3.1f)
        {
            var frame = path.At(d);
            foreach (float offset in across)
            {
                var expected = t.Track.WorldPoint(d, offset);
                // Starts 6 m above the expected point and reaches 6 m below it, so a surface built
                // too high or too low is still hit and then fails on distance with a clear
                // message.
                bool hit = t.Engine.Physics.RayCast(expected + Vector3.UnitY * 6f, -Vector3.UnitY, 12f, null, out var ray);
                Assert.True(hit, $"no road under distance {d:0.0}, offset {offset}");
                // The hit must be on the right solid as well as at the right height, since road
                // and verge grip differently.
                Assert.Same(MathF.Abs(offset) < half ? solid : vergeSolid, ray.Collider);
                Assert.True(Vector3.Distance(expected, ray.Point) < 0.05f, $"distance {d:0.0}, offset {offset}: hit {ray.Point}, expected {expected}");
                // A dot product above 0.99 allows about 8 degrees between the hit normal and the
                // frame's up, which includes the banking.
                Assert.True(Vector3.Dot(ray.Normal, t.Track.Placement.TransformDirection(frame.Up)) > 0.99f);
            }
        }
    }

    /// <summary>
    /// Cutting the mesh up must neither lose nor double a triangle, must give each piece bounds
    /// that hold its vertices, and must leave indices that point into that piece's own vertices.
    /// </summary>
    [Fact]
    public void The_drawn_track_is_cut_into_cells_that_keep_every_triangle_and_stay_near_their_cell()
    {
        const string scenery = """, "Scenery": {"Trees": 150, "Rocks": 30, "Boards": 12, "Hills": 10, "Seed": 3}""";
        using var t = new TrackScene(Loop + scenery);
        var cells = DrawnCells(t.Engine.FindPath("Track/Drawn")!);

        Assert.Equal(t.Track.DrawnTriangles, cells.Sum(m => m.Indices.Length / 3));
        // The sum above takes in whatever meshes the layer has; the size checks below concern just
        // the children named as cells.
        var trackCells = t.Engine.FindPath("Track/Drawn")!.Children.Where(c => c.Name.StartsWith("Cell ", StringComparison.Ordinal)).ToList();
        Assert.True(trackCells.Count >= 6, $"a loop some 600 m round should cross several cells, not {trackCells.Count}");
        foreach (var cell in cells)
        {
            Assert.All(cell.Positions, p => Assert.True(Vector3.Distance(p, cell.BoundsCentre) <= cell.BoundsRadius + 1e-3f));
            Assert.All(cell.Indices, i => Assert.InRange(i, 0, cell.Positions.Length - 1));
        }

        // A cell holds the triangles whose centres share one square, so near the road (where
        // only small things stand) it reaches little past that square.
        foreach (var cell in trackCells.Select(c => c.GetComponent<MeshVisual>()!.Mesh!))
        {
            float d = t.Centreline.Nearest(cell.BoundsCentre, out float offset);
            if (MathF.Abs(offset) < 40f)
            {
                // A square's half-diagonal is about 0.71 of its side, so 1.2 sides leaves room for
                // triangles whose centre is inside but whose corners reach over the edge.
                Assert.True(cell.BoundsRadius < TrackBuilder.CellSize * 1.2f, $"a cell by the road at {d:0} m reaches {cell.BoundsRadius:0} m from its middle");
            }
        }
    }

    /// <summary>The meshes a layer of the track is drawn with, one per cell.</summary>
    private static List<MeshData> DrawnCells(LastDrop.Platform.Runtime.SceneObject layer) =>
        layer.Children.Select(c => c.GetComponent<MeshVisual>()).Where(v => v?.Mesh is not null).Select(v => v!.Mesh!).ToList();

    /// <summary>
    /// Takes the normal from the winding order, so a triangle wound the other way points down and
    /// fails. Comparing squares avoids normalising: 0.9 means a cosine above 0.95, or within about
    /// 18 degrees of vertical, which the 6 degree banking passes. A triangle without area has a
    /// zero normal and fails too.
    /// </summary>
    private static void AssertFacesUp(Vector3[] vertices, int[] indices)
    {
        for (int k = 0; k < indices.Length; k += 3)
        {
            var n = Vector3.Cross(vertices[indices[k + 1]] - vertices[indices[k]], vertices[indices[k + 2]] - vertices[indices[k]]);
            Assert.True(n.Y > 0f && n.Y * n.Y > 0.9f * n.LengthSquared(), $"triangle {k / 3} faces {n}");
        }
    }

    /// <summary>
    /// Checks the slots as data, then the cars on them before any step, then where the cars come to
    /// rest. The order matters, as running the engine moves the cars off their slot height.
    /// </summary>
    [Fact]
    public void Cars_listed_for_the_grid_stand_two_abreast_and_staggered_and_rest_on_the_road()
    {
        string cars = string.Join(", ", Enumerable.Range(1, 5).Select(i =>
            $$"""{"name": "Car {{i}}", "components": [{"type": "rigid-body", "Kind": "Dynamic", "Mass": 1000}, {"type": "box-collider", "Size": [1.8, 1.0, 4.2]}]}"""));
        // Six slots for five cars, so the last slot is computed but stays empty.
        string grid = """
            , "GridSize": 6, "GridSpacing": 5, "GridRowSpacing": 10, "GridStagger": 4, "GridHeight": 1.0,
            "Grid": [{"ref": "Car 1"}, {"ref": "Car 2"}, {"ref": "Car 3"}, {"ref": "Car 4"}, {"ref": "Car 5"}]
            """;
        using var t = new TrackScene(Loop + grid, cars, Turned);
        var path = t.Centreline;
        var slots = t.Track.Slots;

        Assert.Equal(6, slots.Count);
        // Rows are 10 m apart and the right-hand car of a row stands 4 m further back: slot 3 is
        // in the second row on the right, 40 - 10 - 4 = 26.
        float[] expectedDistance = [40f, 36f, 30f, 26f, 20f, 16f];
        for (int k = 0; k < slots.Count; k++)
        {
            Assert.Equal(expectedDistance[k], slots[k].Distance, 2);
            // A spacing of 5 puts the pair 2.5 m either side of the middle, even slots on the
            // left.
            Assert.Equal(k % 2 == 0 ? -2.5f : 2.5f, slots[k].Offset, 3);
            Assert.True(Vector3.Distance(slots[k].Position, t.Track.WorldPoint(slots[k].Distance, slots[k].Offset, 1.0f)) < 1e-3f);
            var facing = Vector3.Transform(Vector3.UnitZ, slots[k].Rotation);
            // Above 0.999 is within about 2.6 degrees of the road's direction.
            Assert.True(Vector3.Dot(facing, t.Track.Placement.TransformDirection(path.At(slots[k].Distance).Forward)) > 0.999f);
        }

        for (int i = 1; i <= 5; i++)
        {
            var car = t.Engine.FindObject($"Car {i}")!;
            // The order of the Grid list decides the slot: Car 1 takes slots[0], and so on.
            Assert.True(Vector3.Distance(car.Placement.Position, slots[i - 1].Position) < 1e-3f);
        }

        // Dropped from a metre up, every car comes to rest on the road where it was put.
        t.Engine.RunFor(3.0);
        for (int i = 1; i <= 5; i++)
        {
            var car = t.Engine.FindObject($"Car {i}")!;
            var local = Local(t, car.Placement.Position);
            float d = path.Nearest(local, out float offset);
            var surface = path.At(d).PointAt(offset);
            // The box is 1 m high, so its centre rests about 0.5 m above the surface; the range
            // leaves 0.15 m for settling and banking.
            Assert.InRange(local.Y - surface.Y, 0.35f, 0.65f);
            Assert.True(MathF.Abs(d - slots[i - 1].Distance) < 0.5f && MathF.Abs(offset - slots[i - 1].Offset) < 0.5f, $"Car {i} slid to {d}, {offset}");
        }
    }

    /// <summary>
    /// Lays the same row of markers twice, once with InsideOfBends and once without, and compares
    /// the two copy by copy. The unconstrained row shows where each marker would have stood.
    /// </summary>
    [Fact]
    public void Obstacles_kept_off_the_outside_of_bends_go_to_the_inside_beside_the_road_and_on_along_it_on_the_road()
    {
        // The loop turns right in every bend, so its outside is the left (negative offsets).
        string placements = """
            , "Placements": [
                {"Template": {"template": "marker"}, "Distance": 0, "Offset": -3, "FromEdge": true, "Every": 15, "Count": 0, "InsideOfBends": true, "Name": "Roadside"},
                {"Template": {"template": "marker"}, "Distance": 0, "Offset": -3, "FromEdge": true, "Every": 15, "Count": 0, "Name": "Anywhere"},
                {"Template": {"template": "marker"}, "Distance": 160, "Offset": -4.8, "InsideOfBends": true, "Name": "On Road"}
            ]
            """;
        using var t = new TrackScene(Loop + placements);
        var path = t.Centreline;
        Assert.Empty(t.Errors);

        // Sharpest bend a car meets on the approach to a spot and just past it.
        bool OutsideOfABend(float d, float offset)
        {
            // Looks from 60 m before the spot to 20 m after it, every 2 m. A bend counts when its
            // radius is under 200 m, and the spot is outside when curvature and offset have
            // opposite signs: a right turn (positive) with an offset of -3 gives true.
            for (float s = -60f; s <= 20f; s += 2f)
            {
                // Wrapped, so that a spot near the start also sees the bends at the end of the
                // loop.
                float c = path.At(path.Wrap(d + s)).Curvature;
                if (MathF.Abs(c) > 1f / 200f && MathF.Sign(c) == -MathF.Sign(offset))
                {
                    return true;
                }
            }

            return false;
        }

        var roadside = t.Track.Placed.Where(p => p.Object.Name.StartsWith("Roadside", StringComparison.Ordinal)).ToList();
        var anywhere = t.Track.Placed.Where(p => p.Object.Name.StartsWith("Anywhere", StringComparison.Ordinal)).ToList();
        // Guards the test itself: unless some free marker stands outside a bend, the checks below
        // would pass without anything having been moved.
        Assert.Contains(anywhere, p => OutsideOfABend(p.Distance, p.Offset));
        // Markers are moved, not dropped. Equal counts also matter to Zip, which would silently
        // stop at the shorter list.
        Assert.Equal(anywhere.Count, roadside.Count);
        Assert.DoesNotContain(roadside, p => OutsideOfABend(p.Distance, p.Offset));
        foreach (var (kept, free) in roadside.Zip(anywhere))
        {
            // Only those that had to move did; those that did changed side where that was enough.
            if (!OutsideOfABend(free.Distance, free.Offset))
            {
                Assert.Equal((free.Distance, free.Offset), (kept.Distance, kept.Offset));
            }
            else if (!OutsideOfABend(free.Distance, -free.Offset))
            {
                // The mirrored offset is required where it clears the bend. Where neither side
                // does, no exact place is demanded here; the check above still keeps the marker
                // off the outside.
                Assert.Equal((free.Distance, -free.Offset), (kept.Distance, kept.Offset));
            }
        }

        // The one on the road stays on the road, off the outside of any bend.
        var onRoad = Assert.Single(t.Track.Placed, p => p.Object.Name == "On Road");
        // Confirms that the requested spot really is outside a bend, so that the marker has to
        // move.
        Assert.True(OutsideOfABend(160f, -4.8f));
        Assert.False(OutsideOfABend(onRoad.Distance, onRoad.Offset));
        // Its distance from the middle is kept and 4.8 m is less than the 6 m half width, so it is
        // still on the road whichever side it ends up on.
        Assert.Equal(4.8f, MathF.Abs(onRoad.Offset), 3);
        path.Nearest(Local(t, onRoad.Object.Placement.Position), out float across);
        Assert.Equal(onRoad.Offset, across, 1);
    }

    /// <summary>
    /// The expected names stand in the order of the placements, as the comparison below is by
    /// sequence. "Always" lists no difficulties and so appears in all three cases.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Relaxed, "Always Extra")]
    [InlineData(Difficulty.Normal, "Always NotHard NotRelaxed")]
    [InlineData(Difficulty.Hard, "Always NotRelaxed HardOnly")]
    public void A_placement_named_for_some_difficulties_is_built_at_those_only(Difficulty difficulty, string names)
    {
        string placements = """
            , "Placements": [
                {"Template": {"template": "marker"}, "Distance": 100, "Name": "Always"},
                {"Template": {"template": "marker"}, "Distance": 120, "Name": "Extra", "Difficulties": ["relaxed"]},
                {"Template": {"template": "marker"}, "Distance": 140, "Name": "NotHard", "Difficulties": ["normal"]},
                {"Template": {"template": "marker"}, "Distance": 160, "Name": "NotRelaxed", "Difficulties": ["normal", "hard"]},
                {"Template": {"template": "marker"}, "Distance": 180, "Name": "HardOnly", "Difficulties": ["hard"]}
            ]
            """;
        using var t = new TrackScene(Loop + placements, difficulty: difficulty);

        Assert.Empty(t.Errors);
        Assert.Equal(names.Split(' '), t.Track.Placed.Select(p => p.Object.Name));
        // Counts tagged objects in the whole scene, so a marker that was built but left out of
        // Placed would still be noticed.
        Assert.Equal(names.Split(' ').Length, t.Engine.FindAllWithTag("Thing").Length);
    }

    /// <summary>
    /// One track carries five kinds of placement, each found again by name: a single tagged one, an
    /// alternating row, a row filling the loop, a turned one and a scattered row. The last line
    /// adds them all up to catch extras.
    /// </summary>
    [Fact]
    public void Placements_land_at_their_distance_and_offset_with_names_tags_and_repeats()
    {
        string placements = """
            , "Placements": [
                {"Template": {"template": "marker"}, "Distance": 100, "Offset": -2.5, "Height": 0.5, "Name": "Pickup", "Tag": "Fuel"},
                {"Template": {"template": "marker"}, "Distance": 50, "Offset": 3, "Every": 40, "Count": 4, "Alternate": true, "Name": "Stone"},
                {"Template": {"template": "marker"}, "Distance": 10, "Offset": 2, "FromEdge": true, "Every": 100, "Count": 0},
                {"Template": {"template": "marker"}, "Distance": 30, "Offset": 0, "Name": "Wrapped", "Yaw": 90},
                {"Template": {"template": "marker"}, "Distance": 200, "Offset": -9, "Every": 20, "Count": 10, "Scatter": 5, "ScatterAcross": 1, "Name": "Rock"}
            ]
            """;
        using var t = new TrackScene(Loop + placements, trackPlacement: Turned);
        var path = t.Centreline;
        var placed = t.Track.Placed;
        Assert.Empty(t.Errors);

        var pickup = t.Engine.FindObject("Pickup")!;
        // The placement's own tag replaces the template's; the stones below set none and keep
        // "Thing".
        Assert.Equal("Fuel", pickup.Tag);
        Assert.NotNull(pickup.GetComponent<BoxCollider>());
        // The height is added straight up in the world, not along the road's surface normal.
        Assert.True(Vector3.Distance(pickup.Placement.Position, t.Track.WorldPoint(100f, -2.5f) + Vector3.UnitY * 0.5f) < 1e-3f);

        for (int k = 1; k <= 4; k++)
        {
            var stone = t.Engine.FindObject($"Stone {k}")!;
            Assert.Equal("Thing", stone.Tag);
            float d = path.Nearest(Local(t, stone.Placement.Position), out float offset);
            // Copies stand 40 m apart, at 50, 90, 130 and 170, compared to the nearest metre.
            Assert.Equal(50f + (k - 1) * 40f, d, 0);
            // Alternate mirrors the even copies to the left.
            Assert.Equal(k % 2 == 1 ? 3f : -3f, offset, 1);
        }

        // Filled round the loop, 2 m beyond the right edge.
        var edge = placed.Where(p => p.Object.Name == "Marker").ToList();
        // A count of 0 fills the loop with as many whole steps as its length holds, so 650 m would
        // take 6. These copies have no name of their own and are found by the template's.
        Assert.Equal((int)(path.Length / 100f), edge.Count);
        foreach (var p in edge)
        {
            path.Nearest(Local(t, p.Object.Placement.Position), out float offset);
            // FromEdge measures from the road's edge on the side of the offset's sign: 12 / 2 + 2
            // = 8 m from the middle.
            Assert.Equal(path.At(p.Distance).Width * 0.5f + 2f, offset, 1);
        }

        // A distance past the end of a loop comes round again; the extra yaw turns it across the road.
        var wrapped = t.Engine.FindObject("Wrapped")!;
        Assert.Equal(30f, path.Nearest(Local(t, wrapped.Placement.Position), out _), 0);
        var facing = wrapped.Placement.Forward;
        // At right angles the dot product is near 0; the absolute value accepts either way of
        // facing across.
        Assert.True(MathF.Abs(Vector3.Dot(facing, t.Track.Placement.TransformDirection(path.At(30f).Forward))) < 0.05f);
        // Spread stays within its bounds along and across, and differs from copy to copy.
        var rocks = placed.Where(p => p.Object.Name.StartsWith("Rock ", StringComparison.Ordinal)).ToList();
        Assert.Equal(10, rocks.Count);
        for (int k = 0; k < rocks.Count; k++)
        {
            float d = path.Nearest(Local(t, rocks[k].Object.Placement.Position), out float offset);
            // The fourth rock (k = 3) is centred on 260 m and may lie 5 m either way; the extra
            // 0.05 is for measuring it back from its position.
            Assert.InRange(d, 200f + k * 20f - 5.05f, 200f + k * 20f + 5.05f);
            Assert.InRange(offset, -10.05f, -7.95f);
        }

        // Offsets that were all alike would pass the range check, so more than 5 of the 10 must
        // differ.
        Assert.True(rocks.Select(r => r.Offset).Distinct().Count() > 5);
        // Pickup, stones, edge markers, the wrapped one and the rocks, in that order.
        Assert.Equal(1 + 4 + edge.Count + 1 + 10, placed.Count);
    }

    /// <summary>
    /// Rays are cast sideways from the middle of the loop, then outwards past both ends of an open
    /// road, which has no neighbouring section to close it off.
    /// </summary>
    [Fact]
    public void Barriers_stand_at_the_verge_edge_on_both_sides_and_an_open_road_is_walled_at_its_ends()
    {
        using var loop = new TrackScene(Loop, trackPlacement: Turned);
        var path = loop.Centreline;
        for (float d = 0f; d < path.Length; d += 7.3f)
        {
            var frame = path.At(d);
            var centre = loop.Track.WorldPoint(d, 0f, 0.5f);
            foreach (float side in new[] { -1f, 1f })
            {
                // Parallel to the (banked) surface, half a metre above it.
                var across = loop.Track.Placement.TransformDirection(frame.Right) * side;
                Assert.True(loop.Engine.Physics.RayCast(centre, across, 30f, null, out var hit), $"no barrier at {d:0.0} on side {side}");
                // The wall is expected at half the width plus the barrier offset, 6 + 4 = 10 m,
                // with 0.25 m allowed short of that and 0.6 m beyond.
                Assert.True(hit.Distance > 6f + 4f - 0.25f && hit.Distance < 6f + 4f + 0.6f, $"barrier at {d:0.0} on side {side}: {hit.Distance} {hit.Collider?.Object.Path} {hit.Normal}");
            }
        }

        const string open = """
            "Points": [[0, 0, 0], [0, 0, 150], [60, 0, 220]], "Closed": false, "Width": 10, "GridDistance": 30, "FinishDistance": -20
            """;
        // This track is not moved or turned, so points of its centreline can serve directly as
        // world positions for the rays.
        using var road = new TrackScene(open);
        var end = road.Centreline.At(road.Centreline.Length);
        Assert.True(road.Engine.Physics.RayCast(end.PointAt(0f, 0.5f) - end.Forward * 5f, end.Forward, 20f, null, out var wall));
        // The ray starts 5 m before the end, so the wall may stand from the very end to 2.5 m past
        // it.
        Assert.InRange(wall.Distance, 5f, 7.5f);
        var start = road.Centreline.At(0f);
        Assert.True(road.Engine.Physics.RayCast(start.PointAt(0f, 0.5f) + start.Forward * 5f, -start.Forward, 20f, null, out _));
        // A negative finish distance counts back from the end of the road. The race runs from the
        // grid at 30 m to there, hence the further 30 off in the next check.
        Assert.Equal(road.Centreline.Length - 20f, road.Track.FinishAt, 2);
        Assert.Equal(road.Centreline.Length - 20f - 30f, road.Track.RaceDistance, 2);
    }

    /// <summary>
    /// Finds the road by a ray down, the barrier by a ray sideways at 2.3 m and the ground by its
    /// path, then compares the bodies their colliders are attached to.
    /// </summary>
    [Fact]
    public void Road_barriers_and_ground_are_shapes_of_one_static_body_and_the_barrier_solid_stands_above_a_car_roof()
    {
        using var loop = new TrackScene(Loop, trackPlacement: Turned);
        var frame = loop.Centreline.At(60f);
        var across = loop.Track.Placement.TransformDirection(frame.Right);
        var above = loop.Track.WorldPoint(60f, 0f, 2.3f);

        Assert.True(loop.Engine.Physics.RayCast(loop.Track.WorldPoint(60f, 0f, 3f), -Vector3.UnitY, 10f, null, out var road));
        Assert.True(loop.Engine.Physics.RayCast(above, across, 30f, null, out var barrier), "the barrier solid reaches 2.3 m above the road");
        var ground = loop.Engine.FindPath("Track/Ground")!.GetComponent<BoxCollider>()!;

        var body = road.Collider!.AttachedBody;
        Assert.NotNull(body);
        Assert.Equal(BodyKind.Static, body!.Kind);
        // The body sits on the track object itself although the colliders belong to objects below
        // it.
        Assert.Same(loop.Track.Object, body.Object);
        Assert.Same(body, barrier.Collider!.AttachedBody);
        Assert.Same(body, ground.AttachedBody);
        // Sharing a body must not mean sharing a collider, or a hit could not tell road from
        // barrier.
        Assert.NotSame(road.Collider, barrier.Collider);
    }

    [Fact]
    public void The_finish_object_is_moved_onto_the_finish_and_stretched_across_and_the_racing_line_is_published()
    {
        const string finish = """{"name": "Finish Line", "components": [{"type": "box-collider", "IsTrigger": true, "Size": [16, 4, 2]}]}""";
        using var t = new TrackScene(Loop + """, "Finish": {"ref": "Finish Line"}, "FinishSpan": 16""", finish, Turned);
        var path = t.Centreline;
        var line = RacingLineSource.Find(t.Engine);

        var arch = t.Engine.FindObject("Finish Line")!;
        Assert.True(Vector3.Distance(arch.Placement.Position, t.Track.WorldPoint(5f, 0f)) < 1e-3f);
        // Stretched from its own span of 16 m to the full width between barriers: 12 + 2 * 4 = 20,
        // a scale of 1.25.
        Assert.Equal((12f + 8f) / 16f, arch.Placement.LocalScale.X, 4);
        Assert.True(Vector3.Dot(arch.Placement.Forward, t.Track.Placement.TransformDirection(path.At(5f).Forward)) > 0.99f);
        // The finish at 5 m lies behind the grid at 40 m, so the race goes almost once round: a
        // 600 m loop would give 565 m.
        Assert.Equal(5f + path.Length - 40f, t.Track.RaceDistance, 1);

        Assert.NotNull(line);
        Assert.Same(t.Track.Line, line);
        Assert.True(line!.IsClosed);
        Assert.Equal(path.Length, line.Length, 0);
        for (float d = 0f; d < path.Length; d += 25f)
        {
            // The published line is in world space, so it is compared with WorldPoint and not with
            // the centreline.
            Assert.True(Vector3.Distance(line.PositionAt(d), t.Track.WorldPoint(d, 0f)) < 0.05f);
            Assert.Equal(12f, line.WidthAt(d), 2);
        }
    }

    [Fact]
    public void A_grid_slot_on_the_finish_line_is_warned_about()
    {
        // Puts the first slot 7 m past the finish at 5 m; further slots are laid out backwards
        // from it, towards the line. The scene still loads, and the problem is reported as a
        // warning.
        using var t = new TrackScene(Loop.Replace("\"GridDistance\": 40", "\"GridDistance\": 12"));
        Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("at or past the finish line", StringComparison.Ordinal));
    }

    /// <summary>
    /// A valid track of the fewest points a closed loop may have. Cases that add to it change one
    /// thing, so the error can come from that alone.
    /// </summary>
    private const string Three = """ "Points": [[0, 0, 0], [0, 0, 50], [50, 0, 50]] """;

    /// <summary>
    /// Fields are named down to the element, counting from 0: 1e39 does not fit a float and is
    /// reported at Points[1][2], the third coordinate of the second point. 3e38 does fit one, yet
    /// is refused as well. Points are counted by distinct position, so a repeated one does not help
    /// to reach three.
    /// </summary>
    [Theory]
    [InlineData(""" "Points": [[0, 0, 0]] """, "track.Points", "needs at least 3 points")]
    [InlineData(""" "Points": [[0, 0, 0], [0, 0, 0], [0, 0, 0.0]] """, "track.Points", "3 distinct points")]
    [InlineData(""" "Points": [[0, 0, 0], [0, 0, 50], [0, 0, 0]] """, "track.Points", "3 distinct points")]
    [InlineData(Three + """, "Widths": [10, 12] """, "track.Widths", "one per point")]
    [InlineData(Three + """, "Width": 0 """, "track.Width", "positive")]
    [InlineData(Three + """, "Width": -3 """, "track.Width", "positive")]
    [InlineData(Three + """, "Width": 3e38 """, "track.Width", "within")]
    [InlineData(Three + """, "Width": 9000 """, "track.Width", "at most 500 m")]
    [InlineData(""" "Points": [[0, 0, 0], [0, 0, 1e39], [50, 0, 50]] """, "track.Points[1][2]", "within")]
    [InlineData(""" "Points": [[-99000, 0, -99000], [99000, 0, -99000], [99000, 0, 99000], [-99000, 0, 99000]] """, "track.Points", "sections at most")]
    [InlineData(Three + """, "BarrierHeight": 0 """, "track.BarrierHeight", "positive")]
    [InlineData(Three + """, "GridSize": 1000 """, "track.GridSize", "0 to 40")]
    [InlineData(Three + """, "GridSize": -1 """, "track.GridSize", "0 to 40")]
    [InlineData(Three + """, "Scenery": {"Trees": -5} """, "track.Scenery", "0 or more")]
    [InlineData(Three + """, "Placements": [{"Every": -1}] """, "track.Placements[0].Every", "0 or more")]
    [InlineData(Three + """, "Placements": [{"Count": -2}] """, "track.Placements[0].Count", "0 to 2000")]
    [InlineData(Three + """, "Placements": [{"Scale": -1}] """, "track.Placements[0].Scale", "0 or more")]
    [InlineData(Three + """, "Placements": [{}, {"Difficulties": ["normal", "easy"]}] """, "track.Placements[1].Difficulties", "names 'easy'; a difficulty is")]
    [InlineData(Three + """, "Barriers": "2" """, "track.Barriers", "expected one of None, Wall")]
    [InlineData(Three + """, "Kerbs": "corners" """, "track.Kerbs", "expected one of")]
    public void Impossible_track_data_stops_the_load_naming_file_object_and_field(string fields, string field, string words)
    {
        var error = TrackScene.LoadError(fields);

        // Compared as one tuple, so a failure shows file, object and field together.
        Assert.Equal(("scenes/test.json", "Track", field), (error.File, error.ObjectPath, error.Field));
        Assert.StartsWith($"scenes/test.json, object 'Track', field '{field}': ", error.Message, StringComparison.Ordinal);
        Assert.Contains(words, error.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Control_points_beyond_the_array_limit_are_refused_before_anything_is_built()
    {
        // Whole-number division lays the points out in rows of 100, all different, so the count is
        // what gets them refused and not the check for distinct points.
        string points = string.Join(", ", Enumerable.Range(0, 10_001).Select(i => $"[{i % 100}, 0, {i / 100}]"));

        var error = TrackScene.LoadError($""" "Points": [{points}] """);

        Assert.Equal("track.Points", error.Field);
        Assert.Contains("10000 at most", error.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The scene's own track is valid and places nothing; the fault lies in the templates supplied
    /// with it. Building them would go on for ever, since each track would place another, so the
    /// cycle has to be found from the data.
    /// </summary>
    [Fact]
    public void A_track_template_placing_itself_is_refused_at_load_instead_of_building_without_end()
    {
        const string selfPlacing = """
            {"name": "Loop Track", "components": [{"type": "track", "Points": [[0, 0, 0], [0, 0, 50], [50, 0, 50]],
              "Placements": [{"Distance": 5, "Template": {"template": "looping"}}]}]}
            """;
        const string other = """
            {"name": "Via", "components": [{"type": "track", "Points": [[0, 0, 0], [0, 0, 50], [50, 0, 50]],
              "Placements": [{"Distance": 5, "Template": {"template": "back"}}]}]}
            """;
        // Closes the cycle via -> back -> via from inside a child object, so a search that looked
        // at a template's root alone would miss it.
        const string back = """
            {"name": "Back", "children": [{"name": "Inner", "components": [{"type": "track", "Points": [[0, 0, 0], [0, 0, 50], [50, 0, 50]],
              "Placements": [{"Distance": 5, "Template": {"template": "via"}}]}]}]}
            """;

        var direct = TrackScene.LoadError(Three, ("looping", selfPlacing));
        var indirect = TrackScene.LoadError(Three, ("via", other), ("back", back));

        Assert.Equal(("templates/looping.json", "Loop Track", "track.Placements[0].Template"), (direct.File, direct.ObjectPath, direct.Field));
        Assert.Contains("contains itself (looping -> looping)", direct.Problem, StringComparison.Ordinal);
        // Just the wording is checked here, as the cycle could be reported starting from either
        // template.
        Assert.Contains("contains itself", indirect.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike the cases above, these do not stop the load: the scene is created and the fault is
    /// found in its error log. They are a grid and a finish beyond a 100 m road, and a placement
    /// without a template.
    /// </summary>
    [Theory]
    [InlineData(""" "Points": [[0, 0, 0], [0, 0, 100]], "Closed": false, "GridDistance": 300 """, "grid slot 1")]
    [InlineData(""" "Points": [[0, 0, 0], [0, 0, 100]], "Closed": false, "GridDistance": 50, "FinishDistance": 180 """, "FinishDistance")]
    [InlineData(""" "Points": [[0, 0, 0], [0, 0, 50], [50, 0, 50]], "Placements": [{"Distance": 5}] """, "Placements[0]")]
    public void Bad_track_data_is_logged_with_the_track_and_field_and_the_scene_runs_on(string fields, string words)
    {
        using var t = new TrackScene(fields, """{"name": "Other"}""");
        // Exactly one error, so a single fault must not set off a string of others.
        var error = Assert.Single(t.Errors);
        Assert.StartsWith("Track 'Track': ", error, StringComparison.Ordinal);
        Assert.Contains(words, error, StringComparison.Ordinal);
        // An object listed beside the track exists, so the rest of the scene was still built.
        Assert.NotNull(t.Engine.FindObject("Other"));
        // Nothing is asserted after this; the test passes if stepping the scene does not throw.
        t.Engine.RunFor(0.1);
    }

    /// <summary>
    /// Builds the same data twice and compares the drawn meshes, then measures the tall vertices of
    /// the first build against the road.
    /// </summary>
    [Fact]
    public void Scenery_keeps_off_the_road_and_is_laid_out_the_same_on_every_build()
    {
        const string scenery = """, "Scenery": {"Trees": 150, "Rocks": 30, "Boards": 12, "Hills": 10, "Seed": 3}""";
        using var a = new TrackScene(Loop + scenery);
        using var b = new TrackScene(Loop + scenery);
        var path = a.Centreline;
        var cellsA = DrawnCells(a.Engine.FindPath("Track/Drawn")!);
        var cellsB = DrawnCells(b.Engine.FindPath("Track/Drawn")!);

        // Compared value by value, in order and without tolerance, so a change in the order of the
        // random draws or of the cells would show between builds.
        Assert.Equal(cellsA.SelectMany(m => m.Positions), cellsB.SelectMany(m => m.Positions));
        Assert.Equal(cellsA.SelectMany(m => m.Colours), cellsB.SelectMany(m => m.Colours));

        // Whatever stands taller than the barriers is scenery, and it keeps off the road and verge.
        foreach (var p in cellsA.SelectMany(m => m.Positions))
        {
            // The track stands at its default place here, so drawn positions go to the centreline
            // without conversion.
            float d = path.Nearest(p, out float offset);
            // Height is taken from the road's surface carried out to the same offset, so a vertex
            // beside a raised part of the loop is not mistaken for a tall one.
            if (p.Y - path.At(d).PointAt(offset).Y < 2f)
            {
                continue;
            }

            // Half the width, the 4 m to the barrier and half a metre to spare: nothing tall
            // within 10.5 m of the middle.
            Assert.True(MathF.Abs(offset) > path.At(d).Width * 0.5f + 4f + 0.5f, $"scenery at {p} stands {offset:0.0} m from the centre at {d:0.0} m");
        }

        // A rough budget: enough triangles that the track was really drawn, and a ceiling on what
        // scenery may add.
        Assert.InRange(a.Track.DrawnTriangles, 1000, 60000);
    }
}
