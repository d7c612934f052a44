/*
 * Feeds the game a timed input script and checks the trace it prints, the progress file it leaves,
 * and the exit code and error text of refused command lines. Run writes the script and goes
 * through GameCommandLine.Trace, which itself fails on a nonzero exit, so refusals go through Exit
 * or ExitOfProcess instead. Seed has to come before Run, because it plants the progress.json the
 * game starts from. The data folder does not exist until Seed or the game makes it, which lets a
 * test show that nothing was written.
 */
using System.Text.Json;

namespace LastDrop.Tests.Flow;

/// <summary>The built game run through its real command line with a script and the trace (as a process of its own where the exit code is the point).</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("cli");

    private string _dir => _scratch.Path;


    private string DataDir => Path.Combine(_dir, "data");

    public void Dispose()
    {
        _scratch.Dispose();
    }

    [Fact]
    public void A_fresh_install_plays_the_special_track_and_the_trace_shows_the_store_sets_in_order()
    {
        // Each script line is a time followed by an action; the quit comes long before the
        // 30-second limit that Run sets.
        var trace = Run("0.1 tap Play\n1 quit\n");

        Assert.Equal(["Menu", "SPECIAL_4"], Events(trace, "scene").Select(e => e.GetProperty("name").GetString()));
        // Sequences are compared place by place, so this also fixes the order: Track is stored
        // before Scene.
        Assert.Equal(
            ["Track=1", "Scene=SPECIAL_4"],
            Events(trace, "store").Select(e => $"{e.GetProperty("key").GetString()}={e.GetProperty("value")}"));
        Assert.Equal("quit", Events(trace, "end").Single().GetProperty("reason").GetString());

        // The file is read after the game has ended, so the values in the trace must also have
        // reached the disk.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "progress.json")));
        Assert.Equal(1, saved.RootElement.GetProperty("Track").GetInt32());
        Assert.Equal("SPECIAL_4", saved.RootElement.GetProperty("Scene").GetString());
    }

    [Fact]
    public void Saved_progress_picks_the_next_track()
    {
        Seed("""{"Track": 2, "Scene": "TRACK_1"}""");

        var trace = Run("0.1 tap Play\n1 quit\n");

        Assert.Equal(["Menu", "TRACK_2"], Events(trace, "scene").Select(e => e.GetProperty("name").GetString()));
        Assert.Contains(Events(trace, "text"), e => e.GetProperty("text").GetString() == "TRACK 2");
        // Track already holds 2, so Scene is the one key stored here, unlike on a fresh install,
        // where Track=1 comes first.
        Assert.Equal(["Scene"], Events(trace, "store").Select(e => e.GetProperty("key").GetString()));
    }

    [Fact]
    public void An_unreadable_saved_name_is_reported_and_the_menu_keeps_running_without_writing()
    {
        // The saved name is a relative path and not a scene, so Play has nothing it can open.
        const string saved = """{"Track": 7, "Scene": "../../etc/passwd"}""";
        Seed(saved);

        var trace = Run("0.1 tap Play\n0.5 tap Play\n1 quit\n");

        Assert.Equal(["Menu"], Events(trace, "scene").Select(e => e.GetProperty("name").GetString()));
        Assert.Empty(Events(trace, "store"));
        var errors = Events(trace, "log").Where(e => e.GetProperty("level").GetString() == "error").ToList();
        // Two taps give two errors, which shows that the menu survived the first and still
        // answered the second.
        Assert.Equal(2, errors.Count);
        Assert.Contains(Events(trace, "text"), e => e.GetProperty("object").GetString() == "Error");
        Assert.Equal("quit", Events(trace, "end").Single().GetProperty("reason").GetString());
        // The file must match the seeded text exactly: a refused name is neither repaired nor
        // reset.
        Assert.Equal(saved, File.ReadAllText(Path.Combine(DataDir, "progress.json")));
    }

    [Fact]
    public void A_damaged_progress_file_is_a_warning_in_the_trace_before_the_menu_shows_its_first_track_label()
    {
        // The text breaks off inside a key, so it does not parse as JSON, although the Track value
        // before the break is complete.
        Seed("""{"Track": 3, "Sce""");

        var trace = Run("1 quit\n");

        var first = trace[0];
        Assert.Equal(("log", "warning"), (first.GetProperty("event").GetString(), first.GetProperty("level").GetString()));
        Assert.Contains("moved aside", first.GetProperty("text").GetString());
        Assert.Equal(1, Events(trace, "log").Count(e => e.GetProperty("text").GetString()!.Contains("moved aside")));
        // The label shows 0 and not 3: nothing is salvaged from the readable part of the damaged
        // file.
        Assert.Contains(Events(trace, "text"), e => e.GetProperty("object").GetString() == "Track" && e.GetProperty("text").GetString() == "TRACK0");
        Assert.Single(Directory.GetFiles(DataDir, "progress.json.corrupt-*"));
    }

    /// <summary>
    /// Arguments are split at spaces, so &lt;empty&gt; and &lt;missing&gt; mark where the body puts
    /// an empty string or the path of a file that does not exist. The last two rows repeat earlier
    /// cases with the game as its own process, where the exit code is the one the system reports.
    /// </summary>
    [Theory]
    [InlineData("--headless --data-dir <empty>", "--data-dir needs a directory")]
    [InlineData("--headless --input <empty>", "--input needs a file")]
    [InlineData("--headless --input <missing>", "missing.txt: cannot be read")]
    [InlineData("--headless --seconds 1e308", "--seconds needs a number of seconds from 0 to")]
    [InlineData("--headless --seed 1 --seed 2", "--seed is given more than once")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--headless --opponents 40", "a grid holds 40 cars, so 1 to 39 opponents")]
    [InlineData("--headless --opponents 0", "--opponents needs a whole number of cars from 1")]
    [InlineData("--headless --seed 1 --seed 2", "--seed is given more than once", true)]
    [InlineData("--headless --opponents 40", "a grid holds 40 cars, so 1 to 39 opponents", true)]
    public void Bad_command_lines_exit_2_with_the_reason_and_touch_no_data(string args, string reason, bool process = false)
    {
        string missing = Path.Combine(_dir, "missing.txt");
        var argv = args.Split(' ').Select(a => a switch { "<empty>" => "", "<missing>" => missing, _ => a }).ToList();
        argv.AddRange(["--data-dir", DataDir]);
        // A row with its own --data-dir loses the pair just appended. Options may be refused when
        // given twice, as the --seed row shows, and that error would hide the reason under test.
        if (args.Contains("--data-dir", StringComparison.Ordinal))
        {
            argv.RemoveRange(argv.Count - 2, 2);
        }

        var (exit, error) = process ? GameCommandLine.ExitOfProcess([.. argv]) : GameCommandLine.Exit([.. argv]);

        Assert.Equal(2, exit);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The .NET runtime prints "Unhandled exception" when one escapes, so this tells a
        // deliberate refusal from a crash.
        Assert.DoesNotContain("Unhandled", error, StringComparison.Ordinal);
        Assert.DoesNotContain(":0:", error, StringComparison.Ordinal);
        // The test never creates this folder, so finding it would mean the game began writing
        // before it refused.
        Assert.False(Directory.Exists(DataDir));
    }

    private void Seed(string progress)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "progress.json"), progress);
    }

    private List<JsonElement> Run(string script)
    {
        // The script lies beside the data folder, not in it, so that folder holds only seeded
        // files and what the game makes.
        string input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, script);
        return GameCommandLine.Trace("--headless", "--seconds", "30", "--data-dir", DataDir, "--input", input);
    }

    private static IEnumerable<JsonElement> Events(List<JsonElement> trace, string name) =>
        trace.Where(e => e.GetProperty("event").GetString() == name);
}
