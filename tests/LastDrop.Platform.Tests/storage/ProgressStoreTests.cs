using System.Text;
using System.Text.Json;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Storage;

public sealed class ProgressStoreTests : IDisposable
{
    private static readonly DateTime FixedNow = new(2031, 4, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private const string FixedStamp = "20310405T060708009Z";

    private readonly string _root;
    private readonly string _dir;
    private readonly string _file;
    private readonly Log _log = new();
    private readonly MemoryLogSink _lines = new();

    public ProgressStoreTests()
    {
        _root = Path.Combine(Path.GetTempPath(), "lastdrop-store-" + Guid.NewGuid().ToString("N"));
        _dir = Path.Combine(_root, "data");
        _file = Path.Combine(_dir, "progress.json");
        _log.AddSink(_lines);
    }

    public void Dispose()
    {
        if (File.Exists(_dir))
        {
            File.Delete(_dir);
        }

        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private ProgressStore Open() => ProgressStore.Open(_dir, _log, () => FixedNow);

    private void WriteFile(string text) => WriteFile(Encoding.UTF8.GetBytes(text));

    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(_file, bytes);
    }

    private static JsonElement ReadJson(string path)
    {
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
        store.SetInt("Low", int.MinValue);
        store.SetInt("High", int.MaxValue);
        store.SetString("Name", "Pista \"Ñandú\" ☂");
        store.SetString("Empty", "");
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
        Assert.Equal(6, root.EnumerateObject().Count());
        Assert.False(store.HasPendingWrite);
        Assert.Empty(_lines.Lines);
        Assert.False(File.Exists(_file + ".tmp"));
    }

    [Fact]
    public void Absent_and_differently_cased_keys_read_as_defaults()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("Track"));
        Assert.Equal("", store.GetString("Scene"));
        Assert.False(File.Exists(_file));

