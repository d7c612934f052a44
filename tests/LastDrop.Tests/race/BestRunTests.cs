using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Race;

/// <summary>The best run on a track: kept as a ghost after a win, raced beside the player after that.</summary>
public sealed class BestRunTests
{
    /// <summary>
    /// Matches the 0.02 s step given to the hand-built ghosts: 1 / 0.02 = 50.
    /// </summary>
    private const int StepsPerSecond = 50;

    [Fact]
    public void A_winning_run_is_kept_and_its_ghost_drives_the_same_line_within_a_centimetre_in_the_next_race()
    {
        using var first = new GameRun().StartRace("TRACK_1");
        first.Engine.Input.Autopilot = true;
        var car = first.Engine.FindObject("Player Car")!;
        // Where the car was after each step; the first step ran at GO.
        var driven = new List<Vector3> { Vector3.Zero, car.Placement.Position };
        while (!GameManager.init.Won && driven.Count < 150 * StepsPerSecond)
        {
            first.Engine.StepFrame();
            driven.Add(car.Placement.Position);
        }

        Assert.True(GameManager.init.Won, "the autopilot did not win");
        var keeper = car.GetComponent<BestRun>()!;
        first.Engine.StepFrame();
        string ghostFile = keeper.FilePath!;
        Assert.True(File.Exists(ghostFile));
        Assert.InRange(new FileInfo(ghostFile).Length, 1, 64 * 1024);

        // The next race on the same track, in a fresh run on the same data.
        using var second = new GameRun(dataDir: first.DataDir).StartRace("TRACK_1");
        var best = second.Engine.FindObject("Player Car")!.GetComponent<BestRun>()!;
        Assert.NotNull(best.Best);
        var ghost = best.Shown!.GetComponent<GhostCar>()!;
        Assert.Equal("BEST " + LastDrop.Presentation.HudTexts.Time(LastDrop.Presentation.HudTexts.Tenths(best.Best!.Seconds)), second.Label("Best Run Ghost/Ghost Label").Text);
        // Pose n is where the car stood before step n + 1 ran, that is after n steps.
        foreach (int at in new[] { 10 * StepsPerSecond, 30 * StepsPerSecond, best.Best!.Poses - 1 })
        {
            float off = Vector3.Distance(driven[at], best.Best.Position(at));
            Assert.True(off < 0.01f, $"after {at} steps the ghost is {off} m off");
        }

        second.Engine.RunFor(10);
        Assert.Equal(500 + 1, ghost.Steps);
        Assert.InRange(ghost.ShownStep, ghost.Steps - 1, ghost.Steps);
        Assert.True(Vector3.Distance(best.Best.PoseAt(ghost.ShownStep).Position, ghost.Object.Placement.Position) < 1e-4f);
        Assert.Null(ghost.Object.GetComponent<Platform.Physics.RigidBody>());
    }

