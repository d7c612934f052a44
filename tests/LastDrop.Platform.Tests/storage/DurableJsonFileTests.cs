/*
 * Checks how DurableJsonFile keeps one records.json: sets that reach the disk, merges with another
 * copy's writes, retries on a locked file, and the copies it puts aside. Two objects opened on the
 * same path play two copies of the game, on one thread. Most tests plant raw text, act through the
 * object and then read the disk again, so that the object's memory cannot stand in for what was
 * saved. A fixed clock makes the names of files put aside predictable, and the log goes to _lines,
 * whose count is often part of the check.
 */
using System.Text.Json;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Storage;

// The file's own rules, as the records, stats and settings use it; the progress store's view of
// it (defaults, warnings, the trace's sets) is in ProgressStoreTests.
public sealed class DurableJsonFileTests : IDisposable
{
    /// <summary>
    /// The stamp below is this moment as file names carry it: 5 April 2031, 06:07:08 and 9 ms
    /// becomes 20310405T060708009Z. Change both together.
    /// </summary>
    private static readonly DateTime FixedNow = new(2031, 4, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private const string FixedStamp = "20310405T060708009Z";

    private readonly ScratchDirectory _scratch = new("file");
    private readonly string _dir;
    private readonly string _file;
    private readonly Log _log = new();
    private readonly MemoryLogSink _lines = new();

    public DurableJsonFileTests()
    {
        _dir = _scratch["data"];
        _file = Path.Combine(_dir, "records.json");
        _log.AddSink(_lines);
    }

    public void Dispose() => _scratch.Dispose();

    private DurableJsonFile Open() => DurableJsonFile.Open(_dir, _log, "records.json", () => FixedNow);

    private void WriteFile(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(_file, text);
    }

    /// <summary>
    /// Clone copies the element out of the document, which is disposed on return; reading an
    /// element of a disposed document throws.
    /// </summary>
    private static JsonElement ReadJson(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Several_integers_set_together_reach_the_file_together()
    {
        // A key of another type and one the game never uses, which must both come through.
        WriteFile("""{"Keep": [1, 2], "Won": "three"}""");
        var file = Open();
        // One call takes all three values and writes at once, so nothing is pending afterwards
        // although Flush was not called.
        file.SetInts([new("Started", 4), new("Won", 3), new("Distance", 12_345)]);

        Assert.False(file.HasPendingWrite);
        var again = Open();
        Assert.True(again.TryGetInt("Started", out int started) && started == 4);
        Assert.True(again.TryGetInt("Won", out int won) && won == 3);
        Assert.True(again.TryGetInt("Distance", out int distance) && distance == 12_345);
        Assert.Equal(JsonValueKind.Array, ReadJson(_file).GetProperty("Keep").ValueKind);
        // "Won" held a string: the file as it was is kept aside before the write replaced it.
        Assert.Contains("\"three\"", File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "records.json.kept-*"))));
    }

    [Fact]
    public void Log_lines_of_other_files_name_their_file_not_the_progress()
    {
        WriteFile("{broken");

        DurableJsonFile.Open(_dir, _log, "records.json");

        var warning = Assert.Single(_lines.Lines);
        Assert.StartsWith("Store records.json: ", warning.Text);
        // The first letter is left off so that the word is caught with a capital or without.
        Assert.DoesNotContain("rogress", warning.Text);
    }

    /// <summary>
    /// The last number is what the file must hold after a sets first and b sets second. ThisRun
    /// keeps the later set, Highest the larger one. LowestPositive keeps the smallest value above
    /// zero, so 0 and -1 count as no value: 80000 then -1 stays 80000, and 0 then 80000 becomes
    /// 80000.
    /// </summary>
    [Theory]
    [InlineData(StoreMergeRule.ThisRun, 5, 3, 3)]
    [InlineData(StoreMergeRule.Highest, 5, 3, 5)]
    [InlineData(StoreMergeRule.Highest, 3, 5, 5)]
    [InlineData(StoreMergeRule.LowestPositive, 77360, 80000, 77360)]
    [InlineData(StoreMergeRule.LowestPositive, 80000, 77360, 77360)]
    [InlineData(StoreMergeRule.LowestPositive, 0, 80000, 80000)]
    [InlineData(StoreMergeRule.LowestPositive, 80000, -1, 80000)]
    [InlineData(StoreMergeRule.LowestPositive, 80000, 0, 80000)]
    public void Two_copies_at_once_merge_each_write_with_what_the_other_wrote_and_never_write_back_a_stale_value(StoreMergeRule rule, int first, int second, int kept)
    {
        WriteFile("{\"Scene\": \"TRACK_1\", \"Other\": [1]}");
        // Both read the file at start; each then sets what its own run changed.
        var a = Open();
        var b = Open();
        a.SetMergeRule("Track", rule);
        b.SetMergeRule("Track", rule);

        a.SetInt("Track", first);
        a.SetString("Scene", "TRACK_2");
        b.SetInt("Track", second);

        JsonElement root = ReadJson(_file);
        Assert.Equal(kept, root.GetProperty("Track").GetInt32());
        // The other copy's set of a key this one never touched survives this one's write.
        Assert.Equal("TRACK_2", root.GetProperty("Scene").GetString());
        Assert.Equal("[1]", root.GetProperty("Other").GetRawText());
        // The write refreshes b's memory as well: b opened with TRACK_1 and now reports TRACK_2
        // without being opened again.
        Assert.True(b.TryGetInt("Track", out int track) && track == kept);
        Assert.True(b.TryGetString("Scene", out string scene) && scene == "TRACK_2");
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Work_done_exclusively_sees_what_another_copy_wrote_since_this_one_read_the_file()
    {
        var a = Open();
        var b = Open();
        a.SetInt("TRACK_1", 80000);

        // b was opened before a wrote, so only a fresh read inside Exclusive can supply 80000; -1
        // would mean that the work ran on b's old memory.
        int seen = b.Exclusive(() => b.TryGetInt("TRACK_1", out int ms) ? ms : -1);

        Assert.Equal(80000, seen);
    }

    [Fact]
    public void A_value_this_copy_wrote_earlier_never_overrides_a_newer_one_another_copy_wrote()
    {
        var a = Open();
        var b = Open();
        a.SetString("Scene", "TRACK_1");
        b.SetString("Scene", "TRACK_2");

        // Once written, a's Scene is the file's again: its next write, of another key, keeps b's.
        a.SetInt("Track", 2);

        Assert.Equal("TRACK_2", ReadJson(_file).GetProperty("Scene").GetString());
        Assert.True(a.TryGetString("Scene", out string scene) && scene == "TRACK_2");
    }

    /// <summary>
    /// The waits are counted after being added, so 0 never matches and the file stays held. Three
    /// waits are then the limit: the object works from memory only and logs one line. Letting go
    /// during the third wait is still in time, as one more read follows it.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(3, 3, true)]
    [InlineData(0, 3, false)]
    public void A_file_another_program_holds_is_tried_again_and_read_once_it_is_let_go(int letGoAtWait, int waits, bool read)
    {
        WriteFile("{\"TRACK_1\": 77360}");
        var holder = new FileStream(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var waited = new List<TimeSpan>();

        // The callback receives the length of the wait and returns at once, so the test does not
        // sleep.
        var file = DurableJsonFile.Open(_dir, _log, "records.json", () => FixedNow, waitBeforeRetry: wait =>
        {
            waited.Add(wait);
            if (waited.Count == letGoAtWait)
            {
                holder.Dispose();
            }
        });
        // This serves the case that never let go; disposing a FileStream a second time does
        // nothing.
        holder.Dispose();

        Assert.Equal(waits, waited.Count);
        Assert.All(waited, w => Assert.InRange(w, TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(1)));
        Assert.Equal(read, file.TryGetInt("TRACK_1", out int ms) && ms == 77360);
        Assert.Equal(!read, file.IsMemoryOnly);
        Assert.Equal(read ? 0 : 1, _lines.Lines.Count);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("fifo")]
    public void A_file_that_no_wait_can_mend_is_not_tried_again(string what)
    {
        if (what == "damaged")
        {
            WriteFile("{broken");
        }
        else if (!HostileFiles.Make(what, _file))
        {
            return;
        }

        int waits = 0;
        var file = DurableJsonFile.Open(_dir, _log, "records.json", () => FixedNow, waitBeforeRetry: _ => waits++);

        Assert.Equal(0, waits);
        // The two kinds end differently: damaged text is moved aside and the object goes on with a
        // file, while a pipe leaves it working from memory only.
        Assert.Equal(what == "damaged", File.Exists(_file + ".corrupt-" + FixedStamp));
        Assert.Equal(what == "fifo", file.IsMemoryOnly);
    }

    [Fact]
    public void A_file_another_program_damaged_while_the_game_ran_is_moved_aside_at_the_next_write()
    {
        WriteFile("{\"TRACK_1\": 77360}");
        var file = Open();
        // The text breaks off without its closing brace, so it cannot be parsed.
        File.WriteAllText(_file, "{\"TRACK_1\": 7");

        file.SetInt("TRACK_2", 81000);

        Assert.Equal("{\"TRACK_1\": 7", File.ReadAllText(_file + ".corrupt-" + FixedStamp));
        JsonElement root = ReadJson(_file);
        // The value comes from what the object read at the start, 77360, and not from the 7 left
        // in the damaged text.
        Assert.Equal(77360, root.GetProperty("TRACK_1").GetInt32());
        Assert.Equal(81000, root.GetProperty("TRACK_2").GetInt32());
        var warning = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("moved the unusable " + _file, warning.Text, StringComparison.Ordinal);
        Assert.False(file.HasPendingWrite);
    }

    [Fact]
    public void A_file_another_program_holds_at_the_next_write_is_not_written_over_until_it_is_let_go()
    {
        string before = "{\"TRACK_1\": 77360}";
        WriteFile(before);
        var file = Open();

        using (new FileStream(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The set does not throw while the file is held: it logs one error and keeps the value
            // pending. The later Flush merges it into the file, so TRACK_1 survives too.
            file.SetInt("TRACK_2", 81000);
        }

        Assert.Equal(before, File.ReadAllText(_file));
        Assert.True(file.HasPendingWrite);
        var error = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("cannot be read right now", error.Text, StringComparison.Ordinal);

        file.Flush();

        Assert.False(file.HasPendingWrite);
        Assert.Equal(81000, ReadJson(_file).GetProperty("TRACK_2").GetInt32());
        Assert.Equal(77360, ReadJson(_file).GetProperty("TRACK_1").GetInt32());
    }

    [Fact]
    public void A_second_copy_kept_aside_in_the_same_moment_never_overwrites_the_first()
    {
        string original = """{"A": "one", "B": "two"}""";
        WriteFile(original);
        var file = Open();

        // Setting an integer over a string changes the key's type, which is what makes the store
        // keep the old file aside. Both sets do so, one for each key.
        file.SetInt("A", 1);
        string afterFirst = File.ReadAllText(_file);
        file.SetInt("B", 2);

        // The clock reads the same for both, so both want the same name.
        string kept = _file + ".kept-" + FixedStamp;
        Assert.Equal(original, File.ReadAllText(kept));
        // The name is taken the second time, so "-1" is added. This copy holds A as 1 and B still
        // as "two".
        Assert.Equal(afterFirst, File.ReadAllText(kept + "-1"));
        Assert.Equal(2, Directory.GetFiles(_dir, "records.json.kept-*").Length);
    }
}
