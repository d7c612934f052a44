using LastDrop.Flow;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Tests.Flow;

/// <summary>The menu's label and the scene its Play control picks from saved progress, on the real menu scene.</summary>
public class TrackChoiceTests
{
    [Theory]
    [InlineData(null, "TRACK0")]
    [InlineData("{\"Track\": 7, \"Scene\": \"TRACK_2\"}", "TRACK7")]
    [InlineData("{\"Track\": -3}", "TRACK-3")]
    [InlineData("{\"Track\": 2147483647}", "TRACK2147483647")]
    [InlineData("{\"Track\": \"abc\"}", "TRACK0")]
    [InlineData("{\"Track\": 4.5}", "TRACK0")]
    public void Menu_label_shows_the_stored_counter_as_it_is(string? progress, string label)
    {
        using var run = new GameRun(progress).Start("Menu");

        Assert.Equal(label, run.Label("Canvas/Track").Text);
        Assert.Empty(run.StoreSets);
    }

    [Theory]
    // Every multiple of 5 (a fresh install's 0 too) picks the special track, whatever "Scene" holds.
    [InlineData(0, "", "SPECIAL_4")]
    [InlineData(5, "TRACK_1", "SPECIAL_4")]
    [InlineData(10, "TRACK_x", "SPECIAL_4")]
    [InlineData(15, "", "SPECIAL_4")]
    [InlineData(-5, "TRACK", "SPECIAL_4")]
    // Otherwise the number in the last started race's name says which track comes next.
    [InlineData(1, "", "TRACK_1")]
    [InlineData(2, "TRACK_1", "TRACK_2")]
    [InlineData(3, "TRACK_2", "TRACK_3")]
    [InlineData(4, "TRACK_3", "TRACK_1")]
    [InlineData(6, "SPECIAL_4", "TRACK_1")]
    [InlineData(-1, "TRACK_1", "TRACK_2")]
    [InlineData(7, "TRACK_02", "TRACK_3")]
    [InlineData(7, "TRACK_+2", "TRACK_3")]
    [InlineData(7, "TRACK_ 2 ", "TRACK_3")]
    [InlineData(7, "A_1_B", "TRACK_2")]
    [InlineData(7, "TRACK_0", "TRACK_1")]
    [InlineData(7, "TRACK_2147483647", "TRACK_1")]
    public void Play_loads_the_chosen_scene(int track, string scene, string expected)
    {
        using var run = new GameRun(GameRun.Progress(track, scene)).Start("Menu");
        byte[] before = File.ReadAllBytes(run.ProgressFile);

        // The menu names the race Play is about to load, by that race's own title.
        Assert.Equal(MainActivityManager.NextPrefix + TrackTitle.Of(run.Engine.Catalog, expected), run.Label("Canvas/Next").Text);

        run.Engine.FindObject("Play")!.GetComponent<LastDrop.Platform.UI.Button>()!.Activate();

        // The choice itself writes nothing; the race start (next frame) does.
        Assert.Empty(run.StoreSets);
        Assert.Equal(before, File.ReadAllBytes(run.ProgressFile));
        Assert.True(run.Engine.HasPendingLoad);
        Assert.Equal("Menu", run.Engine.ActiveSceneName);

        run.Engine.StepFrame();
        Assert.Equal(expected, run.Engine.ActiveSceneName);
        Assert.Equal(2, run.Count("scene"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_fresh_install_goes_to_the_special_track_without_a_progress_file()
    {
        using var run = new GameRun().Start("Menu");
        Assert.Equal("NEXT: NIGHT PASS", run.Label("Canvas/Next").Text);

        run.Tap("Play");

        Assert.Equal("SPECIAL_4", run.Engine.ActiveSceneName);
        Assert.Equal(4, run.Engine.ActiveSceneIndex);
    }

    public static TheoryData<string> UnreadableSceneNames => new()
    {
        "TRACK",
        "TRACK_",
        "TRACK_x",
        "TRACK__2",
        "TRACK_1.0",
        "TRACK_0x2",
        "TRACK_2147483648",
        "TRACK_" + new string('7', 1994),
        "../../etc/passwd",
        "TRACK_\u001b[2J\u001b]0;owned\u0007\nerror: forged line",
        "TRACK_x" + string.Concat(Enumerable.Repeat("\U0001F600", 60)),
    };

    [Theory]
    [MemberData(nameof(UnreadableSceneNames))]
    public void A_saved_name_without_a_track_number_stops_the_choice_and_the_menu_stays_usable(string scene)
    {
        using var run = new GameRun(GameRun.Progress(7, scene)).Start("Menu");
        byte[] before = File.ReadAllBytes(run.ProgressFile);

        run.Tap("Play");
        run.Tap("Play");

        Assert.Equal("Menu", run.Engine.ActiveSceneName);
        Assert.Equal(1, run.Count("scene"));
        Assert.False(run.Engine.HasPendingLoad);
        Assert.Empty(run.StoreSets);
        Assert.Equal(before, File.ReadAllBytes(run.ProgressFile));
        Assert.Single(Directory.GetFiles(run.DataDir));

        // Each Play reports the same stop, in the log and on the menu, without the whole name.
        var errors = run.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Track choice", e));
        Assert.All(errors, e => Assert.True(e.Length < 300, e));
        // Saved text reaches the terminal and the log escaped, and is never cut inside a character.
        Assert.All(errors, e => Assert.DoesNotContain(e, c => char.IsControl(c) || c == '\uFFFD'));
        // A strict encoder throws on half a surrogate pair.
        Assert.All(errors, e => new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(e));
        var line = run.Label("Canvas/Error");
        Assert.True(line.Visible);
        Assert.Contains("Saved progress names an unknown track", line.Text);
        Assert.True(line.Text.Length < 120, line.Text);
        Assert.DoesNotContain(line.Text, c => char.IsControl(c) || c == '\uFFFD');
        Assert.Equal("TRACK7", run.Label("Canvas/Track").Text);
        Assert.Equal("", run.Label("Canvas/Next").Text);
        // Play stops the same way every time; the menu offers a way on instead.
        Assert.True(run.Engine.FindObject(WayOn)!.ActiveInScene);
    }

    private const string WayOn = "Race Track 1";

    [Theory]
    [InlineData("Garage")]
    [InlineData("../../../etc/passwd")]
    [InlineData("TRACK_-1")]
    public void When_play_cannot_start_a_race_the_menu_offers_the_first_track_which_writes_nothing_and_play_works_after_it(string scene)
    {
        using var run = new GameRun(GameRun.Progress(7, scene)).Start("Menu");
        Assert.False(run.Engine.FindObject(WayOn)!.ActiveInScene);
        run.Tap("Play");
        Assert.Equal("Menu", run.Engine.ActiveSceneName);
        byte[] before = File.ReadAllBytes(run.ProgressFile);

        run.Tap(WayOn);

        Assert.Equal("TRACK_1", run.Engine.ActiveSceneName);
        // The menu wrote nothing; the race recorded its own name as it started, as every race does.
        Assert.Equal([new Happening("store", "Scene", "TRACK_1")], run.StoreSets);
        Assert.Equal(7, ProgressStore.Open(run.DataDir, new Log()).GetInt("Track"));
        Assert.NotEqual(before, File.ReadAllBytes(run.ProgressFile));

        run.Engine.LoadScene(SceneIndices.Menu);
        run.Engine.StepFrame();
        run.Tap("Play");
        Assert.Equal("TRACK_2", run.Engine.ActiveSceneName);
    }

    [Fact]
    public void A_name_no_scene_bears_is_loaded_all_the_same_and_the_menu_says_so()
    {
        // A stored -1 in the name makes the next track TRACK_0, which the game does not have.
        using var run = new GameRun(GameRun.Progress(7, "TRACK_-1")).Start("Menu");

        run.Tap("Play");

        Assert.Equal("Menu", run.Engine.ActiveSceneName);
        Assert.Contains(run.Errors, e => e.Contains("'TRACK_0'"));
        Assert.Contains("TRACK_0", run.Label("Canvas/Error").Text);
        Assert.Equal("", run.Label("Canvas/Next").Text);
        Assert.True(run.Label("Canvas/Error").Visible);
        Assert.Empty(run.StoreSets);

        run.Engine.RunFor(0.5);
        Assert.Equal("Menu", run.Engine.ActiveSceneName);
    }

    [Fact]
    public void Quit_on_the_menu_ends_the_run_and_writes_nothing()
    {
        using var run = new GameRun(GameRun.Progress(2, "TRACK_1")).Start("Menu");
        byte[] before = File.ReadAllBytes(run.ProgressFile);

        run.Tap("Quit");

        Assert.True(run.Engine.QuitRequested);
        Assert.Equal("Menu", run.Engine.ActiveSceneName);
        Assert.Empty(run.StoreSets);
        Assert.Equal(before, File.ReadAllBytes(run.ProgressFile));
    }

    [Fact]
    public void The_error_line_is_hidden_until_something_goes_wrong()
    {
        using var run = new GameRun(GameRun.Progress(2, "TRACK_1")).Start("Menu");

        Assert.False(run.Label("Canvas/Error").Visible);
        Assert.DoesNotContain(run.Memory.Lines, l => l.Level != LogLevel.Info);
    }

    // The counter stays "TRACK {0}"; the race's own name stands beside it.
    [Theory]
    [InlineData("TRACK_1", "PINE VALLEY")]
    [InlineData("TRACK_2", "DUNE RUN")]
    [InlineData("TRACK_3", "DUSK CIRCUIT")]
    [InlineData("SPECIAL_4", "NIGHT PASS")]
    public void Each_race_names_itself_on_the_hud_beside_the_counter(string scene, string title)
    {
        using var run = new GameRun(GameRun.Progress(7, "TRACK_1")).Start(scene);

        Assert.Equal("TRACK 7", run.Label("Canvas/Track").Text);
        Assert.Equal(title, run.Label("Canvas/Race HUD/Track Title").Text);
        Assert.Equal(title, TrackTitle.Of(run.Engine.Catalog, scene));
    }
}
