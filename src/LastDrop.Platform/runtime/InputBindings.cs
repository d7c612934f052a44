using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Runtime;

/// <summary>
/// Which keys and gamepad buttons drive: two keys and one button per <see cref="InputAction"/>.
/// The rules live here so they can be checked without a window: a key taken from another action
/// is swapped, never shared; no action loses its last key; and keys the menus and the window need
/// (<see cref="ReservedKeys"/>, <see cref="ReservedButtons"/>) are never bound, so whatever the
/// player binds, Escape, Enter, the arrows and the pad's D-pad and A still work every menu (the
/// menus read <see cref="MenuKeys"/> and <see cref="MenuButtons"/>, never the bindings).
/// Kept in settings.json as <c>"Keys.Throttle": "Up W"</c> and <c>"Pad.Throttle": "RightTrigger"</c>.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Keys per action; the second may be empty.</summary>
    public const int KeySlots = 2;

    /// <summary>Settings key prefix of an action's keyboard keys.</summary>
    public const string KeyPrefix = "Keys.";

    /// <summary>Settings key prefix of an action's gamepad button.</summary>
    public const string PadPrefix = "Pad.";

    /// <summary>Every bindable action, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<InputAction> Actions = Enum.GetValues<InputAction>();

    /// <summary>Pause (Escape, P), confirm (Enter), focus (Tab) and fullscreen (F11): never bound to driving.</summary>
    public static readonly IReadOnlyList<Key> ReservedKeys = [Key.Escape, Key.Enter, Key.P, Key.Tab, Key.F11];

    /// <summary>The pad's Start pauses and so is never bound to driving.</summary>
    public static readonly IReadOnlyList<PadButton> ReservedButtons = [PadButton.Start];

    /// <summary>Keys every menu answers to, whatever is bound.</summary>
    public static readonly IReadOnlyList<Key> MenuKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab, Key.Enter, Key.Escape];

    /// <summary>Pad buttons every menu answers to, whatever is bound.</summary>
    public static readonly IReadOnlyList<PadButton> MenuButtons = [PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight, PadButton.A, PadButton.B];

    private static readonly int ActionCount = Actions.Count;

    private readonly Key[] _keys = new Key[ActionCount * KeySlots];
    private readonly PadButton[] _buttons = new PadButton[ActionCount];

    /// <summary>Bindings at their defaults: arrows and W A S D, Space, R; triggers, the D-pad, A and Y.</summary>
    public InputBindings()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            var a = (InputAction)i;
            (_keys[i * KeySlots], _keys[i * KeySlots + 1]) = DefaultKeys(a);
            _buttons[i] = DefaultButton(a);
        }
    }

    /// <summary>Raised after any binding changes.</summary>
    public event Action? Changed;

    /// <summary>The key in <paramref name="slot"/> (0 or 1) of an action; <see cref="Key.None"/> for an empty second slot.</summary>
    public Key KeyOf(InputAction action, int slot) => _keys[Index(action, slot)];

    /// <summary>The action's gamepad button (<see cref="PadButton.None"/> when it has none).</summary>
    public PadButton ButtonOf(InputAction action) => _buttons[(int)action];

    /// <summary>The default keys of an action.</summary>
    public static (Key First, Key Second) DefaultKeys(InputAction action) => action switch
    {
        InputAction.Throttle => (Key.Up, Key.W),
        InputAction.Brake => (Key.Down, Key.S),
        InputAction.SteerLeft => (Key.Left, Key.A),
        InputAction.SteerRight => (Key.Right, Key.D),
        InputAction.Handbrake => (Key.Space, Key.None),
        _ => (Key.R, Key.None),
    };

    /// <summary>The default gamepad button of an action.</summary>
    public static PadButton DefaultButton(InputAction action) => action switch
    {
        InputAction.Throttle => PadButton.RightTrigger,
        InputAction.Brake => PadButton.LeftTrigger,
        InputAction.SteerLeft => PadButton.DpadLeft,
        InputAction.SteerRight => PadButton.DpadRight,
        InputAction.Handbrake => PadButton.A,
        _ => PadButton.Y,
    };

    /// <summary>True when the key is kept for the menus or the window.</summary>
    public static bool IsReserved(Key key) => ReservedKeys.Contains(key);

    /// <summary>True when the button is kept for pausing.</summary>
    public static bool IsReserved(PadButton button) => ReservedButtons.Contains(button);

    /// <summary>
    /// Puts <paramref name="key"/> in an action's slot. A key another action has is exchanged for
    /// this slot's old key, unless that would leave the other action with no key at all. Clearing
    /// (<see cref="Key.None"/>) is allowed for the second slot only.
    /// </summary>
    public BindResult BindKey(InputAction action, int slot, Key key)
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

        var other = (InputAction)(holder / KeySlots);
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
    public BindResult BindButton(InputAction action, PadButton button)
    {
        int at = (int)action;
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
                return new BindResult(BindOutcome.LastKeyOfOther, (InputAction)holder);
            }

            _buttons[holder] = _buttons[at];
            outcome = BindOutcome.Swapped;
            other = (InputAction)holder;
        }

        _buttons[at] = button;
        Changed?.Invoke();
        return new BindResult(outcome, other);
    }

    // Binding never makes two actions share a key or button; a hand-edited settings file can,
    // and the settings screen shows it.

    /// <summary>True when a keyboard key of the action shares with another action.</summary>
    public bool HasKeyConflict(InputAction action, int slot)
    {
        Key k = KeyOf(action, slot);
        return k != Key.None && HolderCount(k) > 1;
    }

    /// <summary>True when the action's pad button is also another action's.</summary>
    public bool HasButtonConflict(InputAction action)
    {
        var b = ButtonOf(action);
        return b != PadButton.None && _buttons.Count(x => x == b) > 1;
    }

    /// <summary>
    /// Reads the bindings from the settings. A value that does not parse, names a reserved key or
    /// leaves an action with no key is reported in the log and that action keeps its defaults;
    /// the others keep what the file says.
    /// </summary>
    public static InputBindings Load(Settings settings, Log log)
    {
        var bindings = new InputBindings();
        foreach (var action in Actions)
        {
            string keysName = KeyPrefix + action;
            string keys = settings.GetRaw(keysName);
            if (keys.Length > 0)
            {
                if (TryParseKeys(keys, out Key first, out Key second))
                {
                    bindings._keys[Index(action, 0)] = first;
                    bindings._keys[Index(action, 1)] = second;
                }
                else
                {
                    log.Warning($"Settings: {settings.FilePath}, '{keysName}' must be one or two key names (not Escape, Enter, P, Tab or F11), such as \"{Format(DefaultKeys(action))}\"; using the default.");
                }
            }

            string padName = PadPrefix + action;
            string pad = settings.GetRaw(padName);
            if (pad.Length > 0)
            {
                if (TryParseButton(pad, out var button))
                {
                    bindings._buttons[(int)action] = button;
                }
                else
                {
                    log.Warning($"Settings: {settings.FilePath}, '{padName}' must be a gamepad button name other than Start (or None), such as \"{DefaultButton(action)}\"; using the default.");
                }
            }
        }

        return bindings;
    }

    /// <summary>Writes every action's keys and button into the settings (unchanged ones write nothing new).</summary>
    public void Save(Settings settings)
    {
        foreach (var action in Actions)
        {
            string keys = Format((KeyOf(action, 0), KeyOf(action, 1)));
            if (settings.GetRaw(KeyPrefix + action) != keys)
            {
                settings.SetRaw(KeyPrefix + action, keys);
            }

            string pad = ButtonOf(action).ToString();
            if (settings.GetRaw(PadPrefix + action) != pad)
            {
                settings.SetRaw(PadPrefix + action, pad);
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

    private static int Index(InputAction action, int slot)
    {
        if ((uint)slot >= KeySlots)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"an action has {KeySlots} key slots");
        }

        return (int)action * KeySlots + slot;
    }

    private int KeyCount(InputAction action) => (KeyOf(action, 0) != Key.None ? 1 : 0) + (KeyOf(action, 1) != Key.None ? 1 : 0);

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

    private BindResult Put(int at, Key key, BindOutcome outcome, InputAction other)
    {
        _keys[at] = key;
        Changed?.Invoke();
        return new BindResult(outcome, other);
    }
}
