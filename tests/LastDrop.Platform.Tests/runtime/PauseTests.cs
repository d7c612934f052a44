/*
 * Checks how a pause splits run time, which goes on, from game time, which stands still, and what
 * follows each clock: physics steps, waits, scripted input, run limits and trace stamps. The tests
 * take an engine on the scene the constructor registers, move it in frames of 0.02 s or drive the
 * frame calls themselves, and then compare clocks, journal entries or input state. A clock shows
 * when the latest frame began, so n unpaused frames from a fresh start leave it at (n - 1) × 0.02
 * s, which is where expected values such as 2.98 come from.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>A paused scene: game time and everything on it stands still while run time, loads and the pause's own components go on.</summary>
public sealed class PauseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no scene data or engine
    /// carries over from one test to the next.
    /// </summary>
    private readonly SceneFixture _fx = Probes.Fixture();

    public PauseTests()
    {
        // The ball has nothing beneath it and may not sleep, so when its position holds still, the
        // pause is the cause. Objects are looked up by these names in the tests and in the input
        // script, so a rename must be made there too.
        _fx.Scene("Main", """
            [
              {"name": "A", "components": [{"type": "probe"}]},
              {"name": "Clock", "components": [{"type": "ticker"}]},
              {"name": "Menu", "components": [{"type": "pause-watcher"}]},
              {"name": "Ball", "position": [0, 10, 0], "components": [{"type": "rigid-body", "CanSleep": false}, {"type": "sphere-collider"}]},
              {"name": "Button Target", "components": [{"type": "target"}]},
              {"name": "Play", "components": [{"type": "button", "Target": {"ref": "Button Target"}, "Operation": "Press"}]}
            ]
            """);
        _fx.Template("spark", """{"name": "Spark", "components": [{"type": "probe"}]}""");
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void While_paused_no_physics_frame_steps_or_routines_run_and_game_time_stands_while_run_time_goes_on()
    {
        var engine = _fx.Loaded();
        var journal = Journal.Of(engine);
        var ball = engine.FindObject("Ball")!;
        var ticker = engine.FindObject("Clock")!.GetComponent<Ticker>()!;
        var watcher = engine.FindObject("Menu")!.GetComponent<PauseWatcher>()!;
        engine.RunFor(1);
        // Counts are taken at the moment of the pause, because the journal and the counters
        // already hold a second of running and only the change matters.
        int physics = journal.Of("physics").Count, frames = journal.Of("frame").Count, ticks = ticker.Ticks, watched = watcher.Frames;
        var heldAt = ball.Placement.Position;

        engine.Pause();
        engine.RunFor(1);
        // What a pause menu needs still happens: a template made now is created and started.
        engine.Instantiate(engine.Catalog.GetTemplate("spark"), Vector3.Zero, Quaternion.Identity);
        // The new object needs frames after its creation to be started. With the second before it,
        // this makes 2 × 50 = 100 paused frames, the number the watcher must have gained.
        engine.RunFor(1);

        Assert.Equal((physics, frames, ticks), (journal.Of("physics").Count, journal.Of("frame").Count, ticker.Ticks));
        Assert.Equal(heldAt, ball.Placement.Position);
        Assert.Equal(watched + 100, watcher.Frames);
        Assert.Contains("Spark", journal.Of("start"));
        Assert.DoesNotContain("Spark", journal.Of("physics"));
        // Frame 149 began 2.98 s into the run; the 50 steps before the pause made 1 s of game time.
        Assert.Equal(149, engine.Time.Frame);
        Assert.Equal(2.98, engine.Time.RunTime, 9);
        Assert.Equal(1.0, engine.Time.Time, 9);

        engine.Resume();
        engine.RunFor(0.5);

        Assert.True(ball.Placement.Position.Y < heldAt.Y, "the ball falls again");
        Assert.Equal(3.48, engine.Time.RunTime, 9);
        // Run time is now at frame 174, 174 × 0.02 = 3.48. Game time stood at 1.0 in the first
        // resumed frame and gained 24 × 0.02 in the others, giving 1.48.
        Assert.Equal(1.48, engine.Time.Time, 9);
        // Waits count game time: the ticker carries on at its pace, with no burst for the paused seconds.
        Assert.InRange(ticker.Ticks - ticks, 4, 6);
    }

    [Fact]
    public void A_scene_load_ends_the_pause()
    {
        var engine = _fx.Loaded();
        engine.Pause();
        // This frame is paused too, so the journal has no physics entry for A before the load; the
        // one found at the end must come from the newly loaded scene.
        engine.StepFrame();

        engine.LoadScene(0);
        engine.StepFrame();

        Assert.False(engine.Paused);
        Assert.Contains("A", Journal.Of(engine).Of("physics"));
    }

    /// <summary>
    /// The frame is driven by hand so that the key goes down between its beginning and its physics
    /// step. The single expected entry proves two things: the paused step never reached the probe,
    /// and the step after resuming does not see the old press.
    /// </summary>
    [Fact]
    public void Keys_pressed_while_paused_do_not_reach_the_first_physics_step_after_resuming()
    {
        var engine = _fx.Loaded();
        var seen = new List<bool>();
        Journal.Of(engine).On("physics:A", p => seen.Add(p.Engine.Input.WentDownForStep(Key.R)));
        engine.Pause();
        engine.BeginFrame(0.02f);
        engine.Input.Press(Key.R);
        engine.PhysicsStep();
        engine.EndFrame();

        engine.Resume();
        engine.StepFrame();

        Assert.Equal([false], seen);
    }

    /// <summary>
    /// The loop carries left-over time into the next tick. The first 0.015 s is too short for a
    /// 0.02 s step, and after the pause 0.015 + 0.01 = 0.025 s pays for exactly one. If the paused
    /// second were owed as well, some 50 more steps would fall due.
    /// </summary>
    [Fact]
    public void The_frame_loop_owes_no_steps_for_paused_time()
    {
        var engine = _fx.Loaded();
        var loop = new FrameLoop(engine);
        loop.Tick(0.015f);
        float interpolation = engine.Time.Interpolation;

        engine.Pause();
        for (int i = 0; i < 4; i++)
        {
            loop.Tick(0.25f);
            Assert.Equal(0, loop.LastSteps);
        }

        Assert.Equal(interpolation, engine.Time.Interpolation);
        engine.Resume();
        loop.Tick(0.01f);

        Assert.Equal(1, loop.LastSteps);
        Assert.Equal(1, engine.Time.PhysicsSteps);
        // The first frame begins at zero whatever its length, so run time is 4 × 0.25 + 0.01,
        // without the opening 0.015.
        Assert.Equal(1.01, engine.Time.RunTime, 6);
    }

    // Both hosts end a run by this one rule: game time at the limit, run time well past it, or a
    // quit. The first frame of a scene starts it without a physics step.
    [Theory]
    [InlineData(null, 101, false, false, null)]
    [InlineData(2.0, 100, false, false, null)]
    [InlineData(2.0, 101, false, false, "time")]
    [InlineData(2.0, 101, true, false, "quit")]
    [InlineData(null, 1, false, true, "quit")]
    public void A_run_ends_at_its_game_time_or_when_asked_to_quit(double? seconds, int frames, bool engineQuits, bool scriptQuits, string? reason)
    {
        var engine = _fx.Loaded();
        var script = ScriptedInput.Parse(scriptQuits ? "0 quit\n" : "");
        // The hundredth frame begins at 99 × 0.02 = 1.98 s, still short of a 2 s limit, and the
        // next one at 2.00 s. Hence the cases with 100 and 101 frames.
        for (int i = 0; i < frames; i++)
        {
            script.Apply(engine);
            engine.StepFrame();
        }

        if (engineQuits)
        {
            engine.RequestQuit();
        }

        // A plain truth check is used so that a failure prints both clocks. The case with both a
        // reached limit and a quit expects "quit", so a quit takes precedence.
        Assert.True(reason == RunLimit.Reached(engine, script, seconds), $"game time {engine.Time.Time}, run time {engine.Time.RunTime}");
    }

    [Fact]
    public void Scripted_input_follows_run_time_and_a_run_left_paused_still_ends()
    {
        var engine = _fx.Loaded();
        // Pausing before the first frame keeps game time at exactly zero, so neither the tap at
        // 0.5 s nor the end of the run can have come from it.
        engine.Pause();
        var script = ScriptedInput.Parse("0.5 tap Play\n");

        // The limit is game time; paused for good, the run ends at its run-time guard instead.
        string reason = new HeadlessHost(engine, script).Run(2);

        Assert.Equal("time", reason);
        Assert.Equal(1, engine.FindObject("Button Target")!.GetComponent<Target>()!.Pressed);
        Assert.Equal(RunLimit.RunTimeFor(2), engine.Time.RunTime, 6);
        Assert.Equal(0.0, engine.Time.Time);
    }

    [Fact]
    public void The_run_limit_is_game_time_so_a_pause_makes_the_run_longer_by_the_time_paused()
    {
        var engine = _fx.Loaded();
        engine.RunFor(0.5);
        engine.Pause();
        engine.RunFor(1);
        engine.Resume();

        // The limit is compared with the engine's whole game time, not counted from this call: 0.5
        // s is already spent, so 1.5 s remain, and the paused second appears only in run time.
        new HeadlessHost(engine).Run(2);

        Assert.Equal(2.0, engine.Time.Time, 6);
        Assert.Equal(3.0, engine.Time.RunTime, 6);
    }

    [Fact]
    public void Trace_lines_carry_run_time_as_t_and_game_time_as_game_t()
    {
        var stream = new MemoryStream();
        var trace = new TraceWriter(stream);
        var engine = _fx.Engine(events: trace);
        // Attached before the scene is loaded, so the writer is in place from the first frame.
        trace.Attach(engine);
        engine.LoadSceneNow(0);
        engine.RunFor(1);
        engine.Pause();
        engine.RunFor(2);
        engine.Log.Info("paused");
        engine.Resume();
        engine.RunFor(0.5);
        engine.Log.Info("running");
        // The writer is closed before the stream is read; a MemoryStream still gives up its bytes
        // through ToArray after being closed.
        trace.Dispose();

        var stamps = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "log")
            .Select(e => (e.GetProperty("text").GetString(), e.GetProperty("t").GetDouble(), e.GetProperty("game_t").GetDouble()));
        Assert.Equal([("paused", 2.98, 1.0), ("running", 3.48, 1.48)], stamps);
    }

    [Fact]
    public void The_host_reports_a_lost_focus_and_the_pads_start_once_per_change()
    {
        var engine = _fx.Loaded();
        var input = engine.Input;
        var lost = new List<bool>();
        var start = new List<bool>();
        // Sets the state after the frame begins and reads it before the frame ends, the way a host
        // would feed it. Holding a state for a second frame must give false, since both readings
        // report changes only.
        void Frame(bool focused, bool startHeld)
        {
            engine.BeginFrame(0.02f);
            input.SetFocus(focused);
            input.SetPadHeld(PadButton.Start, startHeld);
            lost.Add(input.LostFocus);
            start.Add(input.PadWentDown(PadButton.Start));
            engine.EndFrame();
        }

        Frame(true, false);
        Frame(false, true);
        Frame(false, true);
        Frame(true, false);
        Frame(false, true);

        Assert.Equal([false, true, false, false, true], lost);
        Assert.Equal([false, true, false, false, true], start);
        Assert.False(input.HasFocus);
    }
}
