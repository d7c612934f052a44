/*
 * Plays the round of menu, race, result and menu again, and checks which track each Play opens.
 * Two saved values decide that: the Track counter and the name of the last Scene raced. A counter
 * that is a multiple of 5 leads to the special track; otherwise the number in the scene's name
 * plus one gives the next, with TRACK_1 again after TRACK_3. Races are ended by calling GameOver
 * or Finished directly, and a frame is stepped before the result's button is tapped.
 */
using LastDrop.Platform.Hosting;
using LastDrop.Race;

namespace LastDrop.Tests.Flow;

/// <summary>Menu to race to overlay and back, on the real scenes, as a player goes round.</summary>
public class RaceRoundTripTests
{
    [Fact]
    public void A_lost_race_returns_to_the_menu_with_the_counter_unchanged_and_the_next_play_moves_on()
    {
        using var run = new GameRun(GameRun.Progress(2, "TRACK_1")).Start("Menu");
        run.Tap("Play");
        Assert.Equal("TRACK_2", run.Engine.ActiveSceneName);

        GameManager.init.GameOver();
        run.Engine.StepFrame();
        run.Tap("Retry");

        Assert.Equal("Menu", run.Engine.ActiveSceneName);
        Assert.Equal("TRACK2", run.Label("Canvas/Track").Text);
        run.Tap("Play");
        Assert.Equal("TRACK_3", run.Engine.ActiveSceneName);
        // A race writes its scene's name when it starts, and losing writes nothing: the counter
        // stays at 2, and the second Play goes by the name, from TRACK_2 to TRACK_3.
        Assert.Equal(
            [new Happening("store", "Scene", "TRACK_2"), new("store", "Scene", "TRACK_3")],
            run.StoreSets);
    }

    [Fact]
    public void Losing_the_special_track_with_the_counter_at_5_leads_back_to_the_special_track()
    {
        using var run = new GameRun(GameRun.Progress(5, "TRACK_3")).Start("Menu");
        run.Tap("Play");
        Assert.Equal("SPECIAL_4", run.Engine.ActiveSceneName);

        GameManager.init.GameOver();
        run.Engine.StepFrame();
        run.Tap("Retry");
        run.Tap("Play");

        // The loss leaves the counter at 5, so the rule for multiples of 5 applies a second time,
        // whatever scene was saved.
        Assert.Equal("SPECIAL_4", run.Engine.ActiveSceneName);
    }

    [Fact]
    public void After_losing_the_first_race_of_a_fresh_install_the_special_tracks_name_picks_the_next_track()
    {
        using var run = new GameRun().Start("Menu");
        run.Tap("Play");
        GameManager.init.GameOver();
        run.Engine.StepFrame();
        run.Tap("Retry");

        // The first race sets the counter to 1 even though it is lost. As 1 is no multiple of 5
        // the name decides: SPECIAL_4 gives 4 + 1 = 5, past the last regular track, hence TRACK_1.
        Assert.Equal("TRACK1", run.Label("Canvas/Track").Text);
        run.Tap("Play");
        Assert.Equal("TRACK_1", run.Engine.ActiveSceneName);
    }

    [Fact]
    public void Winning_the_first_race_of_a_fresh_install_takes_the_menu_from_TRACK0_to_TRACK2()
    {
        using var run = new GameRun().Start("Menu");
        Assert.Equal("TRACK0", run.Label("Canvas/Track").Text);
        run.Tap("Play");

        GameManager.init.Finished();
        run.Engine.StepFrame();
        run.Tap("Continue");

        Assert.Equal("Menu", run.Engine.ActiveSceneName);
        Assert.Equal("TRACK2", run.Label("Canvas/Track").Text);
        // The start of the first race writes counter 1 and the scene, and the win adds one, so the
        // menu goes from TRACK0 straight to TRACK2.
        Assert.Equal(
            [new Happening("store", "Track", "1"), new("store", "Scene", "SPECIAL_4"), new("store", "Track", "2")],
            run.StoreSets);
    }

    [Fact]
    public void A_run_of_wins_cycles_the_regular_tracks_and_visits_the_special_track_on_multiples_of_5()
    {
        using var run = new GameRun().Start("Menu");
        var raced = new List<string>();
        for (int race = 0; race < 9; race++)
        {
            run.Tap("Play");
            raced.Add(run.Engine.ActiveSceneName);
            GameManager.init.Finished();
            run.Engine.StepFrame();
            run.Tap("Continue");
        }

        // Counters seen at Play: 0, 2, 3, 4, 5, 6, 7, 8, 9.
        Assert.Equal(["SPECIAL_4", "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4", "TRACK_1", "TRACK_2", "TRACK_3", "TRACK_1"], raced);
        // The first start sets the counter to 1 and each of the nine wins adds one, which makes
        // 10.
        Assert.Equal("TRACK10", run.Label("Canvas/Track").Text);
    }

    [Fact]
    public void Scripted_taps_reach_the_named_controls_of_menu_and_overlay()
    {
        using var run = new GameRun(GameRun.Progress(2, "TRACK_1"));
        run.Engine.LoadSceneNow(0);
        var script = ScriptedInput.Parse("0.1 tap Play\n0.5 tap Retry\n0.8 quit\n");
        var host = new HeadlessHost(run.Engine, script);
        int frames = 0;
        while (!script.QuitRequested && frames++ < 200)
        {
            // The tank would last far longer than this script, so the race is ended by hand as
            // soon as it is on, in time for the tap on Retry at 0.5. The limit of 200 ticks stops
            // the loop if the script never gets to its quit.
            if (run.Engine.ActiveSceneName == "TRACK_2" && run.Engine.FindObject("Retry") is null)
            {
                GameManager.init.GameOver();
            }

            host.Tick();
        }

        Assert.Equal(["Menu", "TRACK_2", "Menu"], run.Happenings.Where(h => h.Kind == "scene").Select(h => h.Subject));
        Assert.Empty(run.Warnings);
    }
}
