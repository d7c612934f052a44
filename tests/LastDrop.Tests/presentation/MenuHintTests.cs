/*
 * Checks that the menu's hint line spells out the keys now bound to each driving action. One test
 * works on InputBindings alone: it parses short bind strings, applies them in turn and compares
 * the text DrivingKeysHint makes. The other plays the same idea through whole runs of the game,
 * from a settings file written to disk to a rebinding made on the settings screen.
 */
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Presentation;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Presentation;

/// <summary>The menu's hint line names the keys the player has bound, not the defaults.</summary>
public sealed class MenuHintTests
{
    /// <summary>
    /// The hint for untouched bindings. Both tests compare against it, so a new default key means a
    /// change here and in the rows below.
    /// </summary>
    private const string Defaults = "Click PLAY or press Enter.  Drive: arrows or W A S D, Space handbrake, R back on the road.";

    // Each bind is "Action.slot=Key" (None clears a second slot), made as the settings screen makes it.
    [Theory]
    [InlineData("", Defaults)]
    [InlineData("Throttle.0=I", "Click PLAY or press Enter.  Drive: I Left Down Right or W A S D, Space handbrake, R back on the road.")]
    [InlineData("Throttle.0=W Throttle.1=Up SteerLeft.0=A SteerLeft.1=Left Brake.0=S Brake.1=Down SteerRight.0=D SteerRight.1=Right",
        "Click PLAY or press Enter.  Drive: W A S D or arrows, Space handbrake, R back on the road.")]
    [InlineData("Throttle.1=None SteerLeft.1=None Brake.1=None SteerRight.1=None", "Click PLAY or press Enter.  Drive: arrows, Space handbrake, R back on the road.")]
    [InlineData("Brake.1=None", "Click PLAY or press Enter.  Drive: Up or W throttle, Left or A left, Down brake, Right or D right, Space handbrake, R back on the road.")]
    [InlineData("Handbrake.1=LeftShift Reset.0=F", "Click PLAY or press Enter.  Drive: arrows or W A S D, Space or Left Shift handbrake, F back on the road.")]
    [InlineData("Reset.0=W", "Click PLAY or press Enter.  Drive: arrows or R A S D, Space handbrake, W back on the road.")]
    public void The_hint_names_each_action_by_the_keys_it_is_bound_to(string binds, string hint)
    {
        // A fresh set starts from the default keys, so a row lists only its changes. They are
        // applied left to right, and a key taken from another action changes that one too: with
        // Reset.0=W the throttle shows R where it had W.
        var bindings = new InputBindings(DrivingControls.Set);
        foreach (string bind in binds.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (action, slot, key) = Parse(bind);
            // Stops a row at a bind that came back as LastKeyOfOther, before its hint is compared.
            Assert.NotEqual(BindOutcome.LastKeyOfOther, bindings.BindKey(action, slot, key).Outcome);
        }

        Assert.Equal(hint, DrivingKeysHint.Text(bindings));
    }

    [Fact]
    public void The_menu_shows_the_saved_bindings_and_follows_a_rebinding_on_the_settings_screen()
    {
        using var fresh = new GameRun();
        fresh.Start("Menu");
        Assert.Equal(Defaults, fresh.Label("Canvas/Hint").Text);

        // Written before the second run starts, in the data folder both runs share. "I W" fills
        // the throttle's two slots in order; actions the file leaves out keep their default keys.
        File.WriteAllText(Path.Combine(fresh.DataDir, Settings.FileName), """{"Keys.Throttle": "I W", "Keys.Reset": "F"}""");
        using var run = new GameRun(dataDir: fresh.DataDir);
        run.Start("Menu");
        Assert.Equal("Click PLAY or press Enter.  Drive: I Left Down Right or W A S D, Space handbrake, F back on the road.", run.Label("Canvas/Hint").Text);

        // No restart from here on: the screen takes the next key pressed as the handbrake's first
        // key, which needs a frame to be seen, and the hint must show B as soon as the menu is
        // back.
        run.Tap("Settings");
        run.Tap("Handbrake Key 1");
        run.Engine.Input.Press(Key.B);
        run.Engine.StepFrame();
        run.Tap("Back");
        Assert.Equal("Click PLAY or press Enter.  Drive: I Left Down Right or W A S D, B handbrake, F back on the road.", run.Label("Canvas/Hint").Text);
        Assert.Empty(run.Warnings);
    }

    private static (InputButton Action, int Slot, Key Key) Parse(string bind)
    {
        // Both separators split at once: "Throttle.0=I" gives "Throttle", "0" and "I". An unknown
        // key name throws in Enum.Parse.
        string[] parts = bind.Split('=', '.');
        var action = DrivingControls.Set.FindButton(parts[0])!;
        return (action, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), Enum.Parse<Key>(parts[2]));
    }
}
