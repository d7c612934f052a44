using System.Text.Json;
using LastDrop.Flow;
using LastDrop.Platform.Hosting;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Racing;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Race;

/// <summary>Best times and ghosts kept apart by difficulty, today's files read as Normal's, replays raced as they were, and each named with its track and difficulty.</summary>
public sealed class DifficultyRecordTests
{
    [Theory]
    [InlineData("normal", "TRACK_1", "TRACK_1.ghost")]
    [InlineData("relaxed", "TRACK_1@relaxed", "TRACK_1@relaxed.ghost")]
    [InlineData("hard", "TRACK_1@hard", "TRACK_1@hard.ghost")]
    public void A_best_time_and_its_ghost_are_kept_for_the_difficulty_raced_and_today_s_are_normal_s(string difficulty, string key, string ghost)
    {
        // A best of 80 s on Normal from before there were difficulties.
        using var run = new GameRun(recordsJson: """{"TRACK_1": 80000}""");
        run.Engine.Settings.Set(RaceDifficulty.Setting, difficulty);
        run.Start("TRACK_1");
        var best = Win(run, after: 30);

        using var records = JsonDocument.Parse(File.ReadAllText(run.RecordsFile));
        Assert.InRange(records.RootElement.GetProperty(key).GetInt32(), 30000, 30100);
        Assert.Equal(difficulty == "normal" ? "NEW BEST  (WAS 1:20.00)" : "NEW BEST", best);
        if (difficulty != "normal")
        {
            Assert.Equal(80000, records.RootElement.GetProperty("TRACK_1").GetInt32());
        }

        // The results name the race and its difficulty.
        Assert.Equal("PINE VALLEY (" + difficulty.ToUpperInvariant() + ")", run.Label("Canvas/Race Won/Race Track").Text);
        var keeper = run.Engine.FindObject("Player Car")!.GetComponent<BestRun>()!;
        Assert.Equal(ghost, Path.GetFileName(keeper.FilePath));
        Assert.True(File.Exists(keeper.FilePath));
        Assert.Single(Directory.GetFiles(Path.Combine(run.DataDir, BestRun.Folder)));

        // The next race at another difficulty has no ghost of this one to race.
        string other = difficulty == "hard" ? "relaxed" : "hard";
        run.Engine.Settings.Set(RaceDifficulty.Setting, other);
        run.Start("TRACK_1");
        Assert.Null(run.Engine.FindObject("Player Car")!.GetComponent<BestRun>()!.Best);
        run.Engine.Settings.Set(RaceDifficulty.Setting, difficulty);
        run.Start("TRACK_1");
        Assert.NotNull(run.Engine.FindObject("Player Car")!.GetComponent<BestRun>()!.Best);
    }

    [Fact]
    public void A_race_keeps_the_difficulty_it_was_loaded_at_when_the_setting_changes_under_it()
    {
        using var run = new GameRun();
        run.Engine.Settings.Set(RaceDifficulty.Setting, "hard");
        run.Start("TRACK_2");
        run.Engine.Settings.Set(RaceDifficulty.Setting, "relaxed");
        Assert.Equal(Difficulty.Hard, RaceDifficulty.OfRace(run.Engine));
        Win(run, after: 20);

        using var records = JsonDocument.Parse(File.ReadAllText(run.RecordsFile));
        Assert.Equal(["TRACK_2@hard"], records.RootElement.EnumerateObject().Select(p => p.Name));

        // The next race takes up the new setting.
        run.Start("TRACK_2");
        Assert.Equal(Difficulty.Relaxed, RaceDifficulty.OfRace(run.Engine));
    }

    [Fact]
    public void A_replay_plays_at_the_difficulty_raced_and_then_the_run_s_own_choice_is_back()
    {
        using var run = new GameRun();
        var recorder = LastDropGame.RecordRaces(run.Engine, run.DataDir, run.Log);
        var deck = (ReplayDeck)run.Engine.InputHook!;
        run.Engine.Settings.Set(RaceDifficulty.Setting, "hard");
        run.StartRace("TRACK_2");
        run.Engine.RunFor(52);
        Assert.NotNull(run.Engine.FindObject("Race Lost"));
        Assert.Equal("DUNE RUN (HARD)", run.Label("Canvas/Race Lost/Race Track").Text);
        Assert.Contains(new KeyValuePair<string, string>("difficulty", "hard"), recorder.Cut(run.Engine)!.Options);

        // Changed from the overlay's settings before watching: the replay is still the hard race.
        run.Engine.Settings.Set(RaceDifficulty.Setting, "relaxed");
        run.Tap("Replay");
        Assert.True(deck.IsPlaying);
        Assert.Equal(Difficulty.Hard, RaceDifficulty.OfRace(run.Engine));
        run.Engine.StepFrame();
        Assert.Equal("DUNE RUN (HARD)", run.Label("Canvas/Replay Screen/Replay Track").Text);
        while (deck.IsPlaying)
        {
            run.Engine.StepFrame();
        }

        Assert.Null(RaceDifficulty.ForThisRun(run.Engine));
        Assert.Equal(Difficulty.Relaxed, RaceDifficulty.Wanted(run.Engine));

        // A recording from before difficulties, played as a run of its own, is of a Normal race.
        var last = recorder.Last!;
        var old = new InputRecording(last.GameVersion, last.SceneName, last.SceneSeed, last.PhysicsStep, last.Options.Where(o => o.Key != "difficulty").ToList(), last.Store, [], []);
        LastDropGame.ApplyRaceOptions(run.Engine, old);
        Assert.Equal(Difficulty.Normal, RaceDifficulty.Wanted(run.Engine));
    }

    private static string Win(GameRun run, double after)
    {
        run.Engine.RunCountdown();
        run.Engine.RunFor(after);
        GameManager.init.Finished();
        run.Engine.StepFrame();
        run.Engine.StepFrame();
        return run.Label("Canvas/Race Won/Results/Best").Text;
    }
}
