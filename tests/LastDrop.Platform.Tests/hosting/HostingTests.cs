/*
 * Checks the parts that run a game from the command line: option parsing, the screenshot path
 * check, input scripts, the headless and windowed loops, and the JSON trace. The option tests call
 * the parser directly and compare values or error text. The others write scenes through a fixture,
 * make an engine, and drive it with StepFrame, HeadlessHost or FrameLoop. Time moves in steps of
 * 0.02 s and the first frame is frame 0 at time 0, so an expected frame number is the time divided
 * by 0.02. Many tests hook the Journal before the scene loads, so that nothing early is missed.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Platform.Tests.Runtime;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Tests.Hosting;

public sealed class GameOptionsTests
{
    // A game's own options, added beside the platform's.
    private static readonly FlagOption Wings = new("--wings", "fly instead of drive") { FixedByReplay = "the input" };

    /// <summary>
    /// The parser refuses signs and spaces as well as numbers outside 1 to 9. Of the two last
    /// texts, the first is used when the value is missing and the second when it is wrong. The line
    /// break in the help splits it over two usage lines.
    /// </summary>
    private static readonly ValueOption<int> Laps = new(
        "--laps", "N", "race N laps\n(1 to 9)",
        static (string text, out int n) => int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n) && n is >= 1 and <= 9,
        "a number of laps", "a number of laps from 1 to 9")
    {
        FixedByReplay = "the field",
    };

    /// <summary>
    /// The one description serves both a missing and a wrong value. With no FixedByReplay, this
    /// option stays out of the list that --replay refuses. Its long name is there for the usage
    /// layout.
    /// </summary>
    private static readonly ValueOption<string> Weather = new(
        "--weather-of-the-long-kind", "sun|rain", "the sky",
        static (string text, out string w) => (w = text) is "sun" or "rain", "'sun' or 'rain'");

    /// <summary>
    /// Builds a new command line on each call, while the option objects are shared, since they are
    /// also the keys for reading values back. A rule returns the error text, or null when the
    /// options go together.
    /// </summary>
    private static CommandLine Game() => new CommandLine("Kart").Add(Wings).Add(Laps).Add(Weather)
        .Rule(static o => o.Has(Wings) && o.Has(Laps) ? "--wings cannot be combined with --laps" : null)
        .ExitCodeTwoAlso("with --wings also a crash");

    [Fact]
    public void Every_option_is_read()
    {
        var o = GameOptions.Parse(["--data-dir", "/tmp/x", "--scene", "TRACK_2", "--input", "in.txt", "--trace", "--seconds", "2.5", "--seed", "-7", "--screenshot", "shot.png", "--frame-stats", "--help", "--version"], out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Trace && o.Help && o.Version && o.FrameStats && !o.Headless);
        // Parsed on its own because --headless and --screenshot are refused together.
        Assert.True(GameOptions.Parse(["--headless"], out _)!.Headless);
        Assert.Equal(("/tmp/x", "TRACK_2", "in.txt", "shot.png"), (o.DataDir, o.Scene, o.InputFile, o.Screenshot));
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(-7, o.Seed);

        // The upper limit itself is allowed and may be written with an exponent; 1000000.5 is
        // refused in the tests of bad arguments.
        Assert.Equal(PlatformOptions.MaxSeconds, GameOptions.Parse(["--seconds", "1e6"], out _)!.Seconds);

        // An empty command line is valid. Options that were not given read as false or null, so a
        // caller can tell an absent --seconds from zero.
        var none = GameOptions.Parse([], out error);
        Assert.Null(error);
        Assert.False(none!.Headless);
        Assert.Null(none.Seconds);
        Assert.Null(none.Scene);
    }

    [Fact]
    public void A_game_s_own_options_are_read_checked_and_documented_beside_the_platform_s()
    {
        var o = Game().Parse(["--wings", "--seed", "3", "--weather-of-the-long-kind=rain"], out var error);
        Assert.Null(error);
        Assert.True(o!.Has(Wings));
        // Get returns the caller's fallback when the option was not given, here 2.
        Assert.Equal((false, 2), (o.Has(Laps), o.Get(Laps, 2)));
        Assert.Equal(("rain", 3), (o.Text(Weather), o.Seed));
        Assert.Equal(7, Game().Parse(["--laps=7"], out _)!.Get(Laps, 0));

        // The platform parses for a game only the options it declared.
        Assert.Null(GameOptions.Parse(["--wings"], out error));
        Assert.Equal("unknown option '--wings'", error);

        string usage = Game().Usage;
        Assert.StartsWith("Usage: Kart [options]\n", usage);
        var lines = usage.Split('\n');
        // Gives the index of the first usage line with this start, or -1. The space after a name
        // in the calls below keeps it from matching a longer name.
        int at(string start) => Array.FindIndex(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        // The game's between the platform's and help and version, each as it was declared.
        Assert.True(at("  --frame-stats") < at("  --wings ") && at("  --wings ") < at("  --laps N") && at("  --laps N") < at("  --help"));
        Assert.Equal("  --laps N             race N laps", lines[at("  --laps N")]);
        Assert.Equal("                       (1 to 9)", lines[at("  --laps N") + 1]);
        // A name too long for the column puts its help on the next line.
        Assert.Equal("  --weather-of-the-long-kind sun|rain", lines[at("  --weather")]);
        Assert.Equal("                       the sky", lines[at("  --weather") + 1]);
        // Walks the platform's options as well as the game's, so an option added later without a
        // usage line fails here.
        foreach (var option in Game().Options)
        {
            Assert.Contains(lines, l => l.StartsWith("  " + option.Name, StringComparison.Ordinal));
        }

        Assert.EndsWith("standard error;\n     with --wings also a crash", Game().ExitCodes);
    }

    /// <summary>
    /// The equals form can carry a value that the spaced form cannot: --scene=--odd is read as the
    /// scene "--odd", whereas "--scene --headless" is refused for want of a value. A null in a row
    /// means that the option was not given.
    /// </summary>
    [Theory]
    [InlineData("--data-dir=/tmp/x --scene=TRACK_2 --seconds=2.5 --seed=-7", "/tmp/x", "TRACK_2", 2.5, -7)]
    [InlineData("--data-dir=/tmp/x --scene TRACK_2 --seconds=2.5 --seed -7", "/tmp/x", "TRACK_2", 2.5, -7)]
    // The value is all after the first '=', even when it holds another or starts with "--".
    [InlineData("--data-dir=/tmp/a=b --scene=--odd", "/tmp/a=b", "--odd", null, null)]
    public void An_option_s_value_may_follow_an_equals_sign(string args, string dataDir, string scene, double? seconds, int? seed)
    {
        var o = GameOptions.Parse(args.Split(' '), out var error);

        Assert.Null(error);
        Assert.Equal((dataDir, scene, seconds, seed), (o!.DataDir, o.Scene, o.Seconds, o.Seed));
    }

    /// <summary>
    /// A following word that starts with "--" is not taken as a value, but "-1" is, so "--seconds
    /// -1" fails on its range and not as missing. The short form counts as the same option, so "-h
    /// --help" is a repeat. A row may give only part of the message.
    /// </summary>
    [Theory]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("TRACK_1", "unknown option 'TRACK_1'")]
    [InlineData("--data-dir", "--data-dir needs a directory")]
    [InlineData("--scene", "--scene needs a scene name or index")]
    [InlineData("--scene --headless", "--scene needs a scene name or index")]
    [InlineData("--input", "--input needs a file")]
    [InlineData("--screenshot", "--screenshot needs a file")]
    [InlineData("--seconds", "--seconds needs a number of seconds")]
    [InlineData("--seconds -1", "--seconds needs a number of seconds from 0 to 1000000, not '-1'")]
    [InlineData("--seconds soon", "not 'soon'")]
    [InlineData("--seconds NaN", "not 'NaN'")]
    [InlineData("--seed", "--seed needs a 32-bit integer")]
    [InlineData("--seed 1.5", "--seed needs a 32-bit integer, not '1.5'")]
    [InlineData("--seed 99999999999", "not '99999999999'")]
    [InlineData("--seconds 1e308", "from 0 to 1000000, not '1e308'")]
    [InlineData("--seconds 1000000.5", "not '1000000.5'")]
    [InlineData("--data-dir <empty>", "--data-dir needs a directory")]
    [InlineData("--input <empty>", "--input needs a file")]
    [InlineData("--scene <empty>", "--scene needs a scene name or index")]
    [InlineData("--screenshot <empty>", "--screenshot needs a file")]
    [InlineData("--seed 1 --seed 2", "--seed is given more than once")]
    [InlineData("--data-dir a --headless --data-dir b", "--data-dir is given more than once")]
    [InlineData("--trace --trace", "--trace is given more than once")]
    [InlineData("-h --help", "--help is given more than once")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs the window")]
    [InlineData("--seed \u001b[2J", "not '\\u001b[2J'")]
    [InlineData("--\u001b]0;x\u0007", "unknown option '--\\u001b]0;x\\u0007'")]
    [InlineData("--replay r.ldrec --seed 3", "--replay fixes the scene, the input and the seed: it cannot be combined with --scene, --input or --seed")]
    // The --option=value form is held to the same rules, and options without a value take none.
    [InlineData("--seed=x", "--seed needs a 32-bit integer, not 'x'")]
    [InlineData("--data-dir=", "--data-dir needs a directory")]
    [InlineData("--seed=1 --seed 2", "--seed is given more than once")]
    [InlineData("--headless=yes", "--headless takes no value, but was given 'yes'")]
    [InlineData("--help=", "--help takes no value")]
    [InlineData("--fast=1", "unknown option '--fast'")]
    [InlineData("--=x", "unknown option '--=x'")]
    public void Bad_arguments_give_a_one_line_reason(string args, string reason)
    {
        // Splitting at single spaces leaves no clear way to write an empty argument in a row, so
        // the word <empty> stands for one.
        var o = GameOptions.Parse(args.Split(' ').Select(a => a == "<empty>" ? "" : a).ToArray(), out var error);

        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.DoesNotContain(error, c => char.IsControl(c));
    }

    /// <summary>
    /// In the replay row Wings adds "the input", which the platform already lists, so it is named
    /// once, while Laps adds "the field". Both options still appear in the list of those that
    /// cannot be combined.
    /// </summary>
    [Theory]
    [InlineData("--laps", "--laps needs a number of laps")]
    [InlineData("--laps 0", "--laps needs a number of laps from 1 to 9, not '0'")]
    [InlineData("--weather-of-the-long-kind=snow", "needs 'sun' or 'rain', not 'snow'")]
    [InlineData("--wings=yes", "--wings takes no value, but was given 'yes'")]
    [InlineData("--laps 3 --laps 4", "--laps is given more than once")]
    [InlineData("--wings --laps 3", "--wings cannot be combined with --laps")]
    // A replay fixes what the game's options say it does, beside the platform's.
    [InlineData("--replay r.ldrec --laps 3", "--replay fixes the scene, the input, the seed and the field: it cannot be combined with --scene, --input, --seed, --wings or --laps")]
    [InlineData("--replay r.ldrec --wings", "cannot be combined with")]
    public void A_game_s_bad_arguments_give_a_one_line_reason_too(string args, string reason)
    {
        var o = Game().Parse(args.Split(' '), out var error);

        Assert.Null(o);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}

/// <summary>
/// Parsing accepts any screenshot path. ScreenshotProblem looks at the disk afterwards and returns
/// a reason, or null when there is nothing to report.
/// </summary>
public sealed class ScreenshotPathTests : IDisposable
{
    private readonly SceneFixture _fx = Probes.Fixture();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_screenshot_in_a_missing_folder_is_refused_and_no_folder_is_made()
    {
        // Two levels are missing, and the check below looks for the outer one, so making even part
        // of the path would fail the test.
        string missing = Path.Combine(_fx.Root, "no", "such");
        var o = GameOptions.Parse(["--screenshot", Path.Combine(missing, "x.png")], out _)!;

        Assert.Contains("does not exist", o.ScreenshotProblem());
        Assert.False(Directory.Exists(Path.Combine(_fx.Root, "no")));
        Assert.Null(GameOptions.Parse(["--screenshot", Path.Combine(_fx.Root, "x.png")], out _)!.ScreenshotProblem());
        // With no screenshot asked for there is no path to check, so the answer is null.
        Assert.Null(GameOptions.Parse([], out _)!.ScreenshotProblem());
    }
}

public sealed class ScriptedInputTests : IDisposable
{
    private readonly SceneFixture _fx = Probes.Fixture();

    public ScriptedInputTests()
    {
        _fx.Scene("Menu", """
            [
              {"name": "Manager", "components": [{"type": "target"}]},
              {"name": "Play", "components": [{"type": "button", "Target": {"ref": "Manager"}, "Operation": "Press"}]},
              {"name": "Start Button", "components": [{"type": "button", "Target": {"ref": "Manager"}, "Operation": "Press"}]},
              {"name": "Watcher", "components": [{"type": "probe"}]}
            ]
            """);
        // The Retry under the inactive Won comes first and is wired to Undo; the one under Lost is
        // active and wired to Press. The count of presses therefore tells which of them a tap
        // reached. Continue exists only under the inactive parent.
        _fx.Scene("Overlays", """
            [
              {"name": "Manager", "components": [{"type": "target"}]},
              {"name": "Won", "active": false, "children": [
                {"name": "Retry", "components": [{"type": "button", "Target": {"ref": "Manager"}, "Operation": "Undo"}]},
                {"name": "Continue", "components": [{"type": "button", "Target": {"ref": "Manager"}, "Operation": "Press"}]}
              ]},
              {"name": "Lost", "children": [{"name": "Retry", "components": [{"type": "button", "Target": {"ref": "Manager"}, "Operation": "Press"}]}]}
            ]
            """);
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Each_verb_takes_effect_in_the_first_frame_whose_time_reaches_it()
    {
        // The same control set goes to the fixture and to the parser, so the axes that the
        // script's move line sets are the ones the watcher reads.
        _fx.Controls = TestControls.Set;
        var engine = _fx.Engine();
        var seen = new List<string>();
        // Records one line per frame from inside the frame, after the script has acted. Recording
        // begins at frame 0, so seen[n] describes frame n.
        Journal.Of(engine).On("frame:Watcher", p =>
        {
            var e = p.Engine;
            var target = e.FindObject("Manager")!.GetComponent<Target>()!;
            seen.Add($"{e.Time.Frame} {target.Pressed} {e.Input.WentDown(Key.F)} {e.Input.WentDown(Key.F12)} {e.Input.Scripted} {e.Input.Value(TestControls.Speed)} {e.Input.Value(TestControls.Turn)} {e.Input.Value(TestControls.Stop)}");
        });
        engine.LoadSceneNow(0);
        var script = ScriptedInput.Parse("""
            # menu run
            0.1 tap Play
              0.2   key F   # debug key
            0.2 key F12
            0.3 move 0.5 -0.25 0
            0.34 tap Start Button
            0.5 quit
            9 tap Play
            """, controls: TestControls.Set);

        // The limit is 5 s, but the script quits at 0.5 s, which is frame 25. That makes 26
        // recorded frames, 0 to 25.
        string reason = new HeadlessHost(engine, script).Run(5);

        Assert.Equal("quit", reason);
        Assert.Equal(0.5, engine.Time.Time, 6);
        // Counts the parsed events, including the tap at 9 s that is never reached, but not the
        // comment line.
        Assert.Equal(7, script.Count);
        Assert.Equal("4 0 False False False 0 0 0", seen[4]);
        // The tap at 0.1 s lands in frame 5 (0.1 / 0.02), and frame 4 before it still shows no
        // press.
        Assert.Equal("5 1 False False False 0 0 0", seen[5]);
        // Both keys written for 0.2 s go down in frame 10, and by frame 11 neither counts as going
        // down.
        Assert.Equal("10 1 True True False 0 0 0", seen[10]);
        Assert.Equal("11 1 False False False 0 0 0", seen[11]);
        // From the move at 0.3 s the axes keep their values in later frames, unlike a key. Frame
        // 17 also shows the second press, from a control whose name holds a space.
        Assert.Equal("15 1 False False True 0.5 -0.25 0", seen[15]);
        Assert.Equal("17 2 False False True 0.5 -0.25 0", seen[17]);
        Assert.Equal(26, seen.Count);
    }

    [Fact]
    public void A_tap_on_a_missing_control_warns_and_the_run_goes_on()
    {
        var engine = _fx.Loaded();
        // Nothing matches no object, while Manager is an object without a button. Both get the
        // same warning, hence the count of 2.
        var host = new HeadlessHost(engine, ScriptedInput.Parse("0 tap Nothing\n0 tap Manager\n"));

        Assert.Equal("time", host.Run(0.1));
        Assert.Equal(2, _fx.Lines.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("no control named", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tap_goes_to_the_first_active_control_of_that_name()
    {
        var engine = _fx.Engine();
        engine.LoadSceneNow(1);
        var host = new HeadlessHost(engine, ScriptedInput.Parse("0 tap Retry\n0 tap Continue\n"));

        // A limit of zero still runs frame 0, which is enough for events written at time 0.
        host.Run(0);

        Assert.Equal(1, engine.FindObject("Manager")!.GetComponent<Target>()!.Pressed);
        Assert.Single(_fx.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Continue' is inactive", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0.5 jump", 1)]
    [InlineData("# header\n\n1 tap Play\n1 key f", 4)]
    [InlineData("1 key Ctrl", 1)]
    [InlineData("1 key F13", 1)]
    [InlineData("soon tap Play", 1)]
    [InlineData("-1 quit", 1)]
    [InlineData("1 quit now", 1)]
    [InlineData("1 tap", 1)]
    [InlineData("1 key", 1)]
    [InlineData("1 quit\n2 move 2 0 0", 2)]
    [InlineData("1 quit\r\n2 move 0.5 0\r\n", 2)]
    [InlineData("1 move 0.5 -1.5 0", 1)]
    [InlineData("1 move 0.5 0 0 1", 1)]
    [InlineData("1 drive 0.5 0 0", 1)]
    public void A_malformed_line_is_reported_with_its_number(string text, int line)
    {
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptedInput.Parse(text, "run.txt", TestControls.Set));

        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"run.txt:{line}: ", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    // What a game's verb takes is said from its axes' names and ranges, and each verb it declares is offered.
    [InlineData("1 move 2 0 0", "move needs speed in [0,1], turn in [-1,1] and stop in [0,1]")]
    [InlineData("1 jump", "expected 'TIME tap NAME', 'TIME key KEY', 'TIME move S T S' or 'TIME quit'")]
    public void A_game_s_verb_is_checked_against_the_axes_it_sets(string text, string reason)
    {
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptedInput.Parse(text, "run.txt", TestControls.Set));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing", "cannot be read")]
    [InlineData("folder", "cannot be read")]
    [InlineData("too large", "larger than 16 MiB")]
    [InlineData("invalid UTF-8", "not valid UTF-8")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("device", "not a regular file")]
    public void A_file_that_cannot_be_used_is_reported_by_its_path_not_by_a_line(string kind, string problem)
    {
        // For "missing" no case below applies, so nothing is created at this path.
        string path = Path.Combine(_fx.Root, "script.txt");
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo" or "device":
                // A pipe nobody writes to would block the open for ever; it is refused at once.
                if (!HostileFiles.Make(kind, path))
                {
                    // Where such a special file cannot be made, the test ends here and passes
                    // without checking anything.
                    return;
                }

                break;
            case "too large":
                // Sparse: the size is what counts, and it is refused before it is all in memory.
                using (var f = File.Create(path))
                {
                    // One byte over the limit, the smallest size that must be refused.
                    f.SetLength(ScriptedInput.MaxFileBytes + 1);
                }

                break;
            case "invalid UTF-8":
                // A readable start, "1 tap ", followed by 0xC3, which opens a two-byte UTF-8
                // sequence, and 0x28, which cannot continue one.
                File.WriteAllBytes(path, [(byte)'1', (byte)' ', (byte)'t', (byte)'a', (byte)'p', (byte)' ', 0xC3, 0x28]);
                break;
        }

        var ex = Assert.Throws<ScriptFormatException>(() => ScriptedInput.Load(path));

        Assert.StartsWith(path + ": ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(":0:", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Script_text_quoted_in_an_error_or_a_warning_is_escaped()
    {
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptedInput.Parse("1 jump \u001b[2J\u001b]0;x\u0007", "run.txt"));
        Assert.DoesNotContain(ex.Message, c => char.IsControl(c));
        Assert.Contains("\\u001b[2J", ex.Message, StringComparison.Ordinal);

        var engine = _fx.Loaded();
        // Apply runs the script against the engine without a host. The name parses, since any text
        // may follow tap; it is the warning about the missing control that has to escape it.
        ScriptedInput.Parse("0 tap Gh\u001bost\u0007").Apply(engine);
        Assert.Contains(_fx.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Gh\\u001bost\\u0007", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_with_a_byte_order_mark_reads_its_first_line()
    {
        string path = Path.Combine(_fx.Root, "bom.txt");
        // This encoding makes WriteAllText put a byte order mark before the text. Left in place,
        // the mark would become part of the first line's time and spoil it.
        File.WriteAllText(path, "0 quit\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal(1, ScriptedInput.Load(path).Count);
    }
}

public sealed class HeadlessHostTests : IDisposable
{
    private readonly SceneFixture _fx = Probes.Fixture();

    public HeadlessHostTests()
    {
        _fx.Scene("Main", """[{"name": "A", "components": [{"type": "probe"}]}]""");
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The last frame is the limit divided by 0.02: 0.1 s gives 5 and 600 s gives 30000.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.1, 5)]
    [InlineData(5.0, 250)]
    [InlineData(600.0, 30000)]
    public void Runs_exactly_to_the_time_limit(double seconds, long lastFrame)
    {
        var engine = _fx.Engine();
        engine.LoadScene(0);

        string reason = new HeadlessHost(engine).Run(seconds);

        Assert.Equal("time", reason);
        Assert.Equal(lastFrame, engine.Time.Frame);
        Assert.Equal(seconds, engine.Time.Time, 6);
        // Frame 0 takes a physics step too, so a run to frame 5 has made 6 steps.
        Assert.Equal(lastFrame + 1, engine.Time.PhysicsSteps);
        Assert.Equal("Main", engine.ActiveSceneName);
    }

    [Fact]
    public void Run_and_game_time_over_forty_thousand_seconds_are_always_the_count_times_the_step()
    {
        var clock = new GameClock();
        // Two million steps of 0.02 s are the 40,000 s of the name. The decimal product is exact,
        // and parsing it gives the nearest double, so the comparison below can be exact. A clock
        // that added up steps would gather rounding error and fail it.
        for (long n = 0; n <= 2_000_000; n++)
        {
            clock.BeginFrame(0.02f);
            // What a script line "TIME ..." parses to for this frame's time.
            double written = double.Parse((n * 0.02m).ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
            if (clock.RunTime != written || clock.Time != written)
            {
                Assert.Fail($"frame {n}: run time {clock.RunTime:R} and game time {clock.Time:R}, not {written:R}");
            }

            clock.CountPhysicsStep();
        }
    }

    /// <summary>
    /// 1419.02 / 0.02 = 70951. A time off by the smallest amount could miss the event's frame and
    /// fire one frame late.
    /// </summary>
    [Theory]
    [InlineData(1419.02, 70951)]
    public void A_scripted_event_late_in_a_long_run_fires_in_its_own_frame(double at, long frame)
    {
        _fx.Scene("Empty", "[]");
        var engine = _fx.Engine();
        // Scene 1 is the empty one, as the constructor has already written Main as scene 0.
        engine.LoadScene(1);
        var script = ScriptedInput.Parse(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{at} quit\n"));

        string reason = new HeadlessHost(engine, script).Run(40_000);

        Assert.Equal("quit", reason);
        Assert.Equal(frame, engine.Time.Frame);
        // Exactly the frame count times the step, as the trace prints it.
        Assert.Equal(at, engine.Time.Time);
        // Rounded to six places, the time must print as 1419.02, the way it was written in the
        // script.
        Assert.Equal(at.ToString(System.Globalization.CultureInfo.InvariantCulture), Math.Round(engine.Time.Time, 6).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_frame_loop_runs_the_steps_the_elapsed_time_owes_and_caps_a_stall()
    {
        var engine = _fx.Loaded();
        var loop = new FrameLoop(engine, maxStepsPerFrame: 8);

        // 0.05 s owes two steps and leaves 0.01 s over. The next 0.01 s completes a third step,
        // and 0.005 s is too little for another.
        loop.Tick(0.05f);
        Assert.Equal(2, loop.LastSteps);
        loop.Tick(0.01f);
        Assert.Equal(1, loop.LastSteps);
        loop.Tick(0.005f);
        Assert.Equal(0, loop.LastSteps);
        // The stall of 5 s is cut to 0.25 s, as FrameDelta shows. With the 0.005 s left over, that
        // would still owe 12 steps, so the limit of 8 applies as well.
        loop.Tick(5f);
        Assert.Equal(8, loop.LastSteps);
        Assert.Equal(0.25f, engine.Time.FrameDelta);
        Assert.InRange(engine.Time.Interpolation, 0f, 1f);
        // The steps add up to 2 + 1 + 0 + 8 = 11, while each of the four ticks runs one frame,
        // even the one with no step.
        Assert.Equal(11, Journal.Of(engine).Entries.Count(e => e == "physics:A"));
        Assert.Equal(4, Journal.Of(engine).Entries.Count(e => e == "frame:A"));
    }
}

public sealed class TraceWriterTests : IDisposable
{
    private readonly SceneFixture _fx = Probes.Fixture();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Every_line_is_a_json_object_with_time_frame_and_event()
    {
        _fx.Template("spark", """{"name": "Spark", "components": [{"type": "probe"}]}""");
        _fx.Scene("Main", """[{"name": "Canvas", "components": [{"type": "canvas"}]}, {"name": "Label", "components": [{"type": "text", "Text": "start"}]}]""");
        var stream = new MemoryStream();
        var trace = new TraceWriter(stream);
        // The writer is given to the engine as its event receiver when the engine is made, and
        // attached to it afterwards, before the scene loads.
        var engine = _fx.Engine(events: trace);
        trace.Attach(engine);
        Journal.Of(engine).On("create:Spark", p => p.Engine.Log.Info("spark made"));
        engine.LoadScene(0);
        engine.StepFrame();
        engine.StepFrame();
        // JSON has no way to write NaN as a number, so this position checks that the line still
        // parses and the array keeps its three entries.
        var spark = engine.Instantiate(engine.Catalog.GetTemplate("spark"), new Vector3(1.5f, float.NaN, -3), Quaternion.Identity);
        spark.SetParent(engine.FindObject("Canvas"));
        spark.SetParent(null);
        // The quotes and the line break must be escaped, or this one event would be split over two
        // lines and neither would parse.
        engine.Log.Warning("say \"hi\"\nagain");
        engine.Store.SetInt("Track", 3);
        engine.Store.SetString("Scene", "TRACK_2");
        // A replay's copy in memory: its sets are marked, the player's are not.
        var player = engine.Store;
        // The copy starts from a snapshot of the player's values. A set made while it is in use
        // gets "replay": true, and the player's store is put back right after.
        engine.UseStore(ProgressStore.InMemory(player.Snapshot(), engine.Log));
        engine.Store.SetInt("Track", 4);
        engine.UseStore(player);
        engine.Note("ghost", new("scene", StoreValue.FromString("TRACK_2")), new("ms", StoreValue.FromInt(77360)));
        engine.FindObject("Label")!.GetComponent<TextLabel>()!.Text = "TRACK 3";
        // The object goes in the next step, so the destroy event carries frame 2 and not frame 1,
        // in which it was asked for.
        engine.Destroy(spark);
        engine.StepFrame();
        trace.Ended("time");
        // Disposed before the stream is read, so that everything is written out; a MemoryStream
        // still gives its bytes after it has been closed.
        trace.Dispose();

        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var events = new List<JsonElement>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            // Cloned because the document is disposed at the end of each pass, and the elements
            // are used after the loop.
            var root = doc.RootElement.Clone();
            Assert.Equal(JsonValueKind.Number, root.GetProperty("t").ValueKind);
            Assert.Equal(JsonValueKind.Number, root.GetProperty("game_t").ValueKind);
            Assert.True(root.GetProperty("frame").TryGetInt64(out _), line);
            Assert.Equal(JsonValueKind.String, root.GetProperty("event").ValueKind);
            events.Add(root);
        }

        string Kind(JsonElement e) => e.GetProperty("event").GetString()!;
        JsonElement First(string kind) => events.First(e => Kind(e) == kind);
        // The spawn is reported as the object is created, before its own creation steps run.
        Assert.Equal(["scene", "text", "spawn", "log", "parent", "parent", "log", "store", "store", "store", "ghost", "text", "destroy", "end"], events.Select(Kind));
        Assert.Equal("spark made", events[3].GetProperty("text").GetString());
        Assert.Equal(("Main", 0), (First("scene").GetProperty("name").GetString(), First("scene").GetProperty("index").GetInt32()));
        var spawn = First("spawn");
        Assert.Equal(("spark", "Spark"), (spawn.GetProperty("template").GetString(), spawn.GetProperty("object").GetString()));
        Assert.Equal(3, spawn.GetProperty("position").GetArrayLength());
        Assert.Equal(1.5, spawn.GetProperty("position")[0].GetDouble());
        // Two frames, 0 and 1, had run when the object was made, so the event has frame 1 and time
        // 0.02.
        Assert.Equal(0.02, spawn.GetProperty("t").GetDouble(), 6);
        Assert.Equal(1, spawn.GetProperty("frame").GetInt64());
        Assert.Equal("Canvas", events[4].GetProperty("parent").GetString());
        Assert.Equal(JsonValueKind.Null, events[5].GetProperty("parent").ValueKind);
        Assert.Equal(("warning", "say \"hi\"\nagain"), (events[6].GetProperty("level").GetString(), events[6].GetProperty("text").GetString()));
        Assert.Equal(3, events[7].GetProperty("value").GetInt32());
        Assert.Equal("TRACK_2", events[8].GetProperty("value").GetString());
        Assert.False(events[8].TryGetProperty("replay", out _));
        Assert.Equal((4, true), (events[9].GetProperty("value").GetInt32(), events[9].GetProperty("replay").GetBoolean()));
        Assert.Equal(("TRACK_2", 77360), (events[10].GetProperty("scene").GetString(), events[10].GetProperty("ms").GetInt32()));
        // The label's text from the scene data as it starts, then its change.
        Assert.Equal(
            [("Label", "start"), ("Label", "TRACK 3")],
            events.Where(e => Kind(e) == "text").Select(e => (e.GetProperty("object").GetString(), e.GetProperty("text").GetString())));
        Assert.Equal("Spark", First("destroy").GetProperty("object").GetString());
        Assert.Equal(2, First("destroy").GetProperty("frame").GetInt64());
        Assert.Equal("time", First("end").GetProperty("reason").GetString());
    }

    [Fact]
    public void Every_label_reports_its_text_as_the_scene_starts_however_and_whenever_it_was_set()
    {
        // "Setter" sets the label's text in its own creation step, before the label's creation;
        // "Same" is set to the text it already holds; "Empty" holds nothing.
        _fx.Scene("Main", """
            [{"name": "Setter", "components": [{"type": "probe", "Id": "Setter"}]},
             {"name": "Set", "components": [{"type": "text", "Text": "from data"}]},
             {"name": "Same", "components": [{"type": "text", "Text": "TRACK0"}]},
             {"name": "Empty", "components": [{"type": "text"}]}]
            """);
        var stream = new MemoryStream();
        var trace = new TraceWriter(stream);
        var engine = _fx.Engine(events: trace);
        trace.Attach(engine);
        // Hooked before the scene loads, since the creation step it waits for happens only once.
        Journal.Of(engine).On("create:Setter", p =>
        {
            p.Engine.FindObject("Set")!.GetComponent<TextLabel>()!.Text = "from code";
            p.Engine.FindObject("Same")!.GetComponent<TextLabel>()!.Text = "TRACK0";
        });

        engine.LoadScene(0);
        engine.StepFrame();
        // Setting the text that a label already holds is no change and must add no line, unlike
        // the next one, which does change the text.
        engine.FindObject("Same")!.GetComponent<TextLabel>()!.Text = "TRACK0";
        engine.FindObject("Empty")!.GetComponent<TextLabel>()!.Text = "now";
        trace.Dispose();

        var texts = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "text")
            .Select(e => $"{e.GetProperty("object").GetString()}={e.GetProperty("text").GetString()}");
        // Each label reports once at its start, even an empty one. Set shows only the text that
        // code gave it, because the value from the data was replaced before the label started.
        Assert.Equal(["Set=from code", "Same=TRACK0", "Empty=", "Empty=now"], texts);
    }

    [Fact]
    public void A_trace_attached_to_the_log_before_the_engine_hears_start_up_lines_once_each()
    {
        _fx.Scene("Main", """[{"name": "A"}]""");
        var stream = new MemoryStream();
        var trace = new TraceWriter(stream);
        var log = new Log();
        // The writer is now a sink of the same log that the engine is given below, so Attach must
        // not add it again, or "after" would appear twice.
        log.AddSink(trace);
        log.Warning("before any engine");

        var engine = new Engine(_fx.Catalog(), LastDrop.Platform.Storage.ProgressStore.Open(Path.Combine(_fx.Root, "data"), log), new EngineOptions { Events = trace, Log = log });
        trace.Attach(engine);
        engine.LoadScene(0);
        engine.StepFrame();
        engine.Log.Error("after");
        trace.Dispose();

        var logs = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "log")
            .Select(e => $"{e.GetProperty("t").GetDouble()}:{e.GetProperty("level").GetString()}:{e.GetProperty("text").GetString()}");
        // The first line comes from before there was an engine and is given time 0. The second is
        // also at 0, because only frame 0 has run.
        Assert.Equal(["0:warning:before any engine", "0:error:after"], logs);
    }
}
