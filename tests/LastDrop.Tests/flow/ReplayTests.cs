/*
 * Records races by running the game headless through its command line, plays them back with
 * --replay and compares the event traces of the two runs. The recording run has to end before its
 * file is looked up in the replays folder, and the playback normally gets a data folder of its
 * own, so that whatever watching writes would show. Outcomes and Strip reduce a trace to what must
 * be equal, and FinishTime finds the moment of the win. The remaining tests cover recordings that
 * are refused, how many are kept, and that watching leaves a data folder as it was.
 */
using System.Text.Json;

namespace LastDrop.Tests.Flow;

/// <summary>
/// Races recorded by one run of the game and played back by another, through the real command
/// line: in this process, and once with each run a process of its own.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// Events of other kinds, such as log lines, are left out of the comparison because the two
    /// runs may differ in them.
    /// </summary>
    private static readonly string[] OutcomeEvents = ["store", "spawn", "parent", "destroy"];

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty directory. That
    /// is why the cases can share folder names and expect a single recording.
    /// </summary>
    private readonly ScratchDirectory _scratch = new("replay");

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Only builds the path. A test that plants files creates the folder itself; otherwise that is
    /// left to the game.
    /// </summary>
    private string Dir(string name) => Path.Combine(_scratch.Path, name);

    [Theory]
    [InlineData("TRACK_1", "1", null, true)]
    [InlineData("TRACK_2", "1")]
    [InlineData("TRACK_3", "1")]
    [InlineData("SPECIAL_4", "1")]
    [InlineData("TRACK_2", "0.7")]
    [InlineData("TRACK_1", "1", "17")]
    public void A_recorded_autopilot_race_plays_back_in_another_run_with_the_same_outcomes_and_finish(string scene, string pace, string? opponents = null, bool processes = false)
    {
        // Only the first case pays for separate processes, which shows that playback does not lean
        // on state left in memory by the recording run.
        Func<string[], List<JsonElement>> trace = processes ? GameCommandLine.TraceOfProcess : GameCommandLine.Trace;
        string[] field = opponents is null ? [] : ["--opponents", opponents];
        // Only the full-pace cases seek pickups; the slower one keeps to the line. Without
        // opponents the field is empty and the spread adds no arguments.
        var raced = trace(["--headless", "--scene", scene, "--autopilot", "--autopilot-pace", pace, "--autopilot-pickups", pace == "1" ? "seek" : "line", "--seed", "7", "--seconds", "150", "--data-dir", Dir("raced"), .. field]);
        string recording = Directory.GetFiles(Path.Combine(Dir("raced"), "replays")).Single();

        // The field is the recording's, whatever the watcher's own setting says.
        Directory.CreateDirectory(Dir("watched"));
        File.WriteAllText(Path.Combine(Dir("watched"), "settings.json"), """{"Opponents": 3}""");

        // Neither scene, seed nor pace is passed, so the playback has to take them from the
        // recording.
        var watched = trace(["--headless", "--replay", recording, "--data-dir", Dir("watched")]);

        Assert.Equal(Outcomes(raced), Outcomes(watched));
        // The watched race's sets are on the recording's copy in memory, and say so.
        Assert.All(raced.Events("store"), e => Assert.False(e.TryGetProperty("replay", out _)));
        Assert.All(watched.Events("store"), e => Assert.True(e.GetProperty("replay").GetBoolean()));
        var won = FinishTime(raced);
        // At full pace the autopilot wins; a slower one may run dry, and the playback with it.
        Assert.True(won is not null || pace != "1", "the autopilot did not win");
        // The times are compared exactly, without a tolerance, so playback must reach the finish
        // at the very same moment. If the slower run never finishes, both sides are null and still
        // have to agree.
        Assert.Equal(won, FinishTime(watched));
        // Watching the race never touches the player's progress, records or ghosts: it writes nothing at all.
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(Dir("watched")).Select(Path.GetFileName));
        Assert.Equal("""{"Opponents": 3}""", File.ReadAllText(Path.Combine(Dir("watched"), "settings.json")));
    }

    [Fact]
    public void A_race_driven_by_hand_with_a_reset_plays_back_the_same()
    {
        string script = Path.Combine(_scratch.Path, "drive.txt");
        // Each line is a time in seconds and a command. The R key at 9 is the reset, and driving
        // resumes 0.02 s later, so the recording must keep the order of closely spaced inputs.
        File.WriteAllText(script, """
            0 drive 1 0 0
            6 drive 1 0.6 0
            7.5 drive 0.7 -0.4 0.2
            9 key R
            9.02 drive 1 0.1 0
            14 drive 0 0 1
            16 quit
            """);

        var raced = GameCommandLine.Trace("--headless", "--scene", "TRACK_3", "--seed", "11", "--input", script, "--data-dir", Dir("raced"));
        string recording = Directory.GetFiles(Path.Combine(Dir("raced"), "replays")).Single();
        // The script is not passed again: the steering and the reset can only come from the
        // recording.
        var watched = GameCommandLine.Trace("--headless", "--replay", recording, "--data-dir", Dir("watched"));

        Assert.Equal(Outcomes(raced), Outcomes(watched));
        // Two empty lists would be equal too, so this makes sure the race had outcomes to compare.
        Assert.Contains(raced, e => e.GetProperty("event").GetString() == "spawn");
    }

    [Fact]
    public void Damaged_foreign_and_missing_recordings_are_refused_with_exit_2_and_the_file_is_left_alone()
    {
        GameCommandLine.Trace("--headless", "--scene", "TRACK_1", "--seconds", "2", "--data-dir", Dir("raced"));
        string recording = Directory.GetFiles(Path.Combine(Dir("raced"), "replays")).Single();
        var bytes = File.ReadAllBytes(recording);
        // XOR with a non-zero value is certain to change the byte while the length stays the same,
        // so the damage has to be found from the content.
        bytes[^9] ^= 0x55;
        File.WriteAllBytes(recording, bytes);
        string other = Path.Combine(_scratch.Path, "progress.ldrec");
        File.WriteAllText(other, """{"Track": 3}""");

        var damaged = GameCommandLine.Exit("--headless", "--replay", recording, "--data-dir", Dir("watched"));
        var foreign = GameCommandLine.Exit("--headless", "--replay", other, "--data-dir", Dir("watched"));
        var missing = GameCommandLine.Exit("--headless", "--replay", Path.Combine(_scratch.Path, "none.ldrec"), "--data-dir", Dir("watched"));
        Directory.CreateDirectory(Path.Combine(_scratch.Path, "folder.ldrec"));
        var folder = GameCommandLine.Exit("--headless", "--replay", Path.Combine(_scratch.Path, "folder.ldrec"), "--data-dir", Dir("watched"));
        var mixed = GameCommandLine.Exit("--headless", "--replay", recording, "--scene", "TRACK_2");

        Assert.Equal(2, damaged.ExitCode);
        Assert.Contains("damaged", damaged.Error, StringComparison.Ordinal);
        Assert.Equal(2, foreign.ExitCode);
        Assert.Contains("not a LastDrop race recording", foreign.Error, StringComparison.Ordinal);
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("no such recording", missing.Error, StringComparison.Ordinal);
        Assert.Equal(2, folder.ExitCode);
        Assert.Contains("folder.ldrec: it is a folder, not a recording", folder.Error, StringComparison.Ordinal);
        Assert.Equal(2, mixed.ExitCode);
        // The comparison is with the bytes after the damage, so the file must be neither repaired
        // nor moved aside.
        Assert.Equal(bytes, File.ReadAllBytes(recording));
    }

    /// <summary>
    /// Each case has one thing wrong: a known scene under another version, or this game's own
    /// version, which null stands for, with an unknown scene.
    /// </summary>
    [Theory]
    [InlineData("0.0.1", "TRACK_1", "recorded by LastDrop 0.0.1")]
    [InlineData(null, "TRACK_9", "a scene this game does not have")]
    public void A_recording_from_another_version_or_of_another_track_is_refused_by_name(string? version, string scene, string reason)
    {
        string file = Path.Combine(_scratch.Path, "other.ldrec");
        // Built in memory and written by ToBytes, so the file itself is well formed and a refusal
        // must come from the version or scene it names. One step is enough, as no race is to run.
        var recording = new LastDrop.Platform.Hosting.InputRecording(
            version ?? LastDropGame.Version, scene, 5, 0.02f, [], [], [new LastDrop.Platform.Hosting.StepInput([1f, 0f, 0f], 0, 0)], [100], controls: LastDrop.Racing.Vehicles.DrivingControls.Set);
        File.WriteAllBytes(file, recording.ToBytes());

        var refused = GameCommandLine.Exit("--headless", "--replay", file, "--data-dir", Dir("watched"));

        Assert.Equal(2, refused.ExitCode);
        Assert.Contains(reason, refused.Error, StringComparison.Ordinal);
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void Only_the_five_newest_recordings_are_kept()
    {
        // Seven races go two past the limit. Folder and scene are the same each time, so the part
        // of the name before "-TRACK_1.ldrec" has to tell the files apart, even for runs this
        // short.
        for (int i = 0; i < 7; i++)
        {
            GameCommandLine.Trace("--headless", "--scene", "TRACK_1", "--seconds", "0.2", "--data-dir", Dir("raced"));
        }

        var kept = Directory.GetFiles(Path.Combine(Dir("raced"), "replays"));
        Assert.Equal(5, kept.Length);
        Assert.All(kept, f => Assert.EndsWith("-TRACK_1.ldrec", f, StringComparison.Ordinal));
    }

    /// <summary>
    /// The planted files are ones an ordinary start would act on: damaged JSON is moved aside and a
    /// leftover temporary file is deleted. Watching must do neither.
    /// </summary>
    [Fact]
    public void Watching_a_recording_leaves_damaged_files_and_another_runs_leftovers_exactly_where_they_are()
    {
        GameCommandLine.Trace("--headless", "--scene", "TRACK_1", "--seconds", "2", "--data-dir", Dir("raced"));
        string recording = Directory.GetFiles(Path.Combine(Dir("raced"), "replays")).Single();
        string data = Dir("watched");
        Directory.CreateDirectory(Path.Combine(data, "ghosts"));
        File.WriteAllText(Path.Combine(data, "progress.json"), """{"Track": 3, "Sce""");
        File.WriteAllText(Path.Combine(data, "records.json"), """{"TRACK_1": """);
        File.WriteAllText(Path.Combine(data, "settings.json"), "[");
        File.WriteAllText(Path.Combine(data, "ghosts", "TRACK_1.ghost"), "not a ghost");
        File.WriteAllText(Path.Combine(data, "progress.json.tmp-0123456789ab"), "left by a killed run");
        var before = Snapshot(data);

        var watched = GameCommandLine.Trace("--headless", "--replay", recording, "--data-dir", data);

        Assert.Equal(before, Snapshot(data));
        Assert.Contains(watched.Events("log"), e => e.Text("text").Contains("left as it is", StringComparison.Ordinal));
    }

    /// <summary>
    /// The write time is included so that rewriting a file with the same bytes still shows.
    /// Subfolders are listed with their times too, which reveals a file created and deleted inside
    /// them. Sorting is needed because the listing order is not guaranteed.
    /// </summary>
    private static List<string> Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => $"{p} {(File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "folder")} {File.GetLastWriteTimeUtc(p).Ticks}")
            .ToList();

    /// <summary>
    /// Keeps the order of the trace, so equal results mean the same events in the same sequence.
    /// </summary>
    private static List<string> Outcomes(List<JsonElement> trace) =>
        trace.Where(e => OutcomeEvents.Contains(e.GetProperty("event").GetString()))
            .Select(e => Strip(e))
            .ToList();

    // The frame count is the same in both runs; the run time is too, but compare what matters.
    private static string Strip(JsonElement e)
    {
        // A store event with key Track and value 4 becomes "event=store key=Track value=4". The
        // "replay" mark has to go because only the watched run carries it.
        var members = e.EnumerateObject().Where(p => p.Name is not "t" and not "game_t" and not "replay").Select(p => $"{p.Name}={p.Value}");
        return string.Join(" ", members);
    }

    private static double? FinishTime(List<JsonElement> trace)
    {
        // The order of the conditions matters: other events need not have a key, and the value
        // stored under Scene is text, on which GetInt32 would throw.
        var won = trace.FirstOrDefault(e => e.GetProperty("event").GetString() == "store" && e.GetProperty("key").GetString() == "Track" && e.GetProperty("value").GetInt32() > 1);
        // JsonElement is a struct, so a search without a match gives a default element of kind
        // Undefined and not null.
        return won.ValueKind == JsonValueKind.Undefined ? null : won.GetProperty("t").GetDouble();
    }
}
