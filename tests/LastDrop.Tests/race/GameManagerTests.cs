/*
 * Checks what the race manager stores, shows and does to the car, by playing real scenes in a
 * GameRun and reading back its ordered list of happenings. A test starts a scene, usually with
 * chosen saved progress, reaches the manager through the static GameManager.init once the scene is
 * loaded, and calls Finished or GameOver directly instead of driving to an outcome. Where only an
 * outcome's effects matter, the number of happenings is noted first and that many are skipped,
 * which keeps the race start out of the comparison.
 */
using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Race;

/// <summary>The race manager on the game's real race scenes: the start step and the two one-shot outcomes.</summary>
public class GameManagerTests
{
    /// <summary>
    /// With nothing saved the counter reads 0, and that value makes the start store 1. The expected
    /// list is ordered, so the label must change after the counter is stored and before the scene
    /// is.
    /// </summary>
    [Theory]
    [InlineData("TRACK_1")]
    [InlineData("TRACK_2")]
    [InlineData("TRACK_3")]
    [InlineData("SPECIAL_4")]
    public void First_race_after_a_fresh_install_raises_the_counter_to_1_then_labels_then_records_the_scene(string scene)
    {
        using var run = new GameRun().Start(scene);

        // The scene's own labels (opponent names) are not the race manager's effects.
        var effects = run.Happenings.Where(h => h.Kind == "store" || (h.Kind == "text" && h.Subject == "Track")).ToList();
        // The label's text from the scene data is reported as it is created, before the race starts.
        Assert.Equal(
            [new("text", "Track", "TRACK 0"), new("store", "Track", "1"), new("text", "Track", "TRACK 1"), new("store", "Scene", scene)],
            effects);
        Assert.Equal("TRACK 1", run.Label("Canvas/Track").Text);
        Assert.Equal($"{{\"Track\":1,\"Scene\":\"{scene}\"}}", Compact(File.ReadAllText(run.ProgressFile)));
        Assert.Empty(run.Warnings);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Only 0 makes the start write the counter. The negative case matters: a start that tested for
    /// "below 1" would turn -4 into 1 and fail here.
    /// </summary>
    [Theory]
    [InlineData("{\"Track\": 7}", "TRACK 7")]
    [InlineData("{\"Track\": -4}", "TRACK -4")]
    [InlineData("{\"Track\": 2147483647}", "TRACK 2147483647")]
    public void A_stored_counter_other_than_0_is_shown_unchanged_and_not_written(string progress, string label)
    {
        using var run = new GameRun(progress).Start("TRACK_2");

        Assert.Equal(label, run.Label("Canvas/Track").Text);
        // StoreSets covers the whole run, so this single entry also proves that Track was not
        // written.
        Assert.Equal([new Happening("store", "Scene", "TRACK_2")], run.StoreSets);
    }

    /// <summary>
    /// The store gives 0 for text where a number is expected, so the start takes the same path as
    /// after a fresh install.
    /// </summary>
    [Fact]
    public void A_counter_stored_as_a_string_reads_as_0_and_the_race_start_replaces_it_with_1()
    {
        using var run = new GameRun("{\"Track\": \"abc\", \"Scene\": \"TRACK_1\"}").Start("TRACK_2");

        Assert.Equal("TRACK 1", run.Label("Canvas/Track").Text);
        Assert.Equal(1, run.Engine.Store.GetInt("Track"));
    }

    [Fact]
    public void Winning_adds_one_to_the_counter_and_shows_the_race_won_overlay_at_the_canvas_origin()
    {
        using var run = new GameRun(GameRun.Progress(7, "TRACK_1")).Start("TRACK_2");
        var car = PlayerCar(run);
        car.Body.LinearVelocity = new Vector3(0, 0, 12);
        int before = run.Happenings.Count;

        GameManager.init.Finished();

        var effects = run.Happenings.Skip(before).Where(h => h.Kind is "store" or "spawn" or "parent").ToList();
        Assert.Equal(
            [new("store", "Track", "8"), new("spawn", "race-won", Vector3.Zero.ToString()), new("parent", "Race Won", "Canvas")],
            effects);
        AssertOverlayAtCanvasOrigin(run, "Race Won");
        // The label keeps the number of the race just won: the win raises the stored counter to 8
        // without redrawing the text.
        Assert.Equal("TRACK 7", run.Label("Canvas/Track").Text);
        // The finish line stops the car, not the race manager.
        Assert.True(car.Controller.EngineRunning);
        Assert.Equal(new Vector3(0, 0, 12), car.Body.LinearVelocity);
    }

    /// <summary>
    /// GameOver clears the whole linear velocity, its sideways and upward parts included, but
    /// leaves the spin of 0.5 as it was.
    /// </summary>
    [Fact]
    public void Losing_switches_the_engine_off_stops_the_car_and_shows_the_race_lost_overlay_without_writing_progress()
    {
        using var run = new GameRun(GameRun.Progress(3, "TRACK_2")).Start("TRACK_3");
        var car = PlayerCar(run);
        run.Engine.RunFor(0.2);
        car.Body.LinearVelocity = new Vector3(3, 1, 15);
        car.Body.AngularVelocity = new Vector3(0, 0.5f, 0);
        int before = run.Happenings.Count;

        GameManager.init.GameOver();

        Assert.False(car.Controller.EngineRunning);
        Assert.Equal(Vector3.Zero, car.Body.LinearVelocity);
        Assert.Equal(new Vector3(0, 0.5f, 0), car.Body.AngularVelocity);
        var effects = run.Happenings.Skip(before).Where(h => h.Kind is "store" or "spawn" or "parent").ToList();
        Assert.Equal([new("spawn", "race-lost", Vector3.Zero.ToString()), new("parent", "Race Lost", "Canvas")], effects);
        AssertOverlayAtCanvasOrigin(run, "Race Lost");
        Assert.Equal(3, run.Engine.Store.GetInt("Track"));
    }

    /// <summary>
    /// After the first outcome the engine and speed are put back by hand, so a later GameOver that
    /// still acted would show as a dead engine and a zero velocity. From a counter of 4, a win
    /// first gives 5 and stays there through two more Finished calls; a loss first leaves 4.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_first_outcome_counts(bool winFirst)
    {
        using var run = new GameRun(GameRun.Progress(4, "TRACK_3")).Start("TRACK_1");
        var car = PlayerCar(run);
        var manager = GameManager.init;

        if (winFirst)
        {
            manager.Finished();
        }
        else
        {
            manager.GameOver();
        }

        run.Engine.StepFrame();
        car.Body.LinearVelocity = new Vector3(0, 0, 9);
        car.Controller.EngineRunning = true;
        int before = run.Happenings.Count;

        // The tank running dry after a win, a late finish after running dry, and repeats of either.
        manager.Finished();
        manager.GameOver();
        manager.Finished();

        // Only what the race manager does counts; the race itself (confetti, labels) carries on.
        Assert.DoesNotContain(run.Happenings.Skip(before), h => h.Kind is "store" or "parent" || (h.Kind == "spawn" && IsOverlay(h)));
        Assert.True(car.Controller.EngineRunning);
        Assert.Equal(new Vector3(0, 0, 9), car.Body.LinearVelocity);
        Assert.Equal(winFirst ? 5 : 4, run.Engine.Store.GetInt("Track"));
        Assert.Equal(1, OverlaySpawns(run));
    }

    /// <summary>
    /// LoadSceneNow brings in TRACK_2 without running a frame, so the manager exists but its start
    /// step has not run. Calls in that gap must neither act nor use up the one outcome: the later
    /// Finished still raises 2 to 3.
    /// </summary>
    [Fact]
    public void Outcomes_before_the_start_step_do_nothing()
    {
        using var run = new GameRun(GameRun.Progress(2, "TRACK_1"));
        run.Engine.LoadSceneNow(2);
        var manager = GameManager.init;
        var car = PlayerCar(run);

        manager.Finished();
        manager.GameOver();

        Assert.Empty(run.StoreSets);
        Assert.Equal(0, OverlaySpawns(run));
        Assert.True(car.Controller.EngineRunning);

        // The race then starts normally and still takes its first outcome.
        run.Engine.StepFrame();
        Assert.Equal([new Happening("store", "Scene", "TRACK_2")], run.StoreSets);
        manager.Finished();
        Assert.Equal(3, run.Engine.Store.GetInt("Track"));
    }

    /// <summary>
    /// Adding one to 2147483647 would wrap to -2147483648. The win stores the top value again
    /// instead, so the write still appears in the list.
    /// </summary>
    [Fact]
    public void Winning_with_the_counter_at_the_top_of_its_range_keeps_it_there()
    {
        using var run = new GameRun(GameRun.Progress(int.MaxValue, "TRACK_1")).Start("TRACK_2");

        GameManager.init.Finished();

        Assert.Equal([new Happening("store", "Scene", "TRACK_2"), new("store", "Track", "2147483647")], run.StoreSets);
    }

    [Fact]
    public void Starting_a_race_and_leaving_it_without_an_outcome_still_records_the_scene()
    {
        using var run = new GameRun(GameRun.Progress(2, "TRACK_1")).Start("TRACK_2");
        run.Engine.RunFor(1);

        run.Engine.LoadScene(0);
        run.Engine.StepFrame();

        // The race writes its label with a space, "TRACK 2", so the text without one shows that
        // scene 0 has replaced the race.
        Assert.Equal("TRACK2", run.Label("Canvas/Track").Text);
        Assert.Equal("TRACK_2", run.Engine.Store.GetString("Scene"));
        Assert.Equal(2, run.Engine.Store.GetInt("Track"));
    }

    /// <summary>
    /// Looks the car up by its name, independently of the manager's own search, and expects
    /// controller and body on that one object.
    /// </summary>
    internal static (VehicleController Controller, RigidBody Body) PlayerCar(GameRun run)
    {
        var car = run.Engine.FindObject("Player Car");
        Assert.NotNull(car);
        return (car!.GetComponent<VehicleController>()!, car.GetComponent<RigidBody>()!);
    }

    private static void AssertOverlayAtCanvasOrigin(GameRun run, string overlay)
    {
        var shown = run.Engine.FindPath("Canvas/" + overlay);
        Assert.NotNull(shown);
        Assert.Equal(Vector3.Zero, shown!.Placement.LocalPosition);
        Assert.Equal(Quaternion.Identity, shown.Placement.LocalRotation);
        Assert.Equal(Vector3.One, shown.Placement.LocalScale);
        // FindPath returns one object even if two share a name, so the children are counted as
        // well.
        Assert.Single(run.Engine.FindPath("Canvas")!.Children, c => c.Name == overlay);
    }

    /// <summary>
    /// Serialising again drops the file's whitespace but keeps the order of its properties, so
    /// layout is ignored while Track must still come before Scene.
    /// </summary>
    private static string Compact(string json) =>
        System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonDocument.Parse(json).RootElement);

    // Placements and labels spawn too; the race manager's own spawns are its two overlays.
    private static int OverlaySpawns(GameRun run) => run.Happenings.Count(h => h.Kind == "spawn" && IsOverlay(h));

    /// <summary>
    /// A spawn is reported under its template's name, "race-won", and a parent change under the
    /// object's name, "Race Won", so this matches spawns only.
    /// </summary>
    private static bool IsOverlay(Happening h) => h.Subject is "race-won" or "race-lost";
}
