/*
 * Checks how InputBindings changes, refuses, parses, saves and loads the keys and pad buttons of a
 * small set of controls. The tests start from the defaults declared in Act, make a change through
 * BindKey, BindButton or the stored settings, and then read the slots back with KeyOf and
 * ButtonOf. An action has two key slots, 0 and 1, and one pad button. xUnit makes a new instance
 * of the class for each test case, so bindings changed in one do not reach the next, while the
 * declared controls are shared.
 */
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>The binding rules: remapping, what happens to a key another action has, and the keys the menus keep.</summary>
public sealed class InputBindingsTests
{
    private readonly InputBindings _bindings = new(Game);

    // A game's buttons, as a driving game declares them.
    private static Controls Game => Act.Set;

    /// <summary>
    /// Reading Set runs the initialisers of the whole class first, so the Controls that Game hands
    /// out already holds the buttons declared below it.
    /// </summary>
    private static class Act
    {
        /// <summary>
        /// Must stay the first field: static initialisers run in the order they are written, and
        /// the buttons below call Set.Button.
        /// </summary>
        public static readonly Controls Set = new();

        public static readonly InputButton Throttle = Set.Button("Throttle", "THROTTLE", Key.Up, Key.W, PadButton.RightTrigger);
        public static readonly InputButton Brake = Set.Button("Brake", "BRAKE", Key.Down, Key.S, PadButton.LeftTrigger);
        public static readonly InputButton SteerLeft = Set.Button("SteerLeft", "LEFT", Key.Left, Key.A, PadButton.DpadLeft);
        public static readonly InputButton SteerRight = Set.Button("SteerRight", "RIGHT", Key.Right, Key.D, PadButton.DpadRight);
        /// <summary>
        /// The empty second slot here, and the one of Reset, are what the tests on moving and
        /// refusing keys build on.
        /// </summary>
        public static readonly InputButton Handbrake = Set.Button("Handbrake", "HANDBRAKE", Key.Space, pad: PadButton.A);
        public static readonly InputButton Reset = Set.Button("Reset", "RESET", Key.R, pad: PadButton.Y, heardAs: Key.R);

        // The game's own switch: no key, so nothing to bind.
        public static readonly InputButton Switch = Set.Button("Switch", "SWITCH");
    }

    [Fact]
    public void A_free_key_replaces_the_slot_it_is_bound_to_and_the_old_key_is_free_again()
    {
        var result = _bindings.BindKey(Act.Throttle, 1, Key.I);

        Assert.Equal(BindOutcome.Bound, result.Outcome);
        Assert.Equal((Key.Up, Key.I), (_bindings.KeyOf(Act.Throttle, 0), _bindings.KeyOf(Act.Throttle, 1)));
        // W was the key pushed out of the throttle. Bound, not Swapped, shows that no action holds
        // it any more.
        Assert.Equal(BindOutcome.Bound, _bindings.BindKey(Act.Reset, 1, Key.W).Outcome);
    }

    /// <summary>
    /// The two actions trade keys: the brake gets W and the throttle gets Down in the very slot W
    /// left. The result names the action that had to give its key up, so a caller can tell the
    /// player.
    /// </summary>
    [Fact]
    public void A_key_another_action_has_is_swapped_so_no_key_drives_two_actions()
    {
        // W is the throttle's second key; the brake's first key was Down.
        var result = _bindings.BindKey(Act.Brake, 0, Key.W);

        Assert.Equal(new BindResult(BindOutcome.Swapped, Act.Throttle), result);
        Assert.Equal(Key.W, _bindings.KeyOf(Act.Brake, 0));
        Assert.Equal(Key.Down, _bindings.KeyOf(Act.Throttle, 1));
        foreach (var action in _bindings.Actions)
        {
            Assert.False(_bindings.HasKeyConflict(action, 0) || _bindings.HasKeyConflict(action, 1), $"{action} shares a key");
        }
    }

