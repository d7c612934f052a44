using System.Globalization;
using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;
using LastDrop.Presentation;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;
using static LastDrop.Tests.GameFixture.Parts;

namespace LastDrop.Tests.Presentation;

/// <summary>
/// A small race for the HUD: a bare track (a loop or a straight road), the finish arch, the
/// player's car and three opponents on the grid, the race manager, the fuel gauge and,
/// unless left out, the race HUD under the canvas. The opponents' drivers are switched off so a
/// test moves every car itself, along the road.
/// </summary>
internal sealed class HudRace : IDisposable
{
    public const float LoopRadius = 70f;

    public const float LoopFinish = 20f;

    public const float LoopGrid = 70f;

    public const float RoadLength = 500f;

    public const float RoadFinish = 480f;

    public const float RoadGrid = 60f;

    private const string Cars = """
        {"template": "player-car", "name": "Player Car"},
        {"template": "opponent-car", "name": "Opponent 1"},
        {"template": "opponent-car", "name": "Opponent 2"},
        {"template": "opponent-car", "name": "Opponent 3"}
        """;

    private const string Grid = """
        "GridSize": 4, "Grid": [{"ref": "Opponent 1"}, {"ref": "Player Car"}, {"ref": "Opponent 2"}, {"ref": "Opponent 3"}],
        "Finish": {"ref": "Finish Line"},
        "Scenery": {"Trees": 0, "Rocks": 0, "Hills": 0, "Boards": 0, "Grandstand": false}
        """;

    /// <param name="atGo">Run the race's countdown first, so the test starts where the racing does.</param>
    public HudRace(bool closed = true, bool hud = true, bool botsDrive = false, bool atGo = true)
    {
        string canvas = """{"template": "fuel-gauge", "name": "Fuel Gauge"}""" + (hud ? """, {"template": "race-hud", "name": "Race HUD"}""" : "");
        Fixture = new GameFixture(string.Join(",", TrackJson(closed), """{"template": "finish-line", "name": "Finish Line"}""", Cars, RaceManager(canvas)));
        Track = Fixture.Engine.FindComponent<TrackBuilder>() ?? throw new InvalidOperationException("the fixture's track was not built");
        if (!botsDrive)
        {
            foreach (var bot in Fixture.Engine.FindAllWithTag("Bot"))
            {
                bot.GetComponent<ComputerDriver>()!.Enabled = false;
            }
        }

        // Each car's distance along the road, as the test last put it.
        foreach (var name in new[] { "Player Car", "Opponent 1", "Opponent 2", "Opponent 3" })
        {
            var slot = Track.Slots[Array.IndexOf(Track.Grid, Fixture.Object(name))];
            _at[name] = slot.Distance;
        }

        if (atGo)
        {
            Engine.RunCountdown();
        }
    }

    // Each car keeps a lane of its own, so cars moved past one another never touch.
    private static readonly Dictionary<string, float> Lanes = new()
    {
        ["Player Car"] = -4f,
        ["Opponent 1"] = 4f,
        ["Opponent 2"] = -1.3f,
        ["Opponent 3"] = 1.3f,
    };

    private readonly Dictionary<string, float> _at = new();

    public GameFixture Fixture { get; }

    public Engine Engine => Fixture.Engine;

    public TrackBuilder Track { get; }

    public SceneObject Hud => Fixture.Object("Canvas/Race HUD");

    public string Position => Label("Standings/Position");

    public string Time => Label("Standings/Time");

    public string Speed => Label("Speed/Value");

    public RacePosition Ranking => Hud.Find("Standings/Position")!.GetComponent<RacePosition>()!;

    public RaceClock Clock => Hud.Find("Standings/Time")!.GetComponent<RaceClock>()!;

    /// <summary>The car's index in the HUD's standings.</summary>
    public int Racer(string car)
    {
        var standings = Ranking.Standings!;
        for (int i = 0; i < standings.Count; i++)
        {
            if (standings.Car(i).Object.Name == car)
            {
                return i;
            }
        }

        throw new InvalidOperationException($"'{car}' is not ranked");
    }

    public VehicleController Controller(string car) => Fixture.Component<VehicleController>(car);

    public RigidBody Body(string car) => Fixture.Component<RigidBody>(car);

    public string Label(string path) => Hud.Find(path)!.GetComponent<TextLabel>()!.Text;

    public void Step(int frames = 1) => Fixture.Step(frames);

    /// <summary>
    /// Moves a car along the road to a distance (the track's own measure, from its start; past
    /// the end of a loop means round again), a frame per few metres so the finish trigger and the
    /// HUD see it go by.
    /// </summary>
    public void Drive(string car, float to, float metresPerFrame = 3f)
    {
        float from = _at[car];
        int frames = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / metresPerFrame));
        for (int k = 1; k <= frames; k++)
        {
            float d = from + (to - from) * k / frames;
            PutAt(car, d);
            Step();
        }
    }

    /// <summary>Puts a car on the road at a distance at once, standing still.</summary>
    public void PutAt(string car, float distance)
    {
        _at[car] = distance;
        float d = Track.Closed ? Wrap(distance) : distance;
        Body(car).Teleport(Track.WorldPoint(d, Lanes[car], 0.6f), Track.WorldRotation(d, level: true), stop: true);
    }

    public float LoopLength => Track.Path!.Length;

    public void Dispose() => Fixture.Dispose();

    private float Wrap(float d) => ((d % LoopLength) + LoopLength) % LoopLength;

    private static string TrackJson(bool closed)
    {
        string points;
        string race;
        if (closed)
        {
            var ring = new List<string>();
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.Tau / 16f;
                ring.Add(string.Create(CultureInfo.InvariantCulture, $"[{LoopRadius * MathF.Sin(a):0.###}, 0, {LoopRadius * MathF.Cos(a):0.###}]"));
            }

            points = string.Join(", ", ring);
            race = $"\"Closed\": true, \"FinishDistance\": {LoopFinish}, \"GridDistance\": {LoopGrid}";
        }
        else
        {
            points = $"[0, 0, 0], [0, 0, {RoadLength / 2}], [0, 0, {RoadLength}]";
            race = $"\"Closed\": false, \"FinishDistance\": {RoadFinish - RoadLength}, \"GridDistance\": {RoadGrid}";
        }

        return $$"""{"name": "Track", "components": [{"type": "track", "Points": [{{points}}], "Width": 12, {{race}}, {{Grid}}}]}""";
    }
}
