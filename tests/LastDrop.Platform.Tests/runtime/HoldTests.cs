/*
 * Checks what a start hold lets through and what it keeps back. Load builds a scene with a hold, a
 * probe, a ticker, a pause watcher and a ball, and the tests drive the engine frame by frame,
 * through FrameLoop or directly. What ran is then read from the probe's journal, the components'
 * frame counters and the engine's clocks. The frame that first shows the scene takes nothing off
 * the hold, and the expected counts rest on that.
 */
using System.Globalization;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>
/// A scene held at its start: it stands still as in a pause, with its start steps run, until
/// its run time is up; then that very frame steps. A pause on top stops the count.
/// </summary>
public sealed class HoldTests : IDisposable
{
    private readonly SceneFixture _fx = Probes.Fixture();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The seconds are written with the invariant culture because a decimal comma would break the
    /// JSON. The ball hangs at height 10 and may not sleep, so a physics step that slipped through
    /// the hold would show in its height.
    /// </summary>
    private Engine Load(float seconds)
    {
        _fx.Scene("Held", $$"""
            [
              {"name": "Hold", "components": [{"type": "start-hold", "Seconds": {{seconds.ToString(CultureInfo.InvariantCulture)}}}]},
              {"name": "A", "components": [{"type": "probe"}]},
              {"name": "Clock", "components": [{"type": "ticker"}]},
              {"name": "Menu", "components": [{"type": "pause-watcher"}]},
              {"name": "Ball", "position": [0, 10, 0], "components": [{"type": "rigid-body", "CanSleep": false}, {"type": "sphere-collider"}]}
            ]
            """);
        _fx.Scene("Free", """[{"name": "B", "components": [{"type": "probe"}]}]""");
        return _fx.Loaded();
    }

