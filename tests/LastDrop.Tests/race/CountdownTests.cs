/*
 * Pins down the countdown that holds a race before GO, by stepping real game scenes frame by
 * frame. While the engine is held, run time advances but game time and physics steps do not, and
 * the tests compare both sides of that boundary. They cover input held or pressed early, pausing,
 * restarting and allocations, and then the trace and the recording that a command-line run writes.
 * Most expected numbers follow from frames of 0.02 s, 50 to a second.
 */
using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Race;

/// <summary>The 3-2-1-GO before every race, on the game's own scenes: the race stands still, the player's input waits for GO.</summary>
public sealed class CountdownTests
{
    /// <summary>
    /// Three seconds at 0.02 s a frame. Frame 150 is itself the GO frame and takes the first
    /// physics step, so loops that must stay inside the count stop at 149.
    /// </summary>
    private const int FramesToGo = 150;

    public static TheoryData<string> Races => new() { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4" };

    [Theory]
    [MemberData(nameof(Races))]
    public void Through_the_count_nothing_of_the_race_moves_and_at_go_it_steps_from_game_time_0(string scene)
    {
        using var run = new GameRun().Start(scene);
        var cars = Cars(run);
        // ToList copies the positions now. A lazy query would read the cars again at the
        // comparison below and match them against themselves.
        var placed = cars.Select(c => c.Placement.Position).ToList();
        var needle = run.Engine.FindPath("Canvas/Fuel Gauge/Dial/Needle")!.Placement;
        var needleAt = needle.Rotation;
        var go = run.Label("Canvas/Race HUD/Go");

        // The race manager's start step has run as it always did: the race is on, the scene recorded.
        Assert.True(GameManager.init.IsRunning);
        // These are the only store writes expected, in this order. Track is 1 for every scene in
        // the data, not the number in the scene's name.
        Assert.Equal(["Track=1", $"Scene={scene}"], run.StoreSets.Select(h => $"{h.Subject}={h.Value}"));
        for (int frame = 1; frame < FramesToGo; frame++)
        {
            run.Engine.StepFrame();
            Assert.True(run.Engine.Held, $"{scene} runs from frame {frame}");
            // Integer division changes the digit on whole seconds: frame 49 gives 3, frame 50
            // gives 2, and frames 100 to 149 give 1.
            Assert.Equal((3 - (frame / 50)).ToString(System.Globalization.CultureInfo.InvariantCulture), go.Text);
        }

        Assert.Equal(0, run.Engine.Time.PhysicsSteps);
        Assert.Equal(0, run.Engine.Time.Time);
        Assert.Equal(100f, FuelManager.init!.fuel);
        Assert.Equal(needleAt, needle.Rotation);
        Assert.Equal(0, run.Engine.FindComponent<RaceClock>()!.Elapsed);
        Assert.Equal(placed, cars.Select(c => c.Placement.Position));

        // The 150th frame releases the hold and steps physics within the same frame, so the step
        // count is already 1 here.
        run.Engine.StepFrame();
        Assert.False(run.Engine.Held);
        Assert.Equal("GO!", go.Text);
        Assert.Equal(Countdown.Seconds, run.Engine.Time.RunTime, 9);
        Assert.Equal(1, run.Engine.Time.PhysicsSteps);

        // From GO the tank burns as it always has, 2 units a second: the step at GO and a second after it.
        run.Engine.RunFor(1);
        // 51 steps of 0.02 s at 2 units a second burn 2.04, leaving 97.96.
        Assert.Equal(100f - (2f * 51 * 0.02f), FuelManager.init!.fuel, 3);
        Assert.Empty(run.Warnings);
    }

    /// <summary>
    /// Two runs of the same scene differ only in when the input begins: one holds it from the first
    /// frame, the other gets it just before the GO frame. Their positions must match exactly, so
    /// any effect of input during the count would show.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, -0.6f)]
    [InlineData(0.5f, 1f)]
    public void Throttle_and_steering_held_through_the_count_take_effect_at_go_as_if_pressed_there(float throttle, float steer)
    {
        var held = new DriveInput(throttle, steer, 0f);
        using var early = new GameRun().Start("TRACK_1");
        using var onTime = new GameRun().Start("TRACK_1");
        var car = early.Engine.FindObject("Player Car")!.Placement;
        Vector3 grid = car.Position;

        early.Engine.Input.Drive = held;
        for (int frame = 1; frame < FramesToGo; frame++)
        {
            early.Engine.StepFrame();
            onTime.Engine.StepFrame();
        }

        // The placement is read live while grid is a copied value, so this proves the car has not
        // moved in 149 frames of held throttle.
        Assert.Equal(grid, car.Position);
        onTime.Engine.Input.Drive = held;
        early.Engine.RunFor(2);
        onTime.Engine.RunFor(2);

        Assert.Equal(onTime.Engine.FindObject("Player Car")!.Placement.Position, car.Position);
        // Guards against both runs agreeing because neither moved. The distance asked for scales
        // with throttle: 3 m at full, 1.5 m at half.
        Assert.True(Vector3.Distance(grid, car.Position) > 3f * throttle, $"the car got {Vector3.Distance(grid, car.Position):0.0} m off the grid");
    }

    [Fact]
    public void A_pause_in_the_count_hides_it_and_holds_it_and_resuming_counts_on_from_where_it_stood()
    {
        using var run = new GameRun().Start("TRACK_1");
        var go = run.Label("Canvas/Race HUD/Go");
        // 75 frames in, halfway through the 2, so a restarted or skipped count would show a
        // different digit after the pause.
        run.Engine.RunFor(1.5);
        Assert.Equal("2", go.Text);

        run.Engine.Input.Press(Key.Escape);
        run.Engine.StepFrame();
        Assert.True(run.Engine.Paused);
        Assert.NotNull(run.Engine.FindObject("Pause Menu"));
        // Read after the frame that pauses, so it is the exact value that five seconds of paused
        // frames must leave unchanged.
        double left = run.Engine.HoldLeft;
        run.Engine.RunFor(5);
        Assert.True(run.Engine.Held);
        Assert.Equal(left, run.Engine.HoldLeft);
        Assert.False(go.Visible, "the count shows through the pause menu");
        Assert.Equal(0, run.Engine.Time.PhysicsSteps);

        run.Engine.Input.Press(Key.Escape);
        run.Engine.StepFrame();
        Assert.False(run.Engine.Paused);
        Assert.True(go.Visible);
        Assert.Equal("2", go.Text);
        // The frames still needed match the time left when the pause began, so the frame that
        // resumes uses up none of the count.
        Assert.Equal((int)Math.Round(left / 0.02), run.Engine.RunCountdown());
        Assert.Equal("GO!", go.Text);
        Assert.Empty(run.Warnings);
    }

    [Fact]
    public void The_reset_key_pressed_in_the_count_does_nothing_at_go()
    {
        using var run = new GameRun().Start("TRACK_1");
        var player = run.Engine.FindObject("Player Car")!;
        Vector3 grid = player.Placement.Position;
        run.Engine.RunFor(2);
        run.Engine.Input.Press(Key.R);
        // The key press is delivered in a held frame, well before GO. The test then races for a
        // second to catch a reset that was merely put off.
        run.Engine.StepFrame();
        run.Engine.RunCountdown();
        run.Engine.RunFor(1);

        Assert.Equal(0, player.GetComponent<PlayerDriver>()!.Resets);
        Vector3 moved = player.Placement.Position - grid;
        // Only movement along the ground counts; height is left out of the distance.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.5f, $"the car was moved {moved}");
    }

    /// <summary>
    /// Both ways back into a race are tried, the pause menu and the lost screen, and each is left
    /// through the same Restart button.
    /// </summary>
    [Theory]
    [InlineData("pause menu")]
    [InlineData("race lost")]
    public void Restart_and_race_again_count_down_again(string from)
    {
        using var run = new GameRun().StartRace("TRACK_2");
        run.Engine.RunFor(2);
        if (from == "pause menu")
        {
            run.Engine.Input.Press(Key.Escape);
            run.Engine.StepFrame();
        }
        else
        {
            GameManager.init.GameOver();
            run.Engine.StepFrame();
            Assert.Equal("RACE AGAIN", run.Label("Canvas/Race Lost/Restart/Label").Text);
        }

        run.Tap("Restart");
        run.Engine.StepFrame();

        // One scene event comes from the first start and the second from the restart, so the scene
        // was loaded anew.
        Assert.Equal(2, run.Happenings.Count(h => h.Kind == "scene" && h.Subject == "TRACK_2"));
        Assert.True(run.Engine.Held);
        Assert.False(run.Engine.Paused);
        Assert.Equal("3", run.Label("Canvas/Race HUD/Go").Text);
        Assert.Equal(100f, FuelManager.init!.fuel);
        // One frame of the new count was stepped after the tap, which leaves 149, the GO frame
        // included.
        Assert.Equal(FramesToGo - 1, run.Engine.RunCountdown());
    }

    [Fact]
    public void Frames_of_the_count_allocate_nothing()
    {
        // No event listener: a test's own record of events would allocate.
        using var scratch = new ScratchDirectory("count-alloc");
        var engine = LastDropGame.CreateEngine(GameRun.GameCatalog, scratch.Path, new Log(), seed: 2);
        LastDropGame.RecordRaces(engine, scratch.Path, new Log());
        engine.LoadSceneNow(LastDropGame.ResolveScene(engine.Catalog, "TRACK_3"));
        engine.Input.Drive = new DriveInput(1f, 0.3f, 0f);
        // Runs the first half second unmeasured, so one-time start-up allocations stay out of the
        // figure.
        engine.RunFor(0.5);

        // Measures from 0.5 s to 2.4 s, which takes in the changes from 3 to 2 and from 2 to 1 but
        // stops before GO. The Held check below confirms that no racing frame was measured.
        long allocated = AllocationCount.During(() => engine.RunFor(1.9));

        Assert.True(engine.Held);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void In_the_trace_the_count_takes_three_seconds_of_run_time_and_no_game_time()
    {
        using var scratch = new ScratchDirectory("count-trace");
        var trace = GameCommandLine.Trace("--headless", "--scene", "TRACK_1", "--seconds", "1", "--data-dir", scratch.Path);

        // Each entry pairs the text with its run time and its game time. Only the first may
        // advance during the count.
        var count = trace.Events("text").Where(e => e.Text("object") == "Go").Select(e => (e.Text("text"), e.Time(), e.GetProperty("game_t").GetDouble())).ToList();
        Assert.Equal([("3", 0, 0), ("2", 1, 0), ("1", 2, 0), ("GO!", 3, 0)], count);
        // A run's limit is game time: a second of racing ends it a second after GO.
        var end = trace.Events("end").Single();
        Assert.Equal((4.0, 1.0), (end.Time(), end.GetProperty("game_t").GetDouble()));
    }

    [Fact]
    public void A_recording_holds_the_steps_from_go_with_the_input_held_through_the_count_first()
    {
        using var scratch = new ScratchDirectory("count-replay");
        string script = Path.Combine(scratch.Path, "drive.txt");
        // The script holds one drive input from time 0 and quits at 5 s of run time, which is two
        // seconds after GO.
        File.WriteAllText(script, "0 drive 1 0.25 0\n5 quit\n");
        GameCommandLine.Trace("--headless", "--scene", "TRACK_1", "--seed", "4", "--input", script, "--data-dir", scratch.Path);

        var recording = InputRecording.Load(Directory.GetFiles(Path.Combine(scratch.Path, "replays")).Single(), LastDropGame.Version, DrivingControls.Set);

        // The frames from GO at 3 s to the quit at 5 s, both included, in one run of the held
        // input: the count adds no steps, so recordings made before races counted down play
        // back as they were.
        Assert.Equal(101, recording.Steps);
        var (input, length) = recording.Run(0);
        // The first run of equal input spans all 101 steps, so the input held since before GO is
        // in force from the first recorded step.
        Assert.Equal((1f, 0.25f, 101), (input.Axis(DrivingControls.ThrottleAxis.Index), input.Axis(DrivingControls.SteerAxis.Index), length));
    }

    /// <summary>
    /// The tag alone does not qualify an object: those without a VehicleController are dropped.
    /// </summary>
    private static List<SceneObject> Cars(GameRun run) =>
        run.Engine.FindAllWithTag("Player").Concat(run.Engine.FindAllWithTag("Bot")).Where(o => o.GetComponent<VehicleController>() is not null).ToList();
}
