/*
 * Tests how per-step race input is stored, read back, refused and kept on disk. Many tests start
 * from one three-run sample, turn it into bytes and either read those bytes again or damage them
 * first, expecting a RecordingException that states the reason. Older data comes from a hand-built
 * format 2 writer and from files on disk. Other tests drive a fixture engine with an InputRecorder
 * as its input hook: the hook is set before the scene loads, the engine runs, and EndRun comes
 * before the recorder's Last or LastPath is read.
 */
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Platform.Tests.Runtime;

namespace LastDrop.Platform.Tests.Hosting;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters for the
/// allocation count taken in one test below.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class InputRecordingTests
{
    /// <summary>
    /// Read compares the version in the recording with the one passed in, so tests that expect
    /// success must use the same text for writing and reading.
    /// </summary>
    private const string Version = "1.2.3";

    /// <summary>
    /// Button masks come from the controls' own indices, so they stay right if TestControls
    /// declares its buttons in another order.
    /// </summary>
    private static readonly ulong Hold = 1UL << TestControls.Hold.Index;
    private static readonly ulong Switch = 1UL << TestControls.Switch.Index;

    /// <summary>
    /// Builds a recording with a negative seed, a non-ASCII stored string, a key, both buttons and
    /// a negative zero, so that a round trip has something to lose in each of them.
    /// </summary>
    private static InputRecording Sample()
    {
        // Each entry is the input of one run, not of one step. The three numbers are Speed, Turn
        // and Stop in that order, followed by the button mask and the key mask.
        StepInput[] inputs =
        [
            new([0f, 0f, 0f], 0, 0),
            new([1f, -0.25f, 0f], Hold, 1UL << (int)Key.R),
            new([0.5f, float.NegativeZero, 1f], Switch, 0),
        ];
        // The array [300, 1, 4000] gives how many steps each input lasts, paired by position with
        // inputs, so both arrays need three entries.
        return new InputRecording(
            Version, "TRACK_2", -123456, 0.02f,
            [new("autopilot-pace", "0.65")],
            [new("Track", StoreValue.FromInt(7)), new("Scene", StoreValue.FromString("TRACK_1 ünïcode"))],
            inputs, [300, 1, 4000], controls: TestControls.Set);
    }

    [Fact]
    public void A_recording_reads_back_exactly_as_written()
    {
        // No recording time or time source is passed here, so this test compares the other fields
        // and leaves the time to the tests that set one.
        var original = Sample();

        var read = InputRecording.Read(original.ToBytes(), "test", Version, TestControls.Set);

        // Steps is the sum of the run lengths, 300 + 1 + 4000 = 4301, while Runs counts the three
        // entries.
        Assert.Equal(("TRACK_2", -123456, 0.02f, 4301, 3), (read.SceneName, read.SceneSeed, read.PhysicsStep, read.Steps, read.Runs));
        Assert.Equal(original.Options, read.Options);
        Assert.Equal(original.Store, read.Store);
        for (int i = 0; i < read.Runs; i++)
        {
            // Run(i) returns the input together with its length, so both are compared here. Float
            // equality treats -0 and 0 as equal, which is why the sign gets its own check after
            // the loop.
            Assert.Equal(original.Run(i), read.Run(i));
        }

        // -0 survives as -0: played back it must be bit-for-bit what the car saw.
        Assert.True(float.IsNegative(read.Run(2).Input.Axis(TestControls.Turn.Index)));
    }

    [Fact]
    public void Input_is_kept_by_its_controls_names_and_read_onto_a_game_that_declares_them_in_another_order()
    {
        // Hold is declared first and Switch last among the buttons, and the axes come in the order
        // Stop, Turn, Speed, the reverse of the sample's. Only matching by name can put the values
        // back where they belong.
        var other = new Controls();
        var hold = other.Button("Hold", "HOLD", Key.H);
        var gas = other.Button("Gas", "GAS", Key.G);
        var slow = other.Button("Slow", "SLOW", Key.J);
        other.Button("Right", "RIGHT", Key.K);
        other.Button("Left", "LEFT", Key.L);
        other.Button("Again", "AGAIN", Key.M);
        var flip = other.Button("Switch", "SWITCH");
        var stop = other.Axis("Stop", slow, min: 0f, max: 1f);
        var turn = other.Axis("Turn", hold, gas);
        var speed = other.Axis("Speed", gas, min: 0f, max: 1f);

        var read = InputRecording.Read(Sample().ToBytes(), "test", Version, other);

        var (step, _) = read.Run(1);
        // Run 1 was stored as 1, -0.25, 0 for Speed, Turn, Stop. If indices follow declaration
        // order, copying by position would swap Speed and Stop and give 0, -0.25, 1.
        Assert.Equal((1f, -0.25f, 0f), (step.Axis(speed.Index), step.Axis(turn.Index), step.Axis(stop.Index)));
        Assert.Equal(1UL << hold.Index, step.Buttons);
        Assert.Equal(1UL << flip.Index, read.Run(2).Input.Buttons);

        // What the game has no control of that name for cannot be played back as it was.
        var fewer = new Controls();
        // Speed exists here, so it can be matched; Turn is the sample's second axis and has no
        // counterpart, which is what the message must name.
        fewer.Axis("Speed", fewer.Button("Gas", "GAS", Key.G), min: 0f, max: 1f);
        var e = Assert.Throws<RecordingException>(() => InputRecording.Read(Sample().ToBytes(), "r", Version, fewer));
        Assert.Contains("an axis 'Turn' this game does not have", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_from_before_controls_had_names_is_read_as_the_game_names_its_numbers_and_flags()
    {
        // Flag value 1 must come back as Hold and 2 as Switch, and the three numbers as Speed,
        // Turn and Stop. The lengths 250 and 10 give the 260 steps expected below.
        var before = FormatTwo([(250, 1f, -0.5f, 0.25f, 1, 0), (10, 0f, 0f, 1f, 2, 1UL << (int)Key.R)]);

        var read = InputRecording.Read(before, "old.ldrec", Version, TestControls.Set);

        Assert.Equal((260, 2), (read.Steps, read.Runs));
        var (first, length) = read.Run(0);
        Assert.Equal((250, 1f, -0.5f, 0.25f, Hold), (length, first.Axis(TestControls.Speed.Index), first.Axis(TestControls.Turn.Index), first.Axis(TestControls.Stop.Index), first.Buttons));
        Assert.Equal((Switch, 1UL << (int)Key.R), (read.Run(1).Input.Buttons, read.Run(1).Input.Keys));
        // Written again it is of today's layout, and reads back the same.
        Assert.Equal(read.Run(0), InputRecording.Read(read.ToBytes(), "new.ldrec", Version, TestControls.Set).Run(0));

        // A game that cannot name them refuses them as from an older version.
        var e = Assert.Throws<RecordingException>(() => InputRecording.Read(before, "old.ldrec", Version, Controls.None));
        Assert.Contains("older version of the game (recording format 2; this game reads format 3)", e.Message, StringComparison.Ordinal);
    }

    // A recording in the layout of format 2: three numbers, a byte of flags and the keys per run.
    private static byte[] FormatTwo((int Length, float A, float B, float C, byte Flags, ulong Keys)[] runs)
    {
        var body = new MemoryStream();
        // The writer is disposed before the bytes are taken, so nothing is left unflushed;
        // leaveOpen keeps the stream usable afterwards.
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // A UTF-8 literal is written as its four raw bytes, with no length in front.
            w.Write("LDRC"u8);
            w.Write((ushort)2);
            w.Write(1_700_000_000_000L);
            foreach (string text in new[] { Version, "TRACK_2" })
            {
                // The length is a two-byte count of UTF-8 bytes, not of characters. BinaryWriter's
                // own string overload would write a different, variable-width length prefix.
                w.Write((ushort)System.Text.Encoding.UTF8.GetByteCount(text));
                w.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }

            w.Write(7);
            w.Write(0.02f);
            w.Write((ushort)0);
            w.Write((ushort)0);
            // The total number of steps precedes the number of runs; for the runs of the test
            // above these are 260 and 2.
            w.Write(runs.Sum(r => r.Length));
            w.Write(runs.Length);
            foreach (var r in runs)
            {
                // One run takes 25 bytes: 4 for the length, 12 for the three floats, 1 for the
                // flags and 8 for the keys.
                w.Write(r.Length);
                w.Write(r.A);
                w.Write(r.B);
                w.Write(r.C);
                w.Write(r.Flags);
                w.Write(r.Keys);
            }
        }

        var bytes = body.ToArray();
        // The checksum covers all the bytes before it and goes last, so it can only be computed
        // once the runs are written.
        return [.. bytes, .. BitConverter.GetBytes(Crc32.Of(bytes))];
    }

    /// <summary>
    /// Each row holds a label, a function that turns good bytes into bad ones, and words the
    /// message must contain. Four bytes or fewer, or a foreign start, must be reported as no
    /// recording at all, while a longer file cut in half fails on its checksum. A differing format
    /// number must be reported as such and not as damage.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "one flipped bit in the input", b => FileBytes.Flip(b, b.Length - 12), "checksum" },
        { "one flipped bit in the scene name", b => FileBytes.Flip(b, 16), "checksum" },
        { "cut short", b => b[..(b.Length / 2)], "checksum" },
        { "cut to the magic", b => b[..4], "not a LastDrop race recording" },
        { "empty", _ => [], "not a LastDrop race recording" },
        { "another file", _ => "{\"Track\": 3}"u8.ToArray(), "not a LastDrop race recording" },
        { "a ghost", _ => new FileFrame("LDGH", 1, "ghost", "ghost", "made by").Write(0, 0, static (_, _) => { }), "not a LastDrop race recording" },
        { "an older layout", b => FileBytes.WithFormat(b, 0), "recorded by an older version of the game (recording format 0; this game reads format 3)" },
        { "a newer layout", b => FileBytes.WithFormat(b, 9), "recorded by a newer version of the game (recording format 9; this game reads format 3)" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(Sample().ToBytes());

        // The version passed is the sample's own, so a version mismatch cannot be what causes the
        // refusal.
        var e = Assert.Throws<RecordingException>(() => InputRecording.Read(bytes, "/saves/r.ldrec", Version));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("/saves/r.ldrec: ", e.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_recording_an_earlier_build_wrote_loads_unchanged_and_today_s_layout_is_written_byte_for_byte()
    {
        // files/TRACK_2.ldrec was written by the build of 3 January 2027, version "0.1.0 (86c4e9e)",
        // in format 2 (its three numbers and two flags are the sample's axes and buttons);
        // files/TRACK_2.v3.ldrec is the same recording in format 3, by its controls' names.
        const string written = "0.1.0 (86c4e9e)";
        var at = new DateTime(2027, 1, 3, 17, 14, 12, 491, DateTimeKind.Utc);
        // The files are looked up beside the test assembly, so they have to be copied to the build
        // output for this test to find them.
        string folder = Path.Combine(AppContext.BaseDirectory, "hosting", "files");
        byte[] before = File.ReadAllBytes(Path.Combine(folder, "TRACK_2.ldrec"));
        byte[] today = File.ReadAllBytes(Path.Combine(folder, "TRACK_2.v3.ldrec"));

        var sample = Sample();
        // Takes the sample's content but swaps in the stored files' version and time. Both are
        // part of what is written, so the byte comparison at the end would fail with the sample's
        // own.
        var same = new InputRecording(
            written, sample.SceneName, sample.SceneSeed, sample.PhysicsStep, sample.Options, sample.Store,
            Enumerable.Range(0, sample.Runs).Select(i => sample.Run(i).Input).ToArray(),
            Enumerable.Range(0, sample.Runs).Select(i => sample.Run(i).Length).ToArray(), at, TestControls.Set);
        // Both layouts must yield the same recording, including the time, which TryReadTime must
        // also find without a full Read.
        foreach (var bytes in new[] { before, today })
        {
            var read = InputRecording.Read(bytes, "TRACK_2.ldrec", written, TestControls.Set);
            Assert.Equal((written, "TRACK_2", -123456, 0.02f, 4301, at), (read.GameVersion, read.SceneName, read.SceneSeed, read.PhysicsStep, read.Steps, read.RecordedAt));
            Assert.Equal(sample.Options, read.Options);
            Assert.Equal(sample.Store, read.Store);
            Assert.Equal(Enumerable.Range(0, sample.Runs).Select(sample.Run), Enumerable.Range(0, read.Runs).Select(read.Run));
            Assert.True(InputRecording.TryReadTime(bytes, out DateTime peeked) && peeked == at);
        }

        // Only the format 3 file is compared, because a recording is written in the current layout
        // even when its content began in format 2.
        Assert.Equal(today, same.ToBytes());
    }

    [Fact]
    public void A_recording_made_by_another_version_of_the_game_is_refused_by_name()
    {
        var e = Assert.Throws<RecordingException>(() => InputRecording.Read(Sample().ToBytes(), "r", "2.0.0"));

        Assert.Contains("recorded by LastDrop 1.2.3; this is LastDrop 2.0.0", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Steady_input_is_kept_as_one_run_and_recording_a_step_allocates_nothing()
    {
        using var fx = Probes.Fixture();
        fx.Scene("Main", """[{"name": "Ground"}]""");
        fx.Controls = TestControls.Set;
        var engine = fx.Engine();
        // With null in place of a folder, the result is taken from the recorder's Last and not
        // from a file.
        var recorder = new InputRecorder(null, _ => true, Version, static () => [], fx.Log);
        // The hook goes in before the scene loads so that the first physics step is recorded too;
        // the step count is compared with the engine's whole total below.
        engine.InputHook = recorder;
        engine.LoadSceneNow(0);
        TestControls.Move(engine.Input, 1f, 0.3f, 0f);
        // Past the 30th call of every step's code, where the runtime recompiles it, before counting.
        engine.RunFor(2);

        // The controls were set once and are not changed during these ten seconds, so the steps
        // should only lengthen the current run.
        long allocated = AllocationCount.During(() => engine.RunFor(10));

        // R counts as pressed for one step only, which splits the steady input into three runs:
        // before, the single step with R, and after.
        engine.Input.Press(Key.R);
        engine.RunFor(1);
        engine.EndRun();
        var recording = recorder.Last!;
        Assert.Equal(0, allocated);
        Assert.Equal(engine.Time.PhysicsSteps, recording.Steps);
        // Steady driving, the step with R down, steady driving again.
        Assert.Equal(3, recording.Runs);
        Assert.Equal(1UL << (int)Key.R, recording.Run(1).Input.Keys);
        Assert.Equal(engine.SceneSeed, recording.SceneSeed);
    }

    [Theory]
    [InlineData("missing", "no such recording")]
    [InlineData("folder", "it is a folder, not a recording")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("device", "not a regular file")]
    [InlineData("huge", "larger than 64 MiB")]
    public async Task A_recording_that_is_not_a_regular_file_of_a_recordings_size_is_refused_at_once(string kind, string words)
    {
        using var fx = Probes.Fixture();
        string path = Path.Combine(fx.Root, "race.ldrec");
        // Make returns false when this kind of file could not be made, and the case then passes
        // without checking anything. A missing file needs no preparation.
        if (kind != "missing" && !HostileFiles.Make(kind, path))
        {
            return;
        }

        // A pipe would block the open and a device read on for ever: neither may get that far.
        var loading = Task.Run(() => Assert.Throws<RecordingException>(() => InputRecording.Load(path, Version)));
        // The load runs on another thread, so if it blocks, the wait ends in a timeout after ten
        // seconds and the test fails instead of hanging.
        var e = await loading.WaitAsync(TimeSpan.FromSeconds(10));

        // The two extra characters are the colon and the space after the path.
        Assert.Equal($"{path}: ", e.Message[..(path.Length + 2)]);
        Assert.Contains(words, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Five recordings are kept, counting the new one. In the first case five exist already, so
    /// adding one makes six and the one marked -10 goes, although its name carries the latest date.
    /// Files that do not count, such as the player's own, stay in addition to those five.
    /// </summary>
    public static TheoryData<string, string[], string[]> Folders => new()
    {
        // what is in the folder before the new recording ("NAME@minutes": a recording whose
        // header says it was made that many minutes from now, "NAME@minutes@format" one of another
        // layout, "NAME@cut" one cut off after its first four bytes; "NAME" alone: not a recording),
        // then what is left besides the new one.
        {
            "the oldest by header time go, whatever the names say",
            ["20990101T000000000Z-TRACK_1.ldrec@-10", "20000101T000000000Z-TRACK_1.ldrec@-1", "20300101T000000000Z-TRACK_2.ldrec@-5", "20300101T000000001Z-TRACK_2.ldrec@-2", "20300101T000000002Z-TRACK_2.ldrec@-3"],
            ["20000101T000000000Z-TRACK_1.ldrec", "20300101T000000001Z-TRACK_2.ldrec", "20300101T000000002Z-TRACK_2.ldrec", "20300101T000000000Z-TRACK_2.ldrec"]
        },
        {
            // The clock was set back: every recording kept from before looks newer than the new one.
            "a new recording after the clock went back is kept",
            ["20990101T000000000Z-TRACK_1.ldrec@600", "20990101T000000001Z-TRACK_1.ldrec@601", "20990101T000000002Z-TRACK_1.ldrec@602", "20990101T000000003Z-TRACK_1.ldrec@603", "20990101T000000004Z-TRACK_1.ldrec@604"],
            ["20990101T000000001Z-TRACK_1.ldrec", "20990101T000000002Z-TRACK_1.ldrec", "20990101T000000003Z-TRACK_1.ldrec", "20990101T000000004Z-TRACK_1.ldrec"]
        },
        {
            "the player's own files are never touched and take no place",
            ["0 my favourite.ldrec@-900", "zz keep.ldrec@-800", "20300101T000000000Z-TRACK_1.ldrec@-5", "20300101T000000001Z-TRACK_1.ldrec@-4"],
            ["0 my favourite.ldrec", "zz keep.ldrec", "20300101T000000000Z-TRACK_1.ldrec", "20300101T000000001Z-TRACK_1.ldrec"]
        },
        {
            "a file named like a recording that is none is left alone",
            ["20300101T000000000Z-TRACK_1.ldrec", "20300101T000000001Z-TRACK_1.ldrec@-9", "20300101T000000002Z-TRACK_1.ldrec@-8", "20300101T000000003Z-TRACK_1.ldrec@-7", "20300101T000000004Z-TRACK_1.ldrec@-6", "20300101T000000005Z-TRACK_1.ldrec@-5"],
            ["20300101T000000000Z-TRACK_1.ldrec", "20300101T000000002Z-TRACK_1.ldrec", "20300101T000000003Z-TRACK_1.ldrec", "20300101T000000004Z-TRACK_1.ldrec", "20300101T000000005Z-TRACK_1.ldrec"]
        },
        {
            // An older build's recording cannot be played, but its time cannot be read either: it is not ours to judge.
            "recordings of another layout or cut short are left alone",
            ["20000101T000000000Z-TRACK_1.ldrec@-900@1", "20000101T000000001Z-TRACK_1.ldrec@cut", "20300101T000000001Z-TRACK_1.ldrec@-9", "20300101T000000002Z-TRACK_1.ldrec@-8", "20300101T000000003Z-TRACK_1.ldrec@-7", "20300101T000000004Z-TRACK_1.ldrec@-6", "20300101T000000005Z-TRACK_1.ldrec@-5"],
            ["20000101T000000000Z-TRACK_1.ldrec", "20000101T000000001Z-TRACK_1.ldrec", "20300101T000000002Z-TRACK_1.ldrec", "20300101T000000003Z-TRACK_1.ldrec", "20300101T000000004Z-TRACK_1.ldrec", "20300101T000000005Z-TRACK_1.ldrec"]
        },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_folder_keeps_the_newest_recordings_the_game_made_by_the_time_in_their_headers(string _, string[] before, string[] left)
    {
        using var fx = Probes.Fixture();
        fx.Scene("Main", """[{"name": "Ground"}]""");
        string folder = Path.Combine(fx.Root, "replays");
        Directory.CreateDirectory(folder);
        // The same fixed time serves the prepared headers and the recorder's clock, so "@-10"
        // means exactly ten minutes before the new recording.
        var now = new DateTime(2031, 4, 5, 6, 7, 8, DateTimeKind.Utc);
        foreach (string entry in before)
        {
            // One part means a plain text file, two a time or "cut", and three a time and a format
            // number.
            string[] parts = entry.Split('@');
            // "cut" is no number and would make int.Parse throw, so it gets an offset of 0; its
            // time is cut away below anyway.
            byte[] bytes = parts.Length == 1
                ? "not a recording"u8.ToArray()
                : new InputRecording(Version, "Main", 1, 0.02f, [], [], [default], [1], now.AddMinutes(parts[1] == "cut" ? 0 : int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture))).ToBytes();
            if (parts.Length == 3)
            {
                bytes = FileBytes.WithFormat(bytes, ushort.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (parts.Length == 2 && parts[1] == "cut")
            {
                // The first four bytes are the magic, so the file still starts like a recording
                // but has no header time to read.
                bytes = bytes[..4];
            }

            File.WriteAllBytes(Path.Combine(folder, parts[0]), bytes);
        }

        var engine = fx.Engine();
        var recorder = new InputRecorder(folder, _ => true, Version, static () => [], fx.Log, () => now);
        engine.InputHook = recorder;
        engine.LoadSceneNow(0);
        engine.RunFor(0.1);
        // Ending the run is what completes the recording, so LastPath is read only after it.
        engine.EndRun();

        string written = Path.GetFileName(recorder.LastPath!);
        // The new file is left out by name, since the expected lists do not contain it. Both sides
        // are sorted because Directory.GetFiles promises no order.
        Assert.Equal([.. left.Order(StringComparer.Ordinal)], Directory.GetFiles(folder).Select(Path.GetFileName).Where(f => f != written).Order(StringComparer.Ordinal));
        Assert.Equal(now, InputRecording.Read(File.ReadAllBytes(recorder.LastPath!), "r", Version).RecordedAt);
    }

    [Fact]
    public void Every_key_fits_the_step_key_mask_of_a_recording()
    {
        // In C# a 64-bit shift uses only the low six bits of its count, so a key numbered 64 would
        // silently set the same bit as key 0.
        Assert.True(Enum.GetValues<Key>().Max(k => (int)k) < 64, "a recording keeps the keys of a step as one 64-bit mask");
    }
}
