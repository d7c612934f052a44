using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Platform.UI;
using LastDrop.Racing.Tracks;

namespace LastDrop.Presentation;

/// <summary>
/// The settings overlay, opened from the menu or the pause menu. Each <see cref="SettingsRow"/>
/// under it steps its setting on a press (volumes and sensitivity by 10 %, the field by one car, wrapping round; on/off
/// and word settings to the next value; Left on the focused row steps back), or, for a binding, waits for the next key or pad button,
/// which the binding rules then place; what they refused or swapped is said on the status line.
/// Settings are written through as they change, so Back (or Escape, or the pad's B) only closes it.
/// It keeps working while a race is paused under it.
/// </summary>
[RunsWhilePaused]
public sealed partial class SettingsScreen : Component
{
    [SceneField("_status", Required = true)]
    private TextLabel? _status;

    /// <summary>Where the settings' rows go, one under another.</summary>
    [SceneField("_rows", Required = true)]
    private SceneObject? _rowsUnder;

    /// <summary>One setting's row: a settings-row with a button, and "Name" and "Value" labels.</summary>
    [SceneField("_row", Required = true)]
    private Template? _row;

    /// <summary>Height of the first row under <see cref="_rowsUnder"/>, in canvas units.</summary>
    [SceneField("RowTop")]
    public float RowTop;

    /// <summary>Canvas units from one row to the next.</summary>
    [SceneField("RowSpacing")]
    public float RowSpacing = 30f;

    private readonly List<SettingsRow> _rows = new();
    private Action<string>? _settingChanged;
    private Action? _bindingsChanged;
    private SettingsRow? _waiting;
    private long _waitingSince;
    private bool _dirty;

    /// <summary>The row waiting for a key or button, or null.</summary>
    public SettingsRow? Waiting => _waiting;

    /// <summary>The status line's text.</summary>
    public string Status => _status?.Text ?? "";

    /// <summary>Bound to the Back control: closes the screen.</summary>
    [Operation("Back")]
    public void Back()
    {
        StopWaiting();
        Engine.Destroy(Object);
    }

    // A row per declared setting that has one, in the order declared; each row is named by its
    // setting's key, so scripts and tests tap it by that name, and the first has the focus.
    protected override void OnCreate()
    {
        int n = 0;
        foreach (var setting in Engine.Settings.Declared)
        {
            if (setting.Row == SettingRow.None)
            {
                continue;
            }

            var row = Engine.Instantiate(_row!, new Vector3(0f, RowTop - (n * RowSpacing), 0f), Quaternion.Identity);
            row.Name = setting.Key;
            row.SetParent(_rowsUnder!);
            if (row.Find("Name")?.GetComponent<TextLabel>() is { } name)
            {
                name.Text = setting.Label ?? setting.Key;
            }

            if (row.GetComponent<SettingsRow>() is { } control)
            {
                control.Item = setting.Key;
            }

            if (n == 0 && row.GetComponent<Button>() is { } first)
            {
                first.Focused = true;
            }

            n++;
        }
    }

    internal void Add(SettingsRow row)
    {
        _rows.Add(row);
        Refresh(row);
    }

    /// <summary>
    /// Enter, a tap or a click on a row: a key or button row waits for its key; a setting of two
    /// values flips; any other steps up, and stays at its top.
    /// </summary>
    internal void Press(SettingsRow row) => Change(row, 0);

    /// <summary>Left or Right (or a click on the row's left or right half): steps the setting down or up, stopping at either end.</summary>
    internal void Step(SettingsRow row, int direction) => Change(row, Math.Sign(direction));

    // direction: 0 to press, -1 or +1 to step.
    private void Change(SettingsRow row, int direction)
    {
        // A second click while waiting gives up waiting (the window's menu keys are held back meanwhile).
        if (_waiting is not null)
        {
            bool same = ReferenceEquals(_waiting, row);
            StopWaiting();
            if (same)
            {
                return;
            }
        }

        switch (row.Kind)
        {
            case SettingsRowKind.Setting:
                row.Setting!.Step(Engine.Settings, direction);
                Refresh(row);
                break;
            case SettingsRowKind.Key:
            case SettingsRowKind.Pad:
                if (direction != 0)
                {
                    break;
                }

                _waiting = row;
                _waitingSince = Engine.Time.Frame;
                Engine.Input.AwaitingBinding = true;
                Say(SettingsTexts.Ask(row.Action!, row.Kind == SettingsRowKind.Pad));
                Refresh(row);
                break;
        }
    }

