/*
 * Checks tracks that a player puts into the tracks folder, from listing to replay. All tests but
 * the replay one start a GameRun, write files into its data directory through Put, and then call
 * MoreTracks directly or tap through the menu. Bytes makes the broken files by editing the shipped
 * example, so the edits depend on the example's exact text. The replay test runs the game by its
 * command line instead, several times over one data directory, because the recording and the ghost
 * must outlive the run that made them.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using LastDrop.Flow;
using LastDrop.Presentation;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Tests.Flow;

/// <summary>Tracks of the player's own, in the tracks folder: listed, checked, raced, recorded and played back.</summary>
public sealed class OwnTrackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so no test
    /// finds another's files here. Only the replay test writes into it; the others use the data
    /// directory of their GameRun.
    /// </summary>
    private readonly ScratchDirectory _scratch = new("own");

    public void Dispose() => _scratch.Dispose();

    /// <summary>The example track, as the game ships it and docs/tracks.md gives it.</summary>
    private static string Example => File.ReadAllText(Path.Combine(LastDropGame.AssetsDirectory, "scenes", "example-track.json"));

    /// <summary>
    /// The first column is a key that Bytes turns into file content, so a new row needs a matching
    /// case there. In an error row the third column need only be contained in the message; in a
    /// title row it is the whole title. A file without a title can still be raced and is listed as
    /// TRACK.
    /// </summary>
    public static TheoryData<string, string, string> Files => new()
    {
        // What the file holds (made from the example), and what the listing must say: the title, or the error's telling parts.
        { "example", "title", "SAND LOOP" },
        { "example titled", "title", "MY LOOP" },
        { "example untitled", "title", "TRACK" },
        { "width -3", "error", "tracks/track.json, object 'Track', field 'track.Width': Width must be a positive number" },
        { "placement count -1", "error", "object 'Track', field 'track.Placements[0].Count'" },
        { "unknown template", "error", "object 'Player Car', field 'template': no template named 'racing-car'" },
        { "missing reference", "error", "object 'Track', field 'track.Finish'" },
        { "unknown field", "error", "object 'Track', field 'track.Widht'" },
        { "cut short", "error", "tracks/track.json: malformed JSON at line" },
        { "not an object", "error", "a scene file must be a JSON object" },
        { "no game manager", "error", "a race needs exactly one 'game-manager' component (the race manager); this one has none" },
        { "two player cars", "error", "exactly one 'player-driver' component (the player's car); this one has 2" },
        { "no track", "error", "exactly one 'track' component" },
        { "latin-1 bytes", "error", "tracks/track.json: it is not UTF-8 text" },
        { "too large", "error", "tracks/track.json: it is larger than 1 MiB" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_player_s_track_file_is_listed_with_its_title_or_its_error(string content, string expect, string said)
    {
        using var run = new GameRun();
        Put(run, "track.json", Bytes(content));

        var listed = Assert.Single(MoreTracks.ListOwn(run.Engine));

        Assert.Equal("track.json", listed.FileName);
        if (expect == "title")
        {
            // The problem is passed as the assertion's message, so a file refused by mistake says
            // why in the test output.
            Assert.True(listed.CanRace, listed.Problem);
            Assert.Equal(said, listed.Title);
        }
        else
        {
            Assert.False(listed.CanRace);
            Assert.Contains(said, listed.Problem);
            // Listing and supplying are separate steps, so a broken file must get a non-null
            // answer here too.
            Assert.NotNull(MoreTracks.SupplyOwn(run.Engine, listed));
        }
    }

    [SkippableFact]
    public void Only_regular_files_in_the_folder_are_read_and_a_pipe_or_link_never_blocks_the_listing()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "pipes and links in the tracks folder are Unix's");
        using var run = new GameRun();
        Put(run, "a-good.json", Bytes("example"));
        string folder = OwnTracks.FolderOf(run.DataDir);
        string outside = Path.Combine(run.DataDir, "outside.json");
        File.WriteAllBytes(outside, Bytes("example"));
        File.CreateSymbolicLink(Path.Combine(folder, "b-link.json"), outside);
        // The pipe has no writer, and opening such a pipe for reading waits until one comes, so a
        // listing that opened it would hang. WaitForExit is tested first because ExitCode throws
        // while the process still runs.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(folder, "c-pipe.json")))
        {
            Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo failed");
        }
        Directory.CreateDirectory(Path.Combine(folder, "d-folder.json"));
        File.WriteAllText(Path.Combine(folder, ".hidden.json"), Example);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a track");

        var listed = MoreTracks.ListOwn(run.Engine);

        // The link and the pipe are listed with a reason, while the subfolder, the hidden file and
        // the .txt file are left out altogether. The order is that of the names, so the entries
        // below can be read by index.
        Assert.Equal(["a-good.json", "b-link.json", "c-pipe.json"], listed.Select(t => t.FileName));
        Assert.True(listed[0].CanRace, listed[0].Problem);
        Assert.Contains("it is a link", listed[1].Problem);
        Assert.Contains("not a regular file", listed[2].Problem);
    }

    [Fact]
    public void The_docs_give_the_example_track_and_it_is_won_under_the_player_s_scene_then_play_goes_to_track_1()
    {
        string docs = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "tracks.md"));
        // Singleline lets the dot match line breaks, and the lazy group stops at the first closing
        // fence. The captured text keeps the line break before that fence, so the example file
        // must end in one too for the two to be equal.
        var block = Regex.Match(docs, "```json\n(.*?)```", RegexOptions.Singleline);
        Assert.True(block.Success, "docs/tracks.md has no json example");
        Assert.Equal(Example, block.Groups[1].Value);

        using var run = new GameRun(GameRun.Progress(1, "TRACK_3"));
        // The track raced is the text taken out of the docs, so what a reader would copy from
        // there is what gets proved.
        Put(run, "sand-loop.json", Encoding.UTF8.GetBytes(block.Groups[1].Value));
        run.Start("Menu");
        run.Tap("More Tracks");
        Assert.Equal("SAND LOOP", run.Label("Canvas/More Tracks Screen/Rows/Row 1/Track 1/Title").Text);
        run.Engine.Input.Autopilot = true;
        run.Tap("Track 1");
        run.Engine.RunCountdown();

        // At most 150 * 50 = 7500 frames, so a race the autopilot cannot win ends in the assertion
        // below and not in an endless loop.
        for (int i = 0; i < 150 * 50 && !LastDrop.Race.GameManager.init.Won; i++)
        {
            run.Engine.StepFrame();
        }

        Assert.True(LastDrop.Race.GameManager.init.Won, "the autopilot did not win the example track");
        Assert.Equal(MoreTracks.OwnScene, run.Engine.ActiveSceneName);
        // A player's track moves the progress on like any other race: the win takes the counter
        // from 1 to 2, and this scene's name replaces the saved TRACK_3 as the one the next Play
        // starts from.
        Assert.Equal(MoreTracks.OwnScene, run.Engine.Store.GetString(ProgressKeys.Scene));
        Assert.Equal(2, run.Engine.Store.GetInt(ProgressKeys.Track));
        Assert.Equal("SAND LOOP", run.Label("Canvas/Race HUD/Track Title").Text);

        // The next Play moves on by the track choice's own rule: 5 + 1 is past the last regular track.
        run.Start("Menu");
        run.Tap("Play");
        run.Engine.StepFrame();
        Assert.Equal("TRACK_1", run.Engine.ActiveSceneName);
    }

    [Fact]
    public void Broken_files_on_the_screen_leave_the_game_running_and_the_progress_as_it_was()
    {
        // This is also the exact text the progress file must hold at the end, so even a rewrite
        // with the same values but other spacing would be caught.
        const string saved = """{"Track": 4, "Scene": "TRACK_3"}""";
        using var run = new GameRun(saved);
        Put(run, "a.json", Bytes("cut short"));
        Put(run, "b.json", Bytes("no track"));
        Put(run, "c-my-own-wide-loop.json", Bytes("width -3"));

        run.Start("Menu");
        run.Tap("More Tracks");
        run.Tap("More Tracks");
        run.Engine.RunFor(1);

        Assert.Equal("Menu", run.Engine.ActiveSceneName);
        Assert.Equal(3, run.Engine.FindComponent<MoreTracksScreen>()!.Tracks.Count(t => !t.CanRace));
        // The row of a broken file keeps its Track button in the scene but switched off, and the
        // Broken entry carries the text instead. Rows are numbered from 1 and the Tracks list from
        // 0, so Row 3 below is Tracks[2].
        Assert.False(run.Engine.FindPath("Canvas/More Tracks Screen/Rows/Row 1/Track 1")!.ActiveSelf);
        Assert.Contains("malformed JSON", run.Label("Canvas/More Tracks Screen/Rows/Row 1/Broken 1/Error").Text);

        // A longer error shows whole, on two lines broken at a space: the file, the object, the field and the value.
        string shown = run.Label("Canvas/More Tracks Screen/Rows/Row 3/Broken 3/Error").Text;
        Assert.Equal(run.Engine.FindComponent<MoreTracksScreen>()!.Tracks[2].Problem, shown.Replace('\n', ' '));
        Assert.Single(shown, '\n');
        Assert.EndsWith("found -3.", shown, StringComparison.Ordinal);
        Assert.Equal(saved, File.ReadAllText(run.ProgressFile));
        Assert.Empty(run.StoreSets);
        // Three broken files and two taps on the button must give three warnings in total, so the
        // second tap logs nothing new.
        Assert.Equal(3, run.Warnings.Count(w => w.StartsWith("Your track tracks/", StringComparison.Ordinal)));
    }

    [Theory]
    // What a recording says the race was on; whether it can be built again, and why not.
    [InlineData("track.json", "same", null)]
    [InlineData("track.json", "changed", "has changed since")]
    [InlineData("gone.json", "same", "no longer in the tracks folder")]
    [InlineData("../progress.json", "same", "no longer in the tracks folder")]
    [InlineData("/etc/passwd", "same", "no longer in the tracks folder")]
    public void A_recording_of_a_player_s_track_is_played_only_on_that_file_as_it_was(string file, string crc, string? problem)
    {
        using var run = new GameRun();
        Put(run, "track.json", Bytes("example"));
        var listed = Assert.Single(MoreTracks.ListOwn(run.Engine));
        // The checksum is written as eight lowercase hex digits, the form in which Restore reads
        // it. The rows with a wrong file name carry the right checksum, so their refusal can only
        // come from the name.
        string recorded = crc == "same" ? listed.Crc.ToString("x8") : "00000000";

        // Null means that the race can be built again; otherwise the answer is the reason. A path
        // that leads out of the folder gets the same reason as a file that is gone.
        string? found = MoreTracks.Restore(run.Engine, MoreTracks.OwnScene, [new(MoreTracks.TrackFileOption, file), new(MoreTracks.TrackCrcOption, recorded)]);

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found);
        }
    }

    [Fact]
    public void A_race_on_a_player_s_track_replays_in_a_new_process_and_not_once_the_file_changed()
    {
        // The game runs three times on this one directory: to race, to watch the recording and to
        // be refused.
        string data = Path.Combine(_scratch.Path, "raced");
        Directory.CreateDirectory(Path.Combine(data, OwnTracks.Folder));
        string file = Path.Combine(data, OwnTracks.Folder, "sand-loop.json");
        File.WriteAllText(file, Example);
        string script = Path.Combine(_scratch.Path, "race.txt");
        // The script only picks the track and the autopilot drives. The quit at 80 has to come
        // after the finish, or there would be no time to compare.
        File.WriteAllText(script, "0.1 tap More Tracks\n0.3 tap Track 1\n80 quit\n");

        var raced = GameCommandLine.Trace("--headless", "--autopilot", "--seed", "5", "--input", script, "--data-dir", data);
        string recording = Directory.GetFiles(Path.Combine(data, "replays")).Single();
        // Seed, autopilot and script are not given again, so the same finishing time has to come
        // out of the recording.
        var watched = GameCommandLine.Trace("--headless", "--replay", recording, "--data-dir", data);

        static string? Finish(List<JsonElement> trace) => trace.Events("text").Where(e => e.Text("object") == "Time" && e.Text("text").StartsWith("TIME ", StringComparison.Ordinal) && e.Text("text") != "TIME -").Select(e => e.Text("text")).FirstOrDefault();
        // Checked first because two runs that never finished would both give null and compare as
        // equal.
        Assert.NotNull(Finish(raced));
        Assert.Equal(Finish(raced), Finish(watched));
        Assert.Contains(raced.Events("scene"), e => e.Text("name") == MoreTracks.OwnScene);

        // Its ghost is kept under the file's own name and version, not the scene's.
        string ghost = Assert.Single(Directory.GetFiles(Path.Combine(data, BestTimes.GhostFolder)));
        Assert.Matches(@"CUSTOM_5~sand-loop~[0-9a-f]{8}\.ghost$", ghost);

        // Only the title changes and the road stays the same, yet the recording is refused: the
        // check is on the file, not on the road it describes.
        File.WriteAllText(file, Example.Replace("\"SAND LOOP\"", "\"SAND LOOP 2\"", StringComparison.Ordinal));
        var (exit, error) = GameCommandLine.Exit("--headless", "--replay", recording, "--data-dir", data);
        Assert.Equal(2, exit);
        Assert.Contains("your track 'sand-loop.json', which has changed since", error);
    }

    /// <summary>
    /// Creates the tracks folder if need be; a further call with the folder already there does no
    /// harm, so a test can put in several files.
    /// </summary>
    private static void Put(GameRun run, string name, byte[] bytes)
    {
        string folder = OwnTracks.FolderOf(run.DataDir);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    // The example, changed as a player might get it wrong.
    private static byte[] Bytes(string content)
    {
        string e = Example;
        // Each change looks for an exact piece of the example, spaces and line breaks included; a
        // Replace that finds nothing returns the text as it was, which the check below catches.
        // "no game manager" cuts the text before that object and closes the list again, so any
        // later objects go too. "too large" adds MaxFileBytes spaces, which JSON allows after the
        // object, so only the size is wrong. "latin-1 bytes" has no case and takes the last one.
        string text = content switch
        {
            "example" => e,
            "example titled" => e.Replace("\"SAND LOOP\"", "\"MY LOOP\"", StringComparison.Ordinal),
            "example untitled" => e.Replace("  \"title\": \"SAND LOOP\",\n", "", StringComparison.Ordinal),
            "width -3" => e.Replace("\"Width\": 12,", "\"Width\": -3,", StringComparison.Ordinal),
            "placement count -1" => e.Replace("\"Distance\": 560,", "\"Distance\": 560, \"Count\": -1,", StringComparison.Ordinal),
            "unknown template" => e.Replace("{\"template\": \"player-car\"", "{\"template\": \"racing-car\"", StringComparison.Ordinal),
            "missing reference" => e.Replace("\"Finish\": {\"ref\": \"Finish Line\"}", "\"Finish\": {\"ref\": \"Finish Arch\"}", StringComparison.Ordinal),
            "unknown field" => e.Replace("\"Width\": 12,", "\"Widht\": 12,", StringComparison.Ordinal),
            "cut short" => e[..(e.Length / 2)],
            "not an object" => "[1, 2, 3]",
            "no game manager" => e[..e.IndexOf(",\n    {\n      \"name\": \"Game Manager\"", StringComparison.Ordinal)] + "\n  ]\n}\n",
            "two player cars" => e.Replace("{\"template\": \"player-car\", \"name\": \"Player Car\"},", "{\"template\": \"player-car\", \"name\": \"Player Car\"},\n    {\"template\": \"player-car\", \"name\": \"Second Car\"},", StringComparison.Ordinal),
            "no track" => """{"title": "EMPTY", "objects": [{"name": "Sun", "components": [{"type": "light"}]}]}""",
            "too large" => e + new string(' ', (int)OwnTracks.MaxFileBytes),
            _ => e,
        };

        if (content == "latin-1 bytes")
        {
            // Latin-1 writes the added letter as the single byte E9. In UTF-8 that byte opens a
            // three-byte character, but a plain quotation mark follows it, so the file is not
            // valid UTF-8.
            return Encoding.Latin1.GetBytes(e.Replace("SAND LOOP", "SAND LOOP \u00e9", StringComparison.Ordinal));
        }

        // This also catches a key that has no case above, since it comes back as the unchanged
        // example.
        Assert.True(text != e || content == "example", $"the change '{content}' did not apply");
        return Encoding.UTF8.GetBytes(text);
    }
}
