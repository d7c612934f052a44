/*
 * Checks Settings, which reads and writes typed, declared settings by way of a JSON file in the
 * data folder or in memory only. The platform's own settings come from Settings.All, and the ones
 * declared here play the part of a game's additions. Tests pass these to Open or Defaults, change
 * values with Set or Step, and often open the folder a second time to see what was saved. Every
 * test case gets its own scratch directory and log.
 */
using System.Text.Json;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Storage;

public sealed class SettingsTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("settings");
    private readonly Log _log = new();
    private readonly MemoryLogSink _lines = new();

    public SettingsTests() => _log.AddSink(_lines);

    // Not made yet: a first start makes it.
    private string _dir => _scratch["data"];

    public void Dispose() => _scratch.Dispose();

    // A game's own settings, declared beside the platform's.
    private static readonly ChoiceSetting SpeedUnit = new("SpeedUnit", "kmh", "kmh", "mph") { Label = "SPEED IN", Shown = ["KM/H", "MPH"] };
    /// <summary>
    /// Starts at 100 and may run from 50 to 150.
    /// </summary>
    private static readonly IntSetting Sensitivity = new("SteeringSensitivity", 100, 50, 150) { Label = "STEERING", Shows = SettingRow.Percent };
    private static readonly Setting[] Declared = [SpeedUnit, Sensitivity];

    private string FilePath => Path.Combine(_dir, Settings.FileName);

    /// <summary>
    /// Zero is a real value in the range 0 to 3 but shows as a word, while the others show as plain
    /// numbers.
    /// </summary>
    private static readonly IntSetting Field = new("Field", 0, 0, 3) { Label = "FIELD", Shows = SettingRow.Count, ZeroShows = "AUTO" };
    /// <summary>
    /// Stored words and shown words pair up by position, so "default" in the file appears as FULL.
    /// The two lists must keep the same length and order.
    /// </summary>
    private static readonly ChoiceSetting Look = new("Look", "auto", "auto", "fast", "default") { Label = "LOOK", Shown = ["AUTO", "FAST", "FULL"] };

    // How a declared row shows and steps: by its kind, stopping at either end; a press (0) flips
    // what has two values and steps anything else up, staying at its top.
    [Theory]
    [InlineData("MasterVolume", new[] { 1 }, "90%")]
    [InlineData("MasterVolume", new[] { 1, 1, 1 }, "100%")]
    [InlineData("MasterVolume", new[] { -1, -1, -1, -1, -1, -1, -1, -1, -1 }, "0%")]
    [InlineData("SteeringSensitivity", new[] { 0, 0, 0, 0, 0, 0 }, "150%")]
    [InlineData("Fullscreen", new[] { 0 }, "ON")]
    [InlineData("Fullscreen", new[] { 0, 0 }, "OFF")]
    [InlineData("Fullscreen", new[] { 1, 1 }, "ON")]
    [InlineData("Field", new int[0], "AUTO")]
    [InlineData("Field", new[] { 0, 0 }, "2")]
    [InlineData("Field", new[] { 0, 0, 0, 0, 0 }, "3")]
    [InlineData("Field", new[] { 1, -1 }, "AUTO")]
    [InlineData("SpeedUnit", new[] { 0 }, "MPH")]
    [InlineData("SpeedUnit", new[] { 0, 0 }, "KM/H")]
    [InlineData("SpeedUnit", new[] { -1 }, "KM/H")]
    [InlineData("Look", new[] { 0, 0, 0 }, "FULL")]
    [InlineData("Look", new[] { 1, -1, -1 }, "AUTO")]
    public void A_declared_setting_shows_and_steps_as_its_row_says(string key, int[] steps, string shown)
    {
        // Kept in memory, so each case starts from the defaults and no file plays a part.
        var settings = Settings.Defaults([.. Declared, Field, Look]);
        var setting = settings.Declared.Single(s => s.Key == key);
        // Steps run one after another from the default. Volume starts at 80 and one step up gives
        // 90, so eight steps down reach 0 and the ninth in the test data must stay there.
        foreach (int direction in steps)
        {
            setting.Step(settings, direction);
        }

        Assert.Equal(shown, setting.Show(settings));
    }

    [Fact]
    public void Each_setting_is_declared_once_and_the_platform_s_come_first()
    {
        var settings = Settings.Defaults(Declared);
        Assert.Equal(Settings.All.Concat(Declared), settings.Declared);
        // The new setting clashes by key with one of the platform's, so the check covers both
        // lists together and not only the game's.
        Assert.Throws<InvalidOperationException>(() => Settings.Defaults([SpeedUnit, new IntSetting("MasterVolume", 1, 0, 1)]));
    }

    /// <summary>
    /// The defaults are not written out on opening or reading, so the file appears only once
    /// something is set.
    /// </summary>
    [Fact]
    public void A_fresh_install_reads_every_default_and_writes_nothing()
    {
        var settings = Settings.Open(_dir, _log, Declared);

        Assert.Equal(80, settings.Get(Settings.MasterVolume));
        Assert.True(settings.IsOn(Settings.VSync));
        Assert.Equal("kmh", settings.Get(SpeedUnit));
        Assert.False(File.Exists(FilePath));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void One_bad_value_is_reported_and_read_as_its_default_while_the_rest_of_the_file_is_kept()
    {
        Directory.CreateDirectory(_dir);
        // Two values are bad: 140 is above the volume's range, and "furlongs" is not among the
        // allowed words. "Future" is declared nowhere and is there to show that unknown keys
        // survive a save.
        File.WriteAllText(FilePath, """{"MasterVolume": 140, "EngineVolume": 35, "SpeedUnit": "furlongs", "Quality": "fast", "Future": "kept"}""");

        var settings = Settings.Open(_dir, _log, Declared);

        // A value out of range in the file falls back to the default, 80. It is not pulled to the
        // nearest end, 100, as happens to a number passed to Set.
        Assert.Equal(80, settings.Get(Settings.MasterVolume));
        Assert.Equal(35, settings.Get(Settings.EngineVolume));
        Assert.Equal("kmh", settings.Get(SpeedUnit));
        Assert.Equal("fast", settings.Get(Settings.Quality));
        Assert.Equal(2, _lines.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(FilePath, StringComparison.Ordinal)));
        Assert.Contains(_lines.Lines, l => l.Text.Contains("'MasterVolume'", StringComparison.Ordinal));

        // 250 is brought down to 100 before it is saved. The save also rewrites the file, which is
        // what puts the unknown and untouched keys to the test.
        settings.Set(Settings.EffectsVolume, 250);
        using var written = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(100, written.RootElement.GetProperty("EffectsVolume").GetInt32());
        Assert.Equal("kept", written.RootElement.GetProperty("Future").GetString());
        Assert.Equal(35, written.RootElement.GetProperty("EngineVolume").GetInt32());
    }

    [Fact]
    public void A_word_the_setting_does_not_allow_is_refused_and_changes_are_announced_once()
    {
        var settings = Settings.Open(_dir, _log, Declared);
        var changed = new List<string>();
        settings.Changed += changed.Add;

        // Words match by exact case: "MPH" is only the shown form, and the stored form is "mph".
        Assert.False(settings.Set(SpeedUnit, "MPH"));
        Assert.True(settings.Set(SpeedUnit, "mph"));
        // Setting the same word again is accepted and returns true, but Changed is not raised, so
        // the return value means allowed and not altered.
        Assert.True(settings.Set(SpeedUnit, "mph"));
        settings.Set(Settings.Rumble, 0);
        settings.Set(Settings.Rumble, 0);

        Assert.Equal(["SpeedUnit", "Rumble"], changed);
        Assert.Equal("mph", Settings.Open(_dir, _log, Declared).Get(SpeedUnit));
    }

    [Fact]
    public void Settings_kept_in_memory_start_at_the_defaults_and_hold_what_is_set()
    {
        var settings = Settings.Defaults(Declared);
        Assert.Equal("", settings.FilePath);
        Assert.Equal(100, settings.Get(Sensitivity));

        settings.Set(Sensitivity, 120);
        // Raw values go by a plain key, with no declared setting behind them.
        settings.SetRaw("Keys.Throttle", "Up W");

        Assert.Equal(120, settings.Get(Sensitivity));
        Assert.Equal("Up W", settings.GetRaw("Keys.Throttle"));
        Assert.False(Directory.Exists(_dir));
    }

    /// <summary>
    /// Only a bare file name is accepted. "sub/records.json" would stay inside the data directory,
    /// yet it is refused as well.
    /// </summary>
    [Theory]
    [InlineData("../progress.json")]
    [InlineData("sub/records.json")]
    [InlineData("..")]
    [InlineData("")]
    public void A_store_file_name_must_stay_inside_the_data_directory(string name)
    {
        Assert.Throws<ArgumentException>(() => DurableJsonFile.Open(_dir, _log, name));
    }

    /// <summary>
    /// Both ends of the range belong to it. Zero matters most: a stored 0 must be told apart from a
    /// missing value, which would read as 80.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void A_volume_at_either_end_of_its_range_is_kept_as_set(int volume)
    {
        // A player who turns the sound right down must not find it at the default next time.
        Settings.Open(_dir, _log).Set(Settings.MasterVolume, volume);

        Assert.Equal(volume, Settings.Open(_dir, _log).Get(Settings.MasterVolume));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void The_first_word_a_setting_allows_is_one_it_takes()
    {
        var settings = Settings.Open(_dir, _log, Declared);
        // Moves away from the default and saves that first. Otherwise "kmh" at the end could just
        // be the default and would prove nothing about the set.
        settings.Set(SpeedUnit, "mph");

        Assert.True(settings.Set(SpeedUnit, SpeedUnit.Choices[0]));
        Assert.Equal("kmh", Settings.Open(_dir, _log, Declared).Get(SpeedUnit));
    }

    [Fact]
    public void Settings_for_a_run_that_writes_nothing_leave_a_damaged_file_where_it_is_and_keep_changes_in_memory()
    {
        Directory.CreateDirectory(_dir);
        // Cut off before the closing brace, so it does not parse. An ordinary open would move such
        // a file aside, and a read-only one must not.
        File.WriteAllText(FilePath, "{\"MasterVolume\": 3");
        File.WriteAllText(FilePath + ".tmp-0123456789ab", "another run's leftover");

        var settings = Settings.Open(_dir, _log, readOnly: true);
        settings.Set(Settings.MasterVolume, 40);

        Assert.Equal(40, settings.Get(Settings.MasterVolume));
        // Sorted by ordinal comparison because the file system promises no order; the shorter name
        // comes first as it is the start of the longer one.
        Assert.Equal([FilePath, FilePath + ".tmp-0123456789ab"], Directory.GetFileSystemEntries(_dir).Order(StringComparer.Ordinal));
        Assert.Equal("{\"MasterVolume\": 3", File.ReadAllText(FilePath));
    }
}
