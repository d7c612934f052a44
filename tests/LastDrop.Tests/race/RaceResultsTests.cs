/*
 * Checks how a win's time is formatted, stored per track in records.json and shown on the overlay.
 * Two tests run the whole game through GameCommandLine and compare its trace with the file it
 * leaves behind. The tests that need exact timings use a GameRun in process, where Win ends the
 * race by calling the game manager directly and Race reloads the scene for another go. Best times
 * live in the data directory, so consecutive races in one test share them and their order matters.
 * The ordinal and time formats are checked as plain functions.
 */
using System.Text.Json;
using LastDrop.Flow;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Race;

/// <summary>The race-won overlay's results and the best times kept in records.json.</summary>
public sealed class RaceResultsTests
{
    /// <summary>
    /// The seeded file lacks its closing brace, so it can't be parsed as JSON. The run must still
    /// finish, save a fresh record, keep the damaged bytes under another name and log a warning
    /// that names the file.
    /// </summary>
    [Fact]
    public void A_won_race_over_a_damaged_records_file_moves_it_aside_and_writes_its_time_as_the_first_best()
    {
        using var dir = new ScratchDirectory("records");
        string data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "records.json"), "{\"TRACK_1\": 6");

        var trace = GameCommandLine.Trace("--headless", "--autopilot", "--scene", "TRACK_1", "--seconds", "110", "--seed", "1", "--data-dir", data);

        var won = Assert.Single(trace.Events("spawn"), e => e.Text("template") == "race-won");
        // Takes the last text a label was given at or after the win, so text set during the race
        // can't satisfy a check. Last throws if the label was not written by then.
        string Shown(string label) => trace.Events("text").Last(e => e.Text("object") == label && e.Time() >= won.Time()).Text("text");
        // The autopilot's place isn't fixed here, only its form: a number, an ordinal ending and a
        // field of six. The captured number then decides which title is expected.
        var place = System.Text.RegularExpressions.Regex.Match(Shown("Position"), @"^(\d+)(ST|ND|RD|TH) OF 6$");
        Assert.True(place.Success, $"the place reads '{Shown("Position")}'");
        // The title agrees with the place under it.
        Assert.Equal(place.Groups[1].Value == "1" ? RaceResults.WonTitle : RaceResults.FinishedTitle, Shown("Message"));
        Assert.Equal("NEW BEST", Shown("Best"));
        using var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "records.json")));
        int best = records.RootElement.GetProperty("TRACK_1").GetInt32();
        // The overlay's time is rebuilt from the saved milliseconds, so the screen and the file
        // must agree to the hundredth.
        Assert.Equal("TIME " + RaceResults.Time(best), Shown("Time"));
        // Within a step of the moment the win was seen.
        Assert.InRange(best / 1000.0, won.GetProperty("game_t").GetDouble() - 0.001, won.GetProperty("game_t").GetDouble() + 0.021);

        var aside = Assert.Single(Directory.GetFiles(data, "records.json.corrupt-*"));
        // The file moved aside must hold the damaged text unchanged, so a player's data can still
        // be looked at.
        Assert.Equal("{\"TRACK_1\": 6", File.ReadAllText(aside));
        Assert.Contains(trace.Events("log"), e => e.Text("level") == "warning" && e.Text("text").Contains("records.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Through_the_command_line_a_second_faster_win_replaces_the_best_time()
    {
        using var dir = new ScratchDirectory("records");
        string data = Path.Combine(dir.Path, "data");
        string[] race = ["--headless", "--autopilot", "--scene", "TRACK_1", "--seconds", "130", "--seed", "1", "--data-dir", data];

        // The slow run must come first and both must use the same data directory: the second run
        // can only replace a best that the first one left there. The pace option is the only
        // difference between the two command lines.
        var slow = GameCommandLine.Trace([.. race, "--autopilot-pace", "0.7"]);
        // Read before the next run starts, because that run overwrites the value.
        int first = SavedIn(data);
        var fast = GameCommandLine.Trace(race);
        int second = SavedIn(data);

        Assert.Single(slow.Events("spawn"), e => e.Text("template") == "race-won");
        Assert.Single(fast.Events("spawn"), e => e.Text("template") == "race-won");
        Assert.True(second < first, $"the faster win ({second} ms) replaces the first best ({first} ms)");
        Assert.Equal($"NEW BEST  (WAS {RaceResults.Time(first)})", fast.Events("text").Last(e => e.Text("object") == "Best").Text("text"));
        // Each run kept as the ghost says so on the overlay and in an event of its own, not in the log:
        // the only lines the game's own components log are the debug lines.
        foreach (var (trace, ms) in new[] { (slow, first), (fast, second) })
        {
            // Both runs are new bests, so each must report exactly one ghost, carrying the same
            // milliseconds as the record saved with it.
            var ghost = Assert.Single(trace.Events("ghost"));
            Assert.Equal(("TRACK_1", ms), (ghost.Text("scene"), ghost.GetProperty("ms").GetInt32()));
            Assert.Equal(RaceResults.GhostSaved, trace.Events("text").Last(e => e.Text("object") == "Ghost").Text("text"));
            Assert.All(trace.Events("log"), e => Assert.Equal(("info", "Vib"), (e.Text("level"), e.Text("text"))));
        }
    }

    [Fact]
    public void A_faster_win_replaces_the_best_time_and_a_slower_one_keeps_it()
    {
        // Starts with a record for a track that isn't raced, to show that saving TRACK_1 leaves
        // other entries alone.
        using var run = new GameRun(recordsJson: """{"TRACK_2": 99000}""").Start("TRACK_1");

        // Wins after about 30, 20 and 25 seconds. The second beats the first and names it as the
        // old best; the third is slower than 20, so the overlay shows the standing best and the
        // file stays as it was.
        var first = Win(run, after: 30);
        long firstTime = Saved(run, "TRACK_1");
        Race(run);
        var second = Win(run, after: 20);
        long secondTime = Saved(run, "TRACK_1");
        Race(run);
        var third = Win(run, after: 25);

        Assert.Equal(("NEW BEST", true), (first.Best, first.NewBest));
        Assert.InRange(firstTime, 30000, 30100);
        Assert.Equal(($"NEW BEST  (WAS {RaceResults.Time((int)firstTime)})", true), (second.Best, second.NewBest));
        Assert.InRange(secondTime, 20000, 20100);
        Assert.Equal(($"BEST {RaceResults.Time((int)secondTime)}", false), (third.Best, third.NewBest));
        Assert.Equal(secondTime, Saved(run, "TRACK_1"));
        // Other tracks' records survive every write.
        Assert.Equal(99000, Saved(run, "TRACK_2"));
    }

    /// <summary>
    /// Text, zero and a negative number are no times, so any win is a new best. One millisecond is
    /// the smallest whole number that counts: a five-second win can't beat it, and it shows as
    /// 0:00.00 because it is below a hundredth.
    /// </summary>
    [Theory]
    [InlineData("""{"TRACK_1": "fast"}""", "NEW BEST")]
    [InlineData("""{"TRACK_1": 0}""", "NEW BEST")]
    [InlineData("""{"TRACK_1": -5}""", "NEW BEST")]
    [InlineData("""{"TRACK_1": 1}""", "BEST 0:00.00")]
    public void A_stored_best_that_is_no_time_counts_as_none(string records, string shown)
    {
        using var run = new GameRun(recordsJson: records).Start("TRACK_1");

        Assert.Equal(shown, Win(run, after: 5).Best);
    }

    /// <summary>
    /// 11, 12 and 13 take TH although they end in 1, 2 and 3, and so does 112, whose last two
    /// digits are 12. 21 goes back to ST.
    /// </summary>
    [Theory]
    [InlineData(1, "1ST")]
    [InlineData(2, "2ND")]
    [InlineData(3, "3RD")]
    [InlineData(4, "4TH")]
    [InlineData(11, "11TH")]
    [InlineData(12, "12TH")]
    [InlineData(13, "13TH")]
    [InlineData(21, "21ST")]
    [InlineData(112, "112TH")]
    public void Places_read_as_english_ordinals(int place, string expected) => Assert.Equal(expected, RaceResults.Ordinal(place));

    /// <summary>
    /// Hundredths are cut off, not rounded: 59999 ms stays 0:59.99 where rounding would give
    /// 1:00.00. Minutes are not padded and may take two digits.
    /// </summary>
    [Theory]
    [InlineData(73100, "1:13.10")]
    [InlineData(59999, "0:59.99")]
    [InlineData(600000, "10:00.00")]
    [InlineData(5, "0:00.00")]
    public void Race_times_read_as_minutes_seconds_and_hundredths(int milliseconds, string expected) => Assert.Equal(expected, RaceResults.Time(milliseconds));

    // Races on for a while, wins, and reads the results the overlay shows.
    private static (string Best, bool NewBest) Win(GameRun run, double after)
    {
        // The countdown is run off first, so that the seconds given are spent racing. The win is
        // then declared without crossing the line, and one more frame is stepped before the
        // overlay is read.
        run.Engine.RunCountdown();
        run.Engine.RunFor(after);
        GameManager.init.Finished();
        run.Engine.StepFrame();
        var results = run.Engine.FindComponent<RaceResults>()!;
        return (run.Label("Canvas/Race Won/Results/Best").Text, results.NewBest);
    }

    /// <summary>
    /// Reloads the active scene within the same run, so the records file carries over to the next
    /// Win.
    /// </summary>
    private static void Race(GameRun run)
    {
        run.Engine.LoadScene(run.Engine.ActiveSceneIndex);
        run.Engine.StepFrame();
    }

    /// <summary>
    /// Throws if the file or its TRACK_1 entry is missing, so a win that saved nothing fails the
    /// test here.
    /// </summary>
    private static int SavedIn(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, BestTimes.FileName)));
        return doc.RootElement.GetProperty("TRACK_1").GetInt32();
    }

    private static long Saved(GameRun run, string scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(run.RecordsFile));
        return doc.RootElement.GetProperty(scene).GetInt64();
    }
}