    protected override void OnStart()
    {
        _settingChanged = _ => _dirty = true;
        _bindingsChanged = () => _dirty = true;
        Engine.Settings.Changed += _settingChanged;
        Engine.Input.Bindings.Changed += _bindingsChanged;
        Say(AnyConflict() ? "TWO ACTIONS SHARE A KEY OR BUTTON (IN RED): GIVE ONE OF THEM ANOTHER." : "");
    }

    protected override void OnFrame(float dt)
    {
        if (_dirty)
        {
            RefreshAll();
        }

        var input = Engine.Input;
        if (_waiting is not null)
        {
            // The press that started the wait is not the key asked for.
            if (Engine.Time.Frame > _waitingSince)
            {
                Listen(input, _waiting);
            }

            return;
        }

        if (input.WentDown(Key.Escape) || input.PadWentDown(PadButton.B))
        {
            Back();
        }
    }

    protected override void OnDestroyed()
    {
        // Closed mid-wait (or its scene unloaded): the menu keys work again.
        if (_waiting is not null)
        {
            Engine.Input.AwaitingBinding = false;
        }

        if (_settingChanged is not null)
        {
            Engine.Settings.Changed -= _settingChanged;
        }

        if (_bindingsChanged is not null)
        {
            Engine.Input.Bindings.Changed -= _bindingsChanged;
        }
    }

    private void Listen(InputState input, SettingsRow row)
    {
        var bindings = input.Bindings;
        // The keyboard's own keys: game code hears the reset action as R, from whichever key it is on.
        if (input.KeyWentDown(Key.Escape) || input.PadWentDown(PadButton.Start))
        {
            StopWaiting();
            return;
        }

        if (row.Kind == SettingsRowKind.Pad)
        {
            for (var b = PadButton.A; b <= PadButton.DpadRight; b++)
            {
                if (input.PadWentDown(b))
                {
                    var old = bindings.ButtonOf(row.Action!);
                    Finish(row, bindings.BindButton(row.Action!, b), SettingsTexts.Button(b), SettingsTexts.Button(old));
                    return;
                }
            }

            return;
        }

        // Backspace empties a second slot.
        if (input.KeyWentDown(Key.Backspace))
        {
            Finish(row, bindings.BindKey(row.Action!, row.Slot, Key.None), SettingsTexts.NoKey, SettingsTexts.NoKey);
            return;
        }

        for (var k = Key.A; k <= Key.F12; k++)
        {
            if (k != Key.Backspace && input.KeyWentDown(k))
            {
                var old = bindings.KeyOf(row.Action!, row.Slot);
                Finish(row, bindings.BindKey(row.Action!, row.Slot, k), SettingsTexts.Key(k), SettingsTexts.Key(old));
                return;
            }
        }
    }

    private void Finish(SettingsRow row, BindResult result, string asked, string given)
    {
        _waiting = null;
        Engine.Input.AwaitingBinding = false;
        if (result.Changed)
        {
            Engine.Input.Bindings.Save(Engine.Settings);
        }

        Say(SettingsTexts.Bound(result, row.Action!, asked, given));
        RefreshAll();
    }

    private void RefreshAll()
    {
        _dirty = false;
        for (int i = 0; i < _rows.Count; i++)
        {
            Refresh(_rows[i]);
        }
    }

    private void StopWaiting()
    {
        var row = _waiting;
        _waiting = null;
        Engine.Input.AwaitingBinding = false;
        if (row is not null)
        {
            // The question is withdrawn with the wait.
            Say("");
            Refresh(row);
        }
    }

    private void Refresh(SettingsRow row)
    {
        var settings = Engine.Settings;
        var bindings = Engine.Input.Bindings;
        bool waiting = ReferenceEquals(row, _waiting);
        switch (row.Kind)
        {
            case SettingsRowKind.Setting:
                row.Show(row.Setting!.Show(settings), conflict: false);
                break;
            case SettingsRowKind.Key:
                row.Show(waiting ? SettingsTexts.Waiting : SettingsTexts.Key(bindings.KeyOf(row.Action!, row.Slot)), !waiting && bindings.HasKeyConflict(row.Action!, row.Slot));
                break;
            case SettingsRowKind.Pad:
                row.Show(waiting ? SettingsTexts.Waiting : SettingsTexts.Button(bindings.ButtonOf(row.Action!)), !waiting && bindings.HasButtonConflict(row.Action!));
                break;
        }
    }

    private bool AnyConflict()
    {
        var bindings = Engine.Input.Bindings;
        foreach (var action in bindings.Actions)
        {
            if (bindings.HasKeyConflict(action, 0) || bindings.HasKeyConflict(action, 1) || bindings.HasButtonConflict(action))
            {
                return true;
            }
        }

        return false;
    }

    private void Say(string text)
    {
        if (Exists(_status))
        {
            _status!.Text = text;
        }
    }
}
