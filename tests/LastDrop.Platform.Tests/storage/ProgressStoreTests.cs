/*
 * Checks ProgressStore against a real folder on disk: what it reads and saves, what it logs, and
 * what becomes of files it cannot use. xUnit builds a new instance for each test case, so the
 * scratch directory, the log and its captured lines are not shared between tests. A typical test
 * plants a file with WriteFile, calls Open, sets values, then inspects the folder and the captured
 * lines, and a second Open plays the part of the next run. Planting has to come before Open when
 * the test is about what a start finds. The clock handed to Open stands still, so the names of
 * files put aside can be spelled out in full.
 */
using System.Text;
using System.Text.Json;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Storage;

public sealed class ProgressStoreTests : IDisposable
{
    private static readonly DateTime FixedNow = new(2031, 4, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    /// <summary>
    /// FixedNow as it appears in file names: 2031-04-05 06:07:08.009 UTC gives 20310405T060708009Z,
    /// milliseconds padded to three digits. It is written out by hand, so a changed name format
    /// fails the tests; change it together with FixedNow.
    /// </summary>
    private const string FixedStamp = "20310405T060708009Z";

    private readonly ScratchDirectory _scratch = new("store");
    /// <summary>
    /// Only a path at first. Nothing here makes the folder, so tests can start without it or put a
    /// plain file in its place.
    /// </summary>
    private readonly string _dir;
    private readonly string _file;
    private readonly Log _log = new();
    private readonly MemoryLogSink _lines = new();

    /// <summary>
    /// The sink is attached before a test body runs, so warnings logged during Open itself are
    /// captured too.
    /// </summary>
    public ProgressStoreTests()
    {
        _dir = _scratch["data"];
        _file = Path.Combine(_dir, "progress.json");
        _log.AddSink(_lines);
    }

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Builds a separate store from what is on disk, sharing no values with an earlier one. A value
    /// seen through a second Open has therefore really been saved.
    /// </summary>
    private ProgressStore Open() => ProgressStore.Open(_dir, _log, () => FixedNow);

    /// <summary>
    /// Encoding.UTF8.GetBytes adds no byte order mark, so the file holds just the text given.
    /// </summary>
    private void WriteFile(string text) => WriteFile(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Takes raw bytes so that a test can plant content no string could produce, such as invalid
    /// UTF-8. The folder is made first because the write would fail without it.
    /// </summary>
    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(_file, bytes);
    }

    private static JsonElement ReadJson(string path)
    {
        // The document is disposed on return and its elements die with it, so the root is cloned
        // to outlive it.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.Clone();
    }

    private int CountLevel(LogLevel level) => _lines.Lines.Count(l => l.Level == level);

    [Fact]
    public void Values_survive_reopening_as_json_numbers_and_strings()
    {
        var store = Open();
        Assert.True(Directory.Exists(_dir));
        store.SetInt("Track", 3);
        store.SetString("Scene", "TRACK_2");
        // The two ends of the int range show that nothing is narrowed or rounded on the way
        // through JSON.
        store.SetInt("Low", int.MinValue);
        store.SetInt("High", int.MaxValue);
        store.SetString("Name", "Pista \"Ñandú\" ☂");
        store.SetString("Empty", "");
        // Sets a key that already has a value: the file must end up with 4 in place of 3, not with
        // a second "Track" entry.
        store.SetInt("Track", 4);

        var again = Open();
        Assert.Equal(4, again.GetInt("Track"));
        Assert.Equal("TRACK_2", again.GetString("Scene"));
        Assert.Equal(int.MinValue, again.GetInt("Low"));
        Assert.Equal(int.MaxValue, again.GetInt("High"));
        Assert.Equal("Pista \"Ñandú\" ☂", again.GetString("Name"));
        Assert.Equal("", again.GetString("Empty"));

        JsonElement root = ReadJson(_file);
        Assert.Equal(JsonValueKind.Number, root.GetProperty("Track").ValueKind);
        Assert.Equal(JsonValueKind.String, root.GetProperty("Scene").ValueKind);
        // Seven sets over six distinct keys leave six properties.
        Assert.Equal(6, root.EnumerateObject().Count());
        // No Flush was called, so a false here means the sets themselves wrote the file.
        Assert.False(store.File.HasPendingWrite);
        Assert.Empty(_lines.Lines);
        // A single file in the folder shows that saving left no temporary file and put no copy
        // aside.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Absent_and_differently_cased_keys_read_as_defaults()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("Track"));
        Assert.Equal("", store.GetString("Scene"));
        // Opening and reading must not create the file; only a set does.
        Assert.False(File.Exists(_file));

        store.SetInt("Track", 5);
        store.SetString("Scene", "TRACK_3");
        // Keys match by exact case, so "track" is a different, absent key and reads as 0 without
        // touching "Track".
        Assert.Equal(0, store.GetInt("track"));
        Assert.Equal("", store.GetString("scene"));
        // Each key holds one type; asking for the other reads as absent.
        Assert.Equal("", store.GetString("Track"));
        Assert.Equal(0, store.GetInt("Scene"));
    }

    [Fact]
    public void Every_set_is_reported_with_its_value()
    {
        var store = Open();
        var seen = new List<string>();
        // The value is rendered as JSON so that its type shows in the text: a number gives
        // Track=1, while a string keeps its quotes.
        store.ValueSet += (key, value) =>
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            // Disposing the writer flushes it into the buffer. Reading WrittenSpan before this
            // block ends would miss the text.
            using (var writer = new Utf8JsonWriter(buffer))
            {
                value.WriteTo(writer);
            }

            seen.Add($"{key}={Encoding.UTF8.GetString(buffer.WrittenSpan)}");
        };

        store.SetInt("Track", 1);
        store.SetString("Scene", "TRACK_1");
        // Sets the value the key already has. It must still be reported, so listeners see sets,
        // not just changes.
        store.SetInt("Track", 1);

        Assert.Equal(new[] { "Track=1", "Scene=\"TRACK_1\"", "Track=1" }, seen);
    }

