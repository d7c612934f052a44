using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Runtime;

/// <summary>
/// Which keys and gamepad buttons the player has on the game's buttons: two keys and one pad
/// button per button the player presses (<see cref="Controls.Bindable"/>).
/// The rules live here so they can be checked without a window: a key taken from another action
/// is swapped, never shared; no action loses its last key; and keys the menus and the window need
/// (<see cref="ReservedKeys"/>, <see cref="ReservedButtons"/>) are never bound, so whatever the
/// player binds, Escape, Enter, the arrows and the pad's D-pad and A still work every menu (the
/// menus read <see cref="MenuKeys"/> and <see cref="MenuButtons"/>, never the bindings).
/// Kept in settings.json under the button's name, as <c>"Keys.NAME": "Up W"</c> and <c>"Pad.NAME": "RightTrigger"</c>.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Keys per action; the second may be empty.</summary>
    public const int KeySlots = 2;

    /// <summary>Settings key prefix of an action's keyboard keys.</summary>
    public const string KeyPrefix = "Keys.";

    /// <summary>Settings key prefix of an action's gamepad button.</summary>
    public const string PadPrefix = "Pad.";

    /// <summary>Pause (Escape, P), confirm (Enter), focus (Tab) and fullscreen (F11): never bound to a game's button.</summary>
    public static readonly IReadOnlyList<Key> ReservedKeys = [Key.Escape, Key.Enter, Key.P, Key.Tab, Key.F11];

    /// <summary>The pad's Start pauses and so is never bound to a game's button.</summary>
    public static readonly IReadOnlyList<PadButton> ReservedButtons = [PadButton.Start];

    /// <summary>Keys every menu answers to, whatever is bound.</summary>
    public static readonly IReadOnlyList<Key> MenuKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab, Key.Enter, Key.Escape];

    /// <summary>Pad buttons every menu answers to, whatever is bound.</summary>
    public static readonly IReadOnlyList<PadButton> MenuButtons = [PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight, PadButton.A, PadButton.B];

    private readonly InputButton[] _actions;
    private readonly Key[] _keys;
    private readonly PadButton[] _buttons;

    /// <summary>Bindings at the defaults the game declared.</summary>
    public InputBindings(Controls controls)
    {
        _actions = controls.Bindable.ToArray();
        _keys = new Key[_actions.Length * KeySlots];
        _buttons = new PadButton[_actions.Length];
        for (int i = 0; i < _actions.Length; i++)
        {
            (_keys[i * KeySlots], _keys[i * KeySlots + 1]) = _actions[i].DefaultKeys;
            _buttons[i] = _actions[i].DefaultPad;
        }
    }

    /// <summary>The buttons that have bindings, in the order the settings screen lists them.</summary>
    public IReadOnlyList<InputButton> Actions => _actions;

    /// <summary>Raised after any binding changes.</summary>
    public event Action? Changed;

    /// <summary>The key in <paramref name="slot"/> (0 or 1) of a button; <see cref="Key.None"/> for an empty second slot.</summary>
    public Key KeyOf(InputButton action, int slot) => _keys[Index(action, slot)];

    /// <summary>The button's gamepad button (<see cref="PadButton.None"/> when it has none).</summary>
    public PadButton ButtonOf(InputButton action) => _buttons[Index(action)];

    /// <summary>True when the key is kept for the menus or the window.</summary>
    public static bool IsReserved(Key key) => ReservedKeys.Contains(key);

    /// <summary>True when the button is kept for pausing.</summary>
    public static bool IsReserved(PadButton button) => ReservedButtons.Contains(button);

    /// <summary>
    /// Puts <paramref name="key"/> in an action's slot. A key another action has is exchanged for
    /// this slot's old key, unless that would leave the other action with no key at all. Clearing
    /// (<see cref="Key.None"/>) is allowed for the second slot only.
    /// </summary>
    public BindResult BindKey(InputButton action, int slot, Key key)
    {
        int at = Index(action, slot);
        if (key == Key.None)
        {
            if (slot == 0)
            {
                return new BindResult(BindOutcome.Required);
            }

            return Put(at, Key.None, BindOutcome.Bound, action);
        }

        if (IsReserved(key))
        {
            return new BindResult(BindOutcome.Reserved);
        }

        int holder = Array.IndexOf(_keys, key);
        if (holder < 0 || holder == at)
        {
            return Put(at, key, BindOutcome.Bound, action);
        }

        var other = _actions[holder / KeySlots];
        Key old = _keys[at];
        if (other == action)
        {
            // The action's two keys change places.
            _keys[holder] = old;
            return Put(at, key, BindOutcome.Bound, action);
        }

        if (old == Key.None && KeyCount(other) == 1)
        {
            return new BindResult(BindOutcome.LastKeyOfOther, other);
        }

        _keys[holder] = old;
        if (holder % KeySlots == 0 && old == Key.None)
        {
            // The other action's second key moves up to stand first.
            _keys[holder] = _keys[holder + 1];
            _keys[holder + 1] = Key.None;
        }

        return Put(at, key, BindOutcome.Swapped, other);
    }

    /// <summary>Gives an action a gamepad button, exchanging with the action that had it (see <see cref="BindKey"/>).</summary>
    public BindResult BindButton(InputButton action, PadButton button)
    {
        int at = Index(action);
        if (IsReserved(button))
        {
            return new BindResult(BindOutcome.Reserved);
        }

        int holder = button == PadButton.None ? -1 : Array.IndexOf(_buttons, button);
        var outcome = BindOutcome.Bound;
        var other = action;
        if (holder >= 0 && holder != at)
        {
            if (_buttons[at] == PadButton.None)
            {
                return new BindResult(BindOutcome.LastKeyOfOther, _actions[holder]);
            }

            _buttons[holder] = _buttons[at];
            outcome = BindOutcome.Swapped;
            other = _actions[holder];
        }

        _buttons[at] = button;
        Changed?.Invoke();
        return new BindResult(outcome, other);
    }

    // Binding never makes two actions share a key or button; a hand-edited settings file can,
    // and the settings screen shows it.

    /// <summary>True when a keyboard key of the action shares with another action.</summary>
    public bool HasKeyConflict(InputButton action, int slot)
    {
        Key k = KeyOf(action, slot);
        return k != Key.None && HolderCount(k) > 1;
    }

    /// <summary>True when the action's pad button is also another action's.</summary>
    public bool HasButtonConflict(InputButton action)
    {
        var b = ButtonOf(action);
        return b != PadButton.None && _buttons.Count(x => x == b) > 1;
    }

    /// <summary>
    /// Reads the bindings from the settings. A value that does not parse, names a reserved key or
    /// leaves an action with no key is reported in the log and that action keeps its defaults;
    /// the others keep what the file says.
    /// </summary>
    public static InputBindings Load(Controls controls, Settings settings, Log log)
    {
        var bindings = new InputBindings(controls);
        foreach (var action in bindings._actions)
        {
            string keysName = KeyPrefix + action.Name;
            string keys = settings.GetRaw(keysName);
            if (keys.Length > 0)
            {
                if (TryParseKeys(keys, out Key first, out Key second))
                {
                    bindings._keys[bindings.Index(action, 0)] = first;
                    bindings._keys[bindings.Index(action, 1)] = second;
                }
                else
                {
                    log.Warning($"Settings: {settings.FilePath}, '{keysName}' must be one or two key names (not Escape, Enter, P, Tab or F11), such as \"{Format(action.DefaultKeys)}\"; using the default.");
                }
            }

            string padName = PadPrefix + action.Name;
            string pad = settings.GetRaw(padName);
            if (pad.Length > 0)
            {
                if (TryParseButton(pad, out var button))
                {
                    bindings._buttons[bindings.Index(action)] = button;
                }
                else
                {
                    log.Warning($"Settings: {settings.FilePath}, '{padName}' must be a gamepad button name other than Start (or None), such as \"{action.DefaultPad}\"; using the default.");
                }
            }
        }

        return bindings;
    }

    /// <summary>Writes every action's keys and button into the settings (unchanged ones write nothing new).</summary>
    public void Save(Settings settings)
    {
        foreach (var action in _actions)
        {
            string keys = Format((KeyOf(action, 0), KeyOf(action, 1)));
            if (settings.GetRaw(KeyPrefix + action.Name) != keys)
            {
                settings.SetRaw(KeyPrefix + action.Name, keys);
            }

            string pad = ButtonOf(action).ToString();
            if (settings.GetRaw(PadPrefix + action.Name) != pad)
            {
                settings.SetRaw(PadPrefix + action.Name, pad);
            }
        }
    }

    /// <summary>Parses "Up" or "Up W": one or two distinct, unreserved key names (<see cref="Key.None"/> both when it fails).</summary>
    public static bool TryParseKeys(string text, out Key first, out Key second)
    {
        first = second = Key.None;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        bool ok = parts.Length is >= 1 and <= KeySlots
            && TryParseKey(parts[0], out first)
            && (parts.Length == 1 || (TryParseKey(parts[1], out second) && second != first));
        if (!ok)
        {
            first = second = Key.None;
        }

        return ok;
    }

    private static bool TryParseKey(string name, out Key key) =>
        Enum.TryParse(name, ignoreCase: false, out key) && key != Key.None && Enum.IsDefined(key) && !IsReserved(key) && !char.IsDigit(name[0]);

    private static bool TryParseButton(string name, out PadButton button) =>
        Enum.TryParse(name, ignoreCase: false, out button) && Enum.IsDefined(button) && !IsReserved(button) && !char.IsDigit(name[0]);

    private static string Format((Key First, Key Second) keys) => keys.Second == Key.None ? keys.First.ToString() : $"{keys.First} {keys.Second}";

    private int Index(InputButton action, int slot)
    {
        if ((uint)slot >= KeySlots)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"a button has {KeySlots} key slots");
        }

        return Index(action) * KeySlots + slot;
    }

    private int Index(InputButton action)
    {
        int at = Array.IndexOf(_actions, action);
        return at >= 0 ? at : throw new ArgumentException($"'{action}' is not a button the player binds.", nameof(action));
    }

    private int KeyCount(InputButton action) => (KeyOf(action, 0) != Key.None ? 1 : 0) + (KeyOf(action, 1) != Key.None ? 1 : 0);

    private int HolderCount(Key key)
    {
        int n = 0;
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] == key)
            {
                n++;
            }
        }

        return n;
    }

    private BindResult Put(int at, Key key, BindOutcome outcome, InputButton other)
    {
        _keys[at] = key;
        Changed?.Invoke();
        return new BindResult(outcome, other);
    }
}
