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

    private string FilePath => Path.Combine(_dir, Settings.FileName);

    [Fact]
    public void A_fresh_install_reads_every_default_and_writes_nothing()
    {
        var settings = Settings.Open(_dir, _log);

        Assert.Equal(80, settings.Get(Settings.MasterVolume));
        Assert.True(settings.IsOn(Settings.VSync));
        Assert.Equal("kmh", settings.Get(Settings.SpeedUnit));
        Assert.False(File.Exists(FilePath));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void One_bad_value_is_reported_and_read_as_its_default_while_the_rest_of_the_file_is_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, """{"MasterVolume": 140, "EngineVolume": 35, "SpeedUnit": "furlongs", "Quality": "fast", "Future": "kept"}""");

        var settings = Settings.Open(_dir, _log);

        Assert.Equal(80, settings.Get(Settings.MasterVolume));
        Assert.Equal(35, settings.Get(Settings.EngineVolume));
        Assert.Equal("kmh", settings.Get(Settings.SpeedUnit));
        Assert.Equal("fast", settings.Get(Settings.Quality));
        Assert.Equal(2, _lines.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(FilePath, StringComparison.Ordinal)));
        Assert.Contains(_lines.Lines, l => l.Text.Contains("'MasterVolume'", StringComparison.Ordinal));

        settings.Set(Settings.EffectsVolume, 250);
        using var written = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(100, written.RootElement.GetProperty("EffectsVolume").GetInt32());
        Assert.Equal("kept", written.RootElement.GetProperty("Future").GetString());
        Assert.Equal(35, written.RootElement.GetProperty("EngineVolume").GetInt32());
    }

    [Fact]
    public void A_word_the_setting_does_not_allow_is_refused_and_changes_are_announced_once()
    {
        var settings = Settings.Open(_dir, _log);
        var changed = new List<string>();
        settings.Changed += changed.Add;

        Assert.False(settings.Set(Settings.SpeedUnit, "MPH"));
        Assert.True(settings.Set(Settings.SpeedUnit, "mph"));
        Assert.True(settings.Set(Settings.SpeedUnit, "mph"));
        settings.Set(Settings.Rumble, 0);
        settings.Set(Settings.Rumble, 0);

        Assert.Equal(["SpeedUnit", "Rumble"], changed);
        Assert.Equal("mph", Settings.Open(_dir, _log).Get(Settings.SpeedUnit));
    }

    [Fact]
    public void Settings_kept_in_memory_start_at_the_defaults_and_hold_what_is_set()
    {
        var settings = Settings.Defaults();
        Assert.Equal("", settings.FilePath);
        Assert.Equal(100, settings.Get(Settings.SteeringSensitivity));

        settings.Set(Settings.SteeringSensitivity, 120);
        settings.SetRaw("Keys.Throttle", "Up W");

        Assert.Equal(120, settings.Get(Settings.SteeringSensitivity));
        Assert.Equal("Up W", settings.GetRaw("Keys.Throttle"));
        Assert.False(Directory.Exists(_dir));
    }

    [Theory]
    [InlineData("../progress.json")]
    [InlineData("sub/records.json")]
    [InlineData("..")]
    [InlineData("")]
    public void A_store_file_name_must_stay_inside_the_data_directory(string name)
    {
        Assert.Throws<ArgumentException>(() => ProgressStore.Open(_dir, _log, name));
    }
}