    /// <summary>
    /// JSON has several spellings for one whole number: 70e-1 is 7, and -0.0 is 0. These count as
    /// the store's own integers, so no warning appears and replacing them puts no copy aside. Both
    /// ends of the int range are included because the check on range must not cut them off.
    /// </summary>
    [Theory]
    [InlineData("7.0", 7)]
    [InlineData("7e0", 7)]
    [InlineData("70e-1", 7)]
    [InlineData("-0.0", 0)]
    [InlineData("2147483647.0", int.MaxValue)]
    [InlineData("-2147483648.0", int.MinValue)]
    public void Whole_valued_numbers_in_range_read_as_integers_without_a_warning(string trackJson, int expected)
    {
        WriteFile($"{{\"Track\": {trackJson}}}");
        var store = Open();

        Assert.Equal(expected, store.GetInt("Track"));
        Assert.True(store.File.TryGetInt("Track", out int v));
        Assert.Equal(expected, v);
        // Writes a different value, one higher, except at int.MaxValue, where adding one would
        // overflow and it goes one lower.
        store.SetInt("Track", expected + (expected == int.MaxValue ? -1 : 1));
        Assert.Empty(_lines.Lines);
        Assert.Single(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// The cases fall into two groups: JSON of another kind, and numbers that do not fit an int,
    /// either because of a fraction (1.5) or because of size. -2147483649 is just one below
    /// int.MinValue, and 1e20 is whole but far too large.
    /// </summary>
    [Theory]
    [InlineData("\"7\"")]
    [InlineData("1.5")]
    [InlineData("1e20")]
    [InlineData("99999999999")]
    [InlineData("-2147483649")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":{\"b\":[null]}}")]
    public void Values_of_another_type_read_as_absent_with_a_warning_and_a_copy_is_kept_before_they_are_replaced(string trackJson)
    {
        // "Scene" holds a number where a string is wanted, and "Unknown" is a key the test does
        // not ask for. Together they show what happens to foreign values that are not replaced.
        string original = $"{{\"Track\": {trackJson}, \"Scene\": 7, \"Unknown\": [\"x\", 2.5]}}";
        WriteFile(original);
        var store = Open();

        Assert.Equal(0, store.GetInt("Track"));
        // Read twice on purpose: with "Scene" that makes three reads but only two warnings.
        Assert.Equal(0, store.GetInt("Track"));
        Assert.Equal("", store.GetString("Scene"));
        // One warning per key, naming the file and the key, however often it is read.
        Assert.Equal(2, CountLevel(LogLevel.Warning));
        Assert.Contains(_lines.Lines, l => l.Text.Contains("'Track'") && l.Text.Contains(_file));

        // A write that replaces nothing keeps every foreign value as it was, and needs no copy.
        store.SetString("Other", "written");
        JsonElement root = ReadJson(_file);
        // Compares raw text, not value, so 1e20 must come back as 1e20 and not written out in
        // digits.
        Assert.Equal(trackJson, root.GetProperty("Track").GetRawText());
        Assert.Equal("7", root.GetProperty("Scene").GetRawText());
        Assert.Equal("[\"x\", 2.5]", root.GetProperty("Unknown").GetRawText());
        Assert.Equal("written", root.GetProperty("Other").GetString());
        Assert.Empty(Directory.GetFiles(_dir, "progress.json.kept-*"));
        // Taken after the "Other" write, because the copy must match the file as it stood just
        // before the replacement, not the text first planted.
        string beforeReplace = File.ReadAllText(_file);

        // The game's own value replaces the foreign one, but only after the file is kept aside.
        store.SetInt("Track", 2);
        // By now "Track" holds the store's own integer, so this set must not make a second copy;
        // the single match below depends on that.
        store.SetInt("Track", 3);
        string kept = Assert.Single(Directory.GetFiles(_dir, "progress.json.kept-*"));
        Assert.Equal(_file + ".kept-" + FixedStamp, kept);
        Assert.Equal(beforeReplace, File.ReadAllText(kept));
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(kept));
        Assert.Equal(3, Open().GetInt("Track"));
        // "Scene" was read and warned about but not set, so its foreign 7 is still in the file.
        Assert.Equal("7", ReadJson(_file).GetProperty("Scene").GetRawText());
    }

