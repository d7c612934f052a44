using System.Globalization;
using LastDrop.Platform.Physics;
using LastDrop.Racing.Tests.Vehicles;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Tracks;

/// <summary>
/// The finish line of a track built from data takes a car only once it has raced the course:
/// a car is moved along the road by hand, a couple of metres a frame, and the finish trigger
/// counts who it reports entering.
/// </summary>
public sealed class FinishGateTests
{
    // A loop whose line (at 5 m) lies 35 m behind the grid (at 40 m), as the game's loops have it.
    private const string Loop = """
        "Points": [[0, 0, 0], [0, 1, 120], [30, 3, 170], [90, 3, 175], [130, 2, 130], [130, 0, 20], [100, 0, -40], [30, 0, -40]],
        "Closed": true, "Width": 12, "BarrierOffset": 4, "GridDistance": 40, "FinishDistance": 5
        """;

    // A road whose line is 20 m before its end.
    private const string Road = """
        "Points": [[0, 0, 0], [0, 0, 150], [60, 0, 220]], "Closed": false, "Width": 12, "GridDistance": 30, "FinishDistance": -20
        """;

    private const string Finish = """
        {"name": "Finish Line", "components": [{"type": "box-collider", "IsTrigger": true, "Size": [16, 4, 2], "Centre": [0, 2, 0]}, {"type": "trigger-counter"}],
         "children": [
           {"name": "Post", "position": [8.6, 0, 0], "components": [{"type": "box-collider", "Size": [0.6, 6, 0.6]}]},
           {"name": "Sensor", "components": [{"type": "box-collider", "IsTrigger": true, "Size": [16, 4, 2], "Centre": [0, 2, 0]}]}
         ]}
        """;

    // Where the car is taken, as metres along the course from its slot: "line" is the finish it
    // races to, "behind" the same line behind the grid (a lap less), each maybe with metres added
    // or taken off; the car is moved between them a couple of metres a frame. The answer is where
    // the finish reported it entering, in the same terms.
    [Theory]
    [InlineData("loop", "line+6", "line")]                      // raced round: taken at the line
    [InlineData("loop", "behind-20", "")]                       // the wrong way through the line behind the grid
    [InlineData("loop", "behind-20 line+6", "line")]            // then round the right way: the lap, not the line just behind
    [InlineData("loop", "behind line+6", "line")]               // turned round inside it
    [InlineData("loop", "behind+4 line+6", "line")]             // turned round just short of it
    [InlineData("loop", "line-40 behind-10", "")]               // most of the way round, then all the way back
    [InlineData("loop", "line-200 line-400 line+6", "line")]    // back a while halfway round
    [InlineData("loop", "behind-20 behind+30 behind-20", "")]   // to and fro through the line behind
    [InlineData("road", "line+6", "line")]
    [InlineData("road", "-25 line+6", "line")]                  // back to the road's end first
    public void The_finish_takes_a_car_only_when_it_has_raced_the_course(string track, string route, string entered)
    {
        using var race = new GatedRace(track == "loop" ? Loop : Road);
        foreach (string stop in route.Split(' '))
        {
            race.MoveTo(race.At(stop));
        }

        var expected = entered.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(race.At).ToArray();
        Assert.Equal(expected.Length, race.Entered.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            // Reported as the car's nose reaches the trigger.
            Assert.InRange(race.Entered[i], expected[i] - 6f, expected[i] + 0.5f);
        }
    }

    [Fact]
    public void Every_trigger_of_the_finish_object_is_guarded_and_nothing_else()
    {
        using var race = new GatedRace(Loop);
        var gate = race.Engine.FindComponent<FinishGate>()!;
        var finish = race.Engine.FindObject("Finish Line")!;
        Assert.Same(gate, finish.GetComponent<BoxCollider>()!.Gate);
        Assert.Same(gate, finish.Find("Sensor")!.GetComponent<BoxCollider>()!.Gate);
        Assert.Null(finish.Find("Post")!.GetComponent<BoxCollider>()!.Gate);
        Assert.Null(race.Engine.FindObject("Pickup")!.GetComponent<BoxCollider>()!.Gate);
        Assert.Same(race.Engine.FindComponent<TrackBuilder>()!.Line, gate.Line);
    }

    [Fact]
    public void A_track_without_a_finish_object_sets_no_gate()
    {
        using var fixture = new VehicleFixture();
        var engine = fixture.Raw($$"""{"name": "Track", "components": [{"type": "track", {{Loop}}, "Grid": [{"ref": "Car"}]}]}""")
            .Raw(Finish).Car("Car", default).Build();
        Assert.Null(engine.FindComponent<FinishGate>());
        Assert.Null(engine.FindObject("Finish Line")!.GetComponent<BoxCollider>()!.Gate);
    }

    /// <summary>A track with a finish object, a pickup and one car on its grid, moved by hand.</summary>
    private sealed class GatedRace : IDisposable
    {
        private readonly VehicleFixture _fixture = new();
        private readonly TrackBuilder _track;
        private readonly float _slot;
        private float _at;

        public GatedRace(string track)
        {
            Engine = _fixture.Raw($$"""{"name": "Track", "components": [{"type": "track", {{track}}, "Finish": {"ref": "Finish Line"}, "Grid": [{"ref": "Car"}]}]}""")
                .Raw(Finish).Pickup("Pickup", new System.Numerics.Vector3(300f, 0f, 300f)).Car("Car", default).Build();
            _track = Engine.FindComponent<TrackBuilder>()!;
            _slot = _track.Slots[0].Distance;
            Engine.StepFrame();
        }

        public Platform.Runtime.Engine Engine { get; }

        /// <summary>Where the car was (metres from its slot along the course) each time the finish reported it entering.</summary>
        public List<float> Entered { get; } = new();

        private float Length => _track.Path!.Length;

        private float Way => _track.Path!.Closed ? (((_track.FinishAt - _slot) % Length) + Length) % Length : _track.FinishAt - _slot;

        public float At(string stop)
        {
            string[] parts = stop.Replace("-", " -", StringComparison.Ordinal).Replace("+", " +", StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            float at = 0f;
            foreach (string part in parts)
            {
                at += part switch
                {
                    "line" => Way,
                    "behind" => Way - Length,
                    _ => float.Parse(part, CultureInfo.InvariantCulture),
                };
            }

            return at;
        }

        public void MoveTo(float to)
        {
            var counter = Engine.FindObject("Finish Line")!.GetComponent<TriggerCounter>()!;
            var body = Engine.FindObject("Car")!.GetComponent<RigidBody>()!;
            int frames = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - _at) / 2f));
            float from = _at;
            for (int k = 1; k <= frames; k++)
            {
                _at = from + ((to - from) * k / frames);
                float d = _slot + _at;
                if (_track.Path!.Closed)
                {
                    d = ((d % Length) + Length) % Length;
                }

                body.Teleport(_track.WorldPoint(d, 2f, 0.5f), _track.WorldRotation(d, level: true), stop: true);
                int before = counter.Entries;
                Engine.StepFrame();
                // The car's two colliders reach the trigger a frame or so apart: one crossing.
                if (counter.Entries > before && (Entered.Count == 0 || MathF.Abs(Entered[^1] - _at) > 5f))
                {
                    Entered.Add(_at);
                }
            }
        }

        public void Dispose() => _fixture.Dispose();
    }
}
