using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Platform.UI;

namespace LastDrop.Presentation;

/// <summary>
/// One control of the settings screen: a button whose "Value" child label shows a setting or a
/// binding, and which hands presses to the <see cref="SettingsScreen"/> above it. <see cref="Item"/>
/// names what it shows: a setting's key ("MasterVolume"), an action's keyboard key and slot
/// ("Keys.Throttle.0", "Keys.Throttle.1") or its pad button ("Pad.Throttle").
/// </summary>
public sealed partial class SettingsRow : Component
{
    private static readonly Rgba Normal = new(0.11f, 0.11f, 0.11f);

    private static readonly Rgba Conflict = new(0.75f, 0.05f, 0.05f);

    /// <summary>What the row shows and changes.</summary>
    [SceneField("Item")]
    public string Item = "";

    private TextLabel? _value;
    private SettingsScreen? _screen;

    /// <summary>What kind of thing <see cref="Item"/> named (<see cref="SettingsRowKind.Unknown"/> when it named nothing).</summary>
    public SettingsRowKind Kind { get; private set; }

    /// <summary>The setting, for <see cref="SettingsRowKind.Setting"/>: it shows and steps itself.</summary>
    public Setting? Setting { get; private set; }

    /// <summary>The action, for key and pad rows.</summary>
    public InputButton? Action { get; private set; }

    /// <summary>The key slot, for key rows.</summary>
    public int Slot { get; private set; }

    /// <summary>The text on show ("" before the screen first fills it).</summary>
    public string Shown => _value?.Text ?? "";

    /// <summary>Bound to the row's button.</summary>
    [Operation("Press")]
    public void Press()
    {
        if (Exists(_screen))
        {
            _screen!.Press(this);
        }
    }

    /// <summary>Bound as the button's back operation: steps the setting down.</summary>
    [Operation("PressBack")]
    public void PressBack()
    {
        if (Exists(_screen))
        {
            _screen!.Step(this, -1);
        }
    }

    /// <summary>Bound as the button's forward operation: steps the setting up.</summary>
    [Operation("PressForward")]
    public void PressForward()
    {
        if (Exists(_screen))
        {
            _screen!.Step(this, 1);
        }
    }

    /// <summary>Puts a value on show, red when it clashes with another binding.</summary>
    internal void Show(string text, bool conflict)
    {
        if (_value is null)
        {
            return;
        }

        _value.Text = text;
        _value.Colour = conflict ? Conflict : Normal;
    }

    protected override void OnStart()
    {
        _value = Object.Find("Value")?.GetComponent<TextLabel>();
        _screen = Object.GetComponentInAncestors<SettingsScreen>();
        Resolve();
        if (Kind == SettingsRowKind.Unknown)
        {
            Engine.Log.Warning($"SettingsRow on '{Object.Path}': Item '{TextClip.To(Item, 40)}' names no setting or binding; the row does nothing.");
        }

        if (_screen is null)
        {
            Engine.Log.Warning($"SettingsRow on '{Object.Path}': no settings-screen above it; the row does nothing.");
            return;
        }

        _screen.Add(this);
    }

    private void Resolve()
    {
        Kind = SettingsRowKind.Unknown;
        foreach (var s in Engine.Settings.Declared)
        {
            if (s.Key == Item && s.Row != SettingRow.None)
            {
                (Kind, Setting) = (SettingsRowKind.Setting, s);
                return;
            }
        }

        var parts = Item.Split('.');
        var action = parts.Length >= 2 ? Engine.Input.Bindings.Actions.FirstOrDefault(a => a.Name == parts[1]) : null;
        if (action is null)
        {
            return;
        }

        if (parts.Length == 3 && parts[0] + "." == InputBindings.KeyPrefix && parts[2] is "0" or "1")
        {
            (Kind, Action, Slot) = (SettingsRowKind.Key, action, parts[2][0] - '0');
        }
        else if (parts.Length == 2 && parts[0] + "." == InputBindings.PadPrefix)
        {
            (Kind, Action) = (SettingsRowKind.Pad, action);
        }
    }
}
