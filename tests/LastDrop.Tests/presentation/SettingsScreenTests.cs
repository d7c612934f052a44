/*
 * Checks the settings screen by driving a real game run through taps, key presses and frames, then
 * reading the text its rows show. The constructor leaves the screen open over the menu, so a test
 * starts there and changes state through the shared run. Results are checked where the player sees
 * them, in a row's value or the status line, and where they last, in the settings file or a second
 * run on the same data folder.
 */
using System.Text.Json;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Presentation;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Presentation;

/// <summary>The settings screen opened from the menu: its rows step settings, and its binding rows take the next key or button.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so every case has its own run
    /// and starts from the default settings. The tests' expected values rest on those defaults,
    /// such as a master volume of 80%.
    /// </summary>
    private readonly GameRun _run = new();

    public SettingsScreenTests()
    {
        _run.Start("Menu");
        _run.Tap("Settings");
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Looked up afresh on each use, so it turns null as soon as the screen is closed; a kept
    /// reference would not show that.
    /// </summary>
    private SettingsScreen? Screen => _run.Engine.FindComponent<SettingsScreen>();

    private InputBindings Bindings => _run.Engine.Input.Bindings;

    [Fact]
    public void Settings_on_the_menu_opens_one_screen_and_Back_or_Escape_closes_it()
    {
        Assert.NotNull(Screen);
        Assert.Equal("80%", Value("MasterVolume"));
        Assert.Equal("W", Value("Throttle Key 2"));

        // Tapping the menu's button while the screen is already open must not stack a second one.
        _run.Tap("Settings");
        Assert.Single(_run.Engine.Each<SettingsScreen>());

        _run.Tap("Back");
        Assert.Null(Screen);

        _run.Tap("Settings");
        // No row is waiting for a key here, so Escape closes the screen; while one waits, it only
        // ends the wait.
        Press(Key.Escape);
        Assert.Null(Screen);
        Assert.Equal("Menu", _run.Engine.ActiveSceneName);
    }

    [Fact]
    public void The_screen_has_a_row_for_every_setting_and_every_key_and_button_of_every_action()
    {
        var items = _run.Engine.Each<SettingsRow>().Select(r => r.Item).ToHashSet();

        // The item names a row may carry: a setting's key, or for a bindable action its two key
        // slots, numbered 0 and 1, and its one pad button.
        var wanted = Settings.All.Concat(GameSettings.All).Select(s => s.Key)
            .Concat(DrivingControls.Set.Bindable.SelectMany(a => new[] { $"Keys.{a}.0", $"Keys.{a}.1", $"Pad.{a}" }));
        var missing = wanted.Where(w => !items.Contains(w)).ToList();
        Assert.True(missing.Count == 0, $"no row for {string.Join(", ", missing)}");
        // A row whose item the screen cannot place would be of the Unknown kind.
        Assert.All(_run.Engine.Each<SettingsRow>(), r => Assert.NotEqual(SettingsRowKind.Unknown, r.Kind));
        // One row per setting, in the order they are declared, each named by its key under its label.
        var rows = _run.Engine.Each<SettingsRow>().Where(r => r.Kind == SettingsRowKind.Setting).ToList();
        Assert.Equal(Settings.All.Concat(GameSettings.All).Select(s => s.Key), rows.Select(r => r.Object.Name));
        Assert.Equal(Settings.All.Concat(GameSettings.All).Select(s => s.Label), rows.Select(r => r.Object.Find("Name")!.GetComponent<LastDrop.Platform.UI.TextLabel>()!.Text));
        // Pairs each row with the one after it: Y must fall strictly down the list, so two rows at
        // the same height fail too.
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First.Placement.Position.Y > p.Second.Placement.Position.Y));
        Assert.Empty(_run.Warnings);
    }

    // A press (Enter, a tap) flips what has two values and steps anything else up to its top,
    // where it stays: one press never mutes a volume at 100 %.
    [Theory]
    [InlineData("MasterVolume", 3, "100%", 100)]
    [InlineData("SteeringSensitivity", 6, "150%", 150)]
    [InlineData("Fullscreen", 1, "ON", 1)]
    [InlineData("CameraShake", 2, "ON", 1)]
    [InlineData("SpeedUnit", 1, "MPH", "mph")]
    [InlineData("SpeedUnit", 2, "KM/H", "kmh")]
    [InlineData("Quality", 3, "FULL", "default")]
    [InlineData("AntiAliasing", 2, "ON", "on")]
    [InlineData("Opponents", 3, "3", 3)]
    [InlineData("Opponents", 40, "39", 39)]
    public void A_press_flips_a_two_valued_setting_steps_any_other_up_stops_at_its_top_and_writes_it_through(string row, int presses, string shown, object stored)
    {
        // Three presses on the master volume go from 80% to the top at 100% and leave it there,
        // while two on a two-valued setting such as CameraShake bring it back to where it began.
        for (int i = 0; i < presses; i++)
        {
            _run.Tap(row);
        }

        Assert.Equal(shown, Value(row));
        // Read while the run is still open, so the change has to be on disk by now and not only
        // once the run is disposed.
        using var file = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        var written = file.RootElement.GetProperty(row);
        // Numbers are stored whole, 100 for 100%, and GetInt32 throws on a fraction; choices are
        // stored as words such as "mph". Both are compared as text because the theory passes
        // either type as an object.
        Assert.Equal(stored.ToString(), written.ValueKind == JsonValueKind.Number ? written.GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture) : written.GetString());
    }

    // Left and Right (and clicks on a row's halves) step down and up and never wrap round.
    [Theory]
    [InlineData("MasterVolume", -8, "0%")]
    [InlineData("MasterVolume", -9, "0%")]
    [InlineData("MasterVolume", 3, "100%")]
    [InlineData("EngineVolume", 1, "100%")]
    [InlineData("Fullscreen", -1, "OFF")]
    [InlineData("Fullscreen", 2, "ON")]
    [InlineData("SpeedUnit", -1, "KM/H")]
    [InlineData("SpeedUnit", 2, "MPH")]
    [InlineData("Quality", -1, "AUTO")]
    [InlineData("Quality", 5, "FULL")]
    [InlineData("Opponents", -1, "AUTO")]
    public void Stepping_a_setting_goes_down_or_up_and_stops_at_either_end(string row, int steps, string shown)
    {
        // Fetched once for all the steps, so the row's button must outlive a change of its value.
        var control = _run.Engine.FindObject(row)!.GetComponent<LastDrop.Platform.UI.Button>()!;
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            if (steps < 0)
            {
                control.ActivateBack();
            }
            else
            {
                control.ActivateForward();
            }

            // Every step gets a frame of its own. Eight steps down take the volume from 80% to 0%,
            // and a ninth leaves it there.
            _run.Engine.StepFrame();
        }

        Assert.Equal(shown, Value(row));
    }

    [Fact]
    public void A_binding_row_takes_the_next_key_saves_it_and_the_next_run_reads_it_back()
    {
        // Row names count keys from 1 and the bindings from 0, so "Throttle Key 1" is slot 0.
        _run.Tap("Throttle Key 1");
        Assert.Equal("...", Value("Throttle Key 1"));
        Assert.Equal("PRESS A KEY FOR THROTTLE. ESCAPE GIVES UP.", Screen!.Status);
        Assert.True(_run.Engine.Input.AwaitingBinding, "the window's menu keys must not act on the answer");

        Press(Key.I);
        Assert.False(_run.Engine.Input.AwaitingBinding);

        Assert.Equal("I", Value("Throttle Key 1"));
        Assert.Equal(Key.I, Bindings.KeyOf(DrivingControls.Throttle, 0));
        // Opened on the same folder before the first run is disposed, so the new key must have
        // been saved when it was taken.
        using var again = new GameRun(dataDir: _run.DataDir);
        Assert.Equal(Key.I, again.Engine.Input.Bindings.KeyOf(DrivingControls.Throttle, 0));
        Assert.Empty(again.Warnings);
    }

    [Fact]
    public void A_key_taken_from_another_action_is_swapped_and_the_screen_says_so()
    {
        // W starts as the throttle's second key and Down as the brake's first. The two trade
        // places, so neither action loses a key.
        _run.Tap("Brake Key 1");
        Press(Key.W);

        Assert.Equal("W", Value("Brake Key 1"));
        Assert.Equal("DOWN", Value("Throttle Key 2"));
        Assert.Equal("W WAS THROTTLE'S: THROTTLE NOW HAS DOWN.", Screen!.Status);
    }

    [Fact]
    public void A_menu_key_is_refused_and_Escape_gives_up_waiting_without_closing_the_screen()
    {
        _run.Tap("Reset Key 1");
        Press(Key.Enter);
        Assert.Equal("ENTER IS KEPT FOR THE MENUS AND THE WINDOW.", Screen!.Status);
        Assert.Equal("R", Value("Reset Key 1"));

        _run.Tap("Reset Key 1");
        Press(Key.Escape);
        Assert.NotNull(Screen);
        Assert.Null(Screen!.Waiting);
        Assert.False(_run.Engine.Input.AwaitingBinding);
        Assert.Equal("R", Value("Reset Key 1"));
        // Holds only because opening the screen, a refused key and a given-up wait all leave the
        // file unwritten.
        Assert.False(File.Exists(SettingsFile), "nothing changed, so nothing was written");

        // Closed while waiting, the screen hands the menu keys back.
        _run.Tap("Reset Key 2");
        _run.Tap("Back");
        Assert.Null(Screen);
        Assert.False(_run.Engine.Input.AwaitingBinding);
    }

    [Fact]
    public void A_pad_row_takes_the_next_pad_button_and_a_second_key_can_be_emptied()
    {
        _run.Tap("Handbrake Pad");
        // The button is held across one frame for the waiting row to see it, then let go so that
        // it does not stay down for later frames.
        _run.Engine.Input.SetPadHeld(PadButton.X, true);
        _run.Engine.StepFrame();
        _run.Engine.Input.SetPadHeld(PadButton.X, false);
        Assert.Equal("X", Value("Handbrake Pad"));

        _run.Tap("Throttle Key 2");
        // Backspace empties the slot instead of being bound to it: the row shows a dash and the
        // binding holds Key.None.
        Press(Key.Backspace);
        Assert.Equal("-", Value("Throttle Key 2"));
        Assert.Equal(Key.None, Bindings.KeyOf(DrivingControls.Throttle, 1));
    }

    private string SettingsFile => Path.Combine(_run.DataDir, Settings.FileName);

    /// <summary>
    /// Finds the row by its object's name, a setting's key or a binding row's label, and fails with
    /// that name if there is none.
    /// </summary>
    private string Value(string row)
    {
        var rowObject = _run.Engine.FindObject(row);
        Assert.True(rowObject is not null, $"no settings row '{row}'");
        return rowObject!.GetComponent<SettingsRow>()!.Shown;
    }

    /// <summary>
    /// Runs a frame after the press so that the screen has acted on the key before the caller
    /// checks anything.
    /// </summary>
    private void Press(Key key)
    {
        _run.Engine.Input.Press(key);
        _run.Engine.StepFrame();
    }
}
