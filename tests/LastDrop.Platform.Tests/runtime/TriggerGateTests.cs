using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>A trigger volume's gate: which colliders it reports entering, and when.</summary>
public sealed class TriggerGateTests : IDisposable
{
    // The shuttle runs from x = -5 to 5 in the first second and back in the next, 10 units a
    // second; with its half size and the gate's it is inside from 0.375 to 0.625 s and from 1.375
    // to 1.625 s.
    private static readonly (double From, double To)[] Inside = [(0.375, 0.625), (1.375, 1.625)];

    private readonly SceneFixture _fx = Probes.Fixture();

    public void Dispose() => _fx.Dispose();

    // The rule says, for a game time, whether the gate lets the shuttle in; the entries are the
    // times reported, to both parties alike.
    [Theory]
    [InlineData("always", "0.38 1.38")]           // as without a gate
    [InlineData("never", "")]                     // refused every time through
    [InlineData("from 0.5", "0.5 1.38")]          // let in while inside: reported then, once
    [InlineData("from 1", "1.38")]                // refused, left, let in on the way back
    [InlineData("from 1.5", "1.5")]
    [InlineData("before 0.5", "0.38")]            // let in once; refused the next time
    [InlineData("between 0.45 0.5", "0.46")]      // let in for a moment while inside
    public void A_gate_holds_back_an_entry_while_it_refuses_and_reports_it_once_it_lets_it_in(string rule, string entered)
    {
        var (engine, gate) = Shuttle(Rule(rule));
        engine.RunFor(2.2);

        var expected = entered.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(double.Parse).ToArray();
        Assert.Equal(expected, gate.Entered.Select(t => Math.Round(t, 2)));
        Assert.Equal(expected.Length, engine.FindObject("Shuttle")!.GetComponent<Probe>()!.TriggersEntered.Count);
        Assert.All(gate.Parties, p => Assert.Equal("Gate Shuttle", p));

        // Asked only while the shuttle is inside, and not again once it has been let in.
        Assert.All(gate.Asked, t => Assert.Contains(Inside, span => t >= span.From - 0.03 && t <= span.To + 0.03));
        foreach (double e in gate.Entered)
        {
            var span = Inside.First(s => e >= s.From - 0.03 && e <= s.To + 0.03);
            Assert.DoesNotContain(gate.Asked, t => t > e + 1e-9 && t <= span.To + 0.03);
        }
    }

    [Fact]
    public void A_collider_held_back_is_reported_once_the_gate_is_taken_away()
    {
        var (engine, gate) = Shuttle(_ => false);
        engine.RunFor(0.5);
        Assert.Empty(gate.Entered);

        engine.FindObject("Gate")!.GetComponent<BoxCollider>()!.Gate = null;
        double removed = engine.Time.Time;
        engine.RunFor(0.1);
        // At the next step.
        Assert.Equal(engine.Time.PhysicsStep, Assert.Single(gate.Entered) - removed, 6);
    }

    [Fact]
    public void A_gate_that_fails_is_logged_with_its_trigger_and_the_entry_goes_through()
    {
        var (engine, gate) = Shuttle(_ => throw new InvalidOperationException("no way to tell"));
        engine.RunFor(0.5);

        Assert.Single(gate.Entered);
        Assert.Contains(_fx.Lines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'Gate'", StringComparison.Ordinal) && l.Text.Contains("trigger gate", StringComparison.Ordinal) && l.Text.Contains("no way to tell", StringComparison.Ordinal));
    }

    private static Func<double, bool> Rule(string rule)
    {
        var words = rule.Split(' ');
        return words[0] switch
        {
            "always" => _ => true,
            "never" => _ => false,
            "from" => t => t >= double.Parse(words[1]) - 1e-9,
            "before" => t => t < double.Parse(words[1]),
            "between" => t => t >= double.Parse(words[1]) && t < double.Parse(words[2]),
            _ => throw new ArgumentException(rule),
        };
    }

    private (Engine Engine, TimedGate Gate) Shuttle(Func<double, bool> rule)
    {
        _fx.Scene("Main", """
            [
              {"name": "Gate", "position": [0, 1, 0], "components": [{"type": "box-collider", "IsTrigger": true, "Size": [2, 2, 2]}, {"type": "probe", "Id": "G"}]},
              {"name": "Shuttle", "position": [-5, 1, 0], "components": [{"type": "rigid-body", "Kind": "Kinematic"}, {"type": "box-collider", "Size": [0.5, 0.5, 0.5]}, {"type": "probe", "Id": "S"}]}
            ]
            """);
        var engine = _fx.Engine();
        var gate = new TimedGate(engine, rule);
        Journal.Of(engine)
            .On("physics:S", p =>
            {
                double t = p.Engine.Time.Time;
                float x = (float)(t < 1 ? -5 + 10 * t : 5 - 10 * (t - 1));
                p.Placement.Position = new Vector3(x, 1, 0);
            })
            .On("start:G", p => p.Object.GetComponent<BoxCollider>()!.Gate = gate)
            .On("trigger:G", p => gate.Entered.Add(p.Engine.Time.Time));
        engine.LoadSceneNow(0);
        return (engine, gate);
    }

    private sealed class TimedGate(Engine engine, Func<double, bool> rule) : ITriggerGate
    {
        public List<double> Asked { get; } = new();

        public List<double> Entered { get; } = new();

        public List<string> Parties { get; } = new();

        public bool Admits(Collider trigger, Collider entering)
        {
            Parties.Add($"{trigger.Object.Name} {entering.Object.Name}");
            double t = engine.Time.Time;
            Asked.Add(t);
            return rule(t);
        }
    }
}
