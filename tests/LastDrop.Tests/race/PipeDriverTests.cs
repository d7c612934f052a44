/*
 * Tests the line protocol by which another program steers the car: the game writes a JSON line for
 * a step and waits for one JSON line in answer. The parsing tests call PipeDriver.Command.TryRead
 * directly, while the others start the game as a separate process and talk over its standard
 * streams. Start and StartIn launch it, Read takes a single line, and Drive plays a whole race,
 * answering step lines until the output ends. Data directories for these runs lie under one
 * scratch directory, removed when the test is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using LastDrop.Race;

namespace LastDrop.Tests.Race;

/// <summary>An outside program driving the player's car over --control stdio, through the real command line.</summary>
public sealed class PipeDriverTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("pipe");

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// The cases show that fields may come in any order, that handbrake and reset are false when
    /// left out, that a step field is accepted when it matches the expected 7, and that spaces
    /// around the object do no harm.
    /// </summary>
    [Theory]
    [InlineData("""{"throttle":1,"brake":0,"steer":-0.25}""", 1f, 0f, -0.25f, false, false)]
    [InlineData("""{"steer":1,"throttle":0.5,"brake":0.2,"handbrake":true,"reset":false,"step":7}""", 0.5f, 0.2f, 1f, true, false)]
    [InlineData(""" {"throttle":0,"brake":1,"steer":-1,"reset":true}  """, 0f, 1f, -1f, false, true)]
    public void An_answer_becomes_the_step_s_input(string line, float throttle, float brake, float steer, bool handbrake, bool reset)
    {
        Assert.True(PipeDriver.Command.TryRead(Encoding.UTF8.GetBytes(line), 7, out var command, out string? problem), problem);

        // Command takes steer before brake, unlike this test's parameters, so the arguments change
        // places here.
        Assert.Equal(new PipeDriver.Command(throttle, steer, brake, handbrake, reset), command);
    }

    /// <summary>
    /// The 7 passed to TryRead is the step being answered, so an answer marked 6 is refused as
    /// belonging to another step. A second object on the same line makes the whole line invalid
    /// JSON rather than being ignored. The expected text needs to be only a part of the message.
    /// </summary>
    [Theory]
    [InlineData("", "an empty line")]
    [InlineData("throttle 1", "not valid JSON")]
    [InlineData("[1, 0, 0]", "not a JSON object")]
    [InlineData("""{"throttle":1,"brake":0""", "not valid JSON")]
    [InlineData("""{"throttle":1,"brake":0}""", "field 'steer' is missing")]
    [InlineData("""{"brake":0,"steer":0}""", "field 'throttle' is missing")]
    [InlineData("""{"throttle":1,"brake":0,"steer":1.5}""", "field 'steer' must be a number from -1 to 1, not 1.5")]
    [InlineData("""{"throttle":-0.1,"brake":0,"steer":0}""", "field 'throttle' must be a number from 0 to 1, not -0.1")]
    [InlineData("""{"throttle":"full","brake":0,"steer":0}""", "field 'throttle' must be a number from 0 to 1, not the text 'full'")]
    [InlineData("""{"throttle":1,"brake":null,"steer":0}""", "field 'brake' must be a number from 0 to 1, not null")]
    [InlineData("""{"throttle":1,"brake":0,"steer":0,"handbrake":1}""", "field 'handbrake' must be true or false, not 1")]
    [InlineData("""{"throttle":1,"brake":0,"stear":0}""", "field 'stear' is not one the protocol has")]
    [InlineData("""{"throttle":1,"throttle":0,"brake":0,"steer":0}""", "field 'throttle' is given twice")]
    [InlineData("""{"throttle":1,"brake":0,"steer":0,"step":6}""", "field 'step' must be 7, the step this line answers, not 6")]
    [InlineData("""{"throttle":1,"brake":0,"steer":0} {"throttle":1}""", "not valid JSON")]
    [InlineData("""{"throttle":1,"brake":0,"steer":{"left":1}}""", "field 'steer' must be a number from -1 to 1, not an object")]
    public void A_bad_answer_is_refused_naming_the_field(string line, string problem)
    {
        Assert.False(PipeDriver.Command.TryRead(Encoding.UTF8.GetBytes(line), 7, out _, out string? found));

        Assert.Contains(problem, found);
    }

    /// <summary>
    /// "silence" and "close" are instructions to the test and are not sent; any other first value
    /// is written to the game word for word.
    /// </summary>
    public static TheoryData<string, string[]> BrokenDrivers => new()
    {
        // What the driver does at step 3 after three good answers, and what the error must say.
        { "not json", ["step 3:", "not valid JSON"] },
        { """{"throttle":1,"brake":0}""", ["step 3:", "field 'steer' is missing"] },
        { """{"throttle":1,"brake":0,"steer":-2}""", ["step 3:", "field 'steer'"] },
        { "silence", ["step 3:", "no line came within 3 s"] },
        { "close", ["step 3:", "closed before its line"] },
    };

    [Theory]
    [MemberData(nameof(BrokenDrivers))]
    public void A_driver_that_breaks_the_protocol_ends_the_run_with_exit_2_naming_the_step(string atStep3, string[] said)
    {
        var clock = Stopwatch.StartNew();
        // A busy machine may hold this test up for a while between lines: the good answers get the
        // usual time, a silent driver a shorter one so the test does not wait long.
        var game = Start("--scene", "TRACK_1", "--control-timeout", atStep3 == "silence" ? "3" : "10", "--seconds", "60");
        // Reading before answering keeps both sides in step: three good answers cover steps 0 to
        // 2.
        for (int step = 0; step < 3; step++)
        {
            Assert.Equal(step, Read(game).GetProperty("step").GetInt32());
            game.StandardInput.WriteLine("""{"throttle":1,"brake":0,"steer":0}""");
        }

        // Takes step 3's line first, so that whatever follows counts as the answer to step 3.
        Read(game);
        if (atStep3 == "close")
        {
            game.StandardInput.Close();
        }
        else if (atStep3 != "silence")
        {
            game.StandardInput.WriteLine(atStep3);
        }

        // ReadToEnd returns only when the game closes its error stream, so the complete message is
        // in hand before the exit code is checked.
        string error = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(60_000), "the game hung");
        Assert.Equal(2, game.ExitCode);
        foreach (string part in said)
        {
            Assert.Contains(part, error);
        }

        // Never a hang: a silent driver costs the timeout, not the run's 60 s; and the game gives it the whole timeout.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"took {clock.Elapsed}");
        Assert.True(atStep3 != "silence" || clock.Elapsed >= TimeSpan.FromSeconds(3), $"gave up after {clock.Elapsed}");
    }

    /// <summary>
    /// Start gives each run a new data directory, so the second race cannot see progress saved by
    /// the first. What remains equal is the seed and Drive's answers, which depend only on the
    /// lines it reads.
    /// </summary>
    [Fact]
    public void The_same_seed_and_answers_give_the_same_lines()
    {
        string[] First() => Drive(Start("--scene", "TRACK_2", "--seed", "11", "--seconds", "8"));

        var one = First();
        var two = First();

        // Two runs that ended early could also be equal, so a minimum length guards the
        // comparison.
        Assert.True(one.Length > 300, $"only {one.Length} lines");
        Assert.Equal(one, two);

        // The countdown sent nothing: the first line is step 0 at game time 0, after its three seconds.
        using var first = JsonDocument.Parse(one[0]);
        Assert.Equal((0, 0.0, 3.0), (first.RootElement.GetProperty("step").GetInt32(), first.RootElement.GetProperty("game_t").GetDouble(), first.RootElement.GetProperty("t").GetDouble()));
        Assert.Equal(PipeDriver.PathPoints, first.RootElement.GetProperty("path").GetArrayLength());
        Assert.Equal(100.0, first.RootElement.GetProperty("fuel").GetDouble());
    }

    /// <summary>
    /// The data directory is named here, not left to Start, because the test must find the
    /// recording in it afterwards. Exactly one file is expected under "replays".
    /// </summary>
    [Fact]
    public void A_piped_race_is_recorded_and_its_replay_draws_the_same_trace_line_for_line()
    {
        string data = Path.Combine(_scratch.Path, "recorded");
        var live = Drive(StartIn(data, "--scene", "TRACK_3", "--seed", "4", "--seconds", "12", "--trace"));
        string recording = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays")));
        var replay = GameCommandLine.Trace("--headless", "--replay", recording, "--data-dir", Path.Combine(_scratch.Path, "watched"));

        // The pipe's own lines and what only a race that writes leaves (saves, the log, the end's reason) aside,
        // the replay shows what the race showed: every label's text and every object made or removed, frame for frame.
        static bool Shown(string? kind) => kind is not ("step" or "outcome" or "store" or "log" or "end");
        static string? Kind(JsonElement e) => e.GetProperty("event").GetString();
        // Raw text is compared, so a number written with different digits counts as a difference
        // even if its value is equal.
        var raced = live.Select(l => JsonDocument.Parse(l).RootElement.Clone()).Where(e => Shown(Kind(e))).Select(e => e.GetRawText()).ToArray();
        var watched = replay.Where(e => Shown(Kind(e))).Select(e => e.GetRawText()).ToArray();

        Assert.True(raced.Length > 300, $"only {raced.Length} lines");
        Assert.Equal(raced, watched);
    }

    /// <summary>
    /// Runs the example script as a user would, with the game's own command line passed as the
    /// script's arguments. The winning time is taken from what the script prints and then looked
    /// for among the replay's labels.
    /// </summary>
    [SkippableFact]
    public void The_example_driver_wins_TRACK_1_and_its_recording_plays_back_the_same_race()
    {
        string? python = FindOnPath("python3");
        Skip.If(python is null, "python3 is not on this machine's PATH, so the example driver cannot run");

        string data = Path.Combine(_scratch.Path, "example");
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo(python!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "examples", "pipe_driver.py"), "dotnet", GameRunner.GameDll, "--headless", "--control", "stdio", "--scene", "TRACK_1", "--seed", "7", "--trace", "--data-dir", data])
        {
            start.ArgumentList.Add(arg);
        }

        // With --trace the trace's lines, its own last line "end" among them, share the pipe: the example skips them.
        using var example = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Read one
        // after the other, a full error pipe could block the script while this test waits for
        // output that never comes.
        var stderr = example.StandardError.ReadToEndAsync();
        string said = example.StandardOutput.ReadToEnd();
        Assert.True(example.WaitForExit(120_000), "the example did not end within two minutes");
        Assert.True(example.ExitCode == 0, $"exit {example.ExitCode}: {said}{stderr.Result}");
        var won = System.Text.RegularExpressions.Regex.Match(said, @"race won in ([0-9.]+) s");
        Assert.True(won.Success, said + stderr.Result);
        double time = double.Parse(won.Groups[1].Value, CultureInfo.InvariantCulture);

        // The race was recorded as any other, and its replay finishes in the same time.
        string recording = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays")));
        var replay = GameCommandLine.Trace("--headless", "--replay", recording);
        var shown = replay.Events("text").Select(e => e.Text("text")).ToList();
        Assert.Contains("FINISHED!", shown);
        // In whole milliseconds first: a time such as 91.82 s is a hair under it as a double.
        int ms = (int)Math.Round(time * 1000.0);
        // For 91.82 s, ms is 91820: 91820 / 60000 gives 1 minute, 91 % 60 gives 31 seconds and 820
        // / 10 gives 82 hundredths, so the label is "TIME 1:31.82". Integer division cuts the
        // hundredths off and does not round them.
        Assert.Contains($"TIME {ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000 / 10:00}", shown);
    }


    private Process Start(params string[] arguments) => StartIn(Path.Combine(_scratch.Path, Guid.NewGuid().ToString("N")), arguments);

    /// <summary>
    /// The common options come first and the caller's follow. The caller owns the process and has
    /// to read its output and answer it.
    /// </summary>
    private static Process StartIn(string data, params string[] arguments)
    {
        var start = GameRunner.ProcessStart(["--headless", "--control", "stdio", "--data-dir", data, .. arguments]);
        start.RedirectStandardInput = true;

        var game = Process.Start(start)!;
        // An answer left in the writer's buffer would keep both ends waiting for each other until
        // the game's timeout.
        game.StandardInput.AutoFlush = true;
        return game;
    }

    /// <summary>
    /// A null line means the game has closed its output, so the test fails with the error text
    /// instead of a parse failure. The element is cloned because it must outlive the document
    /// disposed here.
    /// </summary>
    private static JsonElement Read(Process game)
    {
        string? line = game.StandardOutput.ReadLine();
        if (line is null)
        {
            Assert.Fail("the game's output ended: " + game.StandardError.ReadToEnd());
        }

        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    // Full throttle, steering for the second point of the road ahead, until the run ends.
    private static string[] Drive(Process game)
    {
        var lines = new List<string>();
        while (game.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
            using var doc = JsonDocument.Parse(line);
            var seen = doc.RootElement;
            // Trace lines share the output when --trace is given. They are kept in the result but
            // get no answer, since only a step waits for one.
            if (seen.GetProperty("event").GetString() != "step")
            {
                continue;
            }

            var at = seen.GetProperty("position");
            var aim = seen.GetProperty("path")[1];
            double h = seen.GetProperty("heading").GetDouble();
            double dx = aim[0].GetDouble() - at[0].GetDouble(), dz = aim[2].GetDouble() - at[2].GetDouble();
            // Turns the offset to the aim point into the car's own axes. Heading 0 faces +z, so
            // there right is dx and ahead is dz; at a quarter turn the car faces +x and ahead
            // becomes dx.
            double right = (dx * Math.Cos(h)) - (dz * Math.Sin(h)), ahead = (dx * Math.Sin(h)) + (dz * Math.Cos(h));
            // Steers by twice the angle to the point: 1 to the right and 10 ahead is about 0.0997
            // rad, giving 0.1993. Beyond half a radian the clamp holds full lock, which is needed
            // because the protocol refuses values outside -1 to 1.
            double steer = Math.Clamp(2 * Math.Atan2(right, ahead), -1, 1);
            // The invariant culture keeps the decimal point; a comma from the machine's locale
            // would break the JSON.
            game.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $$"""{"throttle":1,"brake":0,"steer":{{steer:0.####}}}"""));
        }

        Assert.True(game.WaitForExit(60_000));
        Assert.Equal(0, game.ExitCode);
        return lines.ToArray();
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none. An unset PATH counts as
    /// an empty one.
    /// </summary>
    private static string? FindOnPath(string program)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
