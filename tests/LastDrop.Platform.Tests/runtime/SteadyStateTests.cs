/*
 * Guards two properties of the platform: that a warmed-up frame allocates no managed memory, and
 * that its assembly keeps other libraries behind its own types. The allocation tests build a busy
 * scene as JSON, tick a headless host until one-time work is done, then count bytes over 500 more
 * ticks, running or paused. The architecture tests use reflection on the assembly that holds
 * Engine, so they need no scene or engine.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so their counted spans
/// cannot overlap.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class SteadyStateTests : IDisposable
{
    private readonly SceneFixture _fx = Probes.Fixture();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_steady_frame_of_a_few_hundred_objects_allocates_nothing()
    {
        _fx.Scene("Busy", BusyScene(out int objects));
        Assert.InRange(objects, 280, 340);
        var engine = _fx.Loaded();
        var host = WarmHost(engine);
        const int frames = 500;
        long allocated = AllocatedOver(host, frames);

        Assert.True(allocated == 0, $"{allocated} bytes allocated over {frames} frames");
        Assert.Empty(_fx.Errors);
        // An idle scene would also allocate nothing, so these checks show that ray casts and
        // routines really ran. A ticker adds one per 0.1 seconds, so more than 70 ticks takes
        // about seven seconds of game time. Both counters include the warm-up.
        Assert.All(engine.Each<Pusher>(), p => Assert.True(p.Hits > 0));
        Assert.All(engine.Each<Ticker>(), t => Assert.True(t.Ticks > 70));
    }

    [Fact]
    public void A_paused_frame_allocates_nothing_either()
    {
        _fx.Scene("Busy", BusyScene(out _));
        var engine = _fx.Loaded();
        var host = WarmHost(engine);
        engine.Pause();
        // One uncounted tick after the pause keeps the change of state itself out of the
        // measurement.
        host.Tick();
        const int frames = 500;
        long allocated = AllocatedOver(host, frames);

        Assert.True(allocated == 0, $"{allocated} bytes allocated over {frames} paused frames");
    }

    /// <summary>A headless host that has run 300 frames, so whatever is made once is made.</summary>
    private static HeadlessHost WarmHost(Engine engine)
    {
        // The script's only entry is a quit at 9999, far beyond the 801 ticks that the longer test
        // makes.
        var host = new HeadlessHost(engine, ScriptedInput.Parse("9999 quit\n"));
        for (int i = 0; i < 300; i++)
        {
            host.Tick();
        }

        return host;
    }

    private static long AllocatedOver(HeadlessHost host, int frames)
    {
        var count = AllocationCount.Start();
        for (int i = 0; i < frames; i++)
        {
            host.Tick();
        }

        // Read straight after the loop, before any assertion message is built, since building that
        // string allocates.
        return count.Bytes;
    }

    private static string BusyScene(out int objects)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("[");
        sb.Append("""{"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "box-collider", "Size": [200, 1, 200]}, {"type": "shape", "Size": [200, 1, 200]}]},""");
        sb.Append("""{"name": "Eye", "position": [0, 10, -20], "components": [{"type": "camera"}, {"type": "light"}]},""");
        sb.Append("""{"name": "Gate", "position": [0, 1, 0], "components": [{"type": "box-collider", "IsTrigger": true, "Size": [30, 2, 30]}]},""");
        objects = 3;
        for (int i = 0; i < 4; i++)
        {
            string pusher = i < 3 ? """, {"type": "pusher"}""" : "";
            // CanSleep is off so that resting crates stay in the simulation and keep costing
            // physics work. The fourth crate has no pusher.
            sb.Append(inv, $$"""{"name": "Crate {{i}}", "position": [{{i * 4 - 6}}, 1, 5], "components": [{"type": "rigid-body", "Mass": 20, "CanSleep": false}, {"type": "box-collider"}, {"type": "shape"}{{pusher}}]},""");
            objects++;
        }

        for (int i = 0; i < 270; i++)
        {
            // Lays the posts out in 18 columns and 15 rows, 3 units apart; i / 18 is an integer
            // division that gives the row.
            float x = (i % 18) * 3 - 27;
            float z = (i / 18) * 3 - 20;
            string extra = i % 27 == 0 ? """, {"type": "spinner"}""" : i == 100 || i == 200 ? """, {"type": "ticker"}""" : "";
            string child = i % 9 == 0 ? """, "children": [{"name": "Cap", "position": [0, 1, 0], "components": [{"type": "shape", "Shape": "Sphere", "Colour": "#ffcc00"}]}]""" : "";
            sb.Append(inv, $$"""{"name": "Post {{i}}", "tag": "Post", "position": [{{x}}, 0.5, {{z}}], "components": [{"type": "shape", "Shape": "Cylinder", "Size": [0.3, 1, 0.3]}{{extra}}]{{child}}},""");
            // Every ninth post carries a cap, so 270 posts add 300 objects and the total is 3 + 4
            // + 300 = 307.
            objects += i % 9 == 0 ? 2 : 1;
        }

        // Drops the comma left by the last post, which would make the array invalid JSON.
        sb.Length--;
        sb.Append(']');
        return sb.ToString();
    }
}

public sealed class ArchitectureTests
{
    private static readonly Assembly Platform = typeof(Engine).Assembly;

    [Fact]
    public void The_platform_does_not_reference_the_drawing_library()
    {
        var names = Platform.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();

        // Finding the physics library first shows that the list is really filled, so the absence
        // checked next means something.
        Assert.Contains("Jitter2", names);
        Assert.DoesNotContain(names, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void No_physics_library_type_shows_in_the_platform_public_surface()
    {
        var leaks = new List<string>();
        // Non-public members are fetched because protected ones are part of what a subclass sees;
        // DeclaredOnly leaves inherited members to the type that declares them.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in Platform.GetExportedTypes())
        {
            foreach (var member in type.GetMembers(all))
            {
                // Public, protected and protected internal members count as visible. One visible
                // accessor is enough for a property, and accessors also come up as methods of
                // their own. Nested types fall to the default, as exported ones are visited by the
                // outer loop.
                bool visible = member switch
                {
                    MethodBase m => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly,
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    PropertyInfo p => p.GetMethod is { } g && (g.IsPublic || g.IsFamily) || p.SetMethod is { } s && (s.IsPublic || s.IsFamily),
                    EventInfo => true,
                    _ => false,
                };
                if (!visible)
                {
                    continue;
                }

                var types = member switch
                {
                    MethodInfo m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType),
                    ConstructorInfo c => c.GetParameters().Select(p => p.ParameterType),
                    FieldInfo f => [f.FieldType],
                    PropertyInfo p => [p.PropertyType],
                    EventInfo e => [e.EventHandlerType!],
                    _ => [],
                };
                foreach (var t in types)
                {
                    if (MentionsJitter(t))
                    {
                        // Leaks are gathered instead of failing at the first, so one run can
                        // report several.
                        leaks.Add($"{type.Name}.{member.Name}: {t}");
                    }
                }
            }
        }

        Assert.Empty(leaks);
    }

    /// <summary>
    /// Unwraps arrays, by-ref parameters and pointers to their element type, then looks through
    /// generic arguments recursively, so a library type inside a list of arrays is still found.
    /// </summary>
    private static bool MentionsJitter(Type t)
    {
        if (t.HasElementType)
        {
            return MentionsJitter(t.GetElementType()!);
        }

        return (t.Namespace ?? "").StartsWith("Jitter", StringComparison.Ordinal) || (t.IsGenericType && t.GetGenericArguments().Any(MentionsJitter));
    }
}
