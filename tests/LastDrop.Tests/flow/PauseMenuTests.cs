/*
 * Checks when a race may pause, what a pause holds still, and how the pause menu leads on to
 * resuming, settings, a restart or the main menu. Some tests drive a GameRun in process through
 * Press, taps and focus changes, then look at Engine.Paused and the Pause Menu object. The others
 * hand a timed script to Run, which plays it through the command line and returns the trace, where
 * run time and game time can be compared. Watch gathers the values that must stand still during a
 * pause.
 */
using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Presentation;
using LastDrop.Race;

namespace LastDrop.Tests.Flow;

/// <summary>The race's pause menu on the real scenes: opened and closed by keys, pad and focus, and its controls.</summary>
public sealed class PauseMenuTests
{
    [Theory]
    [InlineData("Escape")]
    [InlineData("P")]
    [InlineData("Start")]
    public void The_key_that_opens_the_pause_menu_closes_it_and_nothing_of_the_race_moves_between(string key)
    {
        using var run = new GameRun().StartRace("TRACK_1");
        run.Engine.RunFor(3);
        var watched = Watch(run);

        Press(run, key);
        Assert.True(run.Engine.Paused);
        Assert.NotNull(run.Engine.FindObject("Pause Menu"));
        // Taken after the key's own frame, because the race still moves in that frame. From here
        // the values must stay exactly equal, with no tolerance, for five seconds.
        var before = Watch(run);
        run.Engine.RunFor(5);
        Assert.Equal(before, Watch(run));
        // Shows that Watch notices as little as one frame of racing; values that never change
        // would pass the check above as well.
        Assert.NotEqual(watched, before);

        Press(run, key);
        Assert.False(run.Engine.Paused);
        Assert.Null(run.Engine.FindObject("Pause Menu"));
        run.Engine.RunFor(1);
        Assert.True(Watch(run).Fuel < before.Fuel, "the tank burns again");
    }

    [Fact]
    public void A_lost_focus_pauses_the_race_and_it_stays_paused_when_the_focus_returns_until_the_player_resumes()
    {
        using var run = new GameRun().StartRace("TRACK_1");
        run.Engine.RunFor(1);

        run.Engine.Input.SetFocus(false);
        // One frame without focus must be enough to pause, as the focus is back before the next
        // one.
        run.Engine.StepFrame();
        run.Engine.Input.SetFocus(true);
        run.Engine.RunFor(2);

        Assert.True(run.Engine.Paused);
        run.Tap("Resume");
        Assert.False(run.Engine.Paused);
        Assert.Null(run.Engine.FindObject("Pause Menu"));
    }

    [Fact]
    public void A_race_that_is_over_does_not_pause()
    {
        using var run = new GameRun().Start("TRACK_1");
        GameManager.init.GameOver();
        run.Engine.StepFrame();

        // Both ways into the menu are tried, the key and the lost focus, each with a frame of its
        // own to take effect.
        Press(run, "Escape");
        run.Engine.Input.SetFocus(false);
        run.Engine.StepFrame();

        Assert.False(run.Engine.Paused);
        Assert.Null(run.Engine.FindObject("Pause Menu"));
    }

    [Fact]
    public void A_race_played_back_from_its_recording_is_not_paused_by_the_race_keys_or_a_lost_focus()
    {
        using var run = new GameRun();
        // This has to come before the race starts, so that the race is recorded. It also sets the
        // ReplayDeck that the next line takes from InputHook.
        LastDropGame.RecordRaces(run.Engine, run.DataDir, run.Log);
        var deck = (ReplayDeck)run.Engine.InputHook!;
        run.StartRace("TRACK_1");
        run.Engine.RunFor(2);
        GameManager.init.GameOver();
        run.Engine.StepFrame();
        run.Engine.FindObject("Race Lost")!.AddComponent<LastDrop.Flow.WatchReplay>().Watch();
        run.Engine.StepFrame();
        // Without a playback under way the checks below would prove nothing, because a lost race
        // does not pause either.
        Assert.True(deck.IsPlaying);

        Press(run, "P");
        run.Engine.Input.SetFocus(false);
        run.Engine.StepFrame();

        Assert.False(run.Engine.Paused);
        Assert.Null(run.Engine.FindObject("Pause Menu"));
    }

    [Theory]
    [InlineData("Back")]
    [InlineData("Escape")]
    public void Settings_shows_the_settings_screen_in_the_menus_place_until_it_closes_and_the_race_stays_paused(string close)
    {
        using var run = new GameRun().Start("TRACK_1");
        Press(run, "Escape");
        // The object is held on to and not looked up again, so the checks below show that this
        // same menu is hidden and comes back, not that a new one is made.
        var menu = run.Engine.FindObject("Pause Menu")!;

        run.Tap("Settings");
        Assert.NotNull(run.Engine.FindPath("Canvas/Settings Screen"));
        Assert.False(menu.ActiveInScene);
        // The screen works while paused: a press steps its setting.
        int volume = run.Engine.Settings.Get(Platform.Storage.Settings.MasterVolume);
        run.Tap("MasterVolume");
        Assert.NotEqual(volume, run.Engine.Settings.Get(Platform.Storage.Settings.MasterVolume));

        // The screen has the keys: closing it with Escape does not also resume the race behind it.
        if (close == "Back")
        {
            run.Tap("Back");
        }
        else
        {
            Press(run, "Escape");
        }

        // Gives an Escape that also reached the menu behind a frame in which to show, before the
        // race is checked to be still paused.
        run.Engine.StepFrame();
        Assert.Null(run.Engine.FindPath("Canvas/Settings Screen"));
        Assert.True(menu.ActiveInScene);
        Assert.True(run.Engine.Paused);
        Press(run, "Escape");
        Assert.False(run.Engine.Paused);
        Assert.Empty(run.Warnings);
    }

