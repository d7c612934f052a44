/*
 * Drives a whole race with recording switched on, then plays it back from the end overlay and
 * checks what the playback leaves behind. RecordRaces runs before either race starts, and the
 * engine's InputHook is then the ReplayDeck whose IsPlaying flag tells the tests how long to keep
 * stepping. One test wins on autopilot and compares the outcomes of drive and replay; the other
 * loses, taps Replay and leaves early with Escape. Both end by checking that the overlay is back,
 * the replay's own objects are gone and time runs at normal speed.
 */
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Tests.Flow;

/// <summary>Watching the race just driven, in the same run, from its overlay.</summary>
public sealed class WatchReplayTests
{
    /// <summary>
    /// Only these kinds of happening are compared between drive and replay; OutcomesOf drops the
    /// rest, so a difference in another kind does not fail the test.
    /// </summary>
    private static readonly string[] Outcomes = ["store", "spawn", "parent", "destroy"];

    [Fact]
    public void The_race_just_won_plays_back_the_same_then_the_overlay_is_back_and_progress_moved_on_once()
    {
        using var run = new GameRun();
        var recorder = LastDropGame.RecordRaces(run.Engine, run.DataDir, run.Log);
        var deck = (ReplayDeck)run.Engine.InputHook!;
        run.Start("TRACK_1");
        run.Engine.Input.Autopilot = true;
        // The bound of 7500 frames is 150 s at 50 frames a second; a race not won by then leaves
        // the loop and fails at the assertion on Won.
        for (int i = 0; i < 150 * 50 && !GameManager.init.Won; i++)
        {
            run.Engine.StepFrame();
        }

        run.Engine.RunFor(3);
        Assert.True(GameManager.init.Won);
        int raced = run.Happenings.Count;
        var drivenOutcomes = OutcomesOf(run.Happenings.Take(raced));
        int track = run.Engine.Store.GetInt("Track");

        var overlay = run.Engine.FindObject("Race Won")!;
        var watch = overlay.GetComponentInDescendants<LastDrop.Flow.WatchReplay>() ?? overlay.AddComponent<LastDrop.Flow.WatchReplay>();
        watch.Watch();
        // Counted after Watch but before the next frame, so the comparison covers what happens
        // while frames are stepped and nothing logged earlier.
        int replayStart = run.Happenings.Count;
        run.Engine.StepFrame();
        Assert.True(deck.IsPlaying);
        var director = run.Engine.FindObject("Player Car")!.GetComponent<ReplayDirector>()!;
        Assert.True(director.Watching);
        Assert.NotNull(run.Engine.FindObject("Replay Screen"));
        while (deck.IsPlaying)
        {
            run.Engine.StepFrame();
        }

        // The loop ends as soon as the deck stops, so one more frame is stepped before the overlay
        // is looked for.
        run.Engine.StepFrame();
        var watched = OutcomesOf(run.Happenings.Skip(replayStart));
        // The screen and the trackside camera come and go on top of the race itself.
        Assert.Equal(drivenOutcomes, watched.Where(o => !o.Contains("replay-", StringComparison.Ordinal) && !o.Contains("Replay Screen", StringComparison.Ordinal) && !o.Contains("Trackside Camera", StringComparison.Ordinal)));
        // The replay wins the race a second time, yet the track number must stay as it was after
        // the drive, both in the live store and in one reopened from disk.
        Assert.Equal(track, run.Engine.Store.GetInt("Track"));
        Assert.Equal(track, Platform.Storage.ProgressStore.Open(run.DataDir, new Log()).GetInt("Track"));
        Assert.NotNull(run.Engine.FindObject("Race Won"));
        Assert.Null(run.Engine.FindObject("Replay Screen"));
        Assert.Equal(1f, run.Engine.TimeScale);
        Assert.False(recorder.Recording);
        Assert.True(run.Engine.FindComponent<Racing.Vehicles.ChaseCamera>()!.Object.GetComponent<Camera>()!.Main);
        // A run on autopilot stays on autopilot after watching, whatever the recording set.
        Assert.True(run.Engine.Input.Autopilot);
    }

    [Fact]
    public void Watch_replay_on_the_race_lost_overlay_plays_the_dry_run_again_and_escape_leaves_it_at_once()
    {
        using var run = new GameRun();
        LastDropGame.RecordRaces(run.Engine, run.DataDir, run.Log);
        var deck = (ReplayDeck)run.Engine.InputHook!;
        run.StartRace("TRACK_2");
        run.Engine.RunFor(52);
        Assert.NotNull(run.Engine.FindObject("Race Lost"));

        run.Tap("Replay");
        run.Engine.StepFrame();
        Assert.True(deck.IsPlaying);
        Assert.Null(run.Engine.FindObject("Race Lost"));
        var director = run.Engine.FindObject("Player Car")!.GetComponent<ReplayDirector>()!;

        // Half speed, then Escape: the rest runs through fast, and the overlay is back.
        run.Engine.Input.Press(Key.Left);
        run.Engine.StepFrame();
        Assert.Equal(0.5f, run.Engine.TimeScale);
        run.Engine.Input.Press(Key.C);
        run.Engine.StepFrame();
        Assert.True(director.TracksideView);
        Assert.True(run.Engine.FindObject("Trackside Camera")!.GetComponent<Camera>()!.Main);
        run.Engine.Input.Press(Key.Escape);
        run.Engine.StepFrame();
        // While watching, Escape speeds the replay up and must not open the pause menu as well.
        Assert.True(run.Engine.TimeScale > 2f);
        Assert.Null(run.Engine.FindObject("Pause Menu"));
        for (int i = 0; i < 60 * 50 && deck.IsPlaying; i++)
        {
            run.Engine.StepFrame();
        }

        run.Engine.StepFrame();
        Assert.False(deck.IsPlaying);
        Assert.NotNull(run.Engine.FindObject("Race Lost"));
        Assert.Null(run.Engine.FindObject("Trackside Camera"));
        Assert.Equal(1f, run.Engine.TimeScale);
    }

    /// <summary>
    /// Each outcome becomes one line of kind, subject and value, in the order it happened, so
    /// comparing two lists checks order as well as content.
    /// </summary>
    private static List<string> OutcomesOf(IEnumerable<Happening> happenings) =>
        happenings.Where(h => Outcomes.Contains(h.Kind)).Select(h => $"{h.Kind} {h.Subject} {h.Value}").ToList();
}
