/*
 * Runs the race HUD in a small live race and checks what its labels, signs, sounds and finish bar
 * report. The tests build a HudRace, move cars with Drive or PutAt, step the engine and then read
 * the HUD. A step is 0.02 s, so 50 steps make a second, and a change to fuel, speed or place is
 * read only after a step has let the HUD see it. The tank is reached through the static
 * FuelManager.init, so it is fetched once the race has been built. The last tests measure the
 * HUD's allocations and check the clock's text and rounding without a scene.
 */
using System.Numerics;
using LastDrop.Platform.UI;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;
using static LastDrop.Tests.GameFixture.Parts;
using static LastDrop.Tests.Presentation.HudRace;

namespace LastDrop.Tests.Presentation;

// The low-fuel sign and the finish read the fuel system's and race manager's class-wide init.
public sealed class RaceHudTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_position_follows_the_cars_as_they_overtake(bool loop)
    {
        using var race = new HudRace(closed: loop);
        // Distances are given from the pole slot, at 70 m on the loop and 60 m on the road, so the
        // same moves serve both tracks.
        float grid = loop ? LoopGrid : RoadGrid;
        race.Step();
        Assert.Equal("POS 2/4", race.Position); // the player starts second, behind the pole car

        race.Drive("Player Car", grid + 30);
        Assert.Equal("POS 1/4", race.Position);

        // The player stands at 30 m past the pole slot, so a car taken to 60 m past it moves ahead
        // without the player moving at all.
        race.Drive("Opponent 3", grid + 60);
        Assert.Equal("POS 2/4", race.Position);

        // Back past everyone (on the loop: still short of the finish line behind the grid).
        race.Drive("Player Car", grid - 40);
        Assert.Equal("POS 4/4", race.Position);
        // CarAt turns a rank, counted from 1, into a car index, and Car turns that index into the
        // car.
        Assert.Equal(
            ["Opponent 3", "Opponent 1", "Opponent 2", "Player Car"],
            Enumerable.Range(1, 4).Select(r => race.Ranking.Standings!.Car(race.Ranking.Standings.CarAt(r)).Object.Name));
    }

    [Fact]
    public void On_a_loop_progress_runs_on_past_the_end_of_the_line_up_to_the_finish_behind_the_grid()
    {
        using var race = new HudRace(closed: true);
        race.Step();
        float lap = race.LoopLength;
        var standings = race.Ranking.Standings!;
        // The grid is at 70 m and the finish at 20 m, so the race is a lap less 50 m and runs
        // across the point where the track's measure returns to zero.
        Assert.Equal(lap - (LoopGrid - LoopFinish), standings.RaceDistance, 1.5f);

        // The pole car stops just short of where the line's measure starts again; the player goes past it.
        race.Drive("Opponent 1", lap - 10);
        // Drive wraps this to 5 m along the loop. Ranked by that raw distance the player would be
        // far behind the car at lap - 10; progress counted from the grid keeps it 15 m ahead.
        race.Drive("Player Car", lap + 5);
        Assert.Equal("POS 1/4", race.Position);
        Assert.Equal(lap + 5 - LoopGrid, standings.Progress(race.Racer("Player Car")), 1.5f);
        Assert.Equal(lap - 10 - LoopGrid, standings.Progress(race.Racer("Opponent 1")), 1.5f);

        // Cars behind the pole slot start with a little less than nothing.
        Assert.Equal(-14f, standings.Progress(race.Racer("Opponent 3")), 1.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Finished_cars_rank_first_in_the_order_they_crossed_and_a_car_that_stopped_early_does_not_count(bool loop)
    {
        using var race = new HudRace(closed: loop);
        // The loop's grid lies past its finish line, so the line is first reached at 20 m into the
        // next lap; on the road it is simply at 480 m.
        float finish = loop ? race.LoopLength + LoopFinish : RoadFinish;
        race.Step();

        race.Drive("Opponent 2", finish + 6);
        Assert.False(race.Controller("Opponent 2").EngineRunning); // the finish line switched it off

        // One car out of fuel on the grid, one close behind the finish but still racing.
        race.Controller("Opponent 3").EngineRunning = false;
        // Drive places the body itself, so the car moves on with its engine off. It gets 100 m up
        // the road and must still rank last, since it never crosses the line.
        race.Drive("Opponent 3", (loop ? LoopGrid : RoadGrid) + 100);
        race.Drive("Opponent 1", finish - 30);
        race.Drive("Player Car", finish + 10);
        Assert.False(race.Controller("Player Car").EngineRunning);
        Assert.Equal("POS 2/4", race.Position);

        // Further past the line than the others, but it crossed last.
        race.Drive("Opponent 1", finish + 14);
        race.Step(20);
        var standings = race.Ranking.Standings!;
        Assert.Equal("POS 2/4", race.Position);
        Assert.Equal(
            ["Opponent 2", "Player Car", "Opponent 1", "Opponent 3"],
            Enumerable.Range(1, 4).Select(r => standings.Car(standings.CarAt(r)).Object.Name));
        // A finish place counts from 1 in the order of crossing; 0 stands for a car that has not
        // finished.
        Assert.Equal([1, 2, 3, 0], new[] { "Opponent 2", "Player Car", "Opponent 1", "Opponent 3" }.Select(c => standings.FinishPlace(race.Racer(c))));
    }

    // Reaching the finish wins the race whatever the place; only first place is "YOU WON!".
    [Theory]
    [InlineData(0, "YOU WON!", "1ST OF 4")]
    [InlineData(1, "FINISHED!", "2ND OF 4")]
    [InlineData(3, "FINISHED!", "4TH OF 4")]
    public void The_race_won_title_agrees_with_the_place_under_it(int ahead, string title, string place)
    {
        using var race = new HudRace(closed: false);
        race.Step();
        // Sends this many opponents over the line first, so the player's place is one more: with 3
        // ahead the overlay reads "4TH OF 4".
        foreach (var car in new[] { "Opponent 1", "Opponent 2", "Opponent 3" }.Take(ahead))
        {
            race.Drive(car, RoadFinish + 6);
        }

        race.Drive("Player Car", RoadFinish + 10);
        race.Step(2);

        var overlay = race.Fixture.Object("Canvas/Race Won");
        Assert.Equal(title, overlay.Find("Message")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(place, overlay.Find("Results/Position")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void The_race_time_counts_from_the_start_and_stands_still_once_the_player_has_finished()
    {
        using var race = new HudRace(closed: true);
        // HudRace has already run the countdown, so the clock starts from zero here and 100 steps
        // of 0.02 s read as two seconds.
        race.Step(100);
        Assert.Equal("0:02.0", race.Time);
        Assert.False(race.Clock.Stopped);

        race.Drive("Player Car", race.LoopLength + LoopFinish + 6);
        Assert.True(race.Clock.Stopped);
        double atFinish = race.Clock.Elapsed;
        string shown = race.Time;

        // Stopped in the step the car crossed: the drive took about 130 frames of the 3 m each.
        Assert.InRange(atFinish, 2.0 + 120 * 0.02, 2.0 + 135 * 0.02);
        Assert.Equal(HudTexts.Time(HudTexts.Tenths(atFinish)), shown);

        // Three more seconds of running: both the exact time and its text must stay as they were
        // at the line.
        race.Step(150);
        Assert.Equal(atFinish, race.Clock.Elapsed);
        Assert.Equal(shown, race.Time);
    }

    [Fact]
    public void Running_dry_stops_the_race_time_too()
    {
        using var race = new HudRace(closed: true);
        race.Step(50);
        FuelManager.init!.fuel = 0.01f;
        race.Step(10);
        Assert.False(race.Controller("Player Car").EngineRunning);
        // Read up to ten steps after the tank is drained. A clock that ran on would show about 1.2
        // s here and fail the range at the end, which allows two steps past the first second.
        double atStop = race.Clock.Elapsed;
        race.Step(50);
        Assert.True(race.Clock.Stopped);
        Assert.Equal(atStop, race.Clock.Elapsed);
        Assert.InRange(atStop, 1.0, 1.04);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(25f)]
    [InlineData(150f)] // 540 km/h: reads as the top of the scale
    public void The_speed_reads_the_players_car_in_whole_kilometres_an_hour(float metresPerSecond)
    {
        using var race = new HudRace(closed: true);
        race.Step(30); // settled on its springs
        var body = race.Body("Player Car");
        // Points the velocity along the road near the player's slot, about 4 m behind the pole, so
        // that nearly all of it is forward speed.
        body.LinearVelocity = race.Track.WorldRotation(LoopGrid - 4, level: true) is var turn ? Vector3.Transform(Vector3.UnitZ, turn) * metresPerSecond : default;
        race.Step();

        // Worked out again from the body, because the step just taken may have changed its
        // velocity. The label drops the fraction, so 43.2 km/h reads "43", and 150 m/s, or 540
        // km/h, stops at 400. The last check ties the reading to the speed asked for, within 4
        // km/h.
        float kmh = MathF.Abs(Vector3.Dot(body.LinearVelocity, body.Placement.Forward)) * 3.6f;
        Assert.Equal(((int)MathF.Min(kmh, 400f)).ToString(System.Globalization.CultureInfo.InvariantCulture), race.Speed);
        Assert.Equal(MathF.Min(metresPerSecond * 3.6f, 400f), int.Parse(race.Speed, System.Globalization.CultureInfo.InvariantCulture), 4f);
    }

    [Fact]
    public void The_count_shows_3_2_1_a_second_each_then_go_fades_and_is_gone_a_second_and_a_half_after_it()
    {
        // The countdown is left unrun so that it plays out step by step under the test.
        using var race = new HudRace(closed: true, atGo: false);
        var flash = race.Hud.Find("Go")!.GetComponent<StartFlash>()!;
        var label = race.Hud.Find("Go")!.GetComponent<TextLabel>()!;
        var go = race.Hud.Find("Go")!.Placement;
        // The label's resting scale, taken before the first step, because the count enlarges the
        // label as each number lands.
        Vector3 size = go.LocalScale;

        // Frame by frame: what shows, and each number landing larger than its size and settling.
        var shown = new List<(int Frame, string Text)>();
        var heard = new List<(int Frame, string Cue)>();
        for (int frame = 0; frame <= 150; frame++)
        {
            race.Step();
            // Read after every step, to note the frame each cue belongs to. The exact list
            // expected below also means that a cue must not still be pending a frame later.
            foreach (var request in race.Engine.Audio.Pending)
            {
                heard.Add((frame, request.Cue));
            }

            Assert.True(flash.Showing, $"nothing shows at frame {frame}");
            Assert.Equal(1f, flash.Strength);
            if (shown.Count == 0 || shown[^1].Text != label.Text)
            {
                shown.Add((frame, label.Text));
                Assert.True(go.LocalScale.X > size.X * 1.2f, $"'{label.Text}' lands at its own size");
            }
            else if (frame % 50 == 30)
            {
                // Thirty steps, or 0.6 s, after a number lands it must be back at its resting
                // size.
                Assert.Equal(size.X, go.LocalScale.X, 3);
            }
        }

        Assert.Equal([(0, "3"), (50, "2"), (100, "1"), (150, "GO!")], shown);
        // A beep as each number lands, a higher one at GO.
        Assert.Equal([(0, "count"), (50, "count"), (100, "count"), (150, "go")], heard.Where(h => h.Cue is "count" or "go"));

        // GO! landed at frame 150. Fifty steps later, at 1 s, it must be part faded; 25 more make
        // 1.5 s, when it must be gone.
        race.Step(50);
        Assert.True(flash.Showing);
        Assert.InRange(flash.Strength, 0.05f, 0.95f);
        Assert.InRange(label.Colour.A, 0.05f, 0.95f);

        race.Step(25);
        Assert.False(flash.Showing);
        Assert.False(label.Visible);
    }

    [Fact]
    public void Low_fuel_blinks_only_while_the_tank_is_low_and_the_race_is_on()
    {
        using var race = new HudRace(closed: true);
        var warning = race.Hud.Find("Low Fuel")!.GetComponent<LowFuelWarning>()!;
        var text = race.Hud.Find("Low Fuel/Text")!.GetComponent<TextLabel>()!;
        race.Step(5);
        Assert.False(warning.Lit);
        Assert.False(text.Visible);

        var tank = FuelManager.init!;
        tank.fuel = 19.5f;
        race.Step();
        Assert.True(warning.Lit);
        var lit = new List<bool>();
        // A blink of 0.8 s is 40 steps, about 24 of them lit. From a lit start, 100 steps hold two
        // whole blinks and half of a third, all of that half lit, which makes about 68.
        for (int i = 0; i < 100; i++)
        {
            race.Step();
            lit.Add(warning.Lit);
            Assert.Equal(warning.Lit, text.Visible);
        }

        // About 60 % of each 0.8 s blink lit.
        Assert.InRange(lit.Count(l => l), 50, 70);
        Assert.Contains(false, lit);

        tank.fuel = 60f;
        race.Step();
        // Warning is checked here and not Lit, because Lit is also false in the dark part of each
        // blink and would prove nothing.
        Assert.False(warning.Warning);

        tank.fuel = 10f;
        race.Step();
        Assert.True(warning.Warning);
        // The tank stays low over the line, so only the finish can have ended the warning.
        race.Drive("Player Car", race.LoopLength + LoopFinish + 6, metresPerFrame: 6f); // finished
        race.Step();
        Assert.False(warning.Warning);
        Assert.False(text.Visible);
    }

    [Fact]
    public void Low_fuel_sounds_as_it_comes_on_and_again_while_it_lasts_but_not_when_the_tank_is_full()
    {
        using var race = new HudRace(closed: true);
        // Steps the race and counts the low-fuel cues on the way, looking at the pending requests
        // after each step. Each call carries on from where the last one ended.
        int Beeps(int frames)
        {
            int n = 0;
            for (int i = 0; i < frames; i++)
            {
                race.Step();
                foreach (var request in race.Engine.Audio.Pending)
                {
                    n += request.Cue == "low-fuel" ? 1 : 0;
                }
            }

            return n;
        }

        Assert.Equal(0, Beeps(50));
        FuelManager.init!.fuel = 19.5f;
        Assert.Equal(1, Beeps(150));     // 3 s: the first beep only
        // These steps cover 3 s to 5 s after the sign came on, so they hold the repeat at 4 s and
        // stop short of the one due at 8 s.
        Assert.Equal(1, Beeps(100));     // the next comes 4 s after the first
        FuelManager.init!.fuel = 90f;
        // Covers 5 s to 10 s, where the repeat at 8 s would fall if refilling the tank had not
        // silenced it.
        Assert.Equal(0, Beeps(250));
    }

    // The player drives 80 m at 20 m/s, ending 340 m from the finish; the fuel left then decides.
    [Theory]
    [InlineData(50f, 500f, "160 m SPARE")]
    [InlineData(20f, 200f, "140 m SHORT")]
    [InlineData(38f, 380f, "40 m SPARE")]
    public void The_finish_bar_shows_how_far_the_fuel_carries_the_car_at_its_pace_against_the_distance_left(float fuel, float reach, string reading)
    {
        using var race = new HudRace(closed: false);
        var bar = race.Hud.Find("Finish Bar")!.GetComponent<FinishBar>()!;
        race.Step();
        Assert.True(bar.Reach < 0f, "no pace yet at the start");

        // At 0.4 m a step of 0.02 s the car keeps a pace of 20 m/s, and it stops 480 - 140 = 340 m
        // from the finish.
        race.Drive("Player Car", RoadGrid + 80f, metresPerFrame: 0.4f);
        // The rows take 50 units to last 500 m at 20 m/s, which is 25 s, or 2 units a second. One
        // step therefore burns 0.04, added here so that the tank holds the row's figure when the
        // bar reads it.
        FuelManager.init!.fuel = fuel + 0.04f;
        race.Step();

        Assert.Equal(20f, bar.Pace, 0.5f);
        Assert.Equal(340f, bar.Left, 2f);
        Assert.Equal(reach, bar.Reach, reach * 0.03f);
        Assert.Equal(reading, race.Label("Finish Bar/Reading"));
        // The mark shows only where the fuel gives out before the finish: at a reach of 200 m with
        // 340 m left, but not at 380 m.
        Assert.Equal(reach < bar.Left, race.Hud.Find("Finish Bar/Track/Reach Mark")!.GetComponent<Panel>()!.Visible);
    }

    [Fact]
    public void A_race_loaded_again_is_ranked_from_its_grid_by_the_label_and_the_bar_alike()
    {
        using var race = new HudRace(closed: false);
        race.Drive("Player Car", RoadGrid + 200f);
        Assert.Equal("POS 1/4", race.Position);
        Assert.Equal(RoadFinish - RoadGrid - 200f, race.Hud.Find("Finish Bar")!.GetComponent<FinishBar>()!.Left, 2f);

        // The same scene again: nothing of the last race's order or distances carries over.
        race.Engine.LoadSceneNow(0);
        race.Step();
        // Looked up again after the load, so that the checks read the new scene's components and
        // not those of the race before.
        var position = race.Engine.FindComponent<RacePosition>()!;
        var bar = race.Engine.FindComponent<FinishBar>()!;
        Assert.Equal(2, position.Shown);
        // The margin of 12 m is for the player's slot, which lies a little behind the pole slot
        // that the grid distance gives.
        Assert.Equal(RoadFinish - RoadGrid, bar.Left, 12f);
    }

    [Fact]
    public void The_finish_bar_has_a_marker_per_car_placed_by_its_progress_and_the_players_on_top()
    {
        using var race = new HudRace(closed: false);
        race.PutAt("Opponent 1", RoadGrid + 210f);
        race.PutAt("Opponent 2", RoadGrid + 105f);
        // PutAt moves a car without stepping, so the bar needs these frames to see the new places.
        race.Step(2);

        var track = race.Hud.Find("Finish Bar/Track")!;
        float width = track.GetComponent<Panel>()!.Size.X;
        var markers = track.Children.Where(c => c.Name is "Car" or "You").ToList();
        // Where a marker should stand on a bar centred on zero: the grid is at the left end and
        // the finish at the right. Of the 420 m between them, 210 m falls in the middle and 105 m
        // a quarter of the width left of it.
        float At(float metres) => (-0.5f * width) + (width * metres / (RoadFinish - RoadGrid));

        Assert.Equal(4, markers.Count);
        // The last child is the one drawn on top, so the player's marker must come last.
        Assert.Equal("You", markers[^1].Name);
        // Sorted from left to right, so the last is Opponent 1 in the lead and the one before it
        // Opponent 2.
        var xs = markers.Where(m => m.Name == "Car").Select(m => m.Placement.LocalPosition.X).OrderBy(x => x).ToArray();
        Assert.Equal(At(210f), xs[^1], 6f);
        Assert.Equal(At(105f), xs[^2], 6f);
        Assert.Equal(At(0f), markers[^1].Placement.LocalPosition.X, 6f);
    }

    [Fact]
    public void Without_a_racing_line_the_position_hides_and_the_rest_still_works()
    {
        using var f = new GameFixture(string.Join(",", Ground, Car("Player Car", "Player", new Vector3(0f, 0.5f, 0f)),
            RaceManager("""{"template": "race-hud", "name": "Race HUD"}""")));
        // GameFixture, used here directly because HudRace always lays a track, does not run the
        // countdown itself; without this call the clock would not read 1.2 s after 60 steps.
        f.Engine.RunCountdown();
        f.Step(60);
        Assert.False(f.Component<TextLabel>("Canvas/Race HUD/Standings/Position").Visible);
        // One warning over all these steps, not one a frame.
        Assert.Equal(1, f.Warnings("the scene has no racing line"));
        Assert.Equal("0:01.2", f.Component<TextLabel>("Canvas/Race HUD/Standings/Time").Text);
        Assert.Equal("0", f.Component<TextLabel>("Canvas/Race HUD/Speed/Value").Text);
    }

    [Fact]
    public void In_a_running_race_the_hud_allocates_nothing_per_frame()
    {
        // The same race is run with and without the HUD, so what the cars and the physics allocate
        // cancels out and the difference is the HUD's own.
        long with = Measure(hud: true, out var shown);
        long without = Measure(hud: false, out _);

        // The HUD did change its texts while it was measured.
        Assert.NotEqual(shown.Before, shown.After);
        // The scene itself may allocate the odd few bytes (first runs of code paths); a HUD that
        // allocated every frame would show as several kilobytes over 300 frames.
        Assert.True(with - without < 1024, $"300 frames allocated {with} bytes with the HUD and {without} without it");
    }

    [Theory]
    [InlineData(0.0, "0:00.0")]
    [InlineData(-3.0, "0:00.0")]
    [InlineData(42.35, "0:42.3")]
    [InlineData(59.99, "0:59.9")]
    [InlineData(60.0, "1:00.0")]
    [InlineData(599.95, "9:59.9")]
    [InlineData(725.04, "12:05.0")] // past the made-in-advance ten minutes
    public void Race_times_read_as_minutes_seconds_and_tenths(double seconds, string expected)
    {
        // Tenths are cut off, not rounded: 42.35 s reads 0:42.3 and 599.95 s stays at 9:59.9.
        // Times below zero read as zero.
        Assert.Equal(expected, HudTexts.Time(HudTexts.Tenths(seconds)));
    }

    [Fact]
    public void Steps_of_a_fiftieth_add_up_to_whole_tenths()
    {
        double sum = 0;
        for (int i = 1; i <= 30000; i++)
        {
            // Going through decimal turns the float nearest 0.02 into 0.02 as a double. The sum
            // still picks up tiny errors, and a total a hair under a whole tenth must not read as
            // the tenth before. The 30000 steps make ten minutes, five steps to a tenth.
            sum += (double)(decimal)0.02f;
            if (i % 5 == 0)
            {
                Assert.Equal(i / 5, HudTexts.Tenths(sum));
            }
        }
    }

    /// <summary>
    /// Returns the bytes allocated over 300 steps of a race in which every car drives itself, with
    /// the HUD's texts from before and after so the caller can see that they changed.
    /// </summary>
    private static long Measure(bool hud, out (string Before, string After) shown)
    {
        using var race = new HudRace(closed: true, hud: hud, botsDrive: true);
        race.Engine.Input.Autopilot = true;
        race.Step(150);

        // The low-fuel sign blinks through the measurement too; the tank lasts beyond it.
        FuelManager.init!.fuel = 18f;
        // Lets the low-fuel sign come on before the count begins. At 2 units a second, 18 units
        // last 9 s, and these steps and the measured ones take 6.4 s.
        race.Step(20);
        // Joining the texts allocates strings, so it is done outside the measured steps, both here
        // and after them.
        string before = hud ? race.Speed + race.Time + race.Position : "";
        long allocated = AllocationCount.During(() => race.Step(300));
        shown = (before, hud ? race.Speed + race.Time + race.Position : "");
        return allocated;
    }
}