    [Fact]
    public void The_hud_shows_the_gap_to_the_ghost_at_each_mark_none_for_the_same_run_and_a_growing_one_for_a_slower_run()
    {
        using var first = new GameRun().Start("TRACK_2");
        first.Engine.Input.Autopilot = true;
        RaceToTheEnd(first);

        using var same = new GameRun(dataDir: first.DataDir).Start("TRACK_2");
        same.Engine.Input.Autopilot = true;
        var gap = same.Engine.FindObject("Ghost Gap")!.GetComponent<LastDrop.Presentation.GhostGap>()!;
        var onCar = same.Engine.FindObject("Best Run Ghost")!.GetComponent<GhostCar>()!;
        var shown = new List<string>();
        float seen = 0f;
        RaceToTheEnd(same, () =>
        {
            // Until the line, where the car is stopped and the ghost runs on.
            if (!GameManager.init.Won)
            {
                seen = MathF.Max(seen, onCar.Opacity);
            }

            string text = same.Label("Canvas/Race HUD/Ghost Gap").Text;
            if (text.Length > 0 && (shown.Count == 0 || shown[^1] != text))
            {
                shown.Add(text);
            }
        });
        Assert.True(gap.MarksPassed >= 4, $"{gap.MarksPassed} marks");
        Assert.Equal(["0.0"], shown.Distinct());
        // Driving the same line as the player's car, the ghost is never drawn over it.
        Assert.Equal(0f, seen);

        using var slower = new GameRun(dataDir: first.DataDir).Start("TRACK_2");
        slower.Engine.Input.Autopilot = true;
        slower.Engine.Input.AutopilotPace = 0.85f;
        var behind = slower.Engine.FindObject("Ghost Gap")!.GetComponent<LastDrop.Presentation.GhostGap>()!;
        slower.Engine.RunFor(60);
        Assert.True(behind.LastGapTenths > 0, $"gap {behind.LastGapTenths}");
        // Seconds ahead of the slower car, the ghost shows in full.
        Assert.Equal(1f, slower.Engine.FindObject("Best Run Ghost")!.GetComponent<GhostCar>()!.Opacity);
        Assert.StartsWith("+", LastDrop.Presentation.GhostGap.Text(behind.LastGapTenths), StringComparison.Ordinal);
        Assert.Equal("\u22121.2", LastDrop.Presentation.GhostGap.Text(-12));
    }

