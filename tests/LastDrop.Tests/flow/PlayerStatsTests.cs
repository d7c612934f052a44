/*
 * Checks the counts kept in the player's stats file, from single calls of Started and Ended up to
 * whole races. Tests reach the counts through PlayerStats.Of, and several open another GameRun on
 * the same data directory, so that the numbers come from the file and not from memory. In the race
 * tests the game makes the calls itself: a start counts once the countdown is over, an end when
 * the race is won, lost or left. The last tests put a damaged or partly wrong file in place before
 * the game reads it.
 */
using System.Numerics;
using LastDrop.Flow;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using static LastDrop.Tests.GameFixture.Parts;

namespace LastDrop.Tests.Flow;

/// <summary>The player's record: what counts, when it is written, and a stats file that is not as the game left it.</summary>
public sealed class PlayerStatsTests
{
    // Each letter a race: W won, L lost, - left before its end.
    [Theory]
    [InlineData("WWLWWW", 5, 1, 3, 3)]
    [InlineData("WWWL", 3, 1, 0, 3)]
    [InlineData("WW-W", 3, 0, 1, 2)]
    [InlineData("L-L", 0, 2, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    public void Wins_losses_and_the_winning_streak_add_up_race_by_race(string races, int won, int lost, int streak, int longest)
    {
        using var run = new GameRun();
        var stats = PlayerStats.Of(run.Engine);
        foreach (char race in races)
        {
            stats.Started();
            stats.Ended(race switch { 'W' => RaceEnd.Won, 'L' => RaceEnd.Lost, _ => RaceEnd.Left }, 1000.4, 2, 1);
        }

        // As the file holds them, not only the run.
        var again = PlayerStats.Of(new GameRun(dataDir: run.DataDir).Engine);
        Assert.Equal(races.Length, again.Get(PlayerStats.RacesStarted));
        Assert.Equal(won, again.Get(PlayerStats.RacesWon));
        Assert.Equal(lost, again.Get(PlayerStats.RacesLost));
        // For "WW-W" the streak runs 1, 2, 0, 1, so it ends at 1 with 2 as the longest: leaving a
        // race breaks the streak although it is no loss. For "WWLWWW" it runs 1, 2, 0, 1, 2, 3.
        Assert.Equal(streak, again.Get(PlayerStats.WinStreak));
        Assert.Equal(longest, again.Get(PlayerStats.LongestWinStreak));
        // Each race is added in whole metres: six races give 6000, not the 6002 that 6 * 1000.4
        // would come to. A race left early adds its metres, pickups and stones like the others.
        Assert.Equal(1000 * races.Length, again.Get(PlayerStats.Metres));
        Assert.Equal(2 * races.Length, again.Get(PlayerStats.Pickups));
        Assert.Equal(races.Length, again.Get(PlayerStats.StonesHit));
    }

    [Fact]
    public void Two_copies_of_the_game_racing_at_once_both_count()
    {
        using var first = new GameRun();
        using var second = new GameRun(dataDir: first.DataDir);
        var a = PlayerStats.Of(first.Engine);
        var b = PlayerStats.Of(second.Engine);

        // Each read the file before the other wrote anything.
        a.Started();
        b.Started();
        a.Ended(RaceEnd.Won, 1000, 3, 0);
        b.Ended(RaceEnd.Lost, 400, 1, 2);

        var file = PlayerStats.Of(new GameRun(dataDir: first.DataDir).Engine);
        // Each copy must add its own race to what the file holds at that moment. If the second
        // wrote totals based on what it read at first, the file would end with one race started
        // and 400 metres.
        Assert.Equal((2, 1, 1), (file.Get(PlayerStats.RacesStarted), file.Get(PlayerStats.RacesWon), file.Get(PlayerStats.RacesLost)));
        Assert.Equal((1400, 4, 2), (file.Get(PlayerStats.Metres), file.Get(PlayerStats.Pickups), file.Get(PlayerStats.StonesHit)));
        // The loss was written last, so it ends the streak that the other copy's win began, while
        // the longest streak keeps that win.
        Assert.Equal((0, 1), (file.Get(PlayerStats.WinStreak), file.Get(PlayerStats.LongestWinStreak)));
    }

    [Fact]
    public void A_race_won_counts_once_with_the_road_driven_and_the_pickups_taken_and_its_replay_counts_nothing()
    {
        using var run = new GameRun();
        // Needed before the race starts, so that the race is recorded; the ReplayDeck used further
        // down comes from here too.
        LastDropGame.RecordRaces(run.Engine, run.DataDir, run.Log);
        run.StartRace("TRACK_1");
        var stats = PlayerStats.Of(run.Engine);
        Assert.Equal(1, stats.Get(PlayerStats.RacesStarted));
        // Pickups taken are found by difference: the FuelAdder components now, less those still in
        // the scene after the race.
        int pickups = run.Engine.Each<FuelAdder>().Count;
        run.Engine.Input.Autopilot = true;
        for (int i = 0; i < 150 * 50 && !GameManager.init.Won; i++)
        {
            run.Engine.StepFrame();
        }

        // The race runs on for two seconds after the win, so that a win counted again in later
        // frames would show.
        run.Engine.RunFor(2);
        Assert.True(GameManager.init.Won);
        var record = run.Engine.FindObject("Player Car")!.GetComponent<RaceRecord>()!;
        Assert.Equal(1, stats.Get(PlayerStats.RacesWon));
        Assert.Equal(0, stats.Get(PlayerStats.RacesLost));
        Assert.Equal(1, stats.Get(PlayerStats.LongestWinStreak));
        // The race is 1919 m from the pole; the car starts a few metres back and weaves a little.
        Assert.InRange(stats.Get(PlayerStats.Metres), 1900, 2150);
        Assert.Equal(pickups - run.Engine.Each<FuelAdder>().Count, stats.Get(PlayerStats.Pickups));
        Assert.True(stats.Get(PlayerStats.Pickups) >= 3, $"{stats.Get(PlayerStats.Pickups)} pickups taken");
        // Kept as the measure for both replays below: after each one the file must still hold this
        // same text.
        string file = File.ReadAllText(Path.Combine(run.DataDir, PlayerStats.FileName));

        // Watched again in place: nothing is counted, nothing written.
        var deck = (ReplayDeck)run.Engine.InputHook!;
        run.Tap("Replay");
        Assert.True(deck.IsPlaying);
        while (deck.IsPlaying)
        {
            run.Engine.StepFrame();
        }

        run.Engine.RunFor(1);
        Assert.Equal(1, stats.Get(PlayerStats.RacesStarted));
        Assert.Equal(1, stats.Get(PlayerStats.RacesWon));
        Assert.Equal(file, File.ReadAllText(Path.Combine(run.DataDir, PlayerStats.FileName)));

        // A recording played back as a run of its own counts nothing either.
        var recording = deck.Recorder.Last!;
        // This second game shares the data directory, so anything its playback counted would land
        // in the file compared below. The playback asks the engine to quit when it ends, which
        // stops the loop; 7500 frames is the limit if it does not.
        using var watcher = new GameRun(dataDir: run.DataDir);
        var playback = new InputPlayback(recording);
        watcher.Engine.InputHook = playback;
        playback.Start(watcher.Engine, watcher.Log);
        for (int i = 0; i < 150 * 50 && !watcher.Engine.QuitRequested; i++)
        {
            watcher.Engine.StepFrame();
        }

        Assert.True(watcher.Engine.QuitRequested, "the recording did not play to its end");
        Assert.Equal(file, File.ReadAllText(Path.Combine(run.DataDir, PlayerStats.FileName)));
        // The stats hold whole metres, hence the tolerance of one. After two replays the total
        // must still be that of a single race.
        Assert.Equal(record.Metres, stats.Get(PlayerStats.Metres), 1.0);
    }

    [Fact]
    public void A_race_run_dry_is_lost_and_a_restarted_one_is_left_without_a_loss_but_ends_the_streak()
    {
        using var run = new GameRun();
        var stats = PlayerStats.Of(run.Engine);
        // A win entered by hand gives the loss below a streak of 1 to end, and its zero metres
        // leave the range checked at the end alone.
        stats.Started();
        stats.Ended(RaceEnd.Won, 0, 0, 0);
        run.StartRace("TRACK_2");
        // Nobody is told to drive, and the tank is dry before 52 seconds are up.
        run.Engine.RunFor(52);
        Assert.NotNull(run.Engine.FindObject("Race Lost"));
        // The win entered by hand and the race just lost make two starts.
        Assert.Equal(2, stats.Get(PlayerStats.RacesStarted));
        Assert.Equal(1, stats.Get(PlayerStats.RacesLost));
        Assert.Equal(0, stats.Get(PlayerStats.WinStreak));
        Assert.Equal(1, stats.Get(PlayerStats.LongestWinStreak));

        // Started again and left half way (back to the menu): a start, no loss.
        run.StartRace("TRACK_2");
        run.Engine.Input.Autopilot = true;
        run.Engine.RunFor(10);
        run.Engine.LoadSceneNow(0);
        run.Engine.StepFrame();
        Assert.Equal(3, stats.Get(PlayerStats.RacesStarted));
        Assert.Equal(1, stats.Get(PlayerStats.RacesLost));
        // This is the total over all three races, of which the first added nothing.
        Assert.InRange(stats.Get(PlayerStats.Metres), 150, 600);
    }

    [Fact]
    public void A_race_left_during_its_countdown_was_never_started()
    {
        using var run = new GameRun();
        run.Start("TRACK_1");
        run.Engine.RunFor(1);
        run.Engine.LoadSceneNow(0);
        run.Engine.StepFrame();
        Assert.Equal(0, PlayerStats.Of(run.Engine).Get(PlayerStats.RacesStarted));
        // Leaving this early must not even create the file, so having no stats file is a normal
        // state.
        Assert.False(File.Exists(Path.Combine(run.DataDir, PlayerStats.FileName)));
    }

    [Theory]
    [InlineData(0.4, 1)]    // touched again while still at it: the same hit
    [InlineData(1.6, 2)]    // a second hit, a while after the first
    public void A_stone_touched_again_within_a_second_is_one_hit(double apart, int hits)
    {
        using var f = new GameFixture(string.Join(",",
            Ground,
            """{"template": "player-car", "name": "Player Car", "position": [0, 0.05, 0]}""",
            """{"template": "stone", "name": "Stone", "position": [0.6, 0, 30]}""",
            RaceManager()));
        f.Step(10);
        var record = f.Component<RaceRecord>("Player Car");
        for (int touch = 0; touch < 2; touch++)
        {
            // Both times the car is put at z 25, five short of the stone at z 30, so the two
            // touches come as far apart as the two placings. 0.4 seconds counts as the same hit,
            // 1.6 as another.
            f.Put("Player Car", new Vector3(0f, 0.05f, 25f), new Vector3(0f, 0f, 8f));
            f.Run(apart);
        }

        // Gives the second touch time to happen before anything is counted.
        f.Run(0.5);
        // Two log entries in both rows show that the car did touch the stone twice, so only the
        // counting differs.
        Assert.Equal(2, f.Logged("Vib"));
        Assert.Equal(hits, record.Stones);
    }

    /// <summary>
    /// The last row is valid JSON, but the counts are fields of an object, so a list at the top is
    /// treated as damaged as well.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "cut short", "{\"RacesWon\": 4, \"Metres\": 12"u8.ToArray() },
        { "not text", [0xff, 0xfe, 0x00, 0x7b] },
        { "not an object", "[1, 2, 3]"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_stats_file_is_moved_aside_whole_and_counting_starts_afresh(string _, byte[] damaged)
    {
        // This run serves to provide the data directory; the damaged file has to be in it before
        // the second run opens its stats.
        using var first = new GameRun();
        string path = Path.Combine(first.DataDir, PlayerStats.FileName);
        File.WriteAllBytes(path, damaged);

        using var run = new GameRun(dataDir: first.DataDir);
        var stats = PlayerStats.Of(run.Engine);
        Assert.Contains(run.Warnings, w => w.Contains(PlayerStats.FileName, StringComparison.Ordinal) && w.Contains("moved aside", StringComparison.Ordinal));
        string aside = Assert.Single(Directory.GetFiles(run.DataDir, PlayerStats.FileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(0, stats.Get(PlayerStats.RacesWon));

        stats.Started();
        stats.Ended(RaceEnd.Won, 500, 1, 0);
        Assert.Equal(1, PlayerStats.Of(new GameRun(dataDir: run.DataDir).Engine).Get(PlayerStats.RacesWon));
        // Checked again after a new stats file has been written, because counting on must not
        // touch the copy.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_count_of_another_type_reads_as_none_and_the_file_is_kept_aside_before_it_is_replaced()
    {
        using var first = new GameRun();
        string path = Path.Combine(first.DataDir, PlayerStats.FileName);
        // The file is a readable object, so it is not moved aside as damaged: only the count given
        // as text is lost, while the good count of 9 is still read.
        File.WriteAllText(path, """{"RacesWon": "lots", "RacesStarted": 9, "Laps": [1, 2]}""");

        using var run = new GameRun(dataDir: first.DataDir);
        var stats = PlayerStats.Of(run.Engine);
        Assert.Equal(0, stats.Get(PlayerStats.RacesWon));
        Assert.Equal(9, stats.Get(PlayerStats.RacesStarted));
        // This call writes the stats, so both the kept copy and the new file are looked at only
        // after it.
        stats.Ended(RaceEnd.Won, 0, 0, 0);

        Assert.Contains("\"lots\"", File.ReadAllText(Assert.Single(Directory.GetFiles(run.DataDir, PlayerStats.FileName + ".kept-*"))));
        string now = File.ReadAllText(path);
        // A field that none of these counts uses must survive the rewrite, while the unreadable
        // count starts from 0 and becomes 1.
        Assert.Contains("\"Laps\"", now);
        Assert.Equal(1, PlayerStats.Of(new GameRun(dataDir: run.DataDir).Engine).Get(PlayerStats.RacesWon));
    }
}
