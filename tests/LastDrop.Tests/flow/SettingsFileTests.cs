/*
 * Runs the game headless on a data folder whose settings.json is cut short, absent or holds bad
 * values, then checks the event trace and the files left behind. The trace shows which settings
 * took effect, and the folder shows whether the file was moved aside, rewritten or left alone.
 */
using System.Text.Json;

namespace LastDrop.Tests.Flow;

/// <summary>The game's settings file as a player's machine may hold it: damaged, or with one bad value.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly ScratchDirectory _dir = new("settings-file");

    public void Dispose() => _dir.Dispose();

    private string SettingsFile => Path.Combine(_dir.Path, "settings.json");

    [Fact]
    public void A_damaged_settings_file_is_moved_aside_with_a_warning_and_the_race_runs_on_its_defaults()
    {
        // The text breaks off after a key, so the file as a whole is not JSON. The readable volume
        // of 40 is not rescued, and the unit falls back to km/h.
        const string damaged = "{\"MasterVolume\": 40, \"SpeedUnit\": ";
        File.WriteAllText(SettingsFile, damaged);

        var trace = GameCommandLine.Trace("--headless", "--scene", "TRACK_1", "--seconds", "3", "--data-dir", _dir.Path);

        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(trace.Events("log"), e => e.Text("level") == "warning" && e.Text("text").Contains("settings.json", StringComparison.Ordinal));
        // Ending by "time" shows that the run lasted its three seconds and was not stopped by the
        // damaged file.
        Assert.Equal("time", trace.Events("end").Single().Text("reason"));
        Assert.Contains(trace.Events("text"), e => e.Text("object") == "Unit" && e.Text("text") == "km/h");
    }

    [Fact]
    public void A_scripted_run_remaps_a_key_on_the_settings_screen_and_the_file_keeps_it()
    {
        string script = Path.Combine(_dir.Path, "remap.txt");
        File.WriteAllText(script, "0.5 tap Settings\n1 tap Throttle Key 1\n1.5 key I\n2 tap MasterVolume\n2.5 tap Back\n3 quit\n");

        var trace = GameCommandLine.Trace("--headless", "--data-dir", _dir.Path, "--input", script);

        Assert.Contains(trace.Events("text"), e => e.Text("object") == "Value" && e.Text("text") == "...");
        Assert.Contains(trace.Events("text"), e => e.Text("object") == "Status" && e.Text("text") == "PRESS A KEY FOR THROTTLE. ESCAPE GIVES UP.");
        Assert.Equal("quit", trace.Events("end").Single().Text("reason"));
        Assert.DoesNotContain(trace.Events("log"), e => e.Text("level") != "info");
        using var file = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        Assert.Equal("I W", file.RootElement.GetProperty("Keys.Throttle").GetString());
        Assert.Equal(90, file.RootElement.GetProperty("MasterVolume").GetInt32());
    }

    [Fact]
    public void A_bad_value_is_reported_and_read_as_its_default_while_the_other_values_take_effect_and_stay_in_the_file()
    {
        // Two values are bad, a volume that is no number and Escape as a driving key; the other
        // two are good and must bring no warning.
        string saved = """{"MasterVolume": "loud", "SpeedUnit": "mph", "Keys.Throttle": "I", "Keys.Brake": "Escape"}""";
        File.WriteAllText(SettingsFile, saved);

        var trace = GameCommandLine.Trace("--headless", "--scene", "TRACK_1", "--seconds", "3", "--data-dir", _dir.Path);

        var warnings = trace.Events("log").Where(e => e.Text("level") == "warning").Select(e => e.Text("text")).ToList();
        Assert.Contains(warnings, w => w.Contains("'MasterVolume'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Keys.Brake'", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, w => w.Contains("'SpeedUnit'", StringComparison.Ordinal) || w.Contains("'Keys.Throttle'", StringComparison.Ordinal));
        Assert.Contains(trace.Events("text"), e => e.Text("object") == "Unit" && e.Text("text") == "mph");
        Assert.Empty(Directory.GetFiles(_dir.Path, "settings.json.corrupt-*"));
        using var file = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        // The default is used only in memory: the player's own text is still in the file after the
        // run.
        Assert.Equal("loud", file.RootElement.GetProperty("MasterVolume").GetString());
    }
}