    /// <summary>
    /// Steps until the race is won, or fails after 7500 frames. The callback runs after each of
    /// those frames, the winning one included, but not during the last half second.
    /// </summary>
    private static void RaceToTheEnd(GameRun run, Action? eachFrame = null)
    {
        for (int i = 0; i < 150 * StepsPerSecond && !GameManager.init.Won; i++)
        {
            run.Engine.StepFrame();
            eachFrame?.Invoke();
        }

        Assert.True(GameManager.init.Won, "the autopilot did not win");
        run.Engine.RunFor(0.5);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("truncated")]
    [InlineData("older")]
    [InlineData("other track")]
    [InlineData("not a ghost")]
    public void A_ghost_file_that_cannot_be_used_is_moved_aside_with_a_warning_and_the_race_runs_on(string what)
    {
        var good = Ghost(what == "other track" ? "TRACK_2" : "TRACK_1", 61.5).ToBytes();
        byte[] bytes = what switch
        {
            "damaged" => FileBytes.Flip(good, good.Length / 2),
            "truncated" => good[..(good.Length - 7)],
            "older" => FileBytes.WithFormat(good, 0),
            "not a ghost" => "{\"Track\": 3}"u8.ToArray(),
            _ => good,
        };
        using var run = new GameRun();
        string folder = Path.Combine(run.DataDir, BestRun.Folder);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "TRACK_1.ghost"), bytes);

        run.Start("TRACK_1");
        run.Engine.RunFor(1);

        var best = run.Engine.FindObject("Player Car")!.GetComponent<BestRun>()!;
        Assert.Null(best.Best);
        Assert.Null(run.Engine.FindObject("Best Run Ghost"));
        Assert.Contains(run.Warnings, w => w.StartsWith("Ghost: ", StringComparison.Ordinal) && w.Contains("moved aside", StringComparison.Ordinal));
        string aside = Directory.GetFiles(folder, "TRACK_1.ghost.corrupt-*").Single();
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(Path.Combine(folder, "TRACK_1.ghost")));
    }

    [Fact]
    public void The_ghost_wears_every_shape_of_the_players_car_as_it_stood_on_the_grid_in_the_ghosts_two_tints()
    {
        using var run = new GameRun();
        string folder = Path.Combine(run.DataDir, BestRun.Folder);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "TRACK_1.ghost"), Ghost("TRACK_1", 20.0).ToBytes());
        run.StartRace("TRACK_1");
        var car = run.Engine.FindObject("Player Car")!;
        var ghost = run.Engine.FindObject("Best Run Ghost")!.GetComponent<GhostCar>()!;
        var onTheGrid = Parts(car);

        // Every shape of the car, where the car has it, alike in all but its colour.
        var worn = Parts(ghost.Object);
        Assert.Equal(onTheGrid.Select(p => p.Path), worn.Select(p => p.Path));
        Assert.Contains(worn, p => p.Path == "/Wheel FL/Tyre");
        foreach (var (own, copy) in onTheGrid.Zip(worn))
        {
            // The wheels have settled on their springs since; a part's place on its wheel has not.
            Assert.Equal(own.Pose, copy.Pose);
            Assert.Equal(own.Fields, copy.Fields);
            Assert.Equal(GhostCar.Luma(own.Colour) < ghost.DarkBelow ? ghost.DarkTint : ghost.Tint, copy.Colour);
        }

        // Both tints in use: the paint is light, the tyres dark.
        Assert.Equal(2, worn.Select(p => p.Colour).Distinct().Count());

        // Brought out again in a hard turn, it still wears the car as it stood, wheels straight.
        run.Engine.Input.Press(Key.G);
        run.Engine.StepFrame();
        run.Engine.Input.Drive = new DriveInput(1f, 1f, 0f);
        run.Engine.RunFor(1.5);
        Assert.NotEqual(Quaternion.Identity, car.Find("Wheel FL")!.Placement.LocalRotation);
        run.Engine.Input.Press(Key.G);
        run.Engine.StepFrame();
        var later = Parts(run.Engine.FindObject("Best Run Ghost")!);
        Assert.Equal(worn, later);
    }

    // Every shape under an object: its path, its object's own pose and those of the objects it
    // hangs from (a wheel's), and its fields but the colour, as text.
    private static List<(string Path, string Pose, string Chain, string Fields, Rgba Colour)> Parts(SceneObject root)
    {
        var fields = typeof(ShapeVisual).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(f => f.Name != nameof(ShapeVisual.Colour)).ToArray();
        var parts = new List<(string, string, string, string, Rgba)>();
        static string Local(SceneObject o) => $"{o.Placement.LocalPosition} {o.Placement.LocalRotation} {o.Placement.LocalScale}";
        void Visit(SceneObject obj, string path, string chain)
        {
            foreach (var shape in obj.Components.OfType<ShapeVisual>())
            {
                parts.Add((path, Local(obj), chain, string.Join(" ", fields.Select(f => $"{f.Name}={f.GetValue(shape)}")), shape.Colour));
            }

            foreach (var child in obj.Children)
            {
                Visit(child, path + "/" + child.Name, obj == root ? "" : chain + " | " + Local(obj));
            }
        }

        Visit(root, "", "");
        return parts;
    }

    [Fact]
    public void G_hides_and_shows_the_ghost_and_remembers_it_and_a_slower_win_keeps_the_old_ghost()
    {
        using var run = new GameRun();
        string folder = Path.Combine(run.DataDir, BestRun.Folder);
        Directory.CreateDirectory(folder);
        var quick = Ghost("TRACK_1", 20.0).ToBytes();
        File.WriteAllBytes(Path.Combine(folder, "TRACK_1.ghost"), quick);
        run.Start("TRACK_1");
        Assert.NotNull(run.Engine.FindObject("Best Run Ghost"));

        run.Engine.Input.Press(Key.G);
        run.Engine.StepFrame();
        run.Engine.StepFrame();
        Assert.Null(run.Engine.FindObject("Best Run Ghost"));
        Assert.False(run.Engine.Settings.IsOn(BestRun.Ghost));

        run.Engine.Input.Press(Key.G);
        run.Engine.StepFrame();
        Assert.NotNull(run.Engine.FindObject("Best Run Ghost"));
        Assert.True(run.Engine.Settings.IsOn(BestRun.Ghost));

        // A win slower than the kept 20 s leaves the ghost as it was.
        run.Engine.Input.Autopilot = true;
        for (int i = 0; i < 150 * StepsPerSecond && !GameManager.init.Won; i++)
        {
            run.Engine.StepFrame();
        }

        run.Engine.RunFor(1);
        Assert.True(GameManager.init.Won);
        Assert.Equal(quick, File.ReadAllBytes(Path.Combine(folder, "TRACK_1.ghost")));
    }

    [Fact]
    public void Steady_race_frames_with_a_ghost_and_a_recording_allocate_nothing()
    {
        using var scratch = new ScratchDirectory("ghost-alloc");
        string folder = Path.Combine(scratch.Path, BestRun.Folder);
        Directory.CreateDirectory(folder);
        var poses = Enumerable.Range(0, 6000).Select(i => new Vector3(0, 0.5f, i * 0.5f)).ToArray();
        File.WriteAllBytes(Path.Combine(folder, "TRACK_1.ghost"), new GhostRun("TRACK_1", 0.02f, 120, poses, Enumerable.Repeat(Quaternion.Identity, poses.Length).ToArray()).ToBytes());
        // No event listener: a test's own record of events would allocate.
        var log = new Log();
        var engine = LastDropGame.CreateEngine(GameRun.GameCatalog, scratch.Path, log, seed: 3);
        var recorder = LastDropGame.RecordRaces(engine, scratch.Path, log);
        engine.LoadSceneNow(LastDropGame.ResolveScene(engine.Catalog, "TRACK_1"));
        engine.Input.Autopilot = true;
        engine.RunCountdown();
        engine.RunFor(5);

        var count = AllocationCount.Start(engine.Physics.World);
        engine.RunFor(5);
        long allocated = count.OwnBytes;

        Assert.Equal(0, allocated);
        Assert.True(recorder.Recording);
        // The step at GO, then 10 s of them.
        Assert.Equal(1 + 500, engine.FindObject("Best Run Ghost")!.GetComponent<GhostCar>()!.Steps);
    }

    [Fact]
    public void Poses_survive_the_file_to_well_within_a_millimetre_and_a_jump_is_kept_whole()
    {
        var positions = new Vector3[400];
        var rotations = new Quaternion[400];
        var at = new Vector3(120.25f, 3.5f, -800.125f);
        for (int i = 0; i < positions.Length; i++)
        {
            // A car at 80 m/s through a long bend, and a reset that moves it 200 m at step 300.
            at += new Vector3(MathF.Sin(i * 0.01f), 0.01f, MathF.Cos(i * 0.01f)) * 1.6f;
            // An ordinary step covers about 1.6 m, while this one adds some 206 m, so a format
            // that assumes small steps between poses would lose it.
            if (i == 300)
            {
                at += new Vector3(200f, 0f, -50f);
            }

            positions[i] = at;
            rotations[i] = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(i * 0.013f, -0.2f + i * 0.001f, 0.05f * MathF.Sin(i)));
        }

        var bytes = new GhostRun("TRACK_3", 0.02f, 8.0, positions, rotations).ToBytes();
        var read = GhostRun.Read(bytes, "test");

        // 400 poses at 12 bytes are 4800 bytes, with at most 100 more for everything else. Raw
        // floats would need 28 bytes a pose.
        Assert.InRange(bytes.Length, 400 * 12, 400 * 12 + 100);
        for (int i = 0; i < positions.Length; i++)
        {
            Assert.True(Vector3.Distance(positions[i], read.Position(i)) < 0.001f, $"pose {i} is {Vector3.Distance(positions[i], read.Position(i))} m off");
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit allows a turn of about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(rotations[i], read.Rotation(i))) > 0.99999f, $"pose {i} turned");
        }
    }

    // A run along a straight line that takes the time it says: a step of poses for every 0.02 s.
    internal static GhostRun Ghost(string scene, double seconds)
    {
        int poses = (int)Math.Round(seconds * StepsPerSecond);
        var positions = Enumerable.Range(0, poses).Select(i => new Vector3(0, 0.5f, 5 + i * 0.5f)).ToArray();
        return new GhostRun(scene, 0.02f, seconds, positions, Enumerable.Repeat(Quaternion.Identity, poses).ToArray());
    }
}