    // Frames of one length until the first one that steps: the hold counts from the frame
    // that first shows the scene, so N frames of dt make N x dt exactly, decimals and all.
    [Theory]
    [InlineData(3f, 0.02f, 150)]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(3f, 0.25f, 12)]
    [InlineData(0.01f, 0.02f, 1)]
    public void A_held_scene_starts_but_nothing_steps_until_the_frame_in_which_its_time_is_up(float seconds, float frame, int firstStepping)
    {
        var engine = Load(seconds);
        var journal = Journal.Of(engine);
        var ball = engine.FindObject("Ball")!;
        var hold = engine.FindObject("Hold")!.GetComponent<StartHold>()!;
        var ticker = engine.FindObject("Clock")!.GetComponent<Ticker>()!;
        // The longest frame here, 0.25 s, owes 12 steps of 0.02 s, so a cap of 16 does not cut the
        // count checked below.
        var loop = new FrameLoop(engine, maxStepsPerFrame: 16);
        float height = ball.Placement.Position.Y;

        // For 3 s in frames of 0.02 s, tick 0 counts nothing and ticks 1 to 149 count 2.98 s, so
        // 150 ticks are held and the next one reaches 3 s.
        for (int i = 0; i < firstStepping; i++)
        {
            loop.Tick(frame);
            Assert.True(engine.Held, $"frame {i} is no longer held");
            Assert.Equal(0, loop.LastSteps);
        }

        Assert.Equal(["A"], journal.Of("start"));
        Assert.Empty(journal.Of("physics"));
        Assert.Empty(journal.Of("frame"));
        Assert.Equal(1, ticker.Ticks);
        Assert.Equal(height, ball.Placement.Position.Y);
        Assert.Equal(0, engine.Time.Time);
        Assert.Equal(firstStepping, hold.Frames);
        Assert.Equal(firstStepping, engine.FindObject("Menu")!.GetComponent<PauseWatcher>()!.Frames);

        // The frame of GO owes its own length in steps, as any running frame does.
        loop.Tick(frame);
        Assert.False(engine.Held);
        Assert.Equal((int)((frame + 1e-5f) / engine.Time.PhysicsStep), loop.LastSteps);
        Assert.Equal(["A"], journal.Of("frame"));
        // RunTime has counted the held frames that Time left out. The cast to decimal rounds the
        // float to its short form, so 0.02f counts as 0.02.
        Assert.Equal(firstStepping * (double)(decimal)frame, engine.Time.RunTime, 6);
        // A frame of 1/60 s is shorter than a 0.02 s step and owes none by itself; it takes this
        // second tick for a physics entry to appear.
        loop.Tick(frame);
        Assert.Equal(["A"], journal.Of("physics").Distinct());
    }

    /// <summary>
    /// RunFor(0.4) makes 20 frames of 0.02 s, of which 19 count, so 1 - 0.38 = 0.62 s is left. The
    /// 250 paused frames reach only the watcher (20 + 250 = 270). After resuming, 30 frames leave
    /// 0.02 s, which the single StepFrame uses up.
    /// </summary>
    [Fact]
    public void A_pause_while_held_stops_the_count_and_the_held_steps_and_resuming_counts_on()
    {
        var engine = Load(1f);
        var hold = engine.FindObject("Hold")!.GetComponent<StartHold>()!;
        var watcher = engine.FindObject("Menu")!.GetComponent<PauseWatcher>()!;
        engine.RunFor(0.4);
        Assert.Equal(0.62, engine.HoldLeft, 9);

        engine.Pause();
        engine.RunFor(5);
        Assert.True(engine.Held);
        Assert.Equal(0.62, engine.HoldLeft, 9);
        Assert.Equal(20, hold.Frames);
        Assert.Equal(270, watcher.Frames);

        engine.Resume();
        engine.RunFor(0.6);
        Assert.True(engine.Held);
        engine.StepFrame();
        Assert.False(engine.Held);
        Assert.Equal(1, engine.Time.PhysicsSteps);
        Assert.Equal(0, engine.Time.Time);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 100)]
    [InlineData(2f, 25)]
    public void The_hold_counts_at_the_time_scale(float scale, int framesToGo)
    {
        var engine = Load(1f);
        // The uncounted first frame is spent before the scale is set, so the loop sees only
        // counting frames: at scale 0.5 each takes off 0.01 s, which makes 100 for the 1 s hold.
        engine.StepFrame();
        engine.TimeScale = scale;
        for (int i = 0; i < 400 && engine.Held; i++)
        {
            engine.StepFrame();
            framesToGo--;
        }

        // Held still, it never ends; otherwise it ends when its scaled time is up.
        Assert.Equal(scale == 0f, engine.Held);
        Assert.Equal(scale == 0f ? -400 : 0, framesToGo);
    }

    [Fact]
    public void Keys_pressed_while_held_do_not_reach_the_first_physics_step()
    {
        var engine = Load(0.1f);
        var seen = new List<bool>();
        Journal.Of(engine).On("physics:A", p => seen.Add(p.Engine.Input.WentDownForStep(Key.R)));
        engine.StepFrame();
        engine.Input.Press(Key.R);
        engine.StepFrame();
        while (engine.Held)
        {
            engine.StepFrame();
        }

        // One entry shows that the loop stopped right after the first physics step, and false that
        // the press of R during the hold was not carried into it.
        Assert.Equal([false], seen);
    }

    [Fact]
    public void A_scene_load_ends_a_hold_and_the_hold_can_be_ended_early()
    {
        var engine = Load(3f);
        engine.RunFor(1);
        engine.LoadScene("Free");
        engine.StepFrame();
        Assert.False(engine.Held);
        Assert.Equal(0, engine.HoldLeft);
        Assert.Contains("B", Journal.Of(engine).Of("physics"));

        engine.LoadScene("Held");
        engine.StepFrame();
        Assert.True(engine.Held);
        engine.Release();
        engine.StepFrame();
        // The first hold was cut off by the load of Free with time still left, so a physics entry
        // for A can only come from after Release.
        Assert.Contains("A", Journal.Of(engine).Of("physics"));
    }
}
