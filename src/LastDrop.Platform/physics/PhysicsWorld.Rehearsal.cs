using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace LastDrop.Platform.Physics;

/// <summary>
/// The contact rehearsal of the first step. Jitter2 takes no capacities: its arbiter pool and
/// table, each body's contact set, the island sets and its per-thread scratch grow the first
/// time that many contacts exist, which is mid-race, when two bodies first touch. So the first
/// step runs with made-up contacts that have no contact points (they push nothing):
/// <see cref="PhysicsSettings.ContactsPerBody"/> for every body, and the awake dynamic bodies
/// chained into one island; the second step, with one made-up contact for each of them alone,
/// lists as many islands as a strung-out field has. Taking them out right after each step leaves
/// every pool grown and the world as it would have been.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies with more shapes than this are taken to stay for the scene.</summary>
    private const int RemovableShapeLimit = 32;

    /// <summary>Height, in metres, of the stand-in body taken out at the start: far below any scene.</summary>
    private const float RehearsalDepth = -100_000f;

    private readonly List<Arbiter> _rehearsal = new();
    private readonly List<JitterBody> _rehearsalPartners = new();
    private int _rehearsedSteps;

    /// <summary>
    /// Jitter2's collision solver keeps its working arrays per thread and makes them on its first
    /// deep overlap (35 KB), and its contact manifold builds a table on first use; one deep overlap
    /// of two boxes makes both at the first step instead. The trigger overlap table's comparer is made
    /// on its first lookup, which would be the first trigger a car drives through. Each world does
    /// this at its first step, on the thread that steps it: once warm it costs a fraction of a
    /// millisecond, and no thread is left out.
    /// </summary>
    private static void PrepareNarrowPhase()
    {
        RigidBodyShape a = new BoxShape(1f);
        RigidBodyShape b = new BoxShape(1f);
        JQuaternion turn = JQuaternion.Identity;
        JVector at = JVector.Zero;
        var near = new JVector(0.3f, 0.2f, 0.1f);
        // The same calls as Jitter2's own narrow phase makes, so no code is compiled for this alone.
        NarrowPhase.MprEpa(in a, in b, in turn, in turn, in at, in near, out JVector pointA, out JVector pointB, out JVector normal, out _);
        var manifold = default(CollisionManifold);
        manifold.BuildManifold(a, b, in turn, in turn, in at, in near, in pointA, in pointB, in normal);
        _ = EqualityComparer<ShapePair>.Default;

        // Its contact solver is vectorised, so nothing of it is precompiled: two boxes resting on a
        // third in a world of their own have it compiled now rather than at a race's first touch.
        using var solver = new World { SolveMode = SolveMode.Deterministic };
        JitterBody floor = solver.CreateRigidBody();
        floor.AddShape(new BoxShape(10f, 1f, 10f), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < 2; i++)
        {
            JitterBody box = solver.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = new JVector(0.3f * i, 0.95f + i, 0f);
        }

        for (int i = 0; i < 3; i++)
        {
            solver.Step(1f / 50f, false);
        }

        // A body taken out with its contacts (a pickup collected) looks each of them up.
        solver.Remove(floor);

        // Turns from angles go through the runtime's vectorised sine and cosine, compiled for
        // small and for large angles apart: a car's first wild spin would compile the second.
        _ = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        _ = Quaternion.CreateFromYawPitchRoll(1e5f, 2e5f, 3e5f);
    }

    /// <summary>
    /// Our own tables are collections over this world's value types, which the runtime's
    /// precompiled code has no copy of: each is used once here, with a race's first contact,
    /// trigger and parting still to come, so their code is compiled at load and not mid-race.
    /// </summary>
    private void WarmTables()
    {
        ref Touch touch = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, -1, out _);
        touch.LastSeen = -1;
        foreach (KeyValuePair<long, Touch> pair in _touching)
        {
            _removalScratch.Add(pair.Value.LastSeen < 0 ? pair.Key : pair.Key);
        }

        foreach (long key in _removalScratch)
        {
            _touching.Remove(key);
        }

        _removalScratch.Clear();
        _collisionsBegan.Add(default);
        _collisionsBegan.Clear();
        _triggerEntries.Add(default);
        _triggerEntries.Clear();
        foreach (PhysicsBody body in _bodies)
        {
            if (body.ShapeList.Count == 0)
            {
                continue;
            }

            var pair = new ShapePair(body.ShapeList[0], body.ShapeList[0]);
            _overlaps.Add(pair);
            _ = _overlaps.Contains(pair);
            foreach (ShapePair kept in _overlaps)
            {
                _ = kept.Trigger;
            }

            _overlaps.RemoveWhere(_involvesRemoving);
            _overlaps.Remove(pair);
            break;
        }
    }

    /// <summary>True until the steps that rehearse have run.</summary>
    private bool Rehearsing => _rehearsedSteps < 2;

    /// <summary>
    /// Adds the made-up contacts before the world's first step, and one for each moving body
    /// before its second; false when there are none to add.
    /// </summary>
    private bool BeginRehearsal()
    {
        int stage = _rehearsedSteps++;
        int perBody = _settings.ContactsPerBody;
        _rehearsalPartners.Clear();
        foreach (PhysicsBody body in _moving)
        {
            // A sleeping body's contacts would wake it; Jitter2 only pairs with awake ones anyway.
            if (body.Kind == BodyKind.Dynamic && body.Jitter.IsActive)
            {
                _rehearsalPartners.Add(body.Jitter);
            }
        }

        // A scene without dynamic bodies (a menu) has no contacts to make room for.
        int dynamic = _rehearsalPartners.Count;
        if (perBody == 0 || dynamic == 0)
        {
            _rehearsedSteps = 2;
            _rehearsalPartners.Clear();
            return false;
        }

        if (stage == 1)
        {
            // The first step solved the field as one island; the islands it solves in a step
            // are listed, and a strung-out field is as many islands as moving bodies, each with
            // a contact of its own (a car against a barrier).
            (ulong first, _) = World.RequestId(dynamic);
            foreach (JitterBody alone in _rehearsalPartners)
            {
                Rehearse(alone, _world.NullBody, ref first);
            }

            _rehearsalPartners.Clear();
            return true;
        }

        PrepareNarrowPhase();
        WarmTables();

        // Our own tables hold one entry per contact at most, and every contact or trigger
        // overlap has a moving body in it.
        int contacts = _moving.Count * perBody;
        _touching.EnsureCapacity(contacts);
        _overlaps.EnsureCapacity(contacts);
        _overlapsBefore.EnsureCapacity(contacts);
        _collisionsBegan.EnsureCapacity(contacts);
        _triggerEntries.EnsureCapacity(contacts);
        _removalScratch.EnsureCapacity(contacts);
        _queryHits.EnsureCapacity(contacts);

        int chained = Math.Min(perBody, dynamic - 1);
        int total = (_bodies.Count * perBody) + (dynamic * chained);
        (ulong next, _) = World.RequestId(total);
        int partner = 0;
        foreach (PhysicsBody body in _bodies)
        {
            if (body.Kind == BodyKind.Dynamic && !body.Jitter.IsActive)
            {
                continue;
            }

            for (int k = 0; k < perBody; k++)
            {
                // Jitter2 never pairs two bodies that are not dynamic, and its solver places a
                // contact by its first awake moving body, so the others touch the dynamic bodies
                // in turn, second.
                if (body.Kind == BodyKind.Dynamic)
                {
                    Rehearse(body.Jitter, _world.NullBody, ref next);
                }
                else
                {
                    Rehearse(_rehearsalPartners[partner++ % dynamic], body.Jitter, ref next);
                }
            }
        }

        for (int i = 0; i < dynamic; i++)
        {
            for (int j = 1; j <= chained; j++)
            {
                Rehearse(_rehearsalPartners[i], _rehearsalPartners[(i + j) % dynamic], ref next);
            }
        }

        return true;
    }

    /// <summary>Takes the made-up contacts out again, after the step that grew the pools.</summary>
    private void EndRehearsal()
    {
        foreach (Arbiter arbiter in _rehearsal)
        {
            _world.Remove(arbiter);
        }

        _rehearsal.Clear();
        _rehearsalPartners.Clear();
        if (_rehearsedSteps == 1)
        {
            RehearseRemovals();
            MakeRoomInIslands();
        }
        else
        {
            _rehearsal.Capacity = 0;
            _rehearsalPartners.Capacity = 0;
        }
    }

    /// <summary>
    /// Jitter2 keeps the bodies that touch one another in an island, a set that grows as a knot
    /// of cars does, and hands islands round through a pool as knots form and part, so any island
    /// may come to hold a knot of the whole field. Neither takes a capacity, nor does its broad
    /// phase's stack of free nodes, so room is made here, through the library's own fields (its
    /// version is pinned): without it a big field grows a few hundred bytes whenever a knot of
    /// cars first forms, and a KB when more of its shapes move on at once than ever before. A
    /// library without those fields only costs that again.
    /// </summary>
    private void MakeRoomInIslands()
    {
        int moving = _moving.Count;
        try
        {
            foreach (Island island in _world.Islands)
            {
                IslandBodies(island).EnsureCapacity(moving);
            }

            var pool = IslandPool(_world);
            foreach (Island island in pool)
            {
                IslandBodies(island).EnsureCapacity(moving);
            }

            // Every island there is may be handed back to the pool at once.
            pool.EnsureCapacity(_world.Islands.Count + pool.Count);

            // The broad phase takes a moving shape out of its tree and puts it back when it has
            // left its box, two nodes each, freed onto a stack before they are taken again.
            int movingShapes = 0;
            foreach (PhysicsBody body in _moving)
            {
                movingShapes += body.Jitter.Shapes.Count;
            }

            var free = FreeNodes(_world.DynamicTree);
            free.EnsureCapacity(free.Count + (2 * movingShapes));
        }
        catch (MissingMemberException)
        {
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JitterBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    /// <summary>
    /// Taking a body out returns its island to Jitter2's pool and frees two nodes of the broad
    /// phase's tree per shape, and both are kept on stacks that grow by doubling. A stand-in for
    /// each body a race may take away (as many shapes, far below the scene), added and taken out
    /// again, grows them now. They go last-first, so the real bodies keep their order.
    /// </summary>
    private void RehearseRemovals()
    {
        var standIns = new List<JitterBody>(_bodies.Count);
        foreach (PhysicsBody body in _bodies)
        {
            // Scenery made of many shapes (a track's road) stays for the whole scene.
            int shapes = body.Jitter.Shapes.Count;
            if (shapes == 0 || shapes > RemovableShapeLimit)
            {
                continue;
            }

            JitterBody stand = _world.CreateRigidBody();
            stand.MotionType = MotionType.Static;
            stand.Position = new JVector(0f, RehearsalDepth, 0f);
            for (int i = 0; i < shapes; i++)
            {
                stand.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
            }

            standIns.Add(stand);
        }

        for (int i = standIns.Count - 1; i >= 0; i--)
        {
            _world.Remove(standIns[i]);
        }
    }

    private void Rehearse(JitterBody a, JitterBody b, ref ulong next)
    {
        ulong id = next++;
        _world.GetOrCreateArbiter(id, id, a, b, out Arbiter arbiter);
        _rehearsal.Add(arbiter);
    }
}