    /// <summary>
    /// In the second script nobody pauses: the tank runs dry 50 seconds after the count, so the tap
    /// at 54 finds Restart on the screen of the lost race. The quit times leave the new scene some
    /// seconds to run.
    /// </summary>
    [Theory]
    [InlineData("0 drive 0 0 0\n5 key Escape\n6 tap Restart\n12 quit\n", "TRACK_1")]
    [InlineData("0 drive 0 0 0\n54 tap Restart\n63 quit\n", "TRACK_1")]
    [InlineData("0 drive 0 0 0\n5 key P\n6 tap Menu\n9 quit\n", "Menu")]
    public void Restart_races_the_same_track_afresh_and_Menu_goes_to_the_main_menu_unpaused(string script, string next)
    {
        using var dir = new ScratchDirectory("pause");
        var trace = Run(dir, "TRACK_1", script);

        var scenes = trace.Events("scene").ToList();
        Assert.Equal(["TRACK_1", next], scenes.Select(e => e.Text("name")));
        if (next == "TRACK_1")
        {
            // The race manager's start step ran again: the race scene is recorded once more.
            Assert.Equal(["Track=1", "Scene=TRACK_1", "Scene=TRACK_1"], trace.Events("store").Select(e => $"{e.Text("key")}={e.Text("value")}"));
        }

        // The new scene runs: its game time goes on with the run time, a race's after its count.
        var end = trace.Events("end").Single();
        // In the first script Restart comes at 6 and the end at 12, so game time must grow by
        // about 6 seconds less the count. A pause carried over into the new scene would leave it
        // standing still.
        double since = end.Time() - scenes[1].Time() - (next == "Menu" ? 0 : Countdown.Seconds);
        Assert.Equal(since, end.GetProperty("game_t").GetDouble() - scenes[1].GetProperty("game_t").GetDouble(), 2);
        Assert.DoesNotContain(trace.Events("log"), e => e.Text("level") != "info");
    }

    [Fact]
    public void Thirty_paused_seconds_put_the_tank_running_dry_at_83_seconds_of_run_time_with_the_count_and_50_of_game_time()
    {
        using var dir = new ScratchDirectory("pause");
        // The script has no quit, so the run ends at its limit of 90 seconds, which has to lie
        // beyond the moment the race is lost.
        var trace = Run(dir, "TRACK_1", "0 drive 0 0 0\n10 key Escape\n40 key Escape\n", seconds: 90);

        var menu = Assert.Single(trace.Events("spawn"), e => e.Text("template") == "pause-menu");
        Assert.Equal(10, menu.Time(), 3);
        Assert.Equal(40, Assert.Single(trace.Events("destroy"), e => e.Text("object") == "Pause Menu").Time(), 3);
        var lost = Assert.Single(trace.Events("spawn"), e => e.Text("template") == "race-lost");
        // 50 seconds of fuel and the 30 paused ones, from 10 to 40, make 80 after the count. Game
        // time leaves out both the pause and the count, so the next line expects 50.
        Assert.InRange(lost.Time(), Countdown.Seconds + 79.95, Countdown.Seconds + 80.05);
        Assert.InRange(lost.GetProperty("game_t").GetDouble(), 49.95, 50.05);
    }

    [Fact]
    public void Escape_and_P_on_the_main_menu_do_nothing_and_Play_still_starts_a_race()
    {
        using var dir = new ScratchDirectory("pause");
        var trace = Run(dir, null, "1 key Escape\n2 key P\n3 tap Play\n5 quit\n");

        Assert.Equal(["Menu", "SPECIAL_4"], trace.Events("scene").Select(e => e.Text("name")));
        Assert.DoesNotContain(trace.Events("spawn"), e => e.Text("template") == "pause-menu");
        Assert.Equal("quit", trace.Events("end").Single().Text("reason"));
    }

    /// <summary>
    /// The data folder lies inside dir, so with a new dir the game starts without any progress.
    /// When scene is null the option is left out and the game opens on the main menu. The seconds
    /// are an upper limit for a script that does not quit.
    /// </summary>
    private static List<System.Text.Json.JsonElement> Run(ScratchDirectory dir, string? scene, string script, int seconds = 120)
    {
        string input = Path.Combine(dir.Path, "input.txt");
        File.WriteAllText(input, script);
        var args = new List<string> { "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir.Path, "data"), "--input", input };
        if (scene is not null)
        {
            args.AddRange(["--scene", scene]);
        }

        return GameCommandLine.Trace([.. args]);
    }

    // The key goes down for one frame, as a player taps it.
    private static void Press(GameRun run, string key)
    {
        // A pad button is set as held and must be let go by hand after the frame, so that a second
        // Start is a new press. The keyboard's Press needs no release here. Any name other than
        // Start and P is taken as Escape.
        if (key == "Start")
        {
            run.Engine.Input.SetPadHeld(PadButton.Start, true);
            run.Engine.StepFrame();
            run.Engine.Input.SetPadHeld(PadButton.Start, false);
            return;
        }

        run.Engine.Input.Press(key == "P" ? Key.P : Key.Escape);
        run.Engine.StepFrame();
    }

    // What moves in a race: the tank, the race clock, the player's and an opponent's car.
    private static (float Fuel, double Clock, Vector3 Player, Vector3 Opponent) Watch(GameRun run) => (
        FuelManager.init!.fuel,
        run.Engine.FindComponent<RaceClock>()!.Elapsed,
        run.Engine.FindObject("Player Car")!.Placement.Position,
        run.Engine.FindObject("Opponent 1")!.Placement.Position);
}
