using System.Text;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// The menu's line on how to start and drive, naming the keys the player has bound, not the
/// defaults: a player who moved the throttle to I reads I. It follows a rebinding made on the
/// settings screen over the menu at once.
/// </summary>
public sealed partial class DrivingKeysHint : Component
{
    /// <summary>What comes before the driving keys.</summary>
    public const string Lead = "Click PLAY or press Enter.  ";

    // In the order a hand lies on them: W A S D.
    private static readonly InputButton[] Pedals =
        [DrivingControls.Throttle, DrivingControls.SteerLeft, DrivingControls.Brake, DrivingControls.SteerRight];

    private static readonly Key[] Arrows = [Key.Up, Key.Left, Key.Down, Key.Right];

    private static readonly string[] PedalWords = ["throttle", "left", "brake", "right"];

    private TextLabel? _label;
    private InputBindings? _watched;
    private Action? _changed;

    /// <summary>
    /// "Click PLAY or press Enter.  Drive: arrows or W A S D, Space handbrake, R back on the road."
    /// with the defaults; the four driving keys of a slot are named together while each of them
    /// has one, else each action is named with its keys.
    /// </summary>
    public static string Text(InputBindings bindings)
    {
        var text = new StringBuilder(Lead).Append("Drive: ");
        if (!TryGroups(bindings, text))
        {
            for (int i = 0; i < Pedals.Length; i++)
            {
                text.Append(KeysOf(bindings, Pedals[i])).Append(' ').Append(PedalWords[i]).Append(", ");
            }
        }

        text.Append(KeysOf(bindings, DrivingControls.Handbrake)).Append(" handbrake, ");
        text.Append(KeysOf(bindings, DrivingControls.Reset)).Append(" back on the road.");
        return text.ToString();
    }

    /// <summary>"Left Shift", "Space", "W".</summary>
    public static string Name(Key key)
    {
        string name = key.ToString();
        var text = new StringBuilder(name.Length + 2);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1]))
            {
                text.Append(' ');
            }

            text.Append(name[i]);
        }

        return text.ToString();
    }

    protected override void OnStart()
    {
        _label = Object.GetComponent<TextLabel>();
        if (_label is null)
        {
            Engine.Log.Warning($"DrivingKeysHint on '{Object.Path}': no text label on this object; the driving keys are not named.");
            return;
        }

        _watched = Engine.Input.Bindings;
        _changed = Show;
        _watched.Changed += _changed;
        Show();
    }

    protected override void OnDestroyed()
    {
        if (_watched is not null && _changed is not null)
        {
            _watched.Changed -= _changed;
        }
    }

    private void Show() => _label!.Text = Text(Engine.Input.Bindings);

    // "arrows or W A S D": each slot whose four driving keys are all set, in turn.
    private static bool TryGroups(InputBindings bindings, StringBuilder text)
    {
        var groups = new List<string>(InputBindings.KeySlots);
        for (int slot = 0; slot < InputBindings.KeySlots; slot++)
        {
            var keys = Pedals.Select(p => bindings.KeyOf(p, slot)).ToArray();
            int set = keys.Count(k => k != Key.None);
            if (set == 0)
            {
                continue;
            }

            if (set < keys.Length)
            {
                return false;
            }

            groups.Add(keys.SequenceEqual(Arrows) ? "arrows" : string.Join(' ', keys.Select(Name)));
        }

        text.Append(string.Join(" or ", groups)).Append(", ");
        return true;
    }

    private static string KeysOf(InputBindings bindings, InputButton action)
    {
        Key first = bindings.KeyOf(action, 0);
        Key second = bindings.KeyOf(action, 1);
        return second == Key.None ? Name(first) : Name(first) + " or " + Name(second);
    }
}
