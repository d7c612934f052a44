using System.Numerics;
using LastDrop.Platform.UI;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Presentation;

public sealed class MapViewTests
{
    // A track of 200 m east to west and 100 m north to south round the origin, in a map of
    // 200 x 200 canvas units with 10 kept clear inside its edge.
    private static readonly Vector2[] Track = [new(-100, -50), new(100, -50), new(100, 50), new(-100, 50)];

    private static readonly Vector2 Half = new(100, 100);

    // North up: 0.9 units a metre (the width fits 90 units each side). Heading up: the corners,
    // 111.8 m out, fit 90 units whatever the turn.
    [Theory]
    [InlineData(false, 0f, 0f, 1f, 100f, 50f, 90f, 45f, 0f)]        // north up: the north-east corner, up and right
    [InlineData(false, 1f, 0f, 0f, 100f, 50f, 90f, 45f, -90f)]      // whatever the car's heading; its arrow points east
    [InlineData(false, 0f, 0f, -1f, -100f, 0f, -90f, 0f, 180f)]     // facing south, the arrow points down
    [InlineData(true, 0f, 0f, 1f, 100f, 0f, 80.5f, 0f, 0f)]         // heading north: east is to the right
    [InlineData(true, 1f, 0f, 0f, 100f, 0f, 0f, 80.5f, 0f)]         // heading east: east is straight up
    [InlineData(true, 0f, 0f, -1f, 100f, 0f, -80.5f, 0f, 0f)]       // heading south: east is to the left
    [InlineData(true, -1f, 0f, 0f, 0f, 50f, 40.25f, 0f, 0f)]        // heading west: north is to the right
    [InlineData(true, 1f, 0f, 1f, 100f, 100f, 0f, 113.8f, 0f)]      // heading north-east: that way is up
    [InlineData(true, 0f, 3f, 1f, -100f, -50f, -80.5f, -40.25f, 0f)] // climbing north: only the view from above counts
    public void A_world_point_lands_on_the_map_as_the_player_would_point_to_it(
        bool headingUp, float fx, float fy, float fz, float x, float z, float mapX, float mapY, float arrow)
    {
        var forward = new Vector3(fx, fy, fz);
        var view = MapView.Fit(Track, Half, 10f, headingUp);
        if (headingUp)
        {
            view = view.Turned(MapView.TurnFor(forward));
        }

        var at = view.Project(MapView.Flat(new Vector3(x, 7f, z)));
        Assert.Equal(mapX, at.X, 0.1f);
        Assert.Equal(mapY, at.Y, 0.1f);

        // The player's arrow: its heading on the map plus the view's turn, degrees counter-clockwise from up.
        float shown = MapView.Heading(forward) + view.Turn;
        shown -= 360f * MathF.Round(shown / 360f);
        Assert.Equal(arrow, MathF.Abs(arrow) == 180f ? MathF.Abs(shown) : shown, 0.1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_point_of_the_track_stays_inside_the_map_at_every_turn(bool headingUp)
    {
        var view = MapView.Fit(Track, Half, 10f, headingUp);
        for (float turn = 0f; turn < 360f; turn += headingUp ? 15f : 360f)
        {
            foreach (var point in Track)
            {
                var at = view.Turned(turn).Project(point);
                Assert.InRange(MathF.Abs(at.X), 0f, 90.01f);
                Assert.InRange(MathF.Abs(at.Y), 0f, 90.01f);
            }
        }
    }

    [Theory]
    [InlineData(170f, -170f, 180f)]     // the short way round, through 180
    [InlineData(-170f, 170f, -180f)]
    [InlineData(10f, 50f, 30f)]
    public void A_turning_map_follows_the_heading_the_short_way_round(float from, float to, float halfWay)
    {
        // One time constant closes about 63 % of the gap; ln 2 of one closes half.
        float eased = MapView.Ease(from, to, MathF.Log(2f), 1f);
        float gap = eased - halfWay;
        gap -= 360f * MathF.Round(gap / 360f);
        Assert.Equal(0f, gap, 0.01f);
    }
}

// The race scenes share the race manager's class-wide init.
public sealed class MinimapTests
{
    [Fact]
    public void The_map_shows_the_track_the_finish_each_pickup_left_the_opponents_and_the_player_on_top()
    {
        using var run = new GameRun();
        run.StartRace("TRACK_1");
        var map = Map(run);
        var sketch = map.Drawing!;
        Assert.True(map.Showing);
        Assert.True(sketch.Line.Length > 100, $"{sketch.Line.Length} points of outline");

        int pickups = run.Engine.Each<FuelAdder>().Count;
        var marks = Marks(sketch);
        Assert.Equal(MarkShape.Bar, marks[0].Shape);
        Assert.Equal(pickups, marks.Count(m => m.Shape == MarkShape.Diamond));
        Assert.Equal(5, marks.Count(m => m.Shape == MarkShape.Dot));
        Assert.Equal(MarkShape.Arrow, marks[^1].Shape);
        var player = RaceCars.FindPlayerBody(run.Engine)!;
        Assert.Equal(MapView.Flat(player.Placement.Position), marks[^1].Position);

        // The outline runs along the road: every opponent on the grid stands beside it.
        foreach (var car in marks.Where(m => m.Shape == MarkShape.Dot))
        {
            Assert.True(sketch.Line.Min(p => Vector2.Distance(p, car.Position)) < 12f, $"a car at {car.Position} is off the outline");
        }

        // A pickup taken goes from the map in the same frame the pickup goes.
        var pickup = run.Engine.Each<FuelAdder>()[0];
        var taken = MapView.Flat(pickup.Placement.Position);
        run.Engine.Destroy(pickup.Object);
        run.Engine.StepFrame();
        marks = Marks(sketch);
        Assert.Equal(pickups - 1, marks.Count(m => m.Shape == MarkShape.Diamond));
        Assert.DoesNotContain(marks, m => m.Shape == MarkShape.Diamond && m.Position == taken);
    }

    [Fact]
    public void The_settings_hide_the_map_or_turn_it_north_up_at_once()
    {
        using var run = new GameRun();
        run.StartRace("TRACK_2");
        var map = Map(run);
        run.Engine.RunFor(3);
        var player = RaceCars.FindPlayerBody(run.Engine)!;
        var forward = player.Placement.Forward;

        // Heading up, the default: the player's arrow points straight up the screen.
        Assert.Equal(Minimap.HeadingUp, run.Engine.Settings.Get(Minimap.MapUp));
        Assert.Equal(MapView.TurnFor(forward), map.View.Turn, 2f);

        run.Engine.Settings.Set(Minimap.MapUp, Minimap.NorthUp);
        run.Engine.StepFrame();
        Assert.Equal(0f, map.View.Turn);
        Assert.Equal(0f, map.Drawing!.ViewTurn);

        run.Engine.Settings.Set(Minimap.Shown, 0);
        run.Engine.StepFrame();
        Assert.False(map.Showing);
        Assert.False(map.Drawing.Visible);
        Assert.False(run.Engine.FindPath("Canvas/Race HUD/Minimap")!.GetComponent<Panel>()!.Visible);

        run.Engine.Settings.Set(Minimap.Shown, 1);
        run.Engine.StepFrame();
        Assert.True(map.Drawing.Visible);
    }

    [Fact]
    public void While_a_replay_is_watched_the_map_gives_its_corner_to_the_replay_and_comes_back_after()
    {
        using var run = new GameRun();
        LastDropGame.RecordRaces(run.Engine, run.DataDir, run.Log);
        var deck = (Platform.Hosting.ReplayDeck)run.Engine.InputHook!;
        run.StartRace("TRACK_2");
        run.Engine.RunFor(52);
        Assert.True(Map(run).Showing);

        run.Tap("Replay");
        run.Engine.StepFrame();
        Assert.True(deck.IsPlaying);
        var map = Map(run);
        Assert.False(map.Showing);
        Assert.False(map.Drawing!.Visible);
        run.Engine.RunFor(5);
        Assert.False(map.Drawing.Visible);

        deck.Stop(run.Engine);
        run.Engine.StepFrame();
        run.Engine.StepFrame();
        Assert.True(Map(run).Showing);
    }

    private static Minimap Map(GameRun run) => run.Engine.FindPath("Canvas/Race HUD/Minimap")!.GetComponent<Minimap>()!;

    private static SketchMark[] Marks(Sketch sketch) => sketch.Marks.Take(sketch.MarkCount).ToArray();
}