        store.SetInt("Track", 5);
        store.SetString("Scene", "TRACK_3");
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
        store.ValueSet += (key, value) =>
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                value.WriteTo(writer);
            }

            seen.Add($"{key}={Encoding.UTF8.GetString(buffer.WrittenSpan)}");
        };

        store.SetInt("Track", 1);
        store.SetString("Scene", "TRACK_1");
        store.SetInt("Track", 1);

        Assert.Equal(new[] { "Track=1", "Scene=\"TRACK_1\"", "Track=1" }, seen);
    }

    [Theory]
    [InlineData("\"abc\"")]
    [InlineData("1.5")]
    [InlineData("3.0")]
    [InlineData("1e20")]
    [InlineData("99999999999")]
    [InlineData("-2147483649")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":{\"b\":[null]}}")]
    public void Values_of_another_type_read_as_absent_and_are_kept_on_later_writes(string trackJson)
    {
        WriteFile($"{{\"Track\": {trackJson}, \"Scene\": 7, \"Unknown\": [\"x\", 2.5]}}");
        var store = Open();

        Assert.Equal(0, store.GetInt("Track"));
        Assert.Equal("", store.GetString("Scene"));

        store.SetString("Other", "written");

        JsonElement root = ReadJson(_file);
        Assert.Equal(trackJson, root.GetProperty("Track").GetRawText());
        Assert.Equal("7", root.GetProperty("Scene").GetRawText());
        Assert.Equal("[\"x\", 2.5]", root.GetProperty("Unknown").GetRawText());
        Assert.Equal("written", root.GetProperty("Other").GetString());
        Assert.Empty(_lines.Lines);

        // Once the game sets the key itself, its own value replaces the foreign one.
        store.SetInt("Track", 2);
        Assert.Equal(2, Open().GetInt("Track"));
        Assert.Equal("7", ReadJson(_file).GetProperty("Scene").GetRawText());
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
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

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_intact_and_the_store_starts_empty(string _, byte[] bytes, string reasonWord)
    {
        WriteFile(bytes);
        var store = Open();

        string aside = _file + ".corrupt-" + FixedStamp;
        Assert.Equal(bytes, File.ReadAllBytes(aside));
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
        Assert.Equal(second, File.ReadAllBytes(aside + "-1"));
        Assert.Equal(2, CountLevel(LogLevel.Warning));
    }

    [Theory]
    [InlineData(1024 * 1024, true)]
    [InlineData(1024 * 1024 + 1, false)]
    public void Files_over_one_mebibyte_are_treated_as_damaged(int size, bool loaded)
    {
        string head = "{\"Track\": 3, \"Pad\": \"";
        string tail = "\"}";
        string text = head + new string('x', size - head.Length - tail.Length) + tail;
        WriteFile(text);

        var store = Open();

        Assert.Equal(loaded ? 3 : 0, store.GetInt("Track"));
        Assert.Equal(!loaded, File.Exists(_file + ".corrupt-" + FixedStamp));
        if (!loaded)
        {
            Assert.Contains("1 MiB", Assert.Single(_lines.Lines).Text);
        }
        else
        {
            Assert.Empty(_lines.Lines);
        }
    }

    [Theory]
    [InlineData("data directory replaced by a file")]
    [InlineData("progress.json replaced by a directory")]
    public void A_failed_write_keeps_the_value_logs_once_and_is_saved_by_a_later_flush(string sabotage)
    {
        var store = Open();
        store.SetInt("Track", 1);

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
        store.ValueSet += (key, _) => reported.Add(key);

        store.SetInt("Track", 2);
        store.SetString("Scene", "TRACK_2");
        store.Flush();

        Assert.Equal(2, store.GetInt("Track"));
        Assert.Equal("TRACK_2", store.GetString("Scene"));
        Assert.True(store.HasPendingWrite);
        Assert.Equal(new[] { "Track", "Scene" }, reported);
        var error = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(_file, error.Text);

        repair();
        store.Flush();

        Assert.False(store.HasPendingWrite);
        var reopened = ProgressStore.Open(_dir, new Log());
        Assert.Equal(2, reopened.GetInt("Track"));
        Assert.Equal("TRACK_2", reopened.GetString("Scene"));
        Assert.Equal(1, CountLevel(LogLevel.Error));
        Assert.False(File.Exists(_file + ".tmp"));
    }

    [Fact]
    public void A_new_failure_after_recovery_is_logged_again()
    {
        var store = Open();
        Directory.CreateDirectory(_file);
        store.SetInt("Track", 1);
        Directory.Delete(_file);
        store.SetInt("Track", 2);
        Assert.False(store.HasPendingWrite);
        File.Delete(_file);
        Directory.CreateDirectory(_file);
        store.SetInt("Track", 3);

        Assert.Equal(2, CountLevel(LogLevel.Error));
        Assert.True(store.HasPendingWrite);
    }

    [Fact]
    public void A_deleted_data_directory_is_made_again_on_the_next_set()
    {
        var store = Open();
        store.SetInt("Track", 1);
        Directory.Delete(_dir, recursive: true);

        store.SetInt("Track", 2);

        Assert.False(store.HasPendingWrite);
        Assert.Equal(2, ProgressStore.Open(_dir, _log).GetInt("Track"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_the_written_file_is_whole()
    {
        WriteFile("{\"Track\": 3, \"Scene\": \"TRACK_3\"}");
        // What a crash half-way through an earlier write leaves behind.
        File.WriteAllText(_file + ".tmp", "{\"Track\": 9, \"Sc");

        var store = Open();
        Assert.Equal(3, store.GetInt("Track"));
        Assert.Equal("TRACK_3", store.GetString("Scene"));
        Assert.Empty(_lines.Lines);

        store.SetInt("Track", 4);

        Assert.False(File.Exists(_file + ".tmp"));
        JsonElement root = ReadJson(_file);
        Assert.Equal(
            new[] { "Track=4", "Scene=\"TRACK_3\"" },
            root.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetRawText()}"));
    }
}