    [Fact]
    public void Duplicate_keys_are_reported_and_the_file_is_kept_aside_before_the_first_write()
    {
        string original = "{\"Track\": 3, \"Track\": 9, \"Scene\": \"TRACK_3\"}";
        WriteFile(original);
        var store = Open();

        // The last of the duplicates wins: 3 and then 9 reads as 9.
        Assert.Equal(9, store.GetInt("Track"));
        var warning = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("'Track' appears more than once", warning.Text);

        // Replaces a string with a string, which alone would need no copy. The copy is due because
        // writing the file again drops the first "Track" value, 3.
        store.SetString("Scene", "TRACK_1");
        Assert.Equal(original, File.ReadAllText(_file + ".kept-" + FixedStamp));
        Assert.Equal(9, Open().GetInt("Track"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        // Utf8JsonReader does not accept a leading byte order mark, so the store has to get past
        // these three bytes before parsing, and without calling the file damaged.
        WriteFile([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"Track\": 3, \"Scene\": \"TRACK_3\"}")]);
        var store = Open();
        Assert.Equal(3, store.GetInt("Track"));
        Assert.Equal("TRACK_3", store.GetString("Scene"));
        Assert.Empty(_lines.Lines);
    }

    public static TheoryData<string, byte[], string> DamagedFiles() => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"Track\": 3, \"Sce"), "JSON" },
        { "trailing comma", Encoding.UTF8.GetBytes("{\"Track\": 3,}"), "JSON" },
        { "empty", [], "JSON" },
        { "array", Encoding.UTF8.GetBytes("[{\"Track\": 3}]"), "an array" },
        { "number", Encoding.UTF8.GetBytes("3"), "a number" },
        { "invalid UTF-8", [(byte)'{', (byte)'"', (byte)'S', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}'], "UTF-8" },
        { "lone surrogate", Encoding.UTF8.GetBytes("{\"Scene\": \"\\ud800\"}"), "Unicode" },
    };

    /// <summary>
    /// The first parameter only labels the case in the test results. Bytes are compared rather than
    /// text, since decoding would hide a change in the malformed parts.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_intact_and_the_store_starts_empty(string _, byte[] bytes, string reasonWord)
    {
        WriteFile(bytes);
        var store = Open();

        string aside = _file + ".corrupt-" + FixedStamp;
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The file is moved, not copied, which leaves its name free for the next save.
        Assert.False(File.Exists(_file));
        Assert.Equal(0, store.GetInt("Track"));
        Assert.Equal("", store.GetString("Scene"));

        var warning = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(_file, warning.Text);
        Assert.Contains(aside, warning.Text);
        Assert.Contains(reasonWord, warning.Text);

        store.SetInt("Track", 1);
        Assert.Equal(1, Open().GetInt("Track"));
        // Checked again after a save, so the first write of the new run must not touch what was
        // moved aside.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first()
    {
        // Same clock reading both times, so both want the same name.
        byte[] first = Encoding.UTF8.GetBytes("{first");
        byte[] second = Encoding.UTF8.GetBytes("{second");
        WriteFile(first);
        Open();
        WriteFile(second);
        Open();

        string aside = _file + ".corrupt-" + FixedStamp;
        Assert.Equal(first, File.ReadAllBytes(aside));
        // With the plain name taken, the second file gets "-1" on the end instead of replacing the
        // first.
        Assert.Equal(second, File.ReadAllBytes(aside + "-1"));
        Assert.Equal(2, CountLevel(LogLevel.Warning));
    }

    [Fact]
    public void A_large_file_written_compact_by_another_tool_is_read_written_and_read_again()
    {
        // About 1.1 MB compact; the store writes it back indented, larger still.
        var keys = Enumerable.Range(0, 40_000).Select(i => $"\"Extra{i:D6}\": [{i}, \"v\"]");
        WriteFile("{\"Track\": 3, " + string.Join(",", keys) + "}");
        long compact = new FileInfo(_file).Length;
        // Guards the test's own setup: an entry takes about 28 bytes, so 40,000 of them come to
        // just over 1 MiB (1,048,576 bytes). With a smaller file the test would prove less than
        // its name says.
        Assert.True(compact > 1024 * 1024);

        var store = Open();
        Assert.Equal(3, store.GetInt("Track"));
        store.SetInt("Track", 4);
        long written = new FileInfo(_file).Length;
        Assert.True(written > compact, $"written {written} bytes, read {compact}");

        var again = Open();
        Assert.Equal(4, again.GetInt("Track"));
        // The last of the 40,000 keys, numbered from zero, so a file cut short at the end would
        // show here.
        Assert.True(again.File.Has("Extra039999"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void A_write_larger_than_the_store_reads_back_fails_and_leaves_the_file_as_it_was()
    {
        var store = Open();
        store.SetInt("Track", 3);
        byte[] before = File.ReadAllBytes(_file);

        // The string alone fills the whole allowance, so the quotes, the key and "Track" push the
        // file over it. Such a file would be turned away as damaged at the next start, which is
        // why the write has to be refused.
        store.SetString("Huge", new string('x', (int)DurableJsonFile.MaxFileBytes));

        // The refused value stays pending while the file on disk keeps its earlier bytes.
        Assert.True(store.File.HasPendingWrite);
        Assert.Equal(before, File.ReadAllBytes(_file));
        Assert.Contains("reads back", Assert.Single(_lines.Lines).Text);
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_file_larger_than_anything_the_store_writes_is_moved_aside_as_damaged()
    {
        // The reading side of the same limit: the padding alone is MaxFileBytes long, and the JSON
        // around it takes the file past that.
        WriteFile("{\"Track\": 3, \"Pad\": \"" + new string('x', (int)DurableJsonFile.MaxFileBytes) + "\"}");

        var store = Open();

        Assert.Equal(0, store.GetInt("Track"));
        Assert.True(File.Exists(_file + ".corrupt-" + FixedStamp));
        Assert.Contains("MiB", Assert.Single(_lines.Lines).Text);
    }

    [Fact]
    public void A_locked_file_is_tried_again_then_left_alone_while_the_run_keeps_values_in_memory()
    {
        string original = "{\"Track\": 5, \"Scene\": \"TRACK_2\"}";
        WriteFile(original);
        ProgressStore store;
        // What another copy of the game holds while it writes, or a backup tool while it copies.
        using (new FileStream(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The lock is held until Open returns, so any further tries inside Open fail as well.
            // The store is declared outside the block because the rest of the test uses it after
            // the lock is gone.
            store = Open();
        }

        Assert.True(store.File.IsMemoryOnly);
        var warning = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("cannot be read right now", warning.Text);
        Assert.Contains("memory", warning.Text);

        // The file could be written again by now, yet the store must stay in memory: it did not
        // get to read the old values, so saving would replace them with only what this run has
        // set.
        store.SetInt("Track", 6);
        store.File.Flush();

        Assert.Equal(6, store.GetInt("Track"));
        Assert.Equal(original, File.ReadAllText(_file));
        // Neither a temporary file nor a moved or copied one may appear, as a locked file is not a
        // damaged one.
        Assert.Single(Directory.GetFiles(_dir));
        Assert.Contains(_lines.Lines, l => l.Text.Contains("not saved"));
        // Once the lock is gone, the next run reads the file as it always was.
        Assert.Equal(5, Open().GetInt("Track"));
    }

    /// <summary>
    /// Opening a named pipe for reading blocks until something opens the other end, so the store
    /// has to find out what the path is before it opens it.
    /// </summary>
    [Fact]
    public async Task A_pipe_named_like_the_file_is_not_opened_and_does_not_hang_the_game()
    {
        // mkfifo is a Unix call, so on other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        Directory.CreateDirectory(_dir);
        // 0x1B6 is octal 666, read and write for all, which the process umask then narrows. The
        // zero result confirms that the pipe exists before the store is tried on it.
        Assert.Equal(0, MakeFifo(_file, 0x1B6));

        // Runs on a pool thread so that a blocked open holds up that thread and leaves the test
        // free to time out.
        var opening = Task.Run(Open);
        // A blocked open never returns; the test then fails on the timeout instead of hanging.
        var store = await opening.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(store.File.IsMemoryOnly);
        Assert.Contains("not a regular file", Assert.Single(_lines.Lines).Text);
        store.SetInt("Track", 1);
        Assert.Equal(1, store.GetInt("Track"));
        // The pipe is left under its own name, not moved aside as a damaged file would be.
        Assert.False(File.Exists(_file + ".corrupt-" + FixedStamp));
        Assert.Single(Directory.GetFileSystemEntries(_dir));
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, as usual for the C library, so the caller must check
    /// the result.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    [Fact]
    public void Links_and_folders_named_like_temporary_files_are_never_written_through()
    {
        string outside = Path.Combine(_scratch.Path, "outside.txt");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(outside, "not the game's");
        // A store that simply wrote to the ".tmp" name would follow this link and overwrite the
        // file outside the data folder.
        File.CreateSymbolicLink(_file + ".tmp", outside);
        Directory.CreateDirectory(_file + ".tmp-000000000000");

        var store = Open();
        store.SetInt("Track", 1);
        // A second save runs with the same obstacles in place, so coping with them just once is
        // not enough.
        store.SetInt("Track", 2);

        Assert.False(store.File.HasPendingWrite);
        Assert.Equal(2, Open().GetInt("Track"));
        Assert.Equal("not the game's", File.ReadAllText(outside));
        // LinkTarget is null for anything but a link, so this shows the link was neither removed
        // nor replaced by a regular file.
        Assert.NotNull(new FileInfo(_file + ".tmp").LinkTarget);
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Temporary_files_of_a_killed_run_are_removed_but_one_still_being_written_is_not()
    {
        WriteFile("{\"Track\": 3}");
        string abandoned = _file + ".tmp-0123456789ab";
        string legacy = _file + ".tmp";
        string busy = _file + ".tmp-ba9876543210";
        // Does not have the twelve hexadecimal digits of the other two suffixed names, so it
        // counts as somebody else's file and must survive.
        string foreign = _file + ".tmp-notours";
        foreach (string path in new[] { abandoned, legacy, busy, foreign })
        {
            File.WriteAllText(path, "{\"Track\": 9, \"Sc");
            // Gives all four the same age of five minutes, so what survives is decided by name or
            // lock and not by one file being newer.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-5));
        }

        // Stands for another process still writing. Open has to run inside this block, because
        // once the handle closes the file looks like any other leftover.
        using (new FileStream(busy, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            Assert.Equal(3, Open().GetInt("Track"));
        }

        Assert.False(File.Exists(abandoned));
        Assert.False(File.Exists(legacy));
        Assert.True(File.Exists(busy));
        Assert.True(File.Exists(foreign));
        Assert.Empty(_lines.Lines);
    }

    /// <summary>
    /// Both kinds of sabotage happen after a successful save, so the store has already used the
    /// path that then stops working.
    /// </summary>
    [Theory]
    [InlineData("data directory replaced by a file")]
    [InlineData("progress.json replaced by a directory")]
    public void A_failed_write_keeps_the_value_logs_each_failure_and_is_saved_by_a_later_flush(string sabotage)
    {
        var store = Open();
        store.SetInt("Track", 1);

        // Undoes the sabotage later. It is chosen together with it, so the rest of the test is the
        // same for both cases.
        Action repair;
        if (sabotage.StartsWith("data directory"))
        {
            Directory.Delete(_dir, recursive: true);
            File.WriteAllText(_dir, "in the way");
            repair = () => File.Delete(_dir);
        }
        else
        {
            File.Delete(_file);
            Directory.CreateDirectory(_file);
            repair = () => Directory.Delete(_file);
        }

        var reported = new List<string>();
        // Subscribed after the first set, so the list holds only the two sets whose writes fail.
        // They are reported all the same.
        store.ValueSet += (key, _) => reported.Add(key);

        store.SetInt("Track", 2);
        store.SetString("Scene", "TRACK_2");
        store.File.Flush();

        Assert.Equal(2, store.GetInt("Track"));
        Assert.Equal("TRACK_2", store.GetString("Scene"));
        Assert.True(store.File.HasPendingWrite);
        Assert.Equal(new[] { "Track", "Scene" }, reported);
        // Each failed attempt is an error line, so a trace never shows a set that looks saved.
        Assert.Equal(3, _lines.Lines.Count);
        Assert.All(_lines.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.All(_lines.Lines, l => Assert.Contains(_file, l.Text));

        repair();
        // One flush saves both pending values without either being set again.
        store.File.Flush();

        Assert.False(store.File.HasPendingWrite);
        // Uses a log of its own, so nothing said while reopening can alter the counts taken from
        // _lines.
        var reopened = ProgressStore.Open(_dir, new Log());
        Assert.Equal(2, reopened.GetInt("Track"));
        Assert.Equal("TRACK_2", reopened.GetString("Scene"));
        Assert.Equal(3, CountLevel(LogLevel.Error));
        Assert.Single(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// Walks through failure, recovery, a quiet save and a new failure. That gives two errors and
    /// one info line: a working save is announced only when it follows a failed one.
    /// </summary>
    [Fact]
    public void A_new_failure_after_recovery_is_logged_again()
    {
        var store = Open();
        // A folder under the file's own name makes the write fail. The path is free at this point
        // because Open creates no file.
        Directory.CreateDirectory(_file);
        store.SetInt("Track", 1);
        Directory.Delete(_file);
        store.SetInt("Track", 2);
        Assert.False(store.File.HasPendingWrite);
        // Saves that work after the one that said so say nothing more.
        store.SetString("Scene", "TRACK_2");
        File.Delete(_file);
        Directory.CreateDirectory(_file);
        store.SetInt("Track", 3);

        Assert.Equal(2, CountLevel(LogLevel.Error));
        Assert.Equal(1, CountLevel(LogLevel.Info));
        Assert.True(store.File.HasPendingWrite);
    }

    /// <summary>
    /// Differs from a failure in mid-run in that the path is already unusable when the store opens,
    /// so Open itself must log an error and still return a working store.
    /// </summary>
    [Theory]
    [InlineData("a file where the data folder belongs")]
    [InlineData("a folder where progress.json belongs")]
    public void An_unusable_data_folder_or_file_at_start_is_an_error_and_so_is_every_save_until_it_is_mended(string sabotage)
    {
        Action mend;
        if (sabotage.StartsWith("a file", StringComparison.Ordinal))
        {
            File.WriteAllText(_dir, sabotage);
            mend = () => File.Delete(_dir);
        }
        else
        {
            Directory.CreateDirectory(_file);
            mend = () => Directory.Delete(_file);
        }

        var store = Open();
        store.SetInt("Track", 1);
        store.SetInt("Track", 2);

        // One error for the folder, then one per failed save: none of them looks like success.
        Assert.Equal(3, CountLevel(LogLevel.Error));
        Assert.All(_lines.Lines, l => Assert.StartsWith("Progress store: ", l.Text));
        Assert.True(store.File.HasPendingWrite);
        Assert.Equal(2, store.GetInt("Track"));

        mend();
        // Sets only "Scene", but the save writes all values held, which is how the "Track" value
        // that failed twice reaches the file.
        store.SetString("Scene", "TRACK_2");

        // The first save that works says so, once.
        Assert.False(store.File.HasPendingWrite);
        Assert.Contains("saved", Assert.Single(_lines.Lines, l => l.Level == LogLevel.Info).Text, StringComparison.Ordinal);
        Assert.Equal(2, ReadJson(_file).GetProperty("Track").GetInt32());
    }

    [Fact]
    public void A_deleted_data_directory_is_made_again_on_the_next_set()
    {
        var store = Open();
        store.SetInt("Track", 1);
        // Losing the folder is not a failure if it can be made again: the set succeeds and nothing
        // is logged.
        Directory.Delete(_dir, recursive: true);

        store.SetInt("Track", 2);

        Assert.False(store.File.HasPendingWrite);
        Assert.Equal(2, ProgressStore.Open(_dir, _log).GetInt("Track"));
        Assert.Empty(_lines.Lines);
    }

    /// <summary>
    /// The last column is what "Track" must read as: 0 when it is damaged, of another type or
    /// absent, and the later value, 4, for duplicates. A null text plants nothing, so even the
    /// folder is missing.
    /// </summary>
    [Theory]
    [InlineData("whole", "{\"Track\": 3, \"Scene\": \"TRACK_2\"}", 3)]
    [InlineData("damaged", "{\"Track\": 3, \"Sce", 0)]
    [InlineData("another type", "{\"Track\": \"3\", \"Scene\": \"TRACK_2\"}", 0)]
    [InlineData("duplicate keys", "{\"Track\": 3, \"Track\": 4}", 4)]
    [InlineData("no file", null, 0)]
    public void A_store_for_a_run_that_writes_nothing_reads_the_file_and_leaves_the_folder_exactly_as_it_was(string what, string? text, int track)
    {
        if (text is not null)
        {
            WriteFile(text);
            // A name that an ordinary Open would clean up; a read-only one must leave it.
            File.WriteAllText(_file + ".tmp-0123456789ab", "another run's leftover");
        }

        // Records names and contents in sorted order, or null when there is no folder, so that a
        // created folder can be told from an empty one.
        var before = Directory.Exists(_dir) ? Directory.GetFileSystemEntries(_dir).Order().Select(f => (f, File.ReadAllBytes(f))).ToList() : null;

        var store = ProgressStore.OpenReadOnly(_dir, _log);
        Assert.Equal(track, store.GetInt("Track"));
        store.SetInt("Track", 9);
        store.SetString("Scene", "TRACK_3");
        // Even an explicit flush must not write, although the values set above can be read back
        // from memory.
        store.File.Flush();

        Assert.Equal(9, store.GetInt("Track"));
        // Tells this store from one made with InMemory: both keep values out of the file, but only
        // the latter is a playback copy.
        Assert.True(store.File.IsReadOnly && store.File.IsMemoryOnly && !store.IsPlaybackCopy);
        var after = Directory.Exists(_dir) ? Directory.GetFileSystemEntries(_dir).Order().Select(f => (f, File.ReadAllBytes(f))).ToList() : null;
        Assert.Equal(before is null, after is null);
        if (before is not null)
        {
            Assert.Equal(before.Select(x => x.f), after!.Select(x => x.f));
            Assert.All(before.Zip(after!), pair => Assert.Equal(pair.First.Item2, pair.Second.Item2));
        }

        Assert.DoesNotContain(_lines.Lines, l => l.Text.Contains("kept aside", StringComparison.Ordinal) || l.Text.Contains("moved aside", StringComparison.Ordinal));
        // A damaged file is still reported, though this run leaves it where it is.
        Assert.Equal(what == "damaged", _lines.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("left as it is", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_recordings_copy_of_the_progress_names_no_file_and_keeps_nothing_aside_when_a_value_is_of_another_type()
    {
        // The string "3" stands where an integer is asked for. It is not converted: it reads as 0
        // and brings one warning, with different wording because there is no file to name or copy.
        var copy = ProgressStore.InMemory([new("Track", StoreValue.FromString("3"))], _log);

        Assert.Equal(0, copy.GetInt("Track"));
        var warning = Assert.Single(_lines.Lines);
        Assert.StartsWith("Replay: 'Track'", warning.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("kept aside", warning.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("(in memory)", warning.Text, StringComparison.Ordinal);
        Assert.True(copy.IsPlaybackCopy);
    }

    [Fact]
    public void A_progress_file_that_is_a_link_is_written_through_and_stays_a_link()
    {
        string elsewhere = Path.Combine(_scratch.Path, "synced", "progress.json");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        File.WriteAllText(elsewhere, "{\"Track\": 3}");
        // A run killed while it wrote through the link left its temporary file beside the target.
        File.WriteAllText(elsewhere + ".tmp-0123456789ab", "{\"Track\": 9, \"Sc");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(elsewhere)!, "notes.txt"), "the player's");
        Directory.CreateDirectory(_dir);
        File.CreateSymbolicLink(_file, elsewhere);

        var store = Open();
        // Saving by renaming a new file over the link's own path would turn the link into a
        // regular file and leave the target at 3. The write has to land on the target.
        store.SetInt("Track", 4);

        Assert.Equal(elsewhere, new FileInfo(_file).LinkTarget);
        Assert.Equal(4, ReadJson(elsewhere).GetProperty("Track").GetInt32());
        // Clean-up follows the link too: the leftover lies in the target's folder, not in the data
        // folder.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(elsewhere)!, "*.tmp-*"));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(elsewhere)!, "notes.txt")));
        Assert.Empty(_lines.Lines);
    }

    /// <summary>
    /// Values from the file come first, in its order, and "Name", set afterwards, is added at the
    /// end. The array and 1.5 are skipped because they are neither strings nor whole numbers.
    /// </summary>
    [Fact]
    public void A_snapshot_holds_the_whole_numbers_and_strings_in_file_order_and_nothing_else()
    {
        WriteFile("{\"Scene\": \"TRACK_2\", \"Odd\": [1], \"Track\": 3, \"Half\": 1.5}");
        var store = Open();
        store.SetString("Name", "Pista");

        Assert.Equal(
            [new("Scene", StoreValue.FromString("TRACK_2")), new("Track", StoreValue.FromInt(3)), new("Name", StoreValue.FromString("Pista"))],
            store.Snapshot());
    }
}
