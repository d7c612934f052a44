/*
 * Checks the order in which the engine runs the steps of components, and what creating,
 * destroying, activating and loading do to that order. Probes placed in small JSON scenes write
 * entries such as "start:A" to the engine's journal, and a test can hang an action on an entry
 * with On, to act from inside that very step. The tests then compare the entries and their
 * positions. A hook that must catch the first creation has to be set before the scene is loaded,
 * so those tests take a bare Engine and call LoadSceneNow themselves instead of using Loaded.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Tests.Runtime;

public sealed class LifeCycleTests : IDisposable
{
    private readonly SceneFixture _fx = Probes.Fixture();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A refers to C, which stands later in the data, so its reference can be set before creation
    /// only if the components are constructed first. C carries two probes, and the second gets its
    /// own Id to be told apart. Ground's top lies at 0 and Faller starts at 0.49, low enough to
    /// touch in the first physics step, which gives the collision entry. Ground has no probe and
    /// writes nothing.
    /// </summary>
    [Fact]
    public void Fresh_scene_constructs_all_then_creates_all_in_data_order_then_starts_then_physics_contacts_then_frames()
    {
        _fx.Scene("Main", """
            [
              {"name": "A", "components": [{"type": "probe", "Buddy": {"ref": "B/C"}}]},
              {"name": "B", "components": [{"type": "probe"}], "children": [
                {"name": "C", "components": [{"type": "probe"}, {"type": "probe", "Id": "C2"}]}
              ]},
              {"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "box-collider", "Size": [20, 1, 20]}]},
              {"name": "Faller", "position": [0, 0.49, 0], "components": [{"type": "rigid-body"}, {"type": "box-collider"}, {"type": "probe"}]}
            ]
            """);
        var engine = _fx.Loaded();
        var journal = Journal.Of(engine);
        var probes = engine.Each<Probe>().ToList();

        Assert.Equal(["create:A", "create:B", "create:C", "create:C2", "create:Faller"], journal.Entries);
        Assert.True(probes.Max(p => p.ConstructedAt) < probes.Min(p => p.CreatedAt), "every component is constructed before any creation step");
        Assert.True(probes[0].BuddyBoundAtCreation, "fields and references are set before the creation steps");

        journal.Entries.Clear();
        engine.StepFrame();

        string[] ids = ["A", "B", "C", "C2", "Faller"];
        // The order is by kind of step and not by object: the starts of the whole scene come
        // before the first physics step, contacts follow the physics steps, and frame steps come
        // last.
        var expected = ids.Select(i => "start:" + i)
            .Concat(ids.Select(i => "physics:" + i))
            .Append("collision:Faller:Ground")
            .Concat(ids.Select(i => "frame:" + i));
        Assert.Equal(expected, journal.Entries);
    }

    /// <summary>
    /// The steps from which the next test creates a template. "routine" is no step with an entry of
    /// its own; it is reached by way of A's start.
    /// </summary>
    public static TheoryData<string> SpawnSites => new() { "create", "start", "physics", "trigger", "frame", "routine" };

    /// <summary>
    /// Runs the same checks for each place a template can be created from: creation is finished
    /// before Instantiate returns, and the start step comes before any physics or frame step of the
    /// new objects.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpawnSites))]
    public void Template_instantiated_mid_scene_is_created_at_once_and_started_before_its_next_frame(string site)
    {
        _fx.Template("spark", """{"name": "Spark", "components": [{"type": "probe"}], "children": [{"name": "Ember", "components": [{"type": "probe"}]}]}""");
        _fx.Scene("Main", """
            [
              {"name": "A", "components": [{"type": "probe"}]},
              {"name": "Gate", "components": [{"type": "box-collider", "IsTrigger": true, "Size": [4, 4, 4]}, {"type": "probe"}]},
              {"name": "Faller", "position": [0, 1, 0], "components": [{"type": "rigid-body"}, {"type": "box-collider"}]}
            ]
            """);
        var engine = _fx.Engine();
        var journal = Journal.Of(engine);
        bool spawned = false;
        void Spawn(Probe p)
        {
            // Hooks such as "physics:A" fire again in later frames. Without this guard more
            // instances would appear, and the count of one "start:Spark" at the end would fail.
            if (spawned)
            {
                return;
            }

            spawned = true;
            journal.Mark("spawning");
            var obj = p.Engine.Instantiate(p.Engine.Catalog.GetTemplate("spark"), new Vector3(1, 2, 3), Quaternion.Identity);
            journal.Mark("spawned");
            Assert.Equal(new Vector3(1, 2, 3), obj.Placement.Position);
        }

        // "routine" falls to the last case: the hook on A's start only starts the routine, and the
        // wait of 0.1 s then moves the spawning some frames on, well within the ten frames run
        // below.
        string hook = site switch
        {
            "create" => "create:A",
            "start" => "start:A",
            "physics" => "physics:A",
            "trigger" => "trigger:Gate",
            "frame" => "frame:A",
            _ => "start:A",
        };
        // Has to come before LoadSceneNow, because "create:A" is written during the load and a
        // later hook would miss it.
        journal.On(hook, site == "routine" ? p => p.StartRoutine(AfterWait(0.1f, () => Spawn(p))) : Spawn);
        engine.LoadSceneNow(0);
        for (int i = 0; i < 10; i++)
        {
            engine.StepFrame();
            journal.Mark("|");
        }

        var e = journal.Entries;
        int at = e.IndexOf("spawning");
        Assert.True(at >= 0, $"the template was never instantiated from the {site} step");
        // The entries between the two marks were written during the Instantiate call itself, so
        // parent and child are created there, in that order, and not at a later point of the
        // frame.
        Assert.Equal(["create:Spark", "create:Ember", "spawned"], e.Skip(at + 1).Take(3));

        int started = e.IndexOf("start:Spark");
        Assert.True(started > at, "the instance's start step runs");
        Assert.True(started < e.IndexOf("start:Ember"), "starts keep creation order");
        // The search begins at the spawning mark. A probe writes its entry before its hook runs,
        // so when spawning from "frame:A" that frame's own entry lies before the mark and the one
        // found belongs to the next frame.
        int nextFrameOfA = e.FindIndex(at, x => x == "frame:A");
        Assert.True(started < nextFrameOfA, "the start step comes before the next frame");
        // IndexOf gives -1 for a missing entry, so being greater than the start's position also
        // proves that the steps did run.
        Assert.True(e.IndexOf("physics:Spark") > started && e.IndexOf("frame:Spark") > started, "no step before the start step");
        Assert.Equal(1, e.Count(x => x == "start:Spark"));
    }

    /// <summary>
    /// B is destroyed from A's physics step, before B's own steps of that frame, and those still
    /// run. D comes last in the data, so its frame step is a late point from which to see that B
    /// and Kid can still be found.
    /// </summary>
    [Fact]
    public void Destroyed_object_stays_for_the_rest_of_the_frame_then_is_gone_with_its_children()
    {
        _fx.Scene("Main", """
            [
              {"name": "A", "components": [{"type": "probe"}]},
              {"name": "B", "tag": "T", "components": [{"type": "probe"}], "children": [{"name": "Kid", "components": [{"type": "probe"}]}]},
              {"name": "D", "components": [{"type": "probe"}]}
            ]
            """);
        var engine = _fx.Loaded();
        var journal = Journal.Of(engine);
        var b = engine.FindObject("B")!;
        var kid = engine.FindObject("Kid")!;
        var bProbe = b.GetComponent<Probe>()!;
        var kidProbe = kid.GetComponent<Probe>()!;
        engine.StepFrame();

        bool destroyNow = true;
        var seenDuringFrame = new List<string>();
        journal.On("physics:A", p =>
        {
            if (destroyNow)
            {
                destroyNow = false;
                p.Engine.Destroy(b);
                // Asking twice must not destroy twice; the counts of "destroyed:B" and
                // "destroyed:Kid" below stay at one.
                p.Engine.Destroy(b);
            }
        });
        journal.On("frame:D", p =>
        {
            seenDuringFrame.Add($"{p.Engine.FindObject("B") is not null} {p.Engine.FindObject("Kid") is not null} {Component.Exists(bProbe)} {Component.Exists(kidProbe)} {b.IsDestroyPending} {p.Engine.FindAllWithTag("T").Length}");
        });
        journal.Entries.Clear();
        engine.StepFrame();

        // In order: B and Kid are found by name, both probes still exist, B is marked as pending,
        // and the tag lookup still returns it.
        Assert.Equal(["True True True True True 1"], seenDuringFrame);
        var e = journal.Entries;
        Assert.Contains("physics:B", e);
        Assert.Contains("physics:Kid", e);
        Assert.Contains("frame:B", e);
        Assert.Contains("frame:Kid", e);
        Assert.True(e.IndexOf("destroyed:B") > e.IndexOf("frame:D"), "destruction is carried out at the end of the frame");
        Assert.Equal(1, e.Count(x => x == "destroyed:B"));
        Assert.Equal(1, e.Count(x => x == "destroyed:Kid"));

        Assert.False(Component.Exists(bProbe));
        Assert.False(Component.Exists(kidProbe));
        Assert.True(b.IsDestroyed && kid.IsDestroyed);
        Assert.Null(engine.FindObject("B"));
        Assert.Null(engine.FindObject("Kid"));
        Assert.Null(engine.FindPath("B/Kid"));
        Assert.Empty(engine.FindAllWithTag("T"));
        Assert.DoesNotContain(b, engine.Roots);
        Assert.DoesNotContain(bProbe, engine.Each<Probe>());
        Assert.DoesNotContain(kidProbe, engine.AllComponents);

        journal.Entries.Clear();
        engine.RunFor(0.1);
        // Steps for a destroyed object would show up here as entries that end in its name. D's
        // entry proves that frames did go on.
        Assert.DoesNotContain(journal.Entries, x => x.EndsWith(":B", StringComparison.Ordinal) || x.EndsWith(":Kid", StringComparison.Ordinal));
        Assert.Contains("frame:D", journal.Entries);
    }

    /// <summary>
    /// A goes down as a child of B. Taking a destroyed object out of its parent would normally make
    /// it a root, and that must not put it back into the scene.
    /// </summary>
    [Fact]
    public void Re_parenting_a_destroyed_object_does_not_bring_it_back()
    {
        _fx.Scene("Main", """[{"name": "A", "components": [{"type": "probe"}]}, {"name": "B"}]""");
        var engine = _fx.Loaded();
        var a = engine.FindObject("A")!;
        var b = engine.FindObject("B")!;
        a.SetParent(b);
        engine.Destroy(b);
        engine.StepFrame();

        a.SetParent(null);
        Assert.DoesNotContain(a, engine.Roots);
        Assert.Null(engine.FindObject("A"));
    }

    /// <summary>
    /// Scenes are numbered in the order they were added, so index 1 is Second and both ways of
    /// asking must give the same result.
    /// </summary>
    [Theory]
    [InlineData("name")]
    [InlineData("index")]
    public void Scene_load_is_carried_out_in_the_next_frame_and_replaces_the_whole_scene(string by)
    {
        _fx.Scene("First", """[{"name": "A", "components": [{"type": "probe"}]}, {"name": "B", "components": [{"type": "probe"}]}]""");
        _fx.Scene("Second", """[{"name": "X", "components": [{"type": "probe"}]}]""");
        var engine = _fx.Loaded();
        var journal = Journal.Of(engine);
        var aProbe = engine.FindObject("A")!.GetComponent<Probe>()!;
        engine.StepFrame();

        bool load = true;
        journal.On("frame:A", p =>
        {
            if (!load)
            {
                return;
            }

            load = false;
            if (by == "name")
            {
                p.Engine.LoadScene("Second");
            }
            else
            {
                p.Engine.LoadScene(1);
            }

            journal.Mark($"asked {p.Engine.ActiveSceneName} {p.Engine.FindObject("B") is not null} {p.Engine.HasPendingLoad}");
        });
        journal.Entries.Clear();
        engine.StepFrame();

        // The request only sets a pending load: First is still active when asked, B can still be
        // found, and B's frame step runs after it.
        Assert.Equal(["physics:A", "physics:B", "frame:A", "asked First True True", "frame:B"], journal.Entries);
        Assert.Equal("First", engine.ActiveSceneName);

        journal.Entries.Clear();
        engine.StepFrame();
        // One frame does the whole change: the old objects are destroyed before the new one is
        // created, and the new one gets its start, physics and frame steps in that same frame.
        Assert.Equal(["destroyed:A", "destroyed:B", "create:X", "start:X", "physics:X", "frame:X"], journal.Entries);
        Assert.Equal("Second", engine.ActiveSceneName);
        Assert.Equal(1, engine.ActiveSceneIndex);
        Assert.Equal(["X"], engine.Roots.Select(r => r.Name));
        Assert.False(Component.Exists(aProbe));
        Assert.Single(engine.Each<Probe>());
        Assert.False(engine.HasPendingLoad);
    }

    /// <summary>
    /// Asking for the scene that already runs is not skipped. The load counter goes from 1 to 2,
    /// and the object found by the same name is a new one.
    /// </summary>
    [Fact]
    public void Reloading_the_active_scene_builds_fresh_objects()
    {
        _fx.Scene("Only", """[{"name": "A", "components": [{"type": "probe"}]}]""");
        var engine = _fx.Loaded();
        var first = engine.FindObject("A")!;
        engine.LoadScene("Only");
        engine.StepFrame();

        var second = engine.FindObject("A")!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, engine.SceneLoads);
        // The first copy was replaced before its first frame, so only the new one starts.
        Assert.Equal(2, Journal.Of(engine).Entries.Count(x => x == "create:A"));
        // Skip(1) passes over the creation of the first copy. No "start:A" stands between it and
        // "destroyed:A", as no frame ran before the reload.
        Assert.Equal(["destroyed:A", "create:A", "start:A"], Journal.Of(engine).Entries.Skip(1).Take(3));
    }

    /// <summary>
    /// A leading # is this test's own sign for an index. With two scenes, 2 is the first index past
    /// the end and -1 the first below the start. "track_1" must fail although TRACK_1 exists, so
    /// names are matched with their case.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "Nowhere")]
    [InlineData("track_1", "track_1")]
    [InlineData("#2", "index 2")]
    [InlineData("#-1", "index -1")]
    public void Unknown_scene_logs_an_error_and_keeps_the_current_scene(string what, string named)
    {
        _fx.Scene("TRACK_1", """[{"name": "A", "components": [{"type": "probe"}]}]""");
        _fx.Scene("Other", "[]");
        var engine = _fx.Loaded();
        engine.StepFrame();
        var a = engine.FindObject("A")!;

        if (what.StartsWith('#'))
        {
            engine.LoadScene(int.Parse(what[1..]));
        }
        else
        {
            engine.LoadScene(what);
        }

        // The request is refused in the call itself and leaves nothing pending for the next frame.
        Assert.False(engine.HasPendingLoad);
        engine.RunFor(0.1);
        Assert.Contains(_fx.Errors, l => l.Contains(named, StringComparison.Ordinal) && l.Contains("TRACK_1", StringComparison.Ordinal));
        Assert.Equal("TRACK_1", engine.ActiveSceneName);
        Assert.Equal(1, engine.SceneLoads);
        Assert.False(a.IsDestroyed);
        Assert.Contains("frame:A", Journal.Of(engine).Entries.TakeLast(1));
    }

    /// <summary>
    /// The name is known here, so the failure shows only when the scene's data is read. A must
    /// survive it, which means the old scene may not be torn down before the new data has proved
    /// good.
    /// </summary>
    [Fact]
    public void Bad_data_in_a_requested_scene_logs_an_error_and_keeps_the_scene_running()
    {
        _fx.Scene("Good", """[{"name": "A", "components": [{"type": "probe"}]}]""");
        _fx.Scene("Broken", """[{"name": "B", "components": [{"type": "probe", "Nope": 1}]}]""");
        var engine = _fx.Loaded();
        engine.StepFrame();

        engine.LoadScene("Broken");
        engine.StepFrame();
        // The first frame tries the load and the second shows that the old scene still gets its
        // steps.
        engine.StepFrame();

        Assert.Equal("Good", engine.ActiveSceneName);
        Assert.False(engine.FindObject("A")!.IsDestroyed);
        Assert.Contains(_fx.Errors, l => l.Contains("scenes/Broken.json", StringComparison.Ordinal) && l.Contains("probe.Nope", StringComparison.Ordinal));
        Assert.Equal("frame:A", Journal.Of(engine).Entries[^1]);
    }

    /// <summary>
    /// Inactive objects are created but not started. Kid is not switched off itself and is held
    /// back by its parent. The lookup by name finds it all the same, while the lookup by tag leaves
    /// it out.
    /// </summary>
    [Fact]
    public void Inactive_objects_get_no_steps_until_activated_and_are_left_out_of_tag_lookups()
    {
        _fx.Scene("Main", """
            [
              {"name": "Sleeper", "tag": "T", "active": false, "components": [{"type": "probe"}], "children": [{"name": "Kid", "tag": "T", "components": [{"type": "probe"}]}]},
              {"name": "Awake", "tag": "T", "components": [{"type": "probe"}]}
            ]
            """);
        var engine = _fx.Loaded();
        var journal = Journal.Of(engine);
        engine.RunFor(0.1);

        Assert.Equal(["Sleeper", "Kid", "Awake"], journal.Of("create"));
        Assert.Equal(["Awake"], journal.Of("start"));
        Assert.All(journal.Of("frame"), id => Assert.Equal("Awake", id));
        Assert.All(journal.Of("physics"), id => Assert.Equal("Awake", id));
        Assert.Equal(["Awake"], engine.FindAllWithTag("T").Select(o => o.Name));
        Assert.NotNull(engine.FindObject("Kid"));

        var sleeper = engine.FindObject("Sleeper")!;
        sleeper.ActiveSelf = true;
        journal.Entries.Clear();
        engine.StepFrame();
        // The late starts come in the same frame as the activation and before its physics steps.
        // Awake does not start again, and the other steps keep the order of the data, not the
        // order of starting.
        Assert.Equal(["start:Sleeper", "start:Kid", "physics:Sleeper", "physics:Kid", "physics:Awake", "frame:Sleeper", "frame:Kid", "frame:Awake"], journal.Entries);
        Assert.Equal(["Sleeper", "Kid", "Awake"], engine.FindAllWithTag("T").Select(o => o.Name));

        // Two ways to stop the steps: switching off the object, which also silences its child, and
        // disabling only the component.
        sleeper.ActiveSelf = false;
        engine.FindObject("Awake")!.GetComponent<Probe>()!.Enabled = false;
        journal.Entries.Clear();
        engine.StepFrame();
        Assert.Empty(journal.Entries);
    }

    /// <summary>
    /// The exception is thrown from within A's frame step. B comes after A in the data, so its
    /// entry in the same frame shows that the engine caught the error and went on. One log line has
    /// to name component, object, step and message together.
    /// </summary>
    [Fact]
    public void A_failing_step_is_logged_with_its_component_and_object_and_the_others_carry_on()
    {
        _fx.Scene("Main", """[{"name": "A", "components": [{"type": "probe"}]}, {"name": "B", "components": [{"type": "probe"}]}]""");
        var engine = _fx.Engine();
        Journal.Of(engine).On("frame:A", _ => throw new InvalidOperationException("boom"));
        engine.LoadSceneNow(0);
        engine.StepFrame();

        Assert.Contains(_fx.Errors, l => l.Contains("Probe on 'A'", StringComparison.Ordinal) && l.Contains("frame step", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        Assert.Contains("frame:B", Journal.Of(engine).Entries);
    }

    /// <summary>
    /// A routine that waits once and then runs the action. As an iterator it does nothing when
    /// called; the code runs only as the engine advances it, so the action is called from the
    /// routine step and not from the step that started it.
    /// </summary>
    internal static IEnumerator<Wait> AfterWait(float seconds, Action action)
    {
        yield return Wait.ForSeconds(seconds);
        action();
    }
}