    [Fact]
    public void Taking_a_key_into_an_empty_slot_moves_the_other_actions_second_key_up_or_is_refused_when_it_has_none()
    {
        // Handbrake's second slot is empty. Taking the throttle's first key leaves it W alone, first.
        Assert.Equal(BindOutcome.Swapped, _bindings.BindKey(Act.Handbrake, 1, Key.Up).Outcome);
        Assert.Equal((Key.W, Key.None), (_bindings.KeyOf(Act.Throttle, 0), _bindings.KeyOf(Act.Throttle, 1)));

        // Reset has R only; taking it would leave reset with no key at all.
        var refused = _bindings.BindKey(Act.Throttle, 1, Key.R);
        Assert.Equal(new BindResult(BindOutcome.LastKeyOfOther, Act.Reset), refused);
        Assert.False(refused.Changed);
        Assert.Equal(Key.R, _bindings.KeyOf(Act.Reset, 0));
        Assert.Equal(Key.None, _bindings.KeyOf(Act.Throttle, 1));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.P)]
    [InlineData(Key.Tab)]
    [InlineData(Key.F11)]
    public void Keys_the_menus_and_window_need_are_never_bound_so_no_binding_locks_the_player_out(Key key)
    {
        // The text taken here is compared after the loop, to show that a refused binding leaves
        // the keys and pad buttons of the actions as they were.
        var before = Snapshot(_bindings);

        foreach (var action in _bindings.Actions)
        {
            Assert.Equal(BindOutcome.Reserved, _bindings.BindKey(action, 0, key).Outcome);
            Assert.Equal(BindOutcome.Reserved, _bindings.BindKey(action, 1, key).Outcome);
        }

        Assert.Equal(before, Snapshot(_bindings));
        // For P and F11 Escape is looked up instead, so membership of MenuKeys is checked for
        // Escape, Enter and Tab only.
        Assert.Contains(key is Key.P or Key.F11 ? Key.Escape : key, InputBindings.MenuKeys);
    }

    /// <summary>
    /// The handbrake has A by default, so giving A to the throttle hands the throttle's
    /// RightTrigger to the handbrake.
    /// </summary>
    [Fact]
    public void The_pads_start_is_kept_and_a_pad_button_is_swapped_like_a_key()
    {
        Assert.Equal(BindOutcome.Reserved, _bindings.BindButton(Act.Throttle, PadButton.Start).Outcome);

        var result = _bindings.BindButton(Act.Throttle, PadButton.A);

        Assert.Equal(new BindResult(BindOutcome.Swapped, Act.Handbrake), result);
        Assert.Equal((PadButton.A, PadButton.RightTrigger), (_bindings.ButtonOf(Act.Throttle), _bindings.ButtonOf(Act.Handbrake)));
    }

    [Fact]
    public void An_actions_first_key_cannot_be_cleared_but_its_second_can()
    {
        // The throttle still has W in its second slot at this point, so the refusal depends on the
        // slot and not on how many keys are left.
        Assert.Equal(BindOutcome.Required, _bindings.BindKey(Act.Throttle, 0, Key.None).Outcome);
        Assert.Equal(BindOutcome.Bound, _bindings.BindKey(Act.Throttle, 1, Key.None).Outcome);
        Assert.Equal((Key.Up, Key.None), (_bindings.KeyOf(Act.Throttle, 0), _bindings.KeyOf(Act.Throttle, 1)));
    }

    [Theory]
    [InlineData("Up W", true, Key.Up, Key.W)]
    [InlineData("  I  ", true, Key.I, Key.None)]
    [InlineData("Up Up", false, Key.None, Key.None)]
    [InlineData("Up W S", false, Key.None, Key.None)]
    [InlineData("up", false, Key.None, Key.None)]
    [InlineData("Escape", false, Key.None, Key.None)]
    [InlineData("Up Enter", false, Key.None, Key.None)]
    [InlineData("None", false, Key.None, Key.None)]
    [InlineData("5", false, Key.None, Key.None)]
    [InlineData("", false, Key.None, Key.None)]
    public void Key_lists_parse_only_as_one_or_two_distinct_unreserved_key_names(string text, bool ok, Key first, Key second)
    {
        // The tuple is evaluated from left to right, so the call has to come first for a and b to
        // be set when they are read. A refused text must give None for both, even when its first
        // name is good, as in "Up Enter".
        Assert.Equal((ok, first, second), (InputBindings.TryParseKeys(text, out var a, out var b), a, b));
    }

    [Fact]
    public void Bindings_saved_read_back_and_a_bad_entry_falls_to_its_default_with_a_warning_while_the_rest_are_kept()
    {
        var settings = Settings.Defaults();
        _bindings.BindKey(Act.Throttle, 0, Key.I);
        _bindings.BindButton(Act.Reset, PadButton.X);
        _bindings.Save(settings);
        // The bad entries are written after Save, over what it stored. "Escape K" is dropped as a
        // whole because Escape is reserved: the brake gets both its default keys back and K is not
        // kept.
        settings.SetRaw(InputBindings.KeyPrefix + Act.Brake.Name, "Escape K");
        settings.SetRaw(InputBindings.PadPrefix + Act.Handbrake.Name, "Start");
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);

        var read = InputBindings.Load(Game, settings, log);

        Assert.Equal(Key.I, read.KeyOf(Act.Throttle, 0));
        Assert.Equal(PadButton.X, read.ButtonOf(Act.Reset));
        Assert.Equal(Act.Brake.DefaultKeys, (read.KeyOf(Act.Brake, 0), read.KeyOf(Act.Brake, 1)));
        Assert.Equal(PadButton.A, read.ButtonOf(Act.Handbrake));
        // One warning for the brake's keys and one for the handbrake's pad button; the entries
        // that were read well add none.
        Assert.Equal(2, lines.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(lines.Lines, l => l.Text.Contains("'Keys.Brake'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Loading does not swap as BindKey does. Reset's W meets the throttle's default W, and the
    /// conflict is told per slot: the throttle's slot 1 has it, its slot 0 with Up does not.
    /// </summary>
    [Fact]
    public void A_hand_edited_file_that_gives_two_actions_one_key_is_read_as_it_stands_and_shows_the_conflict()
    {
        var settings = Settings.Defaults();
        settings.SetRaw(InputBindings.KeyPrefix + Act.Reset.Name, "W");

        var read = InputBindings.Load(Game, settings, new Log());

        Assert.True(read.HasKeyConflict(Act.Reset, 0));
        Assert.True(read.HasKeyConflict(Act.Throttle, 1));
        Assert.False(read.HasKeyConflict(Act.Throttle, 0));
    }

    /// <summary>
    /// Puts both keys and the pad button of each action into one string, so that two states can be
    /// compared by value.
    /// </summary>
    private static string Snapshot(InputBindings b) =>
        string.Join(",", b.Actions.Select(a => $"{b.KeyOf(a, 0)}/{b.KeyOf(a, 1)}/{b.ButtonOf(a)}"));
}
